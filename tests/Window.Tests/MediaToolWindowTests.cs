/*
 * Checks the media tools by the pictures they produce: a JPG written by the screenshot tool, PNG
 * bytes from the render camera tool, and a rendered screen showing a camera preview. Each test
 * builds its scene and runs frames inside the fixture's Invoke, brings plain data or textures back
 * out, and samples pixels there. Pixel rows count from the bottom, so a picture that came out
 * upside down swaps the two colours a test looks for. Tests that change the app's path or add a
 * camera source undo it in a finally block.
 */
using System.Numerics;
using DeviceSdk;
using VireoEngine;

namespace Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class MediaToolWindowTests
{
    private readonly WindowFixture _fx;

    public MediaToolWindowTests(WindowFixture fixture)
    {
        _fx = fixture.Fresh();
    }

    private static void Near(Color32 expected, Color32 actual, int tolerance = 12) => PixelAssert.Near(expected, actual, tolerance);

    [WindowFact]
    public void The_screenshot_tool_writes_a_JPG_that_decodes_the_right_way_up()
    {
        string folder = Directory.CreateTempSubdirectory("vireo-shot-").FullName;
        // Kept so that the finally block can put the app's own folder back before the temporary
        // one is deleted.
        string before = _fx.Invoke(() => _fx.World.App.PersistentDataPath);
        try
        {
            string? answered = _fx.Invoke(() =>
            {
                _fx.World.App.PersistentDataPath = folder;
                WindowFixture.PixelCamera(new Color(0f, 0f, 1f));
                // A red band over the top 100 rows of the screen, at 100 pixels a unit.
                var band = new Texture2D(Screen.width, 100) { filterMode = FilterMode.Point };
                band.Fill(new Color(1f, 0f, 0f));
                band.Apply();
                var sprite = new GameObject("Band").AddComponent<SpriteRenderer>();
                sprite.sprite = Sprite.Create(band, new Rect(0f, 0f, band.width, band.height), new Vector2(0.5f, 0.5f), 100f);
                // Half the screen's height in units, less half the band's height of one unit, puts
                // the band's upper edge on the screen's upper edge. On 720 rows that is 3.6 - 0.5
                // = 3.1, and the band reaches from 2.6 to 3.6.
                sprite.transform.position = new Vector3(0f, Screen.height / 200f - 0.5f, 0f);
                string? path = null;
                ScreenshotTool.CaptureImage("shots/screen.jpg", p => path = p);
                // The path arrives through the callback, so frames have to run until it is set;
                // the wait is bounded so that a capture that stays silent fails the test.
                Assert.True(_fx.RunUntil(() => path is not null, 10), "the capture did not answer");
                return path;
            });
            Assert.Equal("shots/screen.jpg", answered);
            Texture2D picture = Texture2D.FromImage(File.ReadAllBytes(Path.Combine(folder, "shots", "screen.jpg")))!;
            WindowFixture.SaveScreenshot(picture, "screenshot-tool.png");
            Assert.Equal((WindowFixture.Width, WindowFixture.Height), (picture.width, picture.height));
            // 50 rows below the top is the middle of the 100-row band. The sample 50 rows above
            // the bottom must show the blue background, which together fixes the picture's
            // direction.
            Near(new Color32(255, 0, 0, 255), picture.GetPixel32(640, WindowFixture.Height - 50));
            Near(new Color32(0, 0, 255, 255), picture.GetPixel32(640, 50));
        }
        finally
        {
            _fx.Invoke(() => _fx.World.App.PersistentDataPath = before);
            _fx.EndLaunchRun();
            Directory.Delete(folder, true);
        }
    }

