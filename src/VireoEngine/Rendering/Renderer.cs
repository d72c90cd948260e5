using System.Numerics;

namespace VireoEngine;

/// <summary>
/// A component that draws geometry for the cameras whose culling mask holds its object's layer.
/// Inside one camera, renderers draw by <see cref="sortingOrder"/>, then farthest first.
/// </summary>
public abstract class Renderer : Behaviour
{
    [SerializeField] private Material? _sharedMaterial;
    // Not copied: a copied renderer shares the material until it first asks for its own.
    private bool _ownsMaterial;
    private MaterialPropertyBlock? _properties;

    /// <summary>Lower orders draw first, so higher ones appear on top.</summary>
    [field: SerializeField]
    public int sortingOrder { get; set; }

    /// <summary>The material shared with other renderers; null draws with the default one.</summary>
    public Material? sharedMaterial
    {
        get => _sharedMaterial;
        set { _sharedMaterial = value; _ownsMaterial = false; }
    }

    /// <summary>This renderer's own material: the first read copies the shared one, so changes stay local.</summary>
    public Material material
    {
        get
        {
            if (!_ownsMaterial || _sharedMaterial is null)
            {
                _sharedMaterial = new Material(_sharedMaterial ?? DefaultMaterial);
                _ownsMaterial = true;
            }
            return _sharedMaterial;
        }
        set => sharedMaterial = value;
    }

    /// <summary>Whether the renderer is seen only inside sprite masks.</summary>
    [field: SerializeField]
    public SpriteMaskInteraction maskInteraction { get; set; }

    /// <summary>The box the renderer covers in world space.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Draws with a copy of the block's values over the material's; null or an empty block removes them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null || properties.isEmpty)
        {
            _properties = null;
            return;
        }
        _properties ??= new MaterialPropertyBlock();
        properties.CopyTo(_properties);
    }

    /// <summary>Fills the block with the renderer's values (empty when it has none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        if (_properties is null)
            properties.Clear();
        else
            _properties.CopyTo(properties);
    }

    /// <summary>The tint the renderer draws with: its block's "_Color" when set, else the material's.</summary>
    internal Color DrawColor =>
        _properties is { } p && p.HasColor(Material.ColorProperty) ? p.GetColor(Material.ColorProperty) : DrawMaterial.color;

    internal virtual Material DefaultMaterial => Material.SpriteDefault;

    internal Material DrawMaterial => _sharedMaterial is { IsDestroyed: false } m ? m : DefaultMaterial;

    internal int RegistrationOrder { get; set; }

    /// <summary>Adds this renderer's triangles in world space; false when there is nothing to draw.</summary>
    internal abstract bool BuildGeometry(GeometryBuffer buffer, out Texture? texture);

    /// <summary>Registers the renderer for drawing.</summary>
    protected internal override void OnEnable() => RenderRegistry.Of(gameObject).Add(this);

    /// <summary>Stops drawing the renderer.</summary>
    protected internal override void OnDisable() => RenderRegistry.Of(gameObject).Remove(this);

    /// <summary>The world box around local bounds under a transform.</summary>
    protected static Bounds WorldBounds(Transform t, Bounds local) => WorldBoundsOf(t, local);

    internal static Bounds WorldBoundsOf(Transform t, Bounds local)
    {
        Vector3 lo = local.min, hi = local.max;
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            corners[i] = t.TransformPoint(c);
        }
        return Bounds.Enclosing(corners);
    }
}

/// <summary>Draws a sprite as a quad in the object's plane.</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>The sprite drawn.</summary>
    [field: SerializeField]
    public Sprite? sprite { get; set; }

    /// <summary>The tint the sprite is drawn with.</summary>
    [field: SerializeField]
    public Color color { get; set; } = Color.white;

    /// <summary>Mirrors the sprite about its pivot.</summary>
    [field: SerializeField]
    public bool flipX { get; set; }

    /// <summary>Mirrors the sprite upside down about its pivot.</summary>
    [field: SerializeField]
    public bool flipY { get; set; }

    /// <summary>The sprite's box in world space.</summary>
    public override Bounds bounds => sprite is null ? new Bounds(transform.position, Vector3.Zero) : WorldBounds(transform, sprite.bounds);

    internal override bool BuildGeometry(GeometryBuffer buffer, out Texture? texture)
    {
        texture = null;
        if (sprite is null || sprite.IsDestroyed || sprite.texture.IsDestroyed)
            return false;
        texture = sprite.texture;
        Bounds b = sprite.bounds;
        float x0 = b.min.X, x1 = b.max.X, y0 = b.min.Y, y1 = b.max.Y;
        if (flipX) (x0, x1) = (-x0, -x1);
        if (flipY) (y0, y1) = (-y0, -y1);
        (Vector2 uv0, Vector2 uv1) = sprite.UvRect;
        Color32 c = color * DrawColor;
        Matrix4x4 m = transform.localToWorldMatrix;
        buffer.AddQuad(
            Vector3.Transform(new Vector3(x0, y0, 0f), m), Vector3.Transform(new Vector3(x0, y1, 0f), m),
            Vector3.Transform(new Vector3(x1, y1, 0f), m), Vector3.Transform(new Vector3(x1, y0, 0f), m),
            uv0, uv1, c);
        return true;
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh shared with other filters; null when none.</summary>
    [field: SerializeField]
    public Mesh? sharedMesh { get; set; }

    /// <summary>The mesh; made empty on first read when there is none.</summary>
    public Mesh mesh
    {
        get => sharedMesh ??= new Mesh();
        set => sharedMesh = value;
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh's box in world space.</summary>
    public override Bounds bounds
    {
        get
        {
            Mesh? mesh = GetComponent<MeshFilter>()?.sharedMesh;
            return mesh is null ? new Bounds(transform.position, Vector3.Zero) : WorldBounds(transform, mesh.bounds);
        }
    }

    internal override bool BuildGeometry(GeometryBuffer buffer, out Texture? texture)
    {
        Material material = DrawMaterial;
        texture = material.mainTexture;
        Mesh? mesh = GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh is null || mesh.IsDestroyed)
            return false;
        Vector3[] v = mesh.vertices;
        Vector2[] uv = mesh.uv;
        Color[] colors = mesh.colors;
        int[] tris = mesh.triangles;
        Color tint = DrawColor;
        Matrix4x4 m = transform.localToWorldMatrix;
        int start = buffer.VertexCount;
        for (int i = 0; i < v.Length; i++)
        {
            Color c = i < colors.Length ? colors[i] * tint : tint;
            buffer.AddVertex(Vector3.Transform(v[i], m), i < uv.Length ? uv[i] : Vector2.Zero, c);
        }
        int added = 0;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            // A bad index skips its triangle rather than reading past the vertices.
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length)
                continue;
            buffer.AddTriangle(start + a, start + b, start + c);
            added++;
        }
        return added > 0;
    }
}
