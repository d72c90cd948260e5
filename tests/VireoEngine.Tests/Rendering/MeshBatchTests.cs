/*
 * Checks that MeshBatch merges the meshes of many strands into one mesh, drawn in one call, with
 * each strand's position and tint worked into its vertices. The constructor installs a pipeline
 * over a RecordingBackend and sets up an orthographic camera. Strand and Batch build the scene,
 * and a world step rebuilds the merged mesh. The tests then read either the recorded vertices or
 * batch.mesh.
 */
using System.Numerics;
using VireoEngine;

namespace VireoEngine.Tests.Rendering;

public sealed class MeshBatchTests : IDisposable
{
    private readonly World _world = new();
    private readonly RecordingBackend _backend = new();
    private readonly RenderPipeline _pipeline;

    public MeshBatchTests()
    {
        Screen.SetSize(1280, 720);
        _pipeline = RenderPipeline.Install(_world, _backend);
        var cam = new GameObject("Camera");
        cam.transform.position = new Vector3(0f, 0f, -10f);
        Camera c = cam.AddComponent<Camera>();
        c.orthographic = true;
        // Half the view height is 3.6 units, so 7.2 units fill 720 pixels and one unit is 100
        // pixels.
        c.orthographicSize = 3.6f;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>A strand: one triangle from its object's origin up one unit, with its own renderer off.</summary>
    private static MeshFilter Strand(Vector3 position, bool bad = false)
    {
        var go = new GameObject("Strand");
        go.transform.position = position;
        // Only a MeshFilter is added, with no MeshRenderer, so the one draw call counted in the
        // tests is the batch's.
        MeshFilter filter = go.AddComponent<MeshFilter>();
        Mesh m = filter.mesh;
        m.vertices = [new(0f, 0f, 0f), new(0.1f, 1f, 0f), new(0.2f, 0f, 0f)];
        m.uv = [new(0f, 0f), new(0.5f, 1f), new(1f, 0f)];
        m.colors = [Color.white, new Color(0.5f, 0.5f, 0.5f), Color.white];
        // Index 9 points past the mesh's three vertices. In a merged mesh it could land on another
        // strand's.
        m.triangles = bad ? [0, 1, 9] : [0, 1, 2];
        return filter;
    }

    private MeshBatch Batch(params MeshFilter[] strands)
    {
        var go = new GameObject("Hair");
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        MeshBatch batch = go.AddComponent<MeshBatch>();
        // The green part of the tint grows by 0.25 a strand, so strand 2 gets (1, 0.5, 0).
        for (int i = 0; i < strands.Length; i++)
            batch.Add(strands[i], new Color(1f, i * 0.25f, 0f));
        return batch;
    }

    [Fact]
    public void Many_strands_draw_in_one_call_placed_and_tinted_per_strand()
    {
        MeshFilter[] strands = Enumerable.Range(0, 20).Select(i => Strand(new Vector3(i * 0.2f - 2f, 0f, 0f))).ToArray();
        Batch(strands);
        _world.Step(0.016f);
        Assert.Equal(1, _pipeline.DrawCallsLastFrame);
        // Single also fails if more than one draw was recorded.
        DrawVertex[] drawn = _backend.Draws.Single();
        Assert.Equal(20 * 3, drawn.Length);
        // Strand 2 sits at x = -1.6: its top vertex (0.1, 1) is drawn 100 pixels a unit from the screen's centre.
        Assert.Equal(new Vector2(640f - 150f, 460f), new Vector2(drawn[7].Position.X, drawn[7].Position.Y));
        // Vertex 7 is 2 * 3 + 1, the top of strand 2. Its own grey 0.5 times the tint (1, 0.5, 0)
        // gives (0.5, 0.25, 0), which is 128, 64, 0 in bytes.
        Assert.Equal(new Color32(128, 64, 0, 255), drawn[7].Color);
    }

    [Fact]
    public void The_batch_follows_its_strands_every_frame()
    {
        MeshFilter a = Strand(Vector3.Zero), b = Strand(new Vector3(1f, 0f, 0f));
        MeshBatch batch = Batch(a, b);
        _world.Step(0.016f);
        a.transform.position = new Vector3(0f, 2f, 0f);
        // An inactive strand stays in the batch but adds no vertices, so three of six remain.
        b.gameObject.SetActive(false);
        _world.Step(0.016f);
        Assert.Equal(3, batch.mesh.vertexCount);
        Assert.Equal(new Vector3(0.1f, 3f, 0f), batch.mesh.vertices[1]);
        batch.Remove(a);
        b.gameObject.SetActive(true);
        _world.Step(0.016f);
        // With a removed and b active again, b comes first: its top is 1 + 0.1 across and 1 up.
        Assert.Equal(new Vector3(1.1f, 1f, 0f), batch.mesh.vertices[1]);
    }

    [Fact]
    public void A_strand_with_a_bad_index_reaches_no_other_strand_vertices()
    {
        MeshBatch batch = Batch(Strand(Vector3.Zero), Strand(Vector3.One, bad: true));
        _world.Step(0.016f);
        // The first strand owns vertices 0 to 2 and the first three indices. What follows belongs
        // to the second strand and must stay within 3 to 5; leaving the bad triangle out would
        // pass as well.
        Assert.All(batch.mesh.triangles.Skip(3), i => Assert.InRange(i, 3, 5));
    }
}
