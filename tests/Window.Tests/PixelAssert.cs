/*
 * Passes when red, green and blue each differ by at most the tolerance, so 4 around 140 takes in
 * 136 to 144; alpha is not compared.
 */
using VireoEngine;

namespace Window.Tests;

/// <summary>Pixel checks that allow for the software rasteriser's rounding.</summary>
public static class PixelAssert
{
    public static void Near(Color32 expected, Color32 actual, int tolerance, string? where = null)
    {
        bool ok = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance
            && Math.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(ok, (where is null ? "" : where + ": ") + $"expected {expected}, got {actual}");
    }
}
