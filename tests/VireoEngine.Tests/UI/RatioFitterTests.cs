/*
 * Checks the size RatioFitter gives a 100 x 50 child of a 400 x 300 parent, in each row's mode and
 * ratio, after one step of a world made for that test and disposed after it.
 */
using System.Numerics;

namespace VireoEngine.Tests.UI;

public sealed class RatioFitterTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(RatioFitter.AspectMode.None, 2f, 100f, 50f)]
    [InlineData(RatioFitter.AspectMode.WidthControlsHeight, 2f, 100f, 50f)]
    [InlineData(RatioFitter.AspectMode.WidthControlsHeight, 0.5f, 100f, 200f)]
    [InlineData(RatioFitter.AspectMode.HeightControlsWidth, 2f, 100f, 50f)]
    [InlineData(RatioFitter.AspectMode.HeightControlsWidth, 4f, 200f, 50f)]
    [InlineData(RatioFitter.AspectMode.FitInParent, 1f, 300f, 300f)]
    [InlineData(RatioFitter.AspectMode.EnvelopeParent, 1f, 400f, 400f)]
    [InlineData(RatioFitter.AspectMode.FitInParent, 0f, 100f, 50f)]
    [InlineData(RatioFitter.AspectMode.FitInParent, float.NaN, 100f, 50f)]
    public void The_rectangle_takes_the_ratio_once_a_frame(RatioFitter.AspectMode mode, float ratio, float width, float height)
    {
        // The objects are made without naming a world, so _world has to exist before them.
        var parent = new GameObject("Parent", typeof(RectTransform));
        ((RectTransform)parent.transform).sizeDelta = new Vector2(400f, 300f);
        var child = new GameObject("Child", typeof(RectTransform));
        child.transform.SetParent(parent.transform, false);
        var rt = (RectTransform)child.transform;
        rt.sizeDelta = new Vector2(100f, 50f);
        RatioFitter fitter = child.AddComponent<RatioFitter>();
        fitter.aspectMode = mode;
        fitter.aspectRatio = ratio;

        _world.Step(1f / 60f);

        // Ratio is width over height: width 100 at 0.5 gives height 200. At ratio 1, fitting takes
        // the parent's shorter side, 300, and enveloping its longer, 400. A ratio of zero or NaN
        // leaves the size alone.
        Assert.Equal(new Vector2(width, height), new Vector2(rt.rect.width, rt.rect.height));
    }
}
