/*
 * Checks HsvColor in both directions, with hue given as a fraction of a full turn: known colours
 * are converted and brought back, then hues outside one turn and values above 1 are tried.
 */
using VireoEngine;

namespace VireoEngine.Tests.Rendering;

public sealed class HsvColorTests
{
    /// <summary>
    /// In the last row v = 1.5 is the largest channel, s = 1.5 / 1.5 = 1 and h = 0.75 / 1.5 / 6 =
    /// 1/12. Grey and black have no hue and expect 0.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Colours => new()
    {
        // r, g, b, then h, s, v
        { 1f, 0f, 0f, 0f, 1f, 1f },
        { 0f, 1f, 0f, 1f / 3f, 1f, 1f },
        { 0f, 0f, 1f, 2f / 3f, 1f, 1f },
        { 1f, 0f, 1f, 5f / 6f, 1f, 1f },
        { 0.5f, 0.5f, 0.5f, 0f, 0f, 0.5f },
        { 0f, 0f, 0f, 0f, 0f, 0f },
        { 1f, 0.177f, 0.3534071f, 0.9643f, 0.823f, 1f },
        // Above 1 stays above 1: a bright colour keeps its value.
        { 1.5f, 0.75f, 0f, 1f / 12f, 1f, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void Rgb_and_hsv_round_trip(float r, float g, float b, float h, float s, float v)
    {
        HsvColor hsv = HsvColor.FromRgb(new Color(r, g, b));
        Assert.Equal(h, hsv.h, 3);
        Assert.Equal(s, hsv.s, 3);
        Assert.Equal(v, hsv.v, 3);
        // Called without an argument, ToRgb must not clip, or the 1.5 row would fail.
        Color back = hsv.ToRgb();
        Assert.Equal(r, back.r, 4);
        Assert.Equal(g, back.g, 4);
        Assert.Equal(b, back.b, 4);
        Assert.Equal(1f, back.a);
    }

    /// <summary>
    /// A hue of -1/3 wraps to 2/3, which is blue.
    /// </summary>
    [Theory]
    [InlineData(0.027777778f, 1f, 1f, true, 1f, 0.16666667f, 0f)]
    [InlineData(1f, 1f, 1f, true, 1f, 0f, 0f)]
    [InlineData(-1f / 3f, 1f, 1f, true, 0f, 0f, 1f)]
    [InlineData(0f, 1f, 1.4f, true, 1.4f, 0f, 0f)]
    [InlineData(0f, 1f, 1.4f, false, 1f, 0f, 0f)]
    [InlineData(0.5f, 0f, 0.7f, true, 0.7f, 0.7f, 0.7f)]
    public void Hsv_to_rgb_wraps_the_hue_and_clips_only_when_asked(float h, float s, float v, bool hdr, float r, float g, float b)
    {
        Color c = new HsvColor(h, s, v).ToRgb(hdr);
        Assert.Equal(r, c.r, 4);
        Assert.Equal(g, c.g, 4);
        Assert.Equal(b, c.b, 4);
    }
}
