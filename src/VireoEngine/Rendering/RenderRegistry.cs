/*
 * Tracks what each world has to draw and collects the resulting triangles. A renderer's OnEnable
 * and OnDisable look up the registry through its object's world, then add or remove the renderer.
 * BuildGeometry appends world-space vertices and indices to a GeometryBuffer, which can take
 * several renderers in turn until Clear empties it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace VireoEngine;

/// <summary>The enabled cameras, renderers, canvases and sprite masks of one world, in the order they were enabled.</summary>
internal sealed class RenderRegistry
{
    /// <summary>
    /// Weak keys let a world be collected together with its registry, even though the listed
    /// components may lead back to that world.
    /// </summary>
    private static readonly ConditionalWeakTable<World, RenderRegistry> s_registries = new();

    private int _counter;

    public readonly List<Camera> Cameras = new();
    public readonly List<Renderer> Renderers = new();
    public readonly List<Canvas> Canvases = new();
    public readonly List<SpriteMask> Masks = new();

    public static RenderRegistry Of(World world) => s_registries.GetValue(world, static _ => new RenderRegistry());

    public static RenderRegistry Of(GameObject go) => Of(go.World);

    public void Add(Camera c) => AddOnce(Cameras, c);

    public void Remove(Camera c) => Cameras.Remove(c);

    public void Add(Canvas c) => AddOnce(Canvases, c);

    public void Remove(Canvas c) => Canvases.Remove(c);

    public void Add(SpriteMask m) => AddOnce(Masks, m);

    public void Remove(SpriteMask m) => Masks.Remove(m);

    public void Add(Renderer r)
    {
        if (Renderers.Contains(r))
            return;
        // The counter never goes down, so a renderer removed and added again gets a new, higher
        // number: first 1, then 2 if no other came between.
        r.RegistrationOrder = ++_counter;
        Renderers.Add(r);
    }

    public void Remove(Renderer r) => Renderers.Remove(r);

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
            list.Add(item);
    }
}

/// <summary>Vertices and triangle indices gathered for one draw call.</summary>
internal sealed class GeometryBuffer
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<Color32> Colors = new();
    public readonly List<int> Indices = new();

    public int VertexCount => Positions.Count;

    public void Clear()
    {
        Positions.Clear();
        Uvs.Clear();
        Colors.Clear();
        Indices.Clear();
    }

    /// <summary>
    /// The three lists grow together, so one index finds a vertex's position, uv and colour.
    /// </summary>
    public void AddVertex(Vector3 position, Vector2 uv, Color32 color)
    {
        Positions.Add(position);
        Uvs.Add(uv);
        Colors.Add(color);
    }

    /// <summary>
    /// Indices count from the buffer's start and are not checked here; callers add the VertexCount
    /// they saw before their own vertices.
    /// </summary>
    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>A quad from its corners bottom-left, top-left, top-right, bottom-right, with the texture area between two uv corners.</summary>
    public void AddQuad(Vector3 bl, Vector3 tl, Vector3 tr, Vector3 br, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        // Taken before the vertices go in: with 4 already present, the triangles are 4, 5, 6 and
        // 4, 6, 7, sharing the bottom-left to top-right diagonal.
        int i = VertexCount;
        AddVertex(bl, uvMin, color);
        AddVertex(tl, new Vector2(uvMin.X, uvMax.Y), color);
        AddVertex(tr, uvMax, color);
        AddVertex(br, new Vector2(uvMax.X, uvMin.Y), color);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }
}
