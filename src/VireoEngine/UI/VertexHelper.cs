using System.Numerics;

namespace VireoEngine.UI;

/// <summary>One vertex of a UI mesh: position in the graphic's local space (its rectangle's pixels, origin at the pivot).</summary>
public record struct UIVertex(Vector3 position, Color32 color, Vector2 uv0)
{
    /// <summary>A white vertex at the origin.</summary>
    public static UIVertex simpleVert => new(Vector3.Zero, new Color32(255, 255, 255, 255), Vector2.Zero);
}

/// <summary>
/// The mesh a graphic builds before it is drawn: vertices and triangles in the graphic's local space.
/// A graphic fills it in its populate step, then the mesh effects on its object change it in turn.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();

    /// <summary>The number of vertices.</summary>
    public int currentVertCount => _vertices.Count;

    /// <summary>The number of indices.</summary>
    public int currentIndexCount => _indices.Count;

    /// <summary>Removes every vertex and index.</summary>
    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    /// <summary>Adds a vertex.</summary>
    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => _vertices.Add(new UIVertex(position, color, uv0));

    /// <summary>Adds a vertex.</summary>
    public void AddVert(UIVertex vertex) => _vertices.Add(vertex);

    /// <summary>A triangle of three vertices already added, by index.</summary>
    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        int n = _vertices.Count;
        if ((uint)idx0 >= (uint)n || (uint)idx1 >= (uint)n || (uint)idx2 >= (uint)n)
            throw new ArgumentOutOfRangeException(nameof(idx0), "A triangle must use vertices that were added.");
        _indices.Add(idx0);
        _indices.Add(idx1);
        _indices.Add(idx2);
    }

    /// <summary>Four vertices in order round the quad, as two triangles (0, 1, 2) and (2, 3, 0).</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length < 4)
            throw new ArgumentException("A quad needs four vertices.", nameof(quad));
        int i = _vertices.Count;
        for (int k = 0; k < 4; k++)
            _vertices.Add(quad[k]);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }

    /// <summary>An axis-aligned quad from its lower-left to its upper-right corner, with the texture area between two uv corners.</summary>
    public void AddRect(Rect area, Vector2 uvMin, Vector2 uvMax, Color32 color) => AddUIVertexQuad(
    [
        new UIVertex(new Vector3(area.xMin, area.yMin, 0f), color, uvMin),
        new UIVertex(new Vector3(area.xMin, area.yMax, 0f), color, new Vector2(uvMin.X, uvMax.Y)),
        new UIVertex(new Vector3(area.xMax, area.yMax, 0f), color, uvMax),
        new UIVertex(new Vector3(area.xMax, area.yMin, 0f), color, new Vector2(uvMax.X, uvMin.Y)),
    ]);

    /// <summary>Reads the vertex at the index.</summary>
    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _vertices[i];

    /// <summary>Replaces the vertex at the index.</summary>
    public void SetUIVertex(UIVertex vertex, int i) => _vertices[i] = vertex;

    /// <summary>Vertices and the triangles between them, the triangles' indices counted from the first vertex given.</summary>
    public void AddUIVertexStream(IReadOnlyList<UIVertex> vertices, IReadOnlyList<int> indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Count % 3 != 0)
            throw new ArgumentException("Triangles take three indices each.", nameof(indices));
        int first = _vertices.Count;
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)vertices.Count)
                throw new ArgumentOutOfRangeException(nameof(indices), "A triangle must use vertices of the stream.");
        }
        _vertices.AddRange(vertices);
        foreach (int i in indices)
            _indices.Add(first + i);
    }

    /// <summary>Triangles given as three vertices each, in a flat list.</summary>
    public void AddUIVertexTriangleStream(IReadOnlyList<UIVertex> triangles)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Count % 3 != 0)
            throw new ArgumentException("Triangles take three vertices each.", nameof(triangles));
        foreach (UIVertex v in triangles)
        {
            _indices.Add(_vertices.Count);
            _vertices.Add(v);
        }
    }

    /// <summary>Fills <paramref name="stream"/> with the mesh as a flat list of triangles, three vertices each.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        foreach (int i in _indices)
            stream.Add(_vertices[i]);
    }

    /// <summary>Hands the mesh to the drawing buffer, local positions carried into the world by the graphic's transform.</summary>
    internal void CopyTo(GeometryBuffer buffer, Transform transform)
    {
        Matrix4x4 toWorld = transform.localToWorldMatrix;
        int first = buffer.VertexCount;
        foreach (UIVertex v in _vertices)
            buffer.AddVertex(Vector3.Transform(v.position, toWorld), v.uv0, v.color);
        for (int i = 0; i + 2 < _indices.Count; i += 3)
            buffer.AddTriangle(first + _indices[i], first + _indices[i + 1], first + _indices[i + 2]);
    }
}
