using System.Numerics;

namespace VireoEngine;

/// <summary>A named rectangle of an atlas page, in the page's pixels from its bottom-left.</summary>
public sealed class AtlasRegion
{
    /// <summary>A region named <paramref name="name"/>; the rectangle must lie inside the page.</summary>
    public AtlasRegion(string name, Texture page, Rect rect)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(page);
        if (rect.width <= 0f || rect.height <= 0f || rect.xMin < 0f || rect.yMin < 0f || rect.xMax > page.width || rect.yMax > page.height)
            throw new ArgumentException($"Region \"{name}\" must lie inside its page.", nameof(rect));
        Name = name;
        Page = page;
        Rect = rect;
    }

    /// <summary>The name attachments find the region by.</summary>
    public string Name { get; }

    /// <summary>The page texture the region is cut from.</summary>
    public Texture Page { get; }

    /// <summary>The region's rectangle in the page's pixels.</summary>
    public Rect Rect { get; }

    /// <summary>The material the region draws with; null lets the renderer choose.</summary>
    public Material? Material { get; set; }

    /// <summary>Page coordinates (0,0 bottom-left, 1,1 top-right) of a point given as fractions of the region.</summary>
    public Vector2 PageUv(Vector2 local) =>
        new((Rect.x + local.X * Rect.width) / Page.width, (Rect.y + local.Y * Rect.height) / Page.height);
}

/// <summary>Regions by name over one or more page textures.</summary>
public sealed class Atlas
{
    private readonly Dictionary<string, AtlasRegion> _regions = new(StringComparer.Ordinal);

    /// <summary>Every region of the atlas, in no set order.</summary>
    public IReadOnlyCollection<AtlasRegion> Regions => _regions.Values;

    /// <summary>The material the atlas's pages are drawn with, whose properties a repacked skin copies; null when none was given.</summary>
    public Material? PrimaryMaterial { get; set; }

    /// <summary>Adds a region; a second region of the same name throws.</summary>
    public void Add(AtlasRegion region)
    {
        ArgumentNullException.ThrowIfNull(region);
        if (!_regions.TryAdd(region.Name, region))
            throw new ArgumentException($"Region \"{region.Name}\" is in the atlas twice.", nameof(region));
    }

    /// <summary>The region named <paramref name="name"/>; null when the atlas has none.</summary>
    public AtlasRegion? FindRegion(string name) => _regions.GetValueOrDefault(name);
}

/// <summary>What a slot shows.</summary>
public abstract class Attachment
{
    /// <summary>An attachment named <paramref name="name"/>, white and without a region.</summary>
    protected Attachment(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    /// <summary>The name a skin keys the attachment by.</summary>
    public string Name { get; }

    /// <summary>The tint the attachment draws with; white leaves the region's colours.</summary>
    public Color Color { get; set; } = Color.white;

    /// <summary>Where the attachment draws from; null draws nothing.</summary>
    public AtlasRegion? Region { get; set; }

    /// <summary>A copy that draws the same shape from another region (a sprite's rect, a repacked atlas).</summary>
    public abstract Attachment CopyWithRegion(AtlasRegion region);

    /// <summary>A copy drawing the sprite's rect in place of the region, keeping this attachment's size and material.</summary>
    public Attachment CloneOnto(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        return CopyWithRegion(new AtlasRegion(sprite.name, sprite.texture, sprite.rect) { Material = Region?.Material });
    }

    /// <summary>The corners or vertices in world space, two floats each, for the slot's current pose.</summary>
    public abstract float[] ComputeWorldVertices(Slot slot);

    /// <summary>Texture coordinates on the region's page, one pair per world vertex.</summary>
    public abstract Vector2[] PageUvs();

    /// <summary>Vertex indices, three per triangle.</summary>
    public abstract int[] Triangles { get; }
}

/// <summary>A textured rectangle placed on its bone by an offset, turn and scale.</summary>
public sealed class RegionAttachment : Attachment
{
    private static readonly int[] QuadTriangles = [0, 1, 2, 2, 3, 0];

    /// <summary>An empty rectangle named <paramref name="name"/> at its bone's origin, scale 1.</summary>
    public RegionAttachment(string name) : base(name) { }

    /// <summary>The rectangle's centre along its bone's x axis.</summary>
    public float X { get; set; }
    /// <summary>The rectangle's centre along its bone's y axis.</summary>
    public float Y { get; set; }
    /// <summary>The rectangle's turn on its bone, degrees counter-clockwise.</summary>
    public float Rotation { get; set; }
    /// <summary>The horizontal scale of the rectangle.</summary>
    public float ScaleX { get; set; } = 1f;
    /// <summary>The vertical scale of the rectangle.</summary>
    public float ScaleY { get; set; } = 1f;

    /// <summary>The rectangle's size in world units, centred on its place.</summary>
    public float Width { get; set; }

    /// <summary>The rectangle's height in world units.</summary>
    public float Height { get; set; }

    /// <inheritdoc/>
    public override int[] Triangles => QuadTriangles;

    /// <inheritdoc/>
    public override Attachment CopyWithRegion(AtlasRegion region) => new RegionAttachment(Name)
    {
        X = X, Y = Y, Rotation = Rotation, ScaleX = ScaleX, ScaleY = ScaleY, Width = Width, Height = Height, Color = Color, Region = region,
    };

