using System.Numerics;

namespace VireoEngine;

/// <summary>A colour of four floats from 0 to 1.</summary>
public record struct Color(float r, float g, float b, float a = 1f)
{
    /// <summary>Opaque white.</summary>
    public static Color white => new(1f, 1f, 1f, 1f);
    /// <summary>Opaque black.</summary>
    public static Color black => new(0f, 0f, 0f, 1f);
    /// <summary>Fully transparent black.</summary>
    public static Color clear => new(0f, 0f, 0f, 0f);
    /// <summary>Opaque red.</summary>
    public static Color red => new(1f, 0f, 0f, 1f);
    /// <summary>Opaque green.</summary>
    public static Color green => new(0f, 1f, 0f, 1f);
    /// <summary>Opaque blue.</summary>
    public static Color blue => new(0f, 0f, 1f, 1f);
    /// <summary>Opaque middle grey.</summary>
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The component-wise product.</summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>From x to y by t, with t clamped to 0..1.</summary>
    public static Color Lerp(Color x, Color y, float t)
    {
        t = MathUtil.Clamp01(t);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>The colour as (r, g, b, a).</summary>
    public Vector4 ToVector4() => new(r, g, b, a);

    /// <summary>The colour in bytes, each component clamped and rounded.</summary>
    public static implicit operator Color32(Color c) => new(
        (byte)MathF.Round(MathUtil.Clamp01(c.r) * 255f),
        (byte)MathF.Round(MathUtil.Clamp01(c.g) * 255f),
        (byte)MathF.Round(MathUtil.Clamp01(c.b) * 255f),
        (byte)MathF.Round(MathUtil.Clamp01(c.a) * 255f));
}

/// <summary>A colour of four bytes, as stored in textures.</summary>
public record struct Color32(byte r, byte g, byte b, byte a = 255)
{
    /// <summary>The byte colour as fractions of 255.</summary>
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
}
