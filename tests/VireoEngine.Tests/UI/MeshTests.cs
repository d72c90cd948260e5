/*
 * Checks how a UI graphic becomes drawn triangles: OnPopulateMesh fills a VertexHelper, the
 * enabled mesh effects on the same object rewrite it, and the canvas carries the result to the
 * backend. Wedge, SplitColour and BrokenEffect are small inputs for that path. MeshTests installs
 * a recording backend on the fixture's world, and Draw steps one frame and hands back what was
 * recorded. The last two tests use VertexHelper by itself, with no canvas.
 */
using System.Numerics;
using VireoEngine.Tests.Rendering;
using VireoEngine.UI;

namespace VireoEngine.Tests.UI;

/// <summary>One triangle over the lower-left half of its rectangle, in its own colour.</summary>
public sealed class Wedge : Graphic
{
    /// <summary>
    /// Positions are in the rectangle's own space, measured from its pivot: a 100 x 100 rectangle
    /// with a centred pivot runs from -50 to 50 on both axes.
    /// </summary>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // AddTriangle below names vertices 0, 1 and 2, which are these three only if the helper
        // starts empty.
        vh.Clear();
        Rect r = rectTransform.rect;
        Color32 c = drawColor;
        vh.AddVert(new Vector3(r.xMin, r.yMin, 0f), c, Vector2.Zero);
        vh.AddVert(new Vector3(r.xMin, r.yMax, 0f), c, Vector2.UnitY);
        vh.AddVert(new Vector3(r.xMax, r.yMin, 0f), c, Vector2.UnitX);
        vh.AddTriangle(0, 1, 2);
    }
}

/// <summary>Paints every vertex red above the rectangle's middle and blue below it.</summary>
public sealed class SplitColour : BaseMeshEffect
{
    public override void ModifyMesh(VertexHelper vh)
    {
        var v = new UIVertex();
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            // The with expression changes the colour of a copy, so the position goes back to the
            // same index as it was read.
            vh.PopulateUIVertex(ref v, i);
            vh.SetUIVertex(v with { color = v.position.Y > 0f ? new Color32(255, 0, 0) : new Color32(0, 0, 255) }, i);
        }
    }
}

public sealed class BrokenEffect : BaseMeshEffect
{
    /// <summary>
    /// The logging test searches the captured log for this message.
    /// </summary>
    public override void ModifyMesh(VertexHelper vh) => throw new InvalidOperationException("effect broke");
}

public sealed class MeshTests : UIFixture
{
    private readonly RecordingBackend _backend = new();

    public MeshTests() => RenderPipeline.Install(World, _backend);

    private static string Describe(DrawVertex v) => $"{v.Position.X},{v.Position.Y} {v.Color.r},{v.Color.g},{v.Color.b},{v.Color.a}";

    private List<DrawVertex[]> Draw()
    {
        // The returned list is the backend's own, so the next call empties it; finish reading one
        // result before drawing again.
        _backend.Draws.Clear();
        World.Step(1f / 60f);
        return _backend.Draws;
    }

