using VireoEngine;

namespace ContentBuilder.Art;

/// <summary>A picture drawn from code in straight-alpha RGBA, y up from the bottom-left, encoded as PNG.</summary>
internal sealed class Canvas
{
    private readonly Color[] _pixels;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new Color[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    public Color this[int x, int y]
    {
        get => _pixels[y * Width + x];
        set => _pixels[y * Width + x] = value;
    }

    /// <summary>Lays <paramref name="c"/> over the pixel by its alpha times <paramref name="cover"/>.</summary>
    public void Blend(int x, int y, Color c, float cover)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            return;
        float a = Math.Clamp(c.a * cover, 0f, 1f);
        if (a <= 0f)
            return;
        Color d = this[x, y];
        float outA = a + d.a * (1f - a);
        Color mixed = outA <= 0f
            ? new Color(0f, 0f, 0f, 0f)
            : new Color((c.r * a + d.r * d.a * (1f - a)) / outA, (c.g * a + d.g * d.a * (1f - a)) / outA, (c.b * a + d.b * d.a * (1f - a)) / outA, outA);
        this[x, y] = mixed;
    }

    /// <summary>
    /// Paints every pixel whose centre lies inside the ellipse, with a soft rim of one pixel; <paramref name="shade"/>
    /// gets the normalised place (-1 to 1 on each axis) and gives the colour there.
    /// </summary>
    public void Ellipse(float cx, float cy, float rx, float ry, Func<float, float, Color> shade)
    {
        int x0 = (int)MathF.Floor(cx - rx - 1), x1 = (int)MathF.Ceiling(cx + rx + 1);
        int y0 = (int)MathF.Floor(cy - ry - 1), y1 = (int)MathF.Ceiling(cy + ry + 1);
        float rim = 1.5f / MathF.Min(rx, ry);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float nx = (x + 0.5f - cx) / rx, ny = (y + 0.5f - cy) / ry;
                float d = MathF.Sqrt(nx * nx + ny * ny);
                float cover = Math.Clamp((1f - d) / rim, 0f, 1f);
                if (cover > 0f)
                    Blend(x, y, shade(nx, ny), cover);
            }
        }
    }

    public void Ellipse(float cx, float cy, float rx, float ry, Color c) => Ellipse(cx, cy, rx, ry, (_, _) => c);

    /// <summary>A thick arc of the ellipse between two angles in degrees, as a chain of small round dabs.</summary>
    public void Arc(float cx, float cy, float rx, float ry, float from, float to, float thickness, Color c)
    {
        int steps = (int)MathF.Max(8f, MathF.Abs(to - from) * MathF.Max(rx, ry) / 20f);
        for (int i = 0; i <= steps; i++)
        {
            float t = (from + (to - from) * i / steps) * MathF.PI / 180f;
            float taper = MathF.Sin(MathF.PI * i / steps) * 0.6f + 0.4f;
            Ellipse(cx + rx * MathF.Cos(t), cy + ry * MathF.Sin(t), thickness * taper, thickness * taper, c);
        }
    }

    /// <summary>Every pixel through <paramref name="paint"/>: it gets the pixel centre in fractions of the picture (0 to 1).</summary>
    public void Shade(Func<float, float, Color> paint)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                this[x, y] = paint((x + 0.5f) / Width, (y + 0.5f) / Height);
    }

    /// <summary>Copies <paramref name="source"/> with its bottom-left corner at (x, y).</summary>
    public void Put(Canvas source, int x, int y)
    {
        for (int sy = 0; sy < source.Height; sy++)
            for (int sx = 0; sx < source.Width; sx++)
                this[x + sx, y + sy] = source[sx, sy];
    }

    public byte[] ToPng()
    {
        var texture = new Texture2D(Width, Height);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                texture.SetPixel(x, y, _pixels[y * Width + x]);
        return texture.EncodeToPNG();
    }

    public static Color Mix(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    public static Color Scale(Color c, float k) => new(Math.Clamp(c.r * k, 0f, 1f), Math.Clamp(c.g * k, 0f, 1f), Math.Clamp(c.b * k, 0f, 1f), c.a);
}
