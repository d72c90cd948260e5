namespace VireoEngine;

/// <summary>A colour as hue, saturation and value: hue from 0 to 1 around the colour wheel, red at 0.</summary>
public readonly record struct HsvColor(float h, float s, float v)
{
    /// <summary>The hue, saturation and value of an RGB colour; alpha is dropped and a value above 1 is kept.</summary>
    public static HsvColor FromRgb(Color color)
    {
        float max = MathF.Max(color.r, MathF.Max(color.g, color.b));
        float min = MathF.Min(color.r, MathF.Min(color.g, color.b));
        float delta = max - min;
        if (max <= 0f)
            return new HsvColor(0f, 0f, 0f);
        float s = delta / max;
        if (delta <= 0f)
            return new HsvColor(0f, 0f, max);
        float h;
        if (max == color.r)
            h = (color.g - color.b) / delta;
        else if (max == color.g)
            h = 2f + (color.b - color.r) / delta;
        else
            h = 4f + (color.r - color.g) / delta;
        h /= 6f;
        if (h < 0f)
            h += 1f;
        return new HsvColor(h, s, max);
    }

    /// <summary>The RGB colour, alpha 1; hue wraps around. <paramref name="hdr"/> false clamps each channel to 0..1.</summary>
    public Color ToRgb(bool hdr = true)
    {
        float hue = h - MathF.Floor(h);
        float sat = MathUtil.Clamp01(s);
        float sector = hue * 6f;
        int i = (int)sector % 6;
        float f = sector - MathF.Floor(sector);
        float p = v * (1f - sat), q = v * (1f - sat * f), t = v * (1f - sat * (1f - f));
        (float r, float g, float b) = i switch
        {
            0 => (v, t, p),
            1 => (q, v, p),
            2 => (p, v, t),
            3 => (p, q, v),
            4 => (t, p, v),
            _ => (v, p, q),
        };
        return hdr ? new Color(r, g, b) : new Color(MathUtil.Clamp01(r), MathUtil.Clamp01(g), MathUtil.Clamp01(b));
    }
}
