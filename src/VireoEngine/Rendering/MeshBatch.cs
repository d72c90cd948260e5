using System.Numerics;

namespace VireoEngine;

/// <summary>
/// Draws many meshes (hair strands, say) as one: each LateUpdate it rebuilds one dynamic mesh in its object's
/// space from its sources' meshes, placed by their transforms and tinted per source, for the
/// <see cref="MeshRenderer"/> on its object to draw in one call. Sources keep their own renderers off.
/// </summary>
public sealed class MeshBatch : Behaviour
{
    private readonly List<(MeshFilter Source, Color Tint)> _sources = new();
    private Mesh? _mesh;

    /// <summary>How many meshes the batch draws.</summary>
    public int sourceCount => _sources.Count;

    /// <summary>The combined mesh, made on first use and set as the object's mesh.</summary>
    public Mesh mesh
    {
        get
        {
            if (_mesh is null || _mesh.IsDestroyed)
            {
                _mesh = new Mesh { name = "Batched " + gameObject.name };
                _mesh.MarkDynamic();
                gameObject.GetOrAddComponent<MeshFilter>().sharedMesh = _mesh;
            }
            return _mesh;
        }
    }

    /// <summary>Adds a mesh to the batch, or sets its tint when it is in already.</summary>
    public void Add(MeshFilter source, Color tint)
    {
        ArgumentNullException.ThrowIfNull(source);
        int i = _sources.FindIndex(s => ReferenceEquals(s.Source, source));
        if (i >= 0)
            _sources[i] = (source, tint);
        else
            _sources.Add((source, tint));
    }

    /// <summary>Stops drawing a mesh in the batch.</summary>
    public void Remove(MeshFilter source) => _sources.RemoveAll(s => ReferenceEquals(s.Source, source));

    /// <summary>Rebuilds the combined mesh now; LateUpdate does it every frame.</summary>
    public void Rebuild()
    {
        _sources.RemoveAll(s => s.Source.IsDestroyed);
        int vertexCount = 0, indexCount = 0;
        foreach ((MeshFilter source, _) in _sources)
        {
            if (Drawn(source) is { } m)
            {
                vertexCount += m.vertexCount;
                indexCount += m.triangles.Length / 3 * 3;
            }
        }
        Mesh target = mesh;
        Vector3[] vertices = target.vertices.Length == vertexCount ? target.vertices : new Vector3[vertexCount];
        Vector2[] uv = target.uv.Length == vertexCount ? target.uv : new Vector2[vertexCount];
        Color[] colors = target.colors.Length == vertexCount ? target.colors : new Color[vertexCount];
        int[] triangles = target.triangles.Length == indexCount ? target.triangles : new int[indexCount];
        Matrix4x4 toBatch = transform.worldToLocalMatrix;
        int v = 0, t = 0;
        foreach ((MeshFilter source, Color tint) in _sources)
        {
            if (Drawn(source) is not { } m)
                continue;
            Matrix4x4 place = source.transform.localToWorldMatrix * toBatch;
            Vector3[] sv = m.vertices;
            Vector2[] suv = m.uv;
            Color[] sc = m.colors;
            for (int i = 0; i < sv.Length; i++)
            {
                vertices[v + i] = Vector3.Transform(sv[i], place);
                uv[v + i] = i < suv.Length ? suv[i] : Vector2.Zero;
                colors[v + i] = i < sc.Length ? sc[i] * tint : tint;
            }
            int[] st = m.triangles;
            for (int i = 0; i + 2 < st.Length; i += 3)
            {
                // A bad index of one source would point into another's vertices: its triangle collapses instead.
                bool bad = (uint)st[i] >= (uint)sv.Length || (uint)st[i + 1] >= (uint)sv.Length || (uint)st[i + 2] >= (uint)sv.Length;
                triangles[t++] = bad ? v : v + st[i];
                triangles[t++] = bad ? v : v + st[i + 1];
                triangles[t++] = bad ? v : v + st[i + 2];
            }
            v += sv.Length;
        }
        target.vertices = vertices;
        target.uv = uv;
        target.colors = colors;
        target.triangles = triangles;
        target.RecalculateBounds();
    }

    /// <inheritdoc/>
    protected internal override void LateUpdate() => Rebuild();

    private static Mesh? Drawn(MeshFilter source) =>
        source.gameObject.activeInHierarchy && source.sharedMesh is { IsDestroyed: false } m && m.vertexCount > 0 ? m : null;
}
