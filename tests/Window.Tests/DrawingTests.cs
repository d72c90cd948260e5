/*
 * Draws small scenes in a real window and compares pixels read back from the frame with positions
 * worked out by hand. A test builds its scene inside the fixture's Invoke, renders there, and
 * hands pictures or single colours out to be checked. MakeCamera fixes the scale at 100 pixels a
 * unit, so with the 1280 x 720 screen the numbers assume, world (x, y) lands on pixel (640 + 100x,
 * 360 + 100y), with y counted upwards. MakeSprite and Solid supply plain coloured squares whose
 * edges are easy to predict. The text test cannot know glyph shapes, so it counts and samples
 * pixels through CountDiffering and Cell instead.
 */
using System.Collections;
using System.Numerics;
using VireoEngine;

namespace Window.Tests;

/// <summary>
/// Sharing one collection makes xUnit run these tests one after another with the other classes in
/// it, all on the same fixture, so a scene never competes with another for the window.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DrawingTests
{
    private static readonly Color Background = new(0.1f, 0.1f, 0.1f, 1f);
    private readonly WindowFixture _fx;

    public DrawingTests(WindowFixture fixture)
    {
        // xUnit constructs the class anew for each test, so this runs before every one of them.
        _fx = fixture.Fresh();
    }

    /// <summary>An orthographic camera at z = -10 where one world unit is 100 screen pixels.</summary>
    private static Camera MakeCamera(RenderTexture? target = null, Color? background = null)
    {
        var go = new GameObject("Camera") { tag = Camera.MainCameraTag };
        go.transform.position = new Vector3(0f, 0f, -10f);
        Camera cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        // With no target the camera draws to the screen, and the size below then follows the
        // screen's height.
        cam.targetTexture = target;
        // The orthographic size is half the visible height in units: 720 / 200 = 3.6, so 7.2 units
        // cover 720 pixels. A 32-pixel target gets 0.16 and keeps the same 100 pixels a unit.
        cam.orthographicSize = (target?.height ?? Screen.height) / 200f;
        cam.backgroundColor = background ?? Background;
        return cam;
    }

    private static SpriteRenderer MakeSprite(Texture texture, Vector3 position, float pixelsPerUnit)
    {
        var go = new GameObject("Sprite");
        go.transform.position = position;
        SpriteRenderer r = go.AddComponent<SpriteRenderer>();
        // The middle pivot makes the given position the sprite's centre. Its side on screen is
        // texture size / pixelsPerUnit * 100 pixels.
        r.sprite = Sprite.Create(texture, new Rect(0f, 0f, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit);
        return r;
    }

    private static Texture2D Solid(Color color, int size = 16)
    {
        // Point filtering keeps the colour unblended when the few texels are stretched over many
        // pixels.
        var t = new Texture2D(size, size) { filterMode = FilterMode.Point };
        t.Fill(color);
        t.Apply();
        return t;
    }

    /// <summary>
    /// The tolerance absorbs rounding: a background channel of 0.1 is 25.5 of 255 and may be stored
    /// as 25 or 26.
    /// </summary>
    private static void Near(Color32 expected, Color32 actual, int tolerance = 3) => PixelAssert.Near(expected, actual, tolerance);

    /// <summary>
    /// Counts the pixels that stand out from the background. The area's edges are cut to whole
    /// pixels and the upper ones are left out, so the area has to lie inside the picture.
    /// </summary>
    private static int CountDiffering(Texture2D picture, Rect area, Color32 background)
    {
        int n = 0;
        for (int y = (int)area.yMin; y < (int)area.yMax; y++)
        {
            for (int x = (int)area.xMin; x < (int)area.xMax; x++)
            {
                Color32 p = picture.GetPixel32(x, y);
                // The three channel differences are summed, and faint edge smoothing stays below
                // the limit: 20 steps on each channel make exactly 60 and do not count, while full
                // white on this background makes about 687.
                if (Math.Abs(p.r - background.r) + Math.Abs(p.g - background.g) + Math.Abs(p.b - background.b) > 60)
                    n++;
            }
        }
        return n;
    }

    [WindowFact]
    public void A_sprite_and_a_Latin_and_Chinese_text_are_drawn_where_they_are_placed()
    {
        const string latin = "Vireo ";
        const string chinese = "美发沙龙";
        var textArea = new Rect(100f, 100f, 800f, 80f);
        (Texture2D picture, float latinWidth, float cjkWidth, float firstCjkWidth) = _fx.Invoke(() =>
        {
            MakeCamera();
            // 16 pixels over 16 pixels per unit: a 100-pixel square centred at (340, 460).
            MakeSprite(Solid(new Color(1f, 0f, 0f)), new Vector3(-3f, 1f, 0f), 16f);
            var canvas = new GameObject("Canvas", typeof(RectTransform));
            canvas.AddComponent<Canvas>();
            var label = new GameObject("Label", typeof(RectTransform));
            label.transform.SetParent(canvas.transform, false);
            RectTransform rt = label.rectTransform!;
            // Anchors and pivot at zero measure the label from the canvas's lower left corner to
            // its own, so that textArea can serve unchanged as the pixel area searched below.
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.pivot = Vector2.Zero;
            rt.sizeDelta = textArea.size;
            rt.anchoredPosition = textArea.position;
            Text text = label.AddComponent<Text>();
            text.text = latin + chinese;
            text.fontSize = 48;
            text.alignment = TextAnchor.MiddleLeft;
            text.color = Color.white;
            Texture2D shot = _fx.RenderScreen();
            var backend = _fx.Window.Backend;
            // The widths are measured at the label's font size, since the boxes searched later are
            // built from them. The slice takes one UTF-16 unit, which is a whole character for
            // this text.
            return (shot, backend.MeasureText(Font.Default, latin, 48).X, backend.MeasureText(Font.Default, chinese, 48).X,
                backend.MeasureText(Font.Default, chinese[..1], 48).X);
        });
        WindowFixture.SaveScreenshot(picture, "sprite-and-text.png");

        Color32 red = new(255, 0, 0, 255);
        Color32 bg = Background;
        // The square covers x 290..390 and y 410..510. The centre and two points 5 pixels inside
        // opposite corners must be red; 10 pixels above the top edge and 10 left of the left edge
        // must be background.
        Near(red, picture.GetPixel32(340, 460));
        Near(red, picture.GetPixel32(295, 415));
        Near(red, picture.GetPixel32(385, 505));
        Near(bg, picture.GetPixel32(340, 520));
        Near(bg, picture.GetPixel32(280, 460));
        Near(bg, picture.GetPixel32(900, 600));

        // Full-width glyphs: a font without them measures its narrow stand-in instead.
        Assert.True(cjkWidth > 2.5f * 48, $"the Chinese glyphs measure {cjkWidth} pixels: the font lacks them");
        // The text is aligned left, so it starts at the area's edge. The measured Latin part ends
        // in a space, which puts the first Chinese glyph right at the end of this box.
        var latinBox = new Rect(textArea.x, textArea.y, latinWidth, textArea.height);
        var cjkBox = new Rect(textArea.x + latinWidth, textArea.y, cjkWidth, textArea.height);
        // An empty box counts 0, so these floors only ask for a plausible amount of ink and do not
        // depend on exact glyph shapes.
        Assert.True(CountDiffering(picture, latinBox, bg) > 150, "no Latin text pixels");
        Assert.True(CountDiffering(picture, cjkBox, bg) > 600, "no Chinese text pixels");
        // Beyond the measured width nothing may be drawn; the 8 pixels leave room for a soft edge
        // or a slight overhang.
        Assert.Equal(0, CountDiffering(picture, new Rect(cjkBox.xMax + 8f, textArea.y, 100f, textArea.height), bg));
        // Two different characters must not draw the same shape (a missing glyph draws one fixed box).
        Assert.NotEqual(Cell(picture, cjkBox.x, textArea, firstCjkWidth), Cell(picture, cjkBox.x + firstCjkWidth, textArea, firstCjkWidth));
    }

    /// <summary>
    /// Turns a glyph's cell into a string that can be compared, taking every second pixel in both
    /// directions. White text has a red channel far above 128 and the background one of about 26.
    /// </summary>
    private static string Cell(Texture2D picture, float x0, Rect area, float width)
    {
        var sb = new System.Text.StringBuilder();
        for (int y = (int)area.yMin; y < (int)area.yMax; y += 2)
        {
            for (int x = (int)x0; x < (int)(x0 + width); x += 2)
                sb.Append(picture.GetPixel32(x, y).r > 128 ? '#' : '.');
        }
        return sb.ToString();
    }

    [WindowFact]
    public void A_camera_draws_into_its_render_texture_the_right_way_up()
    {
        Texture2D picture = _fx.Invoke(() =>
        {
            var target = new RenderTexture(64, 32);
            MakeCamera(target, new Color(0f, 0f, 1f, 1f));
            // A 64 x 16 red band over the upper half: 100 pixels per unit at this camera is 0.16 units.
            var band = new Texture2D(64, 16) { filterMode = FilterMode.Point };
            band.Fill(new Color(1f, 0f, 0f));
            band.Apply();
            // The band is 16 / 100 = 0.16 units high and centred at 0.08, so it covers 0..0.16 of
            // a view that reaches from -0.16 to 0.16.
            MakeSprite(band, new Vector3(0f, 0.08f, 0f), 100f);
            // The request has to be made before the frame runs, because its texture is taken from
            // it right after RunFrame.
            ReadbackRequest request = _fx.Window.Pipeline.RequestReadback(target);
            _fx.Window.RunFrame(1f / 60f);
            return request.Texture!;
        });
        Assert.Equal((64, 32), (picture.width, picture.height));
        // Row 28 lies in the upper half (16..31) and row 4 in the lower, so a picture stored
        // upside down would swap the two colours.
        Near(new Color32(255, 0, 0, 255), picture.GetPixel32(32, 28));
        Near(new Color32(0, 0, 255, 255), picture.GetPixel32(32, 4));
    }

    [WindowFact]
    public void Reading_the_screen_at_the_end_of_the_frame_gets_that_frame_and_a_changed_texture_is_uploaded_again()
    {
        (Color32 first, Color32 second, bool read) = _fx.Invoke(() =>
        {
            MakeCamera();
            Texture2D tex = Solid(new Color(1f, 0f, 0f));
            MakeSprite(tex, Vector3.Zero, 16f);
            // Drawing once in red first gets the old pixels into use; without this frame the green
            // one would prove nothing about a second upload.
            Texture2D first = _fx.RenderScreen();
            tex.Fill(new Color(0f, 1f, 0f));
            tex.Apply();
            var capture = new Texture2D(Screen.width, Screen.height);
            // Stays false if the routine is never resumed, so that case fails the test as well as
            // a failed read does.
            bool ok = false;
            var host = new GameObject("Capture").AddComponent<CaptureProbe>();
            // Started before the frame, so that its wait ends within the RunFrame call below.
            host.StartRoutine(CaptureAtEndOfFrame(capture, r => ok = r));
            _fx.Window.RunFrame(1f / 60f);
            return (first.GetPixel32(640, 360), capture.GetPixel32(640, 360), ok);
        });
        Near(new Color32(255, 0, 0, 255), first);
        Assert.True(read);
        Near(new Color32(0, 255, 0, 255), second);
    }

    private static IEnumerator CaptureAtEndOfFrame(Texture2D into, Action<bool> done)
    {
        // Reading any earlier would find the frame not yet drawn.
        yield return WaitEndOfFrame.Instance;
        done(into.ReadPixels(new Rect(0f, 0f, into.width, into.height), 0, 0));
    }

    [WindowFact]
    public void A_mesh_draws_with_its_material_shader_and_properties()
    {
        // The colour depends on the two uniforms alone and ignores texture and vertex colour, so a
        // property that is not passed on shows directly in the result.
        const string fragment = """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D texture0;
            uniform vec4 _Tint;
            uniform float _Strength;
            out vec4 finalColor;
            void main() { finalColor = vec4(_Tint.rgb * _Strength, 1.0); }
            """;
        Color32 centre = _fx.Invoke(() =>
        {
            MakeCamera();
            var go = new GameObject("Quad");
            Mesh mesh = go.AddComponent<MeshFilter>().mesh;
            mesh.MarkDynamic();
            // A quad of 2 x 2 units, 200 pixels about the screen's centre, its corners listed
            // clockwise as the camera sees them; the two triangles share the diagonal 0-2.
            mesh.vertices = [new(-1f, -1f, 0f), new(-1f, 1f, 0f), new(1f, 1f, 0f), new(1f, -1f, 0f)];
            mesh.uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];
            mesh.triangles = [0, 1, 2, 0, 2, 3];
            var material = new Material(Shader.Create("Test/Tint", null, fragment));
            material.SetColor("_Tint", new Color(0f, 1f, 1f));
            material.SetFloat("_Strength", 0.5f);
            go.AddComponent<MeshRenderer>().sharedMaterial = material;
            return _fx.RenderScreen().GetPixel32(640, 360);
        });
        // 0.5 * 255 is 127.5, which may come out as 127 or 128.
        Near(new Color32(0, 128, 128, 255), centre, tolerance: 4);
    }

    [WindowFact]
    public void A_texture_copied_into_a_render_texture_reads_back_unchanged_through_the_active_target()
    {
        Texture2D copy = _fx.Invoke(() =>
        {
            var source = new Texture2D(8, 8) { filterMode = FilterMode.Point };
            // Rows 0..3 are red and rows 4..7 blue, so a copy flipped on the way would show.
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                    source.SetPixel(x, y, y < 4 ? new Color(1f, 0f, 0f) : new Color(0f, 0f, 1f));
            source.Apply();
            RenderTexture temp = RenderTexture.GetTemporary(8, 8, 32);
            Graphics.Blit(source, temp);
            // ReadPixels takes its pixels from the active target. The former one is put back
            // before the temporary is released, so that no released texture stays active.
            RenderTexture? previous = RenderTexture.active;
            RenderTexture.active = temp;
            var result = new Texture2D(8, 8);
            Assert.True(result.ReadPixels(new Rect(0f, 0f, 8f, 8f), 0, 0));
            result.Apply();
            RenderTexture.active = previous;
            RenderTexture.ReleaseTemporary(temp);
            return result;
        });
        Near(new Color32(255, 0, 0, 255), copy.GetPixel32(4, 1));
        Near(new Color32(0, 0, 255, 255), copy.GetPixel32(4, 6));
    }

    [WindowFact]
    public void A_camera_with_a_viewport_clears_and_draws_only_its_part_of_the_screen()
    {
        Texture2D picture = _fx.Invoke(() =>
        {
            MakeCamera(background: new Color(0f, 0f, 1f));
            Camera lower = MakeCamera(background: new Color(0f, 1f, 0f));
            // The higher depth draws this camera second, over the full one's picture.
            lower.depth = 1f;
            // The rectangle is in fractions of the screen: the full width and the lower 360 of 720
            // rows.
            lower.rect = new Rect(0f, 0f, 1f, 0.5f);
            // Drawn by both cameras: whole in the full one, cut at the lower one's top edge.
            MakeSprite(Solid(new Color(1f, 0f, 0f)), new Vector3(3f, 0f, 0f), 16f);
            return _fx.RenderScreen();
        });
        Near(new Color32(0, 0, 255, 255), picture.GetPixel32(100, 600));
        Near(new Color32(0, 255, 0, 255), picture.GetPixel32(100, 100));
        // The full camera's sprite spans y 310..410, but the lower camera cleared everything below 360.
        Near(new Color32(255, 0, 0, 255), picture.GetPixel32(940, 400));
        Near(new Color32(0, 255, 0, 255), picture.GetPixel32(940, 330));
        // The lower camera squeezes the same view into 360 pixels: 50 pixels a unit, about its middle (640, 180).
        Near(new Color32(255, 0, 0, 255), picture.GetPixel32(790, 180));
        // At 50 pixels a unit the square is 50 pixels wide and spans y 155..205, so this point is
        // 10 pixels above it.
        Near(new Color32(0, 255, 0, 255), picture.GetPixel32(790, 215));
    }

    [WindowFact]
    public void A_render_texture_shown_by_a_sprite_on_the_screen_is_the_right_way_up()
    {
        Texture2D picture = _fx.Invoke(() =>
        {
            var target = new RenderTexture(64, 64) { filterMode = FilterMode.Point };
            Camera offscreen = MakeCamera(target, new Color(0f, 0f, 1f));
            // The offscreen camera sees only layer 8 and the screen camera only layer 0. Otherwise
            // the band would also appear directly on the screen, and the sprite showing the target
            // would be drawn into that same target.
            offscreen.cullingMask = 1 << 8;
            var band = new Texture2D(64, 32) { filterMode = FilterMode.Point };
            band.Fill(new Color(1f, 0f, 0f));
            band.Apply();
            // The red band fills the picture's upper half.
            MakeSprite(band, new Vector3(0f, 0.16f, 0f), 100f).gameObject.layer = 8;
            Camera screen = MakeCamera();
            screen.cullingMask = 1;
            MakeSprite((Texture)target, Vector3.Zero, 64f / 2f);
            return _fx.RenderScreen();
        });
        // The 64-pixel picture at 32 pixels per unit is two units: 200 screen pixels about the centre.
        Near(new Color32(255, 0, 0, 255), picture.GetPixel32(640, 440));
        // The shown picture spans y 260..460, so the points at 440 and 280 lie 20 pixels inside
        // its upper and lower edges.
        Near(new Color32(0, 0, 255, 255), picture.GetPixel32(640, 280));
    }

    /// <summary>
    /// Adds nothing of its own; it is there because a routine needs a component to be started on.
    /// </summary>
    private sealed class CaptureProbe : Behaviour
    {
    }
}