    /// <summary>
    /// The first string names the effects to add, in order; a leading minus adds the component
    /// disabled. The second is the drawn vertices as Describe writes them, joined by bars. Shadow
    /// vertices come first, so the graphic is painted over its shadow.
    /// </summary>
    public static TheoryData<string, string> Effects => new()
    {
        // The wedge's 100 x 100 rectangle has its pivot in the middle, at (200, 100); the shadow moves 4 right and 4 down.
        { "", "150,50 255,255,255,255|150,150 255,255,255,255|250,50 255,255,255,255" },
        { "shadow", "154,46 0,0,0,128|154,146 0,0,0,128|254,46 0,0,0,128|150,50 255,255,255,255|150,150 255,255,255,255|250,50 255,255,255,255" },
        { "split", "150,50 0,0,255,255|150,150 255,0,0,255|250,50 0,0,255,255" },
        // Effects run in component order: a shadow made before the split is split too; one made after keeps its colour.
        { "shadow split", "154,46 0,0,255,255|154,146 255,0,0,255|254,46 0,0,255,255|150,50 0,0,255,255|150,150 255,0,0,255|250,50 0,0,255,255" },
        { "split shadow", "154,46 0,0,0,128|154,146 0,0,0,128|254,46 0,0,0,128|150,50 0,0,255,255|150,150 255,0,0,255|250,50 0,0,255,255" },
        { "-shadow split", "150,50 0,0,255,255|150,150 255,0,0,255|250,50 0,0,255,255" },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void A_graphic_builds_its_mesh_and_the_effects_on_its_object_change_it_in_order(string effects, string expected)
    {
        GameObject go = Box("Wedge", Canvas.transform, 200f, 100f, 100f, 100f);
        ((RectTransform)go.transform).pivot = new Vector2(0.5f, 0.5f);
        go.AddComponent<Wedge>();
        foreach (string e in effects.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            Behaviour effect = e.TrimStart('-') switch
            {
                "shadow" => go.AddComponent<Shadow>(),
                _ => go.AddComponent<SplitColour>(),
            };
            if (effect is Shadow shadow)
                shadow.effectDistance = new Vector2(4f, -4f);
            // The minus was trimmed only for the switch, so e still has it here.
            effect.enabled = !e.StartsWith('-');
        }
        DrawVertex[] drawn = Assert.Single(Draw());
        Assert.Equal(expected, string.Join("|", drawn.Select(Describe)));
    }

    [Fact]
    public void The_mesh_is_carried_to_the_screen_by_the_canvas_scale()
    {
        Canvas.scaleFactor = 2f;
        Box("Wedge", Canvas.transform, 10f, 20f, 50f, 40f).AddComponent<Wedge>();
        DrawVertex[] drawn = Assert.Single(Draw());
        // The corner (10, 20) doubles to (20, 40); the top edge 20 + 40 = 60 and the right edge 10
        // + 50 = 60 both double to 120.
        Assert.Equal(["20,40", "20,120", "120,40"], drawn.Select(v => $"{v.Position.X},{v.Position.Y}"));
    }

    [Fact]
    public void A_shadow_fades_with_its_graphic_unless_told_not_to()
    {
        GameObject go = Box("Wedge", Canvas.transform, 0f, 0f, 100f, 100f);
        go.AddComponent<Wedge>().color = new Color(1f, 1f, 1f, 0.5f);
        Shadow shadow = go.AddComponent<Shadow>();
        // Vertex 0 belongs to the shadow. Its own alpha of 128 is multiplied by the graphic's 0.5,
        // giving 64; with the multiplication off it stays 128.
        Assert.Equal(64, Assert.Single(Draw())[0].Color.a);
        shadow.useGraphicAlpha = false;
        Assert.Equal(128, Assert.Single(Draw())[0].Color.a);
    }

    [Fact]
    public void A_failing_effect_is_logged_and_leaves_out_only_its_own_graphic()
    {
        using var log = new LogCapture(LogType.Exception);
        GameObject broken = Box("Broken", Canvas.transform, 0f, 0f, 100f, 100f);
        broken.AddComponent<Wedge>();
        broken.AddComponent<BrokenEffect>();
        ImageBox("Fine", Canvas.transform, 200f, 0f, 100f, 100f);
        DrawVertex[] drawn = Assert.Single(Draw());
        // Broken would start at x = 0, so a smallest x of 200 shows that the one draw holds Fine
        // alone.
        Assert.Equal(200f, drawn.Min(v => v.Position.X));
        Assert.Contains(log.Entries, e => e.Text.Contains("effect broke"));
    }

    public static TheoryData<string> BadMeshes => new()
    {
        "triangle before its vertices",
        "negative index",
        "stream index past its vertices",
        "stream of two indices",
        "triangle stream of four vertices",
        "quad of three",
    };

    [Theory]
    [MemberData(nameof(BadMeshes))]
    public void A_mesh_refuses_triangles_that_name_vertices_it_does_not_have(string bad)
    {
        var vh = new VertexHelper();
        vh.AddVert(UIVertex.simpleVert);
        vh.AddVert(UIVertex.simpleVert);
        UIVertex v = UIVertex.simpleVert;
        // The calls are wrapped here and run inside ThrowsAny. Index 3 in the stream case would
        // exist if the two vertices already present were counted, so a stream's indices are judged
        // against its own three vertices.
        Action add = bad switch
        {
            "triangle before its vertices" => () => vh.AddTriangle(0, 1, 2),
            "negative index" => () => vh.AddTriangle(0, 1, -1),
            "stream index past its vertices" => () => vh.AddUIVertexStream([v, v, v], [0, 1, 3]),
            "stream of two indices" => () => vh.AddUIVertexStream([v, v, v], [0, 1]),
            "triangle stream of four vertices" => () => vh.AddUIVertexTriangleStream([v, v, v, v]),
            _ => () => vh.AddUIVertexQuad([v, v, v]),
        };
        Assert.ThrowsAny<ArgumentException>(add);
        // A refused call leaves the helper as it was: a stream's vertices must not stay behind
        // when its indices are rejected.
        Assert.Equal(2, vh.currentVertCount);
        Assert.Equal(0, vh.currentIndexCount);
    }

    [Fact]
    public void A_mesh_read_as_a_stream_and_written_back_keeps_its_triangles()
    {
        var vh = new VertexHelper();
        vh.AddRect(new Rect(0f, 0f, 10f, 20f), Vector2.Zero, Vector2.One, new Color32(1, 2, 3, 4));
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        var again = new VertexHelper();
        again.AddUIVertexTriangleStream(stream);
        var back = new List<UIVertex>();
        again.GetUIVertexStream(back);
        // A stream has one entry per triangle corner, so the rectangle's two triangles give six,
        // with (0, 0) and (10, 20), the ends of their shared diagonal, listed twice.
        Assert.Equal(6, stream.Count);
        Assert.Equal(stream, back);
        Assert.Equal(["0,0", "0,20", "10,20", "10,20", "10,0", "0,0"], stream.Select(u => $"{u.position.X},{u.position.Y}"));
    }
}
