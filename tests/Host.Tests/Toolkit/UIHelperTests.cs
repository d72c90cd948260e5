/*
 * Checks a set of UI helpers: the rounded image, the vertex gradient, rich text tags, camera
 * fitting, and two components that resize text boxes. The mesh tests place a component under the
 * canvas, let it fill or change a VertexHelper, and read back vertices and counts. The others set
 * fields, run a frame or call the helper directly, and compare the resulting size or string.
 * Expected sizes depend on the box dimensions given in each test, and the camera test also depends
 * on the global screen size, which it puts back afterwards.
 */
using System.Numerics;
using VireoEngine;
using VireoEngine.Tests.UI;
using VireoEngine.UI;

namespace Host.Tests.Toolkit;

public sealed class UIHelperTests : UIFixture
{
    /// <summary>
    /// The pivot is centred so that mesh positions run from -w/2 to w/2 and from -h/2 to h/2, which
    /// the bounds and radius checks rely on.
    /// </summary>
    private RoundImage Round(float w, float h, float radius = 35f, int triangles = 5)
    {
        GameObject go = Box("Round", Canvas.transform, 0f, 0f, w, h);
        ((RectTransform)go.transform).pivot = new Vector2(0.5f, 0.5f);
        RoundImage image = go.AddComponent<RoundImage>();
        image.Radius = radius;
        image.TrinagleNum = triangles;
        return image;
    }