    /// <summary>Bottom-left, bottom-right, top-right, top-left.</summary>
    public override float[] ComputeWorldVertices(Slot slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        float r = Rotation * MathF.PI / 180f, cos = MathF.Cos(r), sin = MathF.Sin(r);
        float hw = Width * 0.5f * ScaleX, hh = Height * 0.5f * ScaleY;
        var result = new float[8];
        ReadOnlySpan<float> cx = [-hw, hw, hw, -hw];
        ReadOnlySpan<float> cy = [-hh, -hh, hh, hh];
        Bone bone = slot.Bone;
        for (int i = 0; i < 4; i++)
        {
            float lx = X + cx[i] * cos - cy[i] * sin, ly = Y + cx[i] * sin + cy[i] * cos;
            (result[2 * i], result[2 * i + 1]) = bone.LocalToWorld(lx, ly);
        }
        return result;
    }

    /// <inheritdoc/>
    public override Vector2[] PageUvs() =>
        Region is { } r ? [r.PageUv(new(0f, 0f)), r.PageUv(new(1f, 0f)), r.PageUv(new(1f, 1f)), r.PageUv(new(0f, 1f))] : new Vector2[4];
}

/// <summary>
/// Triangles whose vertices either sit on the slot's bone or are weighted over several bones, with
/// texture coordinates as fractions of the region.
/// </summary>
public sealed class MeshAttachment : Attachment
{
    /// <summary>A mesh of plain vertices or of weighted ones (exactly one of the two), one region coordinate per vertex.</summary>
    public MeshAttachment(string name, Vector2[] regionUvs, int[] triangles, Vector2[]? vertices, IReadOnlyList<BoneWeight[]>? weights)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(regionUvs);
        ArgumentNullException.ThrowIfNull(triangles);
        if ((vertices is null) == (weights is null))
            throw new ArgumentException("A mesh has either plain vertices or weighted ones.");
        int count = vertices?.Length ?? weights!.Count;
        if (regionUvs.Length != count)
            throw new ArgumentException($"Mesh \"{name}\" has {regionUvs.Length} texture coordinates for {count} vertices.");
        if (triangles.Length % 3 != 0 || triangles.Any(t => (uint)t >= (uint)count))
            throw new ArgumentException($"Mesh \"{name}\" has triangles that are not three indices of its vertices.");
        RegionUvs = regionUvs;
        _triangles = triangles;
        Vertices = vertices;
        Weights = weights;
    }

    private readonly int[] _triangles;

    /// <summary>Per vertex, its texture coordinate as fractions of the region.</summary>
    public Vector2[] RegionUvs { get; }

    /// <summary>In the slot's bone space; null for a weighted mesh.</summary>
    public Vector2[]? Vertices { get; }

    /// <summary>Per vertex, the bones it follows with their weights; null for a plain mesh.</summary>
    public IReadOnlyList<BoneWeight[]>? Weights { get; }

    /// <summary>The mesh this one was copied from, whose shape it shares.</summary>
    public MeshAttachment? ParentMesh { get; private set; }

    /// <inheritdoc/>
    public override int[] Triangles => _triangles;

    /// <inheritdoc/>
    public override Attachment CopyWithRegion(AtlasRegion region) =>
        new MeshAttachment(Name, RegionUvs, _triangles, Vertices, Weights) { Color = Color, Region = region, ParentMesh = ParentMesh ?? this };

    /// <inheritdoc/>
    public override float[] ComputeWorldVertices(Slot slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        var result = new float[RegionUvs.Length * 2];
        if (Vertices is { } plain)
        {
            for (int i = 0; i < plain.Length; i++)
                (result[2 * i], result[2 * i + 1]) = slot.Bone.LocalToWorld(plain[i].X, plain[i].Y);
            return result;
        }
        IReadOnlyList<Bone> bones = slot.Skeleton.Bones;
        for (int i = 0; i < Weights!.Count; i++)
        {
            float wx = 0f, wy = 0f;
            foreach (BoneWeight w in Weights[i])
            {
                (float x, float y) = bones[w.Bone].LocalToWorld(w.X, w.Y);
                wx += x * w.Weight;
                wy += y * w.Weight;
            }
            result[2 * i] = wx;
            result[2 * i + 1] = wy;
        }
        return result;
    }

    /// <inheritdoc/>
    public override Vector2[] PageUvs() => Region is { } r ? Array.ConvertAll(RegionUvs, r.PageUv) : new Vector2[RegionUvs.Length];
}

/// <summary>One bone's share of a weighted vertex: the vertex's place in that bone's space and its weight.</summary>
public readonly record struct BoneWeight(int Bone, float X, float Y, float Weight);

/// <summary>
/// A polygon that clips the slots drawn after its own up to <see cref="EndSlot"/>. It draws nothing: it has no
/// region, and a copy onto another region keeps the polygon alone.
/// </summary>
public sealed class ClippingAttachment : Attachment
{
    /// <summary>A clipping polygon of x, y pairs in the slot's bone space.</summary>
    public ClippingAttachment(string name, Vector2[] vertices) : base(name) =>
        Vertices = vertices ?? throw new ArgumentNullException(nameof(vertices));

    /// <summary>The polygon's corners in the slot's bone space.</summary>
    public Vector2[] Vertices { get; }

    /// <summary>The name of the last slot clipped; null clips to the end of the drawing order.</summary>
    public string? EndSlot { get; init; }

    /// <inheritdoc/>
    public override int[] Triangles => [];

    /// <inheritdoc/>
    public override Attachment CopyWithRegion(AtlasRegion region) => new ClippingAttachment(Name, Vertices) { EndSlot = EndSlot, Color = Color };

    /// <inheritdoc/>
    public override float[] ComputeWorldVertices(Slot slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        var result = new float[Vertices.Length * 2];
        for (int i = 0; i < Vertices.Length; i++)
            (result[2 * i], result[2 * i + 1]) = slot.Bone.LocalToWorld(Vertices[i].X, Vertices[i].Y);
        return result;
    }

    /// <inheritdoc/>
    public override Vector2[] PageUvs() => new Vector2[Vertices.Length];
}
