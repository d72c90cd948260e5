using System.Numerics;
using VireoEngine;
using VireoEngine.UI;

/// <summary>An image drawn as a rounded rectangle: a frame of three bands and a fan of triangles in each corner.</summary>
public class RoundImage : Image
{
    public const int MinTriangleNum = 1;
    public const int MaxTriangleNmu = 20;

    /// <summary>Triangles per corner.</summary>
    public int TrinagleNum = 5;

    /// <summary>Corner radius in UI units, at most half the shorter side.</summary>
    public float Radius = 35f;

    /// <summary>Fits the sprite into the rectangle at its own aspect instead of stretching it.</summary>
    public bool preserveAspect;

    private readonly Vector3[] vectors = new Vector3[12];

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        Vector4 v = GetDrawingDimensions(preserveAspect);
        (Vector2 uvMin, Vector2 uvMax) = sprite is { IsDestroyed: false } s ? s.UvRect : (Vector2.Zero, Vector2.Zero);
        Color32 color32 = drawColor;
        vh.Clear();
        float l = v.X, b = v.Y, r = v.Z, t = v.W;
        // A rectangle of no size has no corners to round: its radii in texture space would divide by zero.
        if (!(MathF.Abs(r - l) > 0f) || !(MathF.Abs(t - b) > 0f))
            return;
        float radius = MathF.Max(0f, MathF.Min(Radius, MathF.Min((r - l) / 2f, (t - b) / 2f)));
        float ru = radius / (r - l), rv = radius / (t - b);
        (Vector2 Position, Vector2 Uv)[] frame =
        [
            (new(l, t - radius), new(uvMin.X, uvMax.Y - rv)),
            (new(l, b + radius), new(uvMin.X, uvMin.Y + rv)),
            (new(l + radius, t), new(uvMin.X + ru, uvMax.Y)),
            (new(l + radius, t - radius), new(uvMin.X + ru, uvMax.Y - rv)),
            (new(l + radius, b + radius), new(uvMin.X + ru, uvMin.Y + rv)),
            (new(l + radius, b), new(uvMin.X + ru, uvMin.Y)),
            (new(r - radius, t), new(uvMax.X - ru, uvMax.Y)),
            (new(r - radius, t - radius), new(uvMax.X - ru, uvMax.Y - rv)),
            (new(r - radius, b + radius), new(uvMax.X - ru, uvMin.Y + rv)),
            (new(r - radius, b), new(uvMax.X - ru, uvMin.Y)),
            (new(r, t - radius), new(uvMax.X, uvMax.Y - rv)),
            (new(r, b + radius), new(uvMax.X, uvMin.Y + rv)),
        ];
        for (int i = 0; i < frame.Length; i++)
        {
            vectors[i] = new Vector3(frame[i].Position, 0f);
            vh.AddVert(vectors[i], color32, frame[i].Uv);
        }
        vh.AddTriangle(1, 0, 3);
        vh.AddTriangle(1, 3, 4);
        vh.AddTriangle(5, 2, 6);
        vh.AddTriangle(5, 6, 9);
        vh.AddTriangle(8, 7, 10);
        vh.AddTriangle(8, 10, 11);
        // Out of its limits the count would give no fan, or a division by zero in the step.
        int n = Math.Clamp(TrinagleNum, MinTriangleNum, MaxTriangleNmu);
        float step = MathF.PI / 2f / n;
        ReadOnlySpan<int> centres = [7, 3, 4, 8];
        for (int k = 0; k < centres.Length; k++)
        {
            int centre = centres[k];
            Vector2 position = frame[centre].Position, uv = frame[centre].Uv;
            int first = vh.currentVertCount;
            for (int j = 0; j <= n; j++)
            {
                float a = k * MathF.PI / 2f + j * step;
                float cos = MathF.Cos(a), sin = MathF.Sin(a);
                vh.AddVert(new Vector3(position + radius * new Vector2(cos, sin), 0f), color32, uv + new Vector2(ru * cos, rv * sin));
            }
            for (int j = 0; j < n; j++)
                vh.AddTriangle(centre, first + j + 1, first + j);
        }
    }

    /// <summary>The area drawn, as (left, bottom, right, top) in the rectangle's local units.</summary>
    public Vector4 GetDrawingDimensions(bool shouldPreserveAspect)
    {
        // Sprites carry no padding in this engine.
        Vector4 padding = Vector4.Zero;
        Rect rect = rectTransform.rect;
        Vector2 size = sprite is { IsDestroyed: false } s ? s.rect.size : rect.size;
        float w = MathF.Round(size.X), h = MathF.Round(size.Y);
        float x = rect.x, y = rect.y, width = rect.width, height = rect.height;
        if (shouldPreserveAspect && (w != 0f || h != 0f))
        {
            float q = w / h;
            if (q > width / height)
            {
                float old = height;
                height = width / q;
                y += (old - height) * rectTransform.pivot.Y;
            }
            else
            {
                float old = width;
                width = height * q;
                x += (old - width) * rectTransform.pivot.X;
            }
        }
        return new Vector4(
            x + width * padding.X / w,
            y + height * padding.Y / h,
            x + width * (w - padding.Z) / w,
            y + height * (h - padding.W) / h);
    }
}