    /// <summary>
    /// One local vertex is refilled on each pass; adding it to the list stores a copy, so earlier
    /// entries keep their own values.
    /// </summary>
    private static List<UIVertex> Vertices(VertexHelper vh)
    {
        var list = new List<UIVertex>();
        var v = default(UIVertex);
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            list.Add(v);
        }
        return list;
    }

    /// <summary>
    /// With n triangles per corner the mesh has 4n + 16 vertices and 4n + 6 triangles: n = 5 gives
    /// 36 and 26. The count is held between 1 and 20, so 0 and -4 give the figures for 1, and 64
    /// gives those for 20.
    /// </summary>
    [Theory]
    [InlineData(5, 36, 26)]
    [InlineData(1, 20, 10)]
    [InlineData(20, 96, 86)]
    // Out of its limits the count is clamped to them.
    [InlineData(0, 20, 10)]
    [InlineData(-4, 20, 10)]
    [InlineData(64, 96, 86)]
    public void The_round_image_clamps_its_triangle_count(int triangles, int vertices, int indexTriangles)
    {
        VertexHelper vh = MeshOf.Populate(Round(200f, 100f, triangles: triangles));
        Assert.Equal(vertices, vh.currentVertCount);
        Assert.Equal(indexTriangles * 3, vh.currentIndexCount);
        Assert.All(Vertices(vh), v => Assert.True(float.IsFinite(v.position.X) && float.IsFinite(v.position.Y) && float.IsFinite(v.uv0.X)));
    }

    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(100f, 0f)]
    [InlineData(0f, 0f)]
    public void A_round_image_of_no_size_draws_nothing(float w, float h)
    {
        VertexHelper vh = MeshOf.Populate(Round(w, h), stale: 4);
        Assert.Equal(0, vh.currentVertCount);
        Assert.Equal(0, vh.currentIndexCount);
    }

    [Theory]
    // Larger than half the shorter side: a stadium whose corners meet at the middle of the short sides.
    [InlineData(200f, 100f, 80f, 50f)]
    [InlineData(100f, 100f, 500f, 50f)]
    [InlineData(200f, 100f, 0f, 0f)]
    [InlineData(200f, 100f, -5f, 0f)]
    public void The_corner_radius_is_clamped_to_half_the_shorter_side(float w, float h, float radius, float drawn)
    {
        List<UIVertex> v = Vertices(MeshOf.Populate(Round(w, h, radius)));
        // Vertex 0 shows the radius along Y and vertex 2 along X. For a 200 x 100 box with radius
        // 80, the drawn radius is 50, so they sit at Y = 50 - 50 = 0 and X = -100 + 50 = -50. A
        // negative radius counts as 0 and leaves square corners.
        Assert.Equal(h / 2f - drawn, v[0].position.Y, 3);
        Assert.Equal(-w / 2f + drawn, v[2].position.X, 3);
        // Every fan vertex lies on the frame's bounds.
        Assert.All(v, p => Assert.True(MathF.Abs(p.position.X) <= w / 2f + 1e-3f && MathF.Abs(p.position.Y) <= h / 2f + 1e-3f));
    }

    [Fact]
    public void Preserving_the_aspect_fits_a_wide_sprite_centred_in_a_square()
    {
        RoundImage image = Round(100f, 100f);
        image.sprite = Sprite.Create(new Texture2D(200, 100), new Rect(0f, 0f, 200f, 100f), new Vector2(0.5f, 0.5f));
        // The vector holds left, bottom, right and top. A 2:1 sprite in a 100 x 100 box keeps the
        // full width and gets a height of 50, hence -25 to 25; without preserving the aspect it
        // fills the box.
        Assert.Equal(new Vector4(-50f, -25f, 50f, 25f), image.GetDrawingDimensions(true));
        Assert.Equal(new Vector4(-50f, -50f, 50f, 50f), image.GetDrawingDimensions(false));
    }

    /// <summary>
    /// The colour depends on where the vertex lies in the box: -50 to 50 when vertical, -100 to 100
    /// when horizontal. At 25 the share is 0.75, and 0.75 x 255 = 191.25 is cut to 191; the middle
    /// gives 127.5, cut to 127.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 127)]
    [InlineData(true, 50f, 255)]
    [InlineData(true, -50f, 0)]
    [InlineData(true, 25f, 191)]
    [InlineData(false, 100f, 255)]
    [InlineData(false, -100f, 0)]
    public void The_gradient_runs_from_the_bottom_colour_to_the_top_colour(bool vertical, float at, int channel)
    {
        GameObject go = Box("G", Canvas.transform, 0f, 0f, 200f, 100f);
        ((RectTransform)go.transform).pivot = new Vector2(0.5f, 0.5f);
        UIGradient gradient = go.AddComponent<UIGradient>();
        gradient.vertical = vertical;
        var vh = new VertexHelper();
        // The vertex starts with an odd colour and alpha 9, so the expected alpha of 255 shows
        // that the gradient replaces the old colour instead of multiplying it.
        vh.AddVert(vertical ? new Vector3(0f, at, 0f) : new Vector3(at, 0f, 0f), new Color32(9, 9, 9, 9), Vector2.Zero);
        gradient.ModifyMesh(vh);
        var v = default(UIVertex);
        vh.PopulateUIVertex(ref v, 0);
        Assert.Equal(new Color32((byte)channel, (byte)channel, (byte)channel, 255), v.color);
    }

    [Theory]
    [InlineData("a", "b", "<b>a</b>")]
    [InlineData("a", "size", "<size=30>a</size>")]
    [InlineData("a", "color", "<color=red>a</color>")]
    public void Rich_text_tags_wrap_the_text(string text, string tag, string expected)
    {
        // AddTag writes a bare tag, AddATag puts a value after an equals sign, and SetOutColor
        // supplies the color tag itself.
        string made = tag switch
        {
            "b" => StringTag.AddTag(text, tag),
            "size" => StringTag.AddATag(text, tag, "30"),
            _ => StringTag.SetOutColor(text, "red"),
        };
        Assert.Equal(expected, made);
    }

    /// <summary>
    /// The unbounded size is 10 x (2.1667 / 1.7778) x 0.9, about 10.97. Bounds 5 to 20 leave it
    /// alone, a maximum of 8 lowers it to 8, and a minimum of 12 raises it to 12.
    /// </summary>
    public static TheoryData<float, float, float> Fits => new()
    {
        { 5f, 20f, 10f * (2340f / 1080f) / (1920f / 1080f) * 0.9f },
        { 5f, 8f, 8f },
        { 12f, 20f, 12f },
        // An unset bound does not pin the size.
        { 0f, 0f, 10f * (2340f / 1080f) / (1920f / 1080f) * 0.9f },
        { 12f, 0f, 12f },
        { 0f, 8f, 8f },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void Camera_fitting_scales_to_the_screen_aspect_within_its_set_bounds(float min, float max, float size)
    {
        Screen.SetSize(1080, 2340);
        try
        {
            var go = new GameObject("Cam");
            Camera camera = go.AddComponent<Camera>();
            camera.orthographic = true;
            camera.orthographicSize = 10f;
            go.AddComponent<CameraResize>().MinMaxOrtho = new Vector2(min, max);
            World.Step(1f / 60f);
            Assert.Equal(size, camera.orthographicSize, 3);
            // The size from before the fit stays recorded, separate from the fitted size now on
            // the camera.
            Assert.Equal(10f, go.GetComponent<CameraResize>()!.normalOrthographicSize);
        }
        finally
        {
            // Screen size is static state, so it is reset even when an assertion fails; otherwise
            // the portrait size would carry over into later tests.
            Screen.SetSize(1280, 720);
        }
    }

    /// <summary>
    /// A bottom at -58 overflows by 8, which is within ten of 0, so nothing grows. At -61 the
    /// overflow is 11: it grows against a record of 0 (change 11) or 30 (change 19), but not
    /// against 11. Growth is a single step of 15, whatever the size of the change.
    /// </summary>
    [Theory]
    // Overflows below the box's bottom edge (-50) against the one recorded at the last growth.
    [InlineData(0f, -58f, 0f)]
    [InlineData(0f, -61f, 15f)]
    [InlineData(11f, -61f, 0f)]
    [InlineData(30f, -61f, 15f)]
    [InlineData(0f, 40f, 0f)]
    public void A_growing_text_grows_one_step_when_its_overflow_changed_by_more_than_ten(float recorded, float lastQuadBottom, float grown)
    {
        GameObject go = Box("T", Canvas.transform, 0f, 0f, 200f, 100f);
        TextAutoScroll text = go.AddComponent<TextAutoScroll>();
        World.Step(1f / 60f);
        text.recordLengthFromSide = recorded;
        Vector2 before = ((RectTransform)go.transform).offsetMax;
        var vh = new VertexHelper();
        // The first two vertices form the quad's bottom edge and the other two lie 10 units
        // higher.
        for (int i = 0; i < 4; i++)
            vh.AddVert(new Vector3(i, i < 2 ? lastQuadBottom : lastQuadBottom + 10f, 0f), default, default);
        text.GrowOnOverflow(vh);
        Assert.Equal(before + new Vector2(0f, grown), ((RectTransform)go.transform).offsetMax);
        // The reset clears the accumulated offset and the recorded overflow together, so later
        // growth is measured from zero again.
        text.RestTextSize();
        Assert.Equal(Vector2.Zero, text.rectoffset);
        Assert.Equal(0f, text.recordLengthFromSide);
    }

    /// <summary>
    /// Height is 1.75 x lines x font size plus the added height: two lines at size 20 with 10 added
    /// make 80. Empty text counts as no lines, leaving only the addition. The width stays at 200.
    /// </summary>
    [Theory]
    [InlineData("one", false, 0f, 1.75f * 20f)]
    [InlineData("one\ntwo\nthree", false, 0f, 1.75f * 3 * 20f)]
    [InlineData("one\ntwo", true, 10f, 1.75f * 2 * 20f + 10f)]
    [InlineData("", false, 4f, 4f)]
    public void The_text_box_takes_the_height_of_its_lines(string content, bool ascii, float add, float height)
    {
        GameObject go = Box("T", Canvas.transform, 0f, 0f, 200f, 100f);
        Text text = go.AddComponent<Text>();
        text.text = content;
        text.fontSize = 20;
        TextResize resize = go.AddComponent<TextResize>();
        resize.useASCII_Line = ascii;
        resize.maxHeightAdd = (int)add;
        int raised = 0;
        resize.onHeightResize.AddListener(() => raised++);
        resize.CaculateCharacterAdvance();
        Assert.Equal(new Vector2(200f, height), ((RectTransform)go.transform).sizeDelta);
        // One calculation raises the resize event exactly once, for empty text too.
        Assert.Equal(1, raised);
    }
}
