using System.Numerics;

namespace VireoEngine;

/// <summary>
/// Triangles with per-vertex positions, texture coordinates and colours. The arrays are the mesh's own:
/// assign them again (or change them in place) every frame for moving geometry; renderers read them each frame.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private int[] _triangles = [];

    /// <summary>An empty mesh.</summary>
    public Mesh() => name = "Mesh";

    /// <summary>The vertex positions.</summary>
    public Vector3[] vertices
    {
        get => _vertices;
        set { _vertices = value ?? []; Version++; }
    }

    /// <summary>The texture coordinates of the vertices.</summary>
    public Vector2[] uv
    {
        get => _uv;
        set { _uv = value ?? []; Version++; }
    }

    /// <summary>The vertex colours.</summary>
    public Color[] colors
    {
        get => _colors;
        set { _colors = value ?? []; Version++; }
    }

    /// <summary>The vertex colours in bytes.</summary>
    public Color32[] colors32
    {
        get => Array.ConvertAll(_colors, c => (Color32)c);
        set { _colors = value is null ? [] : Array.ConvertAll(value, c => (Color)c); Version++; }
    }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] triangles
    {
        get => _triangles;
        set { _triangles = value ?? []; Version++; }
    }

    /// <summary>The number of vertices.</summary>
    public int vertexCount => _vertices.Length;

    /// <summary>The box around the vertices in local space.</summary>
    public Bounds bounds { get; set; }

    /// <summary>Set by <see cref="MarkDynamic"/>: the mesh changes often and a backend keeps no static copy of it.</summary>
    public bool isDynamic { get; private set; }

    /// <summary>Grows on every change; a backend that keeps device copies compares it.</summary>
    public int Version { get; private set; }

    /// <summary>Marks the mesh as one that changes often.</summary>
    public void MarkDynamic() => isDynamic = true;

    /// <summary>Sets the vertex positions.</summary>
    public void SetVertices(IReadOnlyList<Vector3> list) => vertices = list.ToArray();

    /// <summary>Sets the texture coordinates of one channel.</summary>
    public void SetUVs(int channel, IReadOnlyList<Vector2> list)
    {
        if (channel == 0)
            uv = list.ToArray();
    }

    /// <summary>Sets the vertex colours.</summary>
    public void SetColors(IReadOnlyList<Color> list) => colors = list.ToArray();

    /// <summary>Sets the triangle indices of one submesh.</summary>
    public void SetTriangles(IReadOnlyList<int> list, int submesh = 0)
    {
        _ = submesh;
        triangles = list.ToArray();
    }

    /// <summary>Sets the bounds to the box around the vertices.</summary>
    public void RecalculateBounds() => bounds = Bounds.Enclosing(_vertices);

    /// <summary>Removes every vertex and triangle.</summary>
    public void Clear()
    {
        _vertices = [];
        _uv = [];
        _colors = [];
        _triangles = [];
        bounds = default;
        Version++;
    }

    /// <summary>Marks changes made in place to the arrays.</summary>
    public void MarkChanged() => Version++;

    internal override void DestroyCore() => IsDestroyed = true;
}