    [WindowFact]
    public void The_render_camera_tool_gives_a_picture_of_the_model_front_face_up()
    {
        byte[] png = _fx.Invoke(() =>
        {
            const int modelLayer = 9;
            // The model has a layer to itself, matched by the camera's mask 1 << 9 = 512.
            var model = new GameObject("Model") { layer = modelLayer };
            model.transform.position = new Vector3(40f, 0f, 0f);
            Mesh mesh = model.AddComponent<MeshFilter>().mesh;
            const float h = 0.25f, cy = 0.55f;
            Color lower = new(0f, 1f, 0f), upper = new(0f, 0f, 1f);
            // Two quads on the plane z = h: the lower from y 0.30 to 0.55, the upper from 0.55 to
            // 0.80. The corners at y 0.55 are listed twice, so each quad keeps its own flat colour
            // instead of blending into the other.
            mesh.vertices =
            [
                new(-h, cy - h, h), new(-h, cy, h), new(h, cy, h), new(h, cy - h, h),
                new(-h, cy, h), new(-h, cy + h, h), new(h, cy + h, h), new(h, cy, h),
            ];
            mesh.colors = [lower, lower, lower, lower, upper, upper, upper, upper];
            mesh.triangles = [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7];
            model.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")!);

            Camera camera = RenderCameraTool.CreateCamera(CameraClearFlags.SolidColor, 1 << modelLayer);
            var raw = new GameObject("Raw").AddComponent<Image>();
            RenderCameraTool tool = RenderCameraTool.CreateRender(camera, raw, 128, 128, 24, 0);
            tool.SetTarget(model);
            _fx.Window.RunFrame(1f / 60f);
            byte[] bytes = tool.GetBytes();
            // The static overload, which starts from the image instead of the tool, must give as
            // many bytes; both are read before Destroy.
            Assert.Equal(bytes.Length, RenderCameraTool.GetBytes(raw).Length);
            tool.Destroy();
            return bytes;
        });
        Texture2D picture = Texture2D.FromImage(png)!;
        WindowFixture.SaveScreenshot(picture, "render-camera-tool.png");
        Assert.Equal((128, 128), (picture.width, picture.height));
        // Rows 80 and 48 lie 16 above and 16 below the middle row 64, so the blue upper quad must
        // be over the green lower one.
        Near(new Color32(0, 0, 255, 255), picture.GetPixel32(64, 80));
        Near(new Color32(0, 255, 0, 255), picture.GetPixel32(64, 48));
        // The corner is outside the model and must stay transparent, so the PNG has to carry
        // alpha.
        Assert.Equal(0, picture.GetPixel32(4, 4).a);
    }

    [WindowFact]
    public void The_preview_tool_shows_a_frame_of_the_synthetic_camera_at_half_size()
    {
        var source = new SyntheticCameraSource();
        try
        {
            (Texture2D shot, int w, int h) = _fx.Invoke(() =>
            {
                // The source is registered before the preview starts, so that the tool has a
                // camera to open.
                WebCamSystem.Of(_fx.World).Add(source);
                WindowFixture.PixelCamera(Color.black);
                var canvas = new GameObject("Canvas", typeof(RectTransform));
                canvas.AddComponent<Canvas>();
                var preview = new GameObject("Preview", typeof(RectTransform));
                preview.transform.SetParent(canvas.transform, false);
                ((RectTransform)preview.transform).sizeDelta = new Vector2(640f, 360f);
                Image raw = preview.AddComponent<Image>();
                WebCamTool.Instance.StartWebCamera(raw, false);
                Assert.True(_fx.RunUntil(() => WebCamTool.Instance.webCamera is { didUpdateThisFrame: true }, 10));
                WebCamTexture tex = WebCamTool.Instance.webCamera!;
                return (_fx.RenderScreen(), tex.width, tex.height);
            });
            WindowFixture.SaveScreenshot(shot, "webcam-tool.png");
            Assert.Equal((WindowFixture.Width, WindowFixture.Height), (w, h));
            // The 640 x 360 image at half scale covers 320 x 180 pixels about the screen's centre.
            const int left = WindowFixture.Width / 2 - 160, bottom = WindowFixture.Height / 2 - 90;
            // Ten rows under the image's top edge. On a 1280 x 720 window the image starts at x
            // 480, y 270, which makes this row 440.
            int row = bottom + 180 - 10;
            int bar = 320 / TestPattern.Bars.Length;
            for (int i = 0; i < TestPattern.Bars.Length; i++)
            {
                Color32 seen = shot.GetPixel32(left + i * bar + bar / 2, row);
                // The moving bar may be passing over a sample point in the captured frame; such a
                // sample says nothing of the colour bar beneath it and is passed over.
                if (!seen.Equals(TestPattern.MovingBar))
                    Near(TestPattern.Bars[i], seen, 24);
            }
            // Twenty pixels left of the image is bare background. At full size the image would
            // reach 320 pixels left of the centre and cover this point, so the check also pins the
            // half scale.
            Assert.Equal(Color.black, (Color)shot.GetPixel32(left - 20, WindowFixture.Height / 2));
        }
        finally
        {
            _fx.Invoke(() =>
            {
                // The tool lets go of the camera before its source is taken out of the world.
                WebCamTool.Instance.Destroy();
                WebCamSystem.Of(_fx.World).Remove(source);
                return 0;
            });
            _fx.EndLaunchRun();
        }
    }
}
