/*
 * Renders real frames in a window and checks the pixels that come back, by two routes. One is a
 * screen capture made by a coroutine at the end of a frame and encoded to JPG. The other is a
 * camera drawing a small model into a render texture, read back through a request that the next
 * frame fulfils. Scene work runs inside the fixture's Invoke, and the finished pictures are
 * checked after it returns. Row 0 of a picture is the bottom one, which is what the way-up checks
 * rest on.
 */
using System.Collections;
using System.Numerics;
using VireoEngine;

namespace Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class CaptureWindowTests
{
    private readonly WindowFixture _fx;

    public CaptureWindowTests(WindowFixture fixture)
    {
        _fx = fixture.Fresh();
    }

    /// <summary>
    /// The tolerance leaves room for the loss of JPG encoding and for rounding in rendering.
    /// </summary>
    private static void Near(Color32 expected, Color32 actual, int tolerance = 12) => PixelAssert.Near(expected, actual, tolerance);

    [WindowFact]
    public void A_screen_capture_at_the_end_of_the_frame_encodes_to_a_JPG_that_decodes_the_right_way_up()
    {
        byte[]? jpg = _fx.Invoke(() =>
        {
            WindowFixture.PixelCamera(new Color(0f, 0f, 1f));
            // A red band over the top 100 rows of the screen, at 100 pixels a unit.
            var band = new Texture2D(Screen.width, 100) { filterMode = FilterMode.Point };
            band.Fill(new Color(1f, 0f, 0f));
            band.Apply();
            var sprite = new GameObject("Band").AddComponent<SpriteRenderer>();
            sprite.sprite = Sprite.Create(band, new Rect(0f, 0f, band.width, band.height), new Vector2(0.5f, 0.5f), 100f);
            // Half the screen's height in units, less half of the band's one unit, brings the
            // band's upper edge to the top of a view centred on the origin. A screen 720 rows high
            // gives 3.6 - 0.5 = 3.1.
            sprite.transform.position = new Vector3(0f, Screen.height / 200f - 0.5f, 0f);
            byte[]? bytes = null;
            new GameObject("Capture").AddComponent<Probe>().StartRoutine(CaptureJpg(b => bytes = b));
            Assert.True(_fx.RunUntil(() => bytes is not null, 10), "the capture did not finish");
            return bytes;
        });
        Texture2D? picture = Texture2D.FromImage(jpg!);
        Assert.NotNull(picture);
        WindowFixture.SaveScreenshot(picture!, "capture-jpg.png");
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (picture!.width, picture.height));
        // Height - 50 is the middle of the band and Height - 150 lies 50 rows below its lower
        // edge. An upside-down picture would be blue here and red at row 50.
        Near(new Color32(255, 0, 0, 255), picture.GetPixel32(640, WindowFixture.Height - 50));
        Near(new Color32(0, 0, 255, 255), picture.GetPixel32(640, WindowFixture.Height - 150));
        Near(new Color32(0, 0, 255, 255), picture.GetPixel32(640, 50));
    }

    /// <summary>The screen into a texture without alpha and with a mip chain, read once the frame is drawn, then a JPG.</summary>
    private static IEnumerator CaptureJpg(Action<byte[]> done)
    {
        var shot = new Texture2D(Screen.width, Screen.height, TextureFormat.RGB24, mipChain: true);
        yield return WaitEndOfFrame.Instance;
        Assert.True(shot.ReadPixels(new Rect(0f, 0f, Screen.width, Screen.height), 0, 0, true));
        shot.Apply();
        // Encoding waits for a later frame, so the texture must hold its own copy of the pixels
        // and not depend on what the screen shows by then.
        yield return null;
        byte[] bytes = shot.EncodeToJPG();
        yield return WaitEndOfFrame.Instance;
        done(bytes);
    }

    private const int ModelLayer = 9;

    /// <summary>
    /// A box 0.5 wide about (0, 0.55, 0) with its +z face green below and blue above (or all in <paramref name="front"/>)
    /// and its -z face red, drawn last so that only the depth test keeps the near face in front; and a camera
    /// like a model camera's: ten degrees wide, seven units out along the model's forward axis, turned to look back at it.
    /// </summary>
    private static (MeshRenderer Model, Camera Camera) MakeModel(CameraClearFlags clear, Color? front = null)
    {
        var model = new GameObject("Model") { layer = ModelLayer };
        model.transform.position = new Vector3(40f, 0f, 0f);
        Mesh mesh = model.AddComponent<MeshFilter>().mesh;
        // The box runs from y = 0.3 to 0.8, with the colours of the front face meeting at 0.55,
        // the height of the camera.
        const float h = 0.25f, cy = 0.55f;
        Color lower = front ?? new Color(0f, 1f, 0f), upper = front ?? new Color(0f, 0f, 1f);
        var red = new Color(1f, 0f, 0f);
        // Three quads: the lower front, the upper front and the back. The corners at the seam are
        // doubled so that each half keeps a flat colour instead of blending into the other.
        mesh.vertices =
        [
            new(-h, cy - h, h), new(-h, cy, h), new(h, cy, h), new(h, cy - h, h),
            new(-h, cy, h), new(-h, cy + h, h), new(h, cy + h, h), new(h, cy, h),
            new(-h, cy - h, -h), new(-h, cy + h, -h), new(h, cy + h, -h), new(h, cy - h, -h),
        ];
        mesh.colors = [lower, lower, lower, lower, upper, upper, upper, upper, red, red, red, red];
        mesh.triangles = [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7, 8, 9, 10, 8, 10, 11];
        MeshRenderer renderer = model.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(Shader.Find("Unlit/Color")!);

        var camGo = new GameObject("ModelCamera");
        Camera cam = camGo.AddComponent<Camera>();
        cam.clearFlags = clear;
        // Limits the camera to the model's layer, so other objects in the scene stay out of the
        // picture.
        cam.cullingMask = 1 << ModelLayer;
        cam.backgroundColor = new Color(0f, 0f, 0f, 0f);
        cam.fieldOfView = 10f;
        cam.targetTexture = new RenderTexture(128, 128, 24);
        camGo.transform.SetParent(model.transform, false);
        // Local to the model, which stands at x = 40, so the camera ends up at (40, 0.55, 7) and
        // the half turn points it back along -z.
        camGo.transform.localPosition = new Vector3(0f, 0.55f, 7f);
        camGo.transform.localEulerAngles = new Vector3(0f, 180f, 0f);
        return (renderer, cam);
    }

    private Texture2D RenderInto(RenderTexture target)
    {
        // The request has to be made before the frame runs, because that frame fulfils it.
        ReadbackRequest request = _fx.Window.Pipeline.RequestReadback(target);
        _fx.Window.RunFrame(1f / 60f);
        Assert.True(request.Succeeded, "the render texture was not read back");
        return request.Texture!;
    }

    [WindowFact]
    public void A_model_seen_by_a_perspective_camera_renders_into_its_texture_front_face_up_and_in_front()
    {
        Texture2D picture = _fx.Invoke(() => RenderInto(MakeModel(CameraClearFlags.SolidColor).Camera.targetTexture!));
        WindowFixture.SaveScreenshot(picture, "model-picture.png");
        Assert.Equal((128, 128), (picture.width, picture.height));
        // The front face is 6.75 from the camera, where half the view is tan 5° * 6.75, about 0.59
        // units or 64 rows. The box's 0.25 then covers about 27 rows either way, 37 to 91: row 80
        // is blue, row 48 green, and row 124 is clear background.
        Near(new Color32(0, 0, 255, 255), picture.GetPixel32(64, 80));
        Near(new Color32(0, 255, 0, 255), picture.GetPixel32(64, 48));
        Assert.Equal(0, picture.GetPixel32(4, 4).a);
        Assert.Equal(0, picture.GetPixel32(64, 124).a);
        // The picture as PNG bytes keeps its way up.
        Texture2D decoded = Texture2D.FromImage(picture.EncodeToPNG())!;
        Near(new Color32(0, 0, 255, 255), decoded.GetPixel32(64, 80));
    }

    [WindowFact]
    public void A_camera_that_clears_only_depth_draws_a_model_that_moved_away_over_its_last_picture()
    {
        Texture2D picture = _fx.Invoke(() =>
        {
            (MeshRenderer model, Camera cam) = MakeModel(CameraClearFlags.Depth, front: Color.white);
            // The front vertices are white, so the material's colour decides what is seen: green
            // in the first picture, blue in the second.
            model.sharedMaterial!.color = new Color(0f, 1f, 0f);
            RenderInto(cam.targetTexture!);
            // Farther than last frame: behind the old depth unless the camera cleared it.
            cam.transform.localPosition = new Vector3(0f, 0.55f, 7.5f);
            model.sharedMaterial.color = new Color(0f, 0f, 1f);
            return RenderInto(cam.targetTexture!);
        });
        // Had the old depth survived, the farther front face would have failed the depth test and
        // the centre would still be green.
        Near(new Color32(0, 0, 255, 255), picture.GetPixel32(64, 64));
    }

    /// <summary>
    /// Empty because it just gives the capture routine a component to run on.
    /// </summary>
    private sealed class Probe : Behaviour
    {
    }
}
