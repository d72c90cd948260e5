/*
 * Checks that a MaterialPropertyBlock recolours one renderer without touching the material it
 * shares with another. The constructor sets up a camera and a RecordingBackend, and Quad places a
 * one-triangle mesh with a given material. After a step, the colours are read from the recorded
 * vertices, and the block is then read back and removed.
 */
using System.Numerics;
using VireoEngine;

namespace VireoEngine.Tests.Rendering;

public sealed class PropertyBlockTests : IDisposable
{
    private readonly World _world = new();
    private readonly RecordingBackend _backend = new();

    public PropertyBlockTests()
    {
        Screen.SetSize(1280, 720);
        RenderPipeline.Install(_world, _backend);
        var cam = new GameObject("Camera");
        cam.transform.position = new Vector3(0f, 0f, -10f);
        Camera c = cam.AddComponent<Camera>();
        c.orthographic = true;
        c.orthographicSize = 5f;
    }

    public void Dispose() => _world.Dispose();

    private static MeshRenderer Quad(string name, Material material)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().mesh = new Mesh
        {
            vertices = [new Vector3(-1f, -1f, 0f), new Vector3(-1f, 1f, 0f), new Vector3(1f, 1f, 0f)],
            triangles = [0, 1, 2],
        };
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    [Fact]
    public void Renderers_sharing_a_material_draw_with_their_own_block_colour()
    {
        var shared = new Material(Material.SpriteDefault) { color = new Color(0f, 0f, 1f, 1f) };
        MeshRenderer tinted = Quad("tinted", shared);
        Quad("plain", shared);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", new Color(1f, 0f, 0f, 1f));
        tinted.SetPropertyBlock(block);
        // The renderer keeps a copy: later changes to the block show only once it is set again.
        block.SetColor("_Color", new Color(0f, 1f, 0f, 1f));

        _world.Step(0.016f);
        // The vertices of all draws are flattened to their distinct colours, so the result depends
        // neither on draw order nor on how the renderers are grouped into calls.
        List<Color32> firsts = _backend.Draws.SelectMany(static d => d).Select(static v => v.Color).Distinct().ToList();
        // Red comes from the block as it was when set and blue from the plain material. Had the
        // renderer held the caller's block itself, green would show up instead of red.
        Assert.Equal(2, firsts.Count);
        Assert.Contains(new Color32(255, 0, 0, 255), firsts);
        Assert.Contains(new Color32(0, 0, 255, 255), firsts);
        // The block acts at draw time only, so the material keeps its blue.
        Assert.Equal(new Color(0f, 0f, 1f, 1f), shared.color);

        var read = new MaterialPropertyBlock();
        tinted.GetPropertyBlock(read);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), read.GetColor("_Color"));
        // Setting null removes the block. The read block still holds red from the call above, so
        // the next read must empty it and not just leave it alone.
        tinted.SetPropertyBlock(null);
        tinted.GetPropertyBlock(read);
        Assert.True(read.isEmpty);
    }
}
