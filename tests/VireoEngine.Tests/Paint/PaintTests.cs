/*
 * Checks that spheres placed in world space paint the right texels of an object's layer, and that
 * the layer goes into a copy of the material and not the shared one. The usual path is Quad for
 * the target, Brush for the painter, PaintAt for a hit and one Step of the world, after which At
 * reads a texel back by its position on the quad. Tests that need the canvas before any hit call
 * Activate themselves. The hardness test skips the scene and calls SpherePainter.Falloff directly.
 */
using System.Numerics;
using VireoEngine;

namespace VireoEngine.Tests.Paint;

public sealed class PaintTests : IDisposable
{
    /// <summary>
    /// Texels along a side of the layer. The quad is 2 units wide, so 16 gives 8 texels a unit, and
    /// the texel positions and the changed area worked out below depend on both numbers.
    /// </summary>
    private const int Size = 16;
    private static readonly Color32 Clear = new(0, 0, 0, 0);

    /// <summary>
    /// xUnit builds a new instance of the class for each test and each data row, so every case has
    /// its own world and no object of another case is left in it. The field is set before the test
    /// body creates its GameObjects, which are not handed a world.
    /// </summary>
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>A 2 x 2 quad about the origin in the xy plane, uv 0..1, with a paint layer of 16 x 16 texels (8 a unit).</summary>
    private static (GameObject Go, PaintableTexture Layer) Quad(Material material, Vector3 position = default, Color? start = null, string slot = "_SecondaryTex")
    {
        // The uv of each corner is (x + 1) / 2, (y + 1) / 2, which is the mapping At relies on.
        // The two triangles share the diagonal from (-1, -1) to (1, 1), which the seam test needs.
        var go = new GameObject("Quad");
        go.transform.position = position;
        Mesh mesh = go.AddComponent<MeshFilter>().mesh;
        mesh.vertices = [new(-1f, -1f, 0f), new(-1f, 1f, 0f), new(1f, 1f, 0f), new(1f, -1f, 0f)];
        mesh.uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];
        mesh.triangles = [0, 1, 2, 0, 2, 3];
        mesh.RecalculateBounds();
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        // With OnFirstUse there is no canvas until a hit reaches the object or a test calls
        // Activate, so the slot, size and colour set further down are in place before the canvas
        // is made.
        go.AddComponent<Paintable>().activation = PaintableActivation.OnFirstUse;
        go.AddComponent<MaterialCloner>();
        PaintableTexture layer = go.AddComponent<PaintableTexture>();
        layer.slotName = slot;
        layer.width = Size;
        layer.height = Size;
        // A null start means a fully transparent layer. Color is no compile-time constant, so it
        // can't be the default value of the parameter.
        layer.color = start ?? Color.clear;
        return (go, layer);
    }

    /// <summary>
    /// Gives a new material on each call, so two quads share one only when a test passes the same
    /// instance to both.
    /// </summary>
    private static Material HairMaterial() => new(Shader.Find("Unlit/Transparent")!);

    /// <summary>
    /// The defaults give a hard brush at full opacity, so a texel inside the radius takes the
    /// brush's colour unweakened. Tests of softness or opacity change just that one argument.
    /// </summary>
    private static PaintSphere Brush(Color color, float radius, PaintBlendMode mode = PaintBlendMode.Additive, float hardness = 1f, float opacity = 1f)
    {
        PaintSphere brush = new GameObject("Brush").AddComponent<PaintSphere>();
        brush.color = color;
        brush.radius = radius;
        brush.blendMode = mode;
        brush.hardness = hardness;
        brush.opacity = opacity;
        return brush;
    }

    /// <summary>The layer's texel under a world point of the quad at the origin.</summary>
    private static Color32 At(PaintableTexture layer, float x, float y) =>
        layer.current!.GetPixel32((int)((x + 1f) * Size / 2f), (int)((y + 1f) * Size / 2f));

    /// <summary>
    /// At picks a texel, and the texel's centre decides the result. The point (0.3, 0.3) falls in
    /// texel (10, 10), centred on (0.3125, 0.3125) and 0.44 from the hit, so it is painted. The
    /// point (0.5, 0.5) falls in texel (12, 12), 0.80 away, and stays clear.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0.3f, 0.3f, true)]
    [InlineData(-0.4f, 0f, true)]
    [InlineData(0.7f, 0f, false)]
    [InlineData(0.5f, 0.5f, false)]
    [InlineData(-0.9f, -0.9f, false)]
    public void An_additive_sphere_paints_the_texels_inside_it_and_no_others(float x, float y, bool painted)
    {
        (_, PaintableTexture layer) = Quad(HairMaterial());
        Brush(new Color(1f, 0f, 0f), 0.5f).PaintAt(Vector3.Zero);
        _world.Step(0.016f);
        Assert.Equal(painted ? new Color32(255, 0, 0, 255) : Clear, At(layer, x, y));
    }

    /// <summary>
    /// The distance is a share of the radius. Up to the hardness the strength is 1, and from there
    /// it falls in a line to 0 at the edge: (1 - 0.75) / (1 - 0.5) = 0.5. The last row has hardness
    /// 1, where that divisor would be 0 and full strength is still expected.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 1f)]
    [InlineData(0.5f, 0.5f, 1f)]
    [InlineData(0.75f, 0.5f, 0.5f)]
    [InlineData(1f, 0.5f, 0f)]
    [InlineData(0.5f, 0f, 0.5f)]
    [InlineData(0.99f, 1f, 1f)]
    public void Hardness_keeps_full_strength_inside_its_share_and_fades_to_the_edge(float distance, float hardness, float expected)
    {
        Assert.Equal(expected, SpherePainter.Falloff(distance, hardness), 4);
    }

    [Fact]
    public void A_soft_brush_paints_weaker_toward_its_edge()
    {
        (_, PaintableTexture layer) = Quad(HairMaterial());
        Brush(new Color(0f, 0f, 1f), 0.8f, hardness: 0f).PaintAt(Vector3.Zero);
        _world.Step(0.016f);
        // The three texel centres lie about 0.09, 0.44 and 0.69 from the hit. With hardness 0 and
        // radius 0.8 that leaves strengths near 0.89, 0.45 and 0.14, so the rim is weak but still
        // above zero.
        byte centre = At(layer, 0f, 0f).a, middle = At(layer, 0.375f, 0f).a, rim = At(layer, 0.625f, 0f).a;
        Assert.True(centre > middle && middle > rim && rim > 0, $"alphas {centre}, {middle}, {rim}");
    }

    [Fact]
    public void A_subtractive_sphere_erases_toward_transparent_inside_it_only()
    {
        (_, PaintableTexture layer) = Quad(HairMaterial(), start: Color.white);
        Brush(Color.white, 0.5f, PaintBlendMode.Subtractive).PaintAt(Vector3.Zero);
        _world.Step(0.016f);
        Assert.Equal(0, At(layer, 0f, 0f).a);
        // Texel (14, 14) is centred about 1.15 from the hit, well past the radius, so it must keep
        // the white it started with.
        Assert.Equal(new Color32(255, 255, 255, 255), At(layer, 0.8f, 0.8f));
    }

    [Fact]
    public void A_texel_on_the_seam_of_two_triangles_is_painted_once_per_hit()
    {
        (_, PaintableTexture layer) = Quad(HairMaterial());
        // Half opacity makes a double hit visible: one pass gives 0.5 x 255, rounded to 128, while
        // a second pass from the other triangle would add to it. At full opacity both cases would
        // read 255.
        Brush(Color.white, 0.5f, opacity: 0.5f).PaintAt(Vector3.Zero);
        _world.Step(0.016f);
        // Texel (8, 8) has its centre on the quad's diagonal, in both triangles.
        Assert.Equal(128, layer.current!.GetPixel32(8, 8).a);
    }

    [Fact]
    public void The_sphere_follows_the_object_in_the_world()
    {
        (_, PaintableTexture layer) = Quad(HairMaterial(), position: new Vector3(5f, 0f, 0f));
        // The hits are in world space while At takes positions on the quad, so the hit at x = 5.5
        // shows up at 0.5. The hit at the world's origin is 4 units from the quad's nearest edge
        // and must leave no mark.
        PaintSphere brush = Brush(new Color(0f, 1f, 0f), 0.3f);
        brush.PaintAt(new Vector3(5.5f, 0f, 0f));
        brush.PaintAt(new Vector3(0f, 0f, 0f));
        _world.Step(0.016f);
        Assert.Equal(new Color32(0, 255, 0, 255), At(layer, 0.5f, 0f));
        Assert.Equal(Clear, At(layer, 0f, 0f));
        // A sphere off the surface's plane by more than its radius paints nothing.
        brush.PaintAt(new Vector3(5f, 0f, 0.4f));
        _world.Step(0.016f);
        Assert.Equal(Clear, At(layer, 0f, 0f));
    }

    [Fact]
    public void Painting_one_object_leaves_the_others_sharing_its_material_alone()
    {
        // Both quads get this one instance. Only the first is hit, so only it may swap to a clone,
        // and the shared material must keep an empty slot.
        Material shared = HairMaterial();
        (GameObject painted, PaintableTexture layer) = Quad(shared);
        (GameObject other, PaintableTexture otherLayer) = Quad(shared, position: new Vector3(10f, 0f, 0f));
        Brush(new Color(1f, 0f, 0f), 0.5f).PaintAt(Vector3.Zero);
        _world.Step(0.016f);
        Material clone = painted.GetComponent<Renderer>()!.sharedMaterial!;
        Assert.NotSame(shared, clone);
        Assert.Same(layer.current, clone.GetTexture("_SecondaryTex"));
        Assert.Same(shared, painted.GetComponent<MaterialCloner>()!.original);
        Assert.Null(shared.GetTexture("_SecondaryTex"));
        Assert.Same(shared, other.GetComponent<Renderer>()!.sharedMaterial);
        // The second quad stands 10 units away, out of reach of the hit, so it is never activated
        // and never gets a canvas.
        Assert.False(other.GetComponent<Paintable>()!.isActivated);
        Assert.Null(otherLayer.current);
    }

    [Fact]
    public void Hits_of_one_frame_are_marked_for_upload_once_over_their_area()
    {
        (GameObject go, PaintableTexture layer) = Quad(HairMaterial());
        // Activating first means the version read next already includes the making of the canvas,
        // and the test counts only what painting adds.
        go.GetComponent<Paintable>()!.Activate();
        Texture2D canvas = layer.current!;
        int before = canvas.Version;
        PaintSphere brush = Brush(Color.white, 0.2f);
        brush.PaintAt(new Vector3(-0.5f, -0.5f, 0f));
        brush.PaintAt(new Vector3(0.5f, 0.5f, 0f));
        _world.Step(0.016f);
        Assert.Equal(before + 1, canvas.Version);
        // The two hits centre on texel corners (4, 4) and (12, 12). Their marks cover texels 2 to
        // 5 and 10 to 13, and one area round both runs from 2 through 13, which is 12 texels each
        // way.
        PixelRect area = canvas.ChangedSince(before);
        // Texel centres within 1.6 texels of (4, 4) and of (12, 12).
        Assert.Equal(new PixelRect(2, 2, 12, 12), area);
        // A step without new hits must not raise the version, or an unchanged canvas would be
        // marked for upload again.
        _world.Step(0.016f);
        Assert.Equal(before + 1, canvas.Version);
    }

    [Fact]
    public void A_new_layer_starts_from_the_picture_its_slot_held_tinted_by_its_colour()
    {
        var face = new Texture2D(Size, Size);
        face.Fill(new Color(1f, 0.5f, 0f));
        Material material = HairMaterial();
        material.mainTexture = face;
        (GameObject go, PaintableTexture layer) = Quad(material, start: new Color(1f, 1f, 1f, 0.5f), slot: "_MainTex");
        go.GetComponent<Paintable>()!.Activate();
        // The layer starts as picture times colour, channel by channel: green is 0.5 x 1 and alpha
        // is 1 x 0.5, and both round to 128.
        Assert.Equal(new Color32(255, 128, 0, 128), layer.current!.GetPixel32(3, 12));
        Assert.Same(layer.current, go.GetComponent<Renderer>()!.sharedMaterial!.mainTexture);
        // The picture must stay on the material the test passed in, as only the clone's slot is
        // given the layer.
        Assert.Same(face, material.mainTexture);
    }

    [Fact]
    public void A_layer_given_before_activation_is_kept_and_one_given_after_takes_the_slot()
    {
        (GameObject go, PaintableTexture layer) = Quad(HairMaterial());
        // The 8 x 8 size differs from the 16 x 16 set on the layer, so a canvas made by activation
        // could not pass for this one.
        var carried = new Texture2D(8, 8);
        layer.current = carried;
        go.GetComponent<Paintable>()!.Activate();
        Material clone = go.GetComponent<Renderer>()!.sharedMaterial!;
        Assert.Same(carried, layer.current);
        Assert.Same(carried, clone.GetTexture("_SecondaryTex"));
        var later = new Texture2D(8, 8);
        layer.current = later;
        Assert.Same(later, clone.GetTexture("_SecondaryTex"));
    }

    /// <summary>
    /// Each row is a name for the failure message, then vertices, uv, triangle indices and the hit.
    /// The first row breaks one triangle with an index too high and the other with a negative one.
    /// </summary>
    public static TheoryData<string, Vector3[], Vector2[], int[], Vector3> BadInput => new()
    {
        { "indices past the vertices", [new(-1f, -1f, 0f), new(-1f, 1f, 0f), new(1f, 1f, 0f)], [new(0f, 0f), new(0f, 1f), new(1f, 1f)], [0, 1, 7, -1, 2, 0], Vector3.Zero },
        { "no texture coordinates", [new(-1f, -1f, 0f), new(-1f, 1f, 0f), new(1f, 1f, 0f)], [], [0, 1, 2], Vector3.Zero },
        { "texture coordinates all in one point", [new(-1f, -1f, 0f), new(-1f, 1f, 0f), new(1f, 1f, 0f)], [new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f)], [0, 1, 2], Vector3.Zero },
        { "coordinates far outside the texture", [new(-1f, -1f, 0f), new(-1f, 1f, 0f), new(1f, 1f, 0f)], [new(-1e9f, 0f), new(0f, 1e9f), new(float.NaN, 1f)], [0, 1, 2], Vector3.Zero },
        { "a hit at no number", [new(-1f, -1f, 0f), new(-1f, 1f, 0f), new(1f, 1f, 0f)], [new(0f, 0f), new(0f, 1f), new(1f, 1f)], [0, 1, 2], new Vector3(float.NaN, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void A_broken_mesh_or_hit_paints_nothing_and_throws_nothing(string why, Vector3[] vertices, Vector2[] uv, int[] triangles, Vector3 hit)
    {
        (GameObject go, PaintableTexture layer) = Quad(HairMaterial());
        // Activation comes before the mesh is broken, so there is a canvas to inspect even when no
        // hit gets through.
        go.GetComponent<Paintable>()!.Activate();
        Mesh mesh = go.GetComponent<MeshFilter>()!.mesh;
        mesh.vertices = vertices;
        mesh.uv = uv;
        mesh.triangles = triangles;
        // Collects what is logged from here on, so a problem that is only reported and not thrown
        // fails the test too.
        using var log = new LogCapture();
        Brush(Color.white, 0.3f).PaintAt(hit);
        _world.Step(0.016f);
        Assert.True(layer.current!.GetPixels32().All(c => c == Clear), why);
        Assert.Empty(log.Problems);
    }
}
