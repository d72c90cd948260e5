/*
 * Checks which mesh draws are depth tested and what clip depth their vertices carry. The
 * constructor installs a render pipeline that reports to a RecordingBackend; a test then sets up
 * one camera and some squares, steps the world once, and reads the backend's DepthCalls or Draws.
 */
using System.Numerics;
using VireoEngine;

namespace VireoEngine.Tests.Rendering;

public sealed class DepthTests : IDisposable
{
    private readonly World _world = new();
    private readonly RecordingBackend _backend = new();

    public DepthTests()
    {
        Screen.SetSize(1280, 720);
        RenderPipeline.Install(_world, _backend);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>A square of the given size facing -z at z, drawn with the named shader.</summary>
    private static MeshRenderer Square(string name, float z, string shader)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0f, 0f, z);
        Mesh mesh = go.AddComponent<MeshFilter>().mesh;
        mesh.vertices = [new(-1f, -1f, 0f), new(-1f, 1f, 0f), new(1f, 1f, 0f), new(1f, -1f, 0f)];
        mesh.triangles = [0, 1, 2, 0, 2, 3];
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        // The texture gets the object's name, the name that the expected call lists use.
        r.sharedMaterial = new Material(Shader.Find(shader)!) { mainTexture = new Texture2D(2, 2) { name = name } };
        return r;
    }

    private static Camera Perspective(int targetDepthBits, CameraClearFlags clear)
    {
        var go = new GameObject("ModelCamera");
        go.transform.position = new Vector3(0f, 0f, -10f);
        Camera cam = go.AddComponent<Camera>();
        cam.fieldOfView = 10f;
        cam.clearFlags = clear;
        // Zero depth bits give the target no depth buffer, the case in which neither a depth clear
        // nor a tested draw is expected.
        cam.targetTexture = new RenderTexture(64, 64, targetDepthBits) { name = "rt" };
        return cam;
    }

    /// <summary>
    /// The squares are made near, far, glass but lie 10, 15 and 9 units from the camera, so
    /// farthest first gives far, near, glass. The Nothing row keeps the depth tests and loses only
    /// the clear.
    /// </summary>
    [Theory]
    // Opaque shaders test depth in a target that has a depth buffer; sprite-like ones never do.
    [InlineData(24, CameraClearFlags.SolidColor, "clear depth|draw far tested|draw near tested|draw glass")]
    [InlineData(24, CameraClearFlags.Depth, "clear depth|draw far tested|draw near tested|draw glass")]
    [InlineData(24, CameraClearFlags.Nothing, "draw far tested|draw near tested|draw glass")]
    [InlineData(0, CameraClearFlags.SolidColor, "draw far|draw near|draw glass")]
    public void Opaque_meshes_are_depth_tested_where_the_target_has_depth(int depthBits, CameraClearFlags clear, string expected)
    {
        Perspective(depthBits, clear);
        Square("near", 0f, "Unlit/Color");
        Square("far", 5f, "Unlit/Texture");
        Square("glass", -1f, "Unlit/Transparent");
        _world.Step(1f / 60f);
        Assert.Equal(expected, string.Join("|", _backend.DepthCalls));
    }

    [Fact]
    public void Drawn_vertices_carry_their_clip_depth_nearer_ones_lower()
    {
        Perspective(24, CameraClearFlags.SolidColor);
        Square("near", 0f, "Unlit/Color");
        Square("far", 5f, "Unlit/Color");
        _world.Step(1f / 60f);
        // Draws[0] is the far square, although it was made second, because the farther one is
        // drawn first.
        float far = _backend.Draws[0][0].Position.Z, near = _backend.Draws[1][0].Position.Z;
        Assert.InRange(near, -1f, 1f);
        // The 1e-4 margin makes equal depths fail, so a constant z would not pass.
        Assert.InRange(far, near + 1e-4f, 1f);
    }
}
