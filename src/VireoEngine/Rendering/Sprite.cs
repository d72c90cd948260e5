using System.Numerics;

namespace VireoEngine;

/// <summary>A rectangle of a texture drawn as a quad: its size in world units is the rect's size over pixels per unit.</summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        this.border = border;
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        name = texture.name;
    }

    /// <summary>The texture the sprite is cut from.</summary>
    public Texture texture { get; }

    /// <summary>The area of the texture in pixels, from its bottom-left.</summary>
    public Rect rect { get; }

    /// <summary>The area of the texture in pixels.</summary>
    public Rect textureRect => rect;

    /// <summary>The point the sprite turns and is placed about, as fractions of the rect (0.5, 0.5 is the centre).</summary>
    public Vector2 pivot { get; }

    /// <summary>Texture pixels in one world unit.</summary>
    public float pixelsPerUnit { get; }

    /// <summary>The edges a sliced image keeps unstretched, in texture pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    /// <summary>The quad in the sprite's local space.</summary>
    public Bounds bounds
    {
        get
        {
            Vector2 size = rect.size / pixelsPerUnit;
            Vector2 center = (new Vector2(0.5f, 0.5f) - pivot) * size;
            return new Bounds(new Vector3(center, 0f), new Vector3(size, 0f));
        }
    }

    /// <summary>Texture coordinates of the rect: bottom-left and top-right.</summary>
    public (Vector2 Min, Vector2 Max) UvRect =>
        (new Vector2(rect.xMin / texture.width, rect.yMin / texture.height), new Vector2(rect.xMax / texture.width, rect.yMax / texture.height));

    /// <summary>A sprite of an area of a texture, with no border.</summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f) => Create(texture, rect, pivot, pixelsPerUnit, Vector4.Zero);

    /// <summary>A sprite of an area of a texture, with a border kept unstretched.</summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(pixelsPerUnit > 0f))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit are positive.");
        if (rect.width <= 0f || rect.height <= 0f || rect.xMin < 0f || rect.yMin < 0f || rect.xMax > texture.width || rect.yMax > texture.height)
            throw new ArgumentException("The sprite's rect must lie inside its texture.", nameof(rect));
        if (!(border.X >= 0f && border.Y >= 0f && border.Z >= 0f && border.W >= 0f) || border.X + border.Z > rect.width || border.Y + border.W > rect.height)
            throw new ArgumentException("The border must be positive and fit inside the sprite's rect.", nameof(border));
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border);
    }

    internal override void DestroyCore() => IsDestroyed = true;
}
