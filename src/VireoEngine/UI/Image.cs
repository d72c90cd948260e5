using System.Numerics;
using VireoEngine.UI;

namespace VireoEngine;

/// <summary>A sprite, a texture or a plain colour filling its rectangle; a sliced image keeps its sprite's border at its own size.</summary>
public class Image : Graphic
{
    /// <summary>Sprite pixels per canvas unit at which a sliced border draws at its pixel size, over the sprite's own pixels per unit.</summary>
    public const float ReferencePixelsPerUnit = 100f;

    /// <summary>How an image fills its rectangle.</summary>
    public enum Type
    {
        /// <summary>The sprite stretched over the whole rectangle.</summary>
        Simple = 0,
        /// <summary>The sprite's border kept, its middle stretched.</summary>
        Sliced = 1,
    }

    /// <summary>The sprite drawn.</summary>
    [field: SerializeField]
    public Sprite? sprite { get; set; }

    /// <summary>Shown when there is no sprite; the whole texture unless <see cref="uvRect"/> says otherwise.</summary>
    [field: SerializeField]
    public Texture? texture { get; set; }

    /// <summary>The area of <see cref="texture"/> shown, in fractions.</summary>
    [field: SerializeField]
    public Rect uvRect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>How the image fills its rectangle.</summary>
    [field: SerializeField]
    public Type type { get; set; } = Type.Simple;

    /// <inheritdoc/>
    public override Texture? mainTexture => sprite is { IsDestroyed: false } s ? s.texture : texture is { IsDestroyed: false } t ? t : null;

    /// <summary>True when the image draws nine pieces: sliced, with a sprite that has a border.</summary>
    public bool hasBorder => sprite is { IsDestroyed: false } s && s.border != Vector4.Zero;

    /// <inheritdoc/>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vh.Clear();
        Color32 c = material is null ? drawColor : drawColor * material.color;
        if (type == Type.Sliced && hasBorder)
        {
            BuildSliced(vh, sprite!, c);
            return;
        }
        Vector2 uv0, uv1;
        if (sprite is { IsDestroyed: false } s)
            (uv0, uv1) = s.UvRect;
        else
            (uv0, uv1) = (uvRect.position, uvRect.position + uvRect.size);
        vh.AddRect(rectTransform.rect, uv0, uv1, c);
    }

    /// <summary>Nine quads: corners at the border's size, edges stretched along one axis, the centre along both.</summary>
    private void BuildSliced(VertexHelper vh, Sprite s, Color32 c)
    {
        Rect r = rectTransform.rect;
        Vector4 b = s.border * (ReferencePixelsPerUnit / s.pixelsPerUnit);
        // A rectangle smaller than its borders shrinks them in proportion, so the pieces never overlap.
        float fx = b.X + b.Z > r.width && b.X + b.Z > 0f ? r.width / (b.X + b.Z) : 1f;
        float fy = b.Y + b.W > r.height && b.Y + b.W > 0f ? r.height / (b.Y + b.W) : 1f;
        float[] xs = [r.xMin, r.xMin + b.X * fx, r.xMax - b.Z * fx, r.xMax];
        float[] ys = [r.yMin, r.yMin + b.Y * fy, r.yMax - b.W * fy, r.yMax];
        Rect sr = s.rect;
        float tw = s.texture.width, th = s.texture.height;
        float[] us = [sr.xMin / tw, (sr.xMin + s.border.X) / tw, (sr.xMax - s.border.Z) / tw, sr.xMax / tw];
        float[] vs = [sr.yMin / th, (sr.yMin + s.border.Y) / th, (sr.yMax - s.border.W) / th, sr.yMax / th];
        for (int yi = 0; yi < 3; yi++)
        {
            for (int xi = 0; xi < 3; xi++)
            {
                if (xs[xi + 1] - xs[xi] <= 0f || ys[yi + 1] - ys[yi] <= 0f)
                    continue;
                vh.AddRect(Rect.MinMax(xs[xi], ys[yi], xs[xi + 1], ys[yi + 1]), new Vector2(us[xi], vs[yi]), new Vector2(us[xi + 1], vs[yi + 1]), c);
            }
        }
    }
}
