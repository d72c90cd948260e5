/*
 * Checks what the render pipeline draws, in which order, and on which pixels. Some tests ask the
 * pipeline directly through DrawList, CameraOrder or GraphicOrder, without a frame being run.
 * Others step the world once and read what the RecordingBackend collected: Calls for the sequence,
 * Draws for vertices in screen pixels, Lines for text. The constructor installs the pipeline
 * before anything is added to the world, and the pixel values assume its 1280 x 720 screen.
 */
using System.Globalization;
using System.Numerics;
using VireoEngine;

namespace VireoEngine.Tests.Rendering;

public sealed class DrawOrderTests : IDisposable
{
    private readonly World _world = new();
    private readonly RecordingBackend _backend = new();
    private readonly RenderPipeline _pipeline;

    public DrawOrderTests()
    {
        Screen.SetSize(1280, 720);
        _pipeline = RenderPipeline.Install(_world, _backend);
    }

    public void Dispose() => _world.Dispose();

    private static Camera Ortho(string name = "Camera", float depth = 0f)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0f, 0f, -10f);
        Camera c = go.AddComponent<Camera>();
        c.orthographic = true;
        c.orthographicSize = 3.6f;
        c.depth = depth;
        // The alpha of 0 tells the two kinds of target apart in the frame test: a render texture
        // is cleared with it, the screen with 1.
        c.backgroundColor = new Color(0.5f, 0.5f, 0.5f, 0f);
        return c;
    }

    private static Texture2D Tex(string name, int size = 100)
    {
        var t = new Texture2D(size, size) { name = name };
        return t;
    }

    private static SpriteRenderer Sprite(string name, Vector3 position, int sortingOrder = 0, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        SpriteRenderer r = go.AddComponent<SpriteRenderer>();
        // The type name is qualified because inside this class the plain name Sprite means this
        // method. 100 pixels at 100 per unit make a sprite one unit wide, centred on its position.
        r.sprite = VireoEngine.Sprite.Create(Tex(name), new Rect(0f, 0f, 100f, 100f), new Vector2(0.5f, 0.5f), 100f);
        r.sortingOrder = sortingOrder;
        return r;
    }

    /// <summary>
    /// In the last row b comes first for its lower sorting order, d next because z = 7 is farther
    /// than 3, and a and c tie on both and keep the order they were made in. The fourth row shows
    /// that sorting order outranks distance.
    /// </summary>
    public static TheoryData<string, string> Orders => new()
    {
        // name:sortingOrder:z, in the order they are made
        { "a:0:0 b:0:0 c:0:0", "a b c" },
        { "a:2:0 b:1:0 c:0:0", "c b a" },
        { "near:0:1 far:0:5", "far near" },
        { "far:1:5 near:0:1", "near far" },
        { "a:0:3 b:-1:9 c:0:3 d:0:7", "b d a c" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Renderers_draw_by_sorting_order_then_farthest_first_then_in_the_order_they_were_enabled(string setup, string expected)
    {
        Camera cam = Ortho();
        foreach (string item in setup.Split(' '))
        {
            string[] p = item.Split(':');
            // The invariant culture keeps the parsing independent of the machine's regional
            // settings. The camera looks along +z from -10, so a larger z is farther away.
            Sprite(p[0], new Vector3(0f, 0f, float.Parse(p[2], CultureInfo.InvariantCulture)), int.Parse(p[1], CultureInfo.InvariantCulture));
        }
        Assert.Equal(expected, string.Join(" ", _pipeline.DrawList(cam).Select(r => r.name)));
    }

    [Fact]
    public void A_camera_skips_layers_outside_its_mask_disabled_renderers_inactive_objects_and_what_lies_outside_its_clip_planes()
    {
        Camera cam = Ortho();
        // Shifts bind tighter than |, so this sets bits 0 and 5 and leaves layer 3 out.
        cam.cullingMask = 1 << 0 | 1 << 5;
        Sprite("seen", Vector3.Zero);
        Sprite("layer5", Vector3.Zero, layer: 5);
        Sprite("layer3", Vector3.Zero, layer: 3);
        Sprite("disabled", Vector3.Zero).enabled = false;
        Sprite("inactive", Vector3.Zero).gameObject.SetActive(false);
        // The camera stands at z = -10 and looks along +z, so -20 is 10 units behind it. The next
        // sprite is 2010 units ahead, past the far plane the camera has by default.
        Sprite("behind", new Vector3(0f, 0f, -20f));
        Sprite("too far", new Vector3(0f, 0f, 2000f));
        Assert.Equal(["seen", "layer5"], _pipeline.DrawList(cam).Select(r => r.name));
    }

    [Fact]
    public void A_frame_draws_render_texture_cameras_first_then_screen_cameras_by_depth_then_canvases()
    {
        Camera top = Ortho("top", depth: 3f);
        top.clearFlags = CameraClearFlags.Depth;
        Ortho("base", depth: -1f);
        // A depth of 10 would put this camera last among the three; having a target texture moves
        // it to the front.
        Camera offscreen = Ortho("offscreen", depth: 10f);
        offscreen.targetTexture = new RenderTexture(64, 64) { name = "rt" };
        Sprite("s", Vector3.Zero);
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var img = new GameObject("Img", typeof(RectTransform));
        img.transform.SetParent(canvas.transform, false);
        img.AddComponent<Image>();

        Assert.Equal(["offscreen", "base", "top"], _pipeline.CameraOrder().Select(c => c.name));
        _world.Step(1f / 60f);
        // The screen is cleared to opaque black before any camera runs. The sprite is then drawn
        // once per camera. The top camera has no clear entry, since its Depth flag leaves the
        // colours of the base camera in place, and the canvas adds its image over them without
        // clearing.
        Assert.Equal(
        [
            "begin", "target screen", "clip none", "clear 0,0,0,1",
            "target rt", "clip none", "clear 0.5,0.5,0.5,0", "draw s 2", "clip none",
            // The screen is opaque: its clear ignores the background's alpha.
            "target screen", "clip none", "clear 0.5,0.5,0.5,1", "draw s 2", "clip none",
            "target screen", "clip none", "draw s 2", "clip none",
            "target screen", "clip none", "draw none 2",
            "end",
        ], _backend.Calls);
    }

    [Fact]
    public void A_sprite_lands_on_the_pixels_its_camera_puts_it_at()
    {
        Ortho();
        // A 100 x 100 pixel sprite at 100 pixels per unit, one unit right of the centre, at this camera's 100 pixels a unit.
        Sprite("s", new Vector3(1f, 0f, 0f));
        _world.Step(1f / 60f);
        DrawVertex[] v = Assert.Single(_backend.Draws);
        float minX = v.Min(x => x.Position.X), maxX = v.Max(x => x.Position.X);
        float minY = v.Min(x => x.Position.Y), maxY = v.Max(x => x.Position.Y);
        // The centre is at 640 + 100 = 740 and 360, and the sprite reaches 50 pixels to either
        // side.
        Assert.Equal((690f, 790f, 310f, 410f), (MathF.Round(minX, 3), MathF.Round(maxX, 3), MathF.Round(minY, 3), MathF.Round(maxY, 3)));
        // The limits of 700 and 320 leave only the corner at (690, 310), as the other edges are at
        // 790 and 410.
        DrawVertex bottomLeft = v.First(x => x.Position.X < 700f && x.Position.Y < 320f);
        Assert.Equal(Vector2.Zero, bottomLeft.Uv);
    }

    [Fact]
    public void A_canvas_draws_its_graphics_parents_first_in_hierarchy_order_skipping_inactive_ones()
    {
        var canvasObject = new GameObject("Canvas", typeof(RectTransform));
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        GameObject Add(string name, Transform parent, bool text = false)
        {
            var go = new GameObject(name, typeof(RectTransform));
            go.transform.SetParent(parent, false);
            if (text)
                go.AddComponent<Text>().text = name;
            else
                go.AddComponent<Image>();
            return go;
        }
        GameObject panel = Add("panel", canvasObject.transform);
        Add("icon", panel.transform);
        Add("label", panel.transform, text: true);
        Add("hidden", panel.transform).SetActive(false);
        Add("footer", canvasObject.transform);
        // The walk is depth first: the children of panel come before its sibling footer, so they
        // cover panel and footer covers them.
        Assert.Equal(["panel", "icon", "label", "footer"], RenderPipeline.GraphicOrder(canvas).Select(g => g.name));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void A_stretched_image_covers_the_screen_at_any_scale_factor(float scaleFactor)
    {
        var canvasObject = new GameObject("Canvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>().scaleFactor = scaleFactor;
        var go = new GameObject("Backdrop", typeof(RectTransform));
        go.transform.SetParent(canvasObject.transform, false);
        RectTransform rt = go.rectTransform!;
        // Anchors at opposite corners with a zero sizeDelta make the rectangle equal to its
        // parent's. It fills the screen only if the canvas rectangle, once scaled, has the
        // screen's size.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        go.AddComponent<Image>();
        _world.Step(1f / 60f);
        DrawVertex[] v = Assert.Single(_backend.Draws);
        Assert.Equal((0f, 1280f, 0f, 720f), (v.Min(x => x.Position.X), v.Max(x => x.Position.X), v.Min(x => x.Position.Y), v.Max(x => x.Position.Y)));
    }

    /// <summary>
    /// The rectangle spans x 100 to 300 and y 200 to 300, with y pointing up, and the line is 80
    /// wide and 20 high. Centred, its left is 200 - 40 = 160 and its top 250 + 10 = 260.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 100f, 300f)]
    [InlineData(TextAnchor.MiddleCenter, 200f - 40f, 250f + 10f)]
    [InlineData(TextAnchor.LowerRight, 300f - 80f, 200f + 20f)]
    public void Text_lines_are_placed_in_their_rectangle_by_the_alignment(TextAnchor alignment, float x, float top)
    {
        var canvasObject = new GameObject("Canvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();
        var go = new GameObject("Label", typeof(RectTransform));
        go.transform.SetParent(canvasObject.transform, false);
        RectTransform rt = go.rectTransform!;
        // With anchors and pivot at the bottom-left, anchoredPosition is the distance from the
        // screen's corner to the rectangle's corner.
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(200f, 100f);
        rt.anchoredPosition = new Vector2(100f, 200f);
        Text text = go.AddComponent<Text>();
        // The null backend measures Latin letters at half the size: "abcdefgh" at 20 is 80 wide.
        text.text = "abcdefgh";
        text.fontSize = 20;
        text.alignment = alignment;
        _world.Step(1f / 60f);
        TextLine line = Assert.Single(_backend.Lines);
        Assert.Equal(new Vector2(x, top), line.TopLeft);
        Assert.Equal(20f, line.Size);
    }

    /// <summary>
    /// The pivot is at pixel (740, 360). Unflipped, the sprite spans x 740 to 840; flipX turns that
    /// into 640 to 740. The vertex with Uv (0, 0) sits on the pivot, so it stays at 740 in all
    /// three rows.
    /// </summary>
    [Theory]
    [InlineData(false, false, 740f, 740f, 0f)]
    [InlineData(true, false, 640f, 740f, 0f)]
    [InlineData(false, true, 740f, 740f, 1f)]
    public void A_flipped_sprite_is_mirrored_about_its_pivot(bool flipX, bool flipY, float leftEdge, float uvOriginX, float uvYAtBottom)
    {
        Ortho();
        // Pivot at the sprite's bottom-left corner, placed one unit (100 pixels) right of the screen's centre.
        var go = new GameObject("s");
        go.transform.position = new Vector3(1f, 0f, 0f);
        SpriteRenderer r = go.AddComponent<SpriteRenderer>();
        r.sprite = VireoEngine.Sprite.Create(Tex("s"), new Rect(0f, 0f, 100f, 100f), Vector2.Zero, 100f);
        r.flipX = flipX;
        r.flipY = flipY;
        _world.Step(1f / 60f);
        DrawVertex[] v = Assert.Single(_backend.Draws);
        // The bottom edge is measured, not assumed: flipY makes the sprite hang below its pivot,
        // from 260 to 360, with Uv.Y = 1 at the bottom.
        float bottom = v.Min(x => x.Position.Y);
        Assert.Equal(leftEdge, v.Min(x => x.Position.X), 3);
        Assert.Equal(uvOriginX, v.First(x => x.Uv == Vector2.Zero).Position.X, 3);
        Assert.Equal(uvYAtBottom, v.First(x => MathF.Abs(x.Position.Y - bottom) < 1e-3f).Uv.Y);
    }

    [Fact]
    public void A_mesh_triangle_with_an_index_past_its_vertices_is_skipped_and_the_rest_drawn()
    {
        Ortho();
        var go = new GameObject("Mesh");
        Mesh mesh = go.AddComponent<MeshFilter>().mesh;
        mesh.vertices = [new(0f, 0f, 0f), new(0f, 1f, 0f), new(1f, 1f, 0f)];
        // The second triangle asks for vertex 7 of a mesh that has three. Only that triangle is
        // dropped, which leaves 3 drawn vertices.
        mesh.triangles = [0, 1, 2, 0, 2, 7];
        go.AddComponent<MeshRenderer>();
        _world.Step(1f / 60f);
        Assert.Equal(3, Assert.Single(_backend.Draws).Length);
    }

    [Fact]
    public void A_debug_line_is_drawn_one_pixel_wide_by_the_screen_camera_for_its_duration()
    {
        Ortho();
        DebugDraw.Line(new Vector3(-1f, 0f, 0f), new Vector3(1f, 0f, 0f), Color.green, 0.05f);
        _world.Step(1f / 60f);
        DrawVertex[] v = Assert.Single(_backend.Draws);
        Assert.Equal((540f, 740f), (v.Min(x => x.Position.X), v.Max(x => x.Position.X)));
        // The line lies at y = 360, and its one pixel of width is split evenly to both sides.
        Assert.Equal((359.5f, 360.5f), (v.Min(x => x.Position.Y), v.Max(x => x.Position.Y)));
        _world.Step(1f / 60f, 3);
        // Earlier draws are removed so that the final check sees only the last step, by which time
        // the 0.05 seconds have run out.
        _backend.Draws.Clear();
        _world.Step(1f / 60f);
        Assert.Empty(_backend.Draws);
    }

    [Fact]
    public void A_headless_read_back_is_served_at_the_end_of_its_frame_with_no_picture()
    {
        RenderPipeline.Install(_world, NullRenderBackend.Instance);
        // The request goes to the pipeline kept from the constructor, after a second Install has
        // switched to the null backend.
        ReadbackRequest request = _pipeline.RequestReadback();
        Assert.False(request.IsDone);
        _world.Step(1f / 60f);
        Assert.True(request.IsDone);
        // Done and succeeded are separate: a caller waiting on IsDone is released even when there
        // is no picture to hand over.
        Assert.False(request.Succeeded);
        var tex = new Texture2D(4, 4);
        Assert.False(tex.ReadPixels(new Rect(0f, 0f, 4f, 4f), 0, 0));
    }
}
