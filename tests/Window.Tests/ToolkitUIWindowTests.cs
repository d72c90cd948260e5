/*
 * Draws a rounded image and a gradient bar in the shared test window and checks the result by
 * reading single screen pixels. The scene is built and rendered in one call on the window's
 * thread, which hands back the finished picture. The assertions then run on the test's own thread
 * and need only that picture. Screen y grows upwards, so a low y is the bottom of the bar.
 */
using System.Numerics;
using VireoEngine;
using VireoEngine.UI;
using static VireoEngine.Tests.UI.UIBoxes;

namespace Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class ToolkitUIWindowTests
{
    private readonly WindowFixture _fx;

    public ToolkitUIWindowTests(WindowFixture fixture)
    {
        _fx = fixture.Fresh();
    }

    private static bool Lit(Color32 c) => c.r > 60 || c.g > 60 || c.b > 60;

    [WindowFact]
    public void A_round_image_leaves_its_corners_empty_and_a_gradient_runs_from_bottom_to_top()
    {
        Texture2D picture = _fx.Invoke(() =>
        {
            var canvas = new GameObject("Canvas", typeof(RectTransform));
            canvas.AddComponent<Canvas>();
            RoundImage round = Box("Round", canvas.transform, 100f, 100f, 300f, 200f).AddComponent<RoundImage>();
            round.Radius = 60f;
            round.color = Color.white;
            Image bar = Box("Bar", canvas.transform, 600f, 100f, 100f, 400f).AddComponent<Image>();
            // The gradient takes the rectangle's centre as the origin of its vertices.
            var rt = (RectTransform)bar.transform;
            rt.pivot = new Vector2(0.5f, 0.5f);
            // The bar was laid out as x 600 to 700 and y 100 to 500. With the pivot in the middle,
            // its position must be that rectangle's centre, or the bar would shift.
            rt.anchoredPosition = new Vector2(650f, 300f);
            UIGradient gradient = bar.gameObject.AddComponent<UIGradient>();
            gradient.topColor = new Color32(255, 0, 0, 255);
            gradient.bottomColor = new Color32(0, 0, 255, 255);
            return _fx.RenderScreen();
        });
        WindowFixture.SaveScreenshot(picture, "round-image-and-gradient.png");

        Color32 at(float x, float y) => picture.GetPixel32((int)x, (int)y);
        // The corner's square outside the arc stays dark; the arc's inside, the edges' middles and the centre are drawn.
        foreach ((float x, float y) in new[] { (104f, 104f), (396f, 104f), (104f, 296f), (396f, 296f) })
            Assert.False(Lit(at(x, y)), $"corner pixel at {x},{y}");
        // The arc's centre at the lower left is (160, 160) with radius 60. Pixel (130, 130) is
        // about 42 away and so filled, while (104, 104) is about 79 away and so empty.
        foreach ((float x, float y) in new[] { (250f, 200f), (102f, 200f), (398f, 200f), (250f, 102f), (250f, 298f), (130f, 130f), (370f, 270f) })
            Assert.True(Lit(at(x, y)), $"pixel at {x},{y}");
        Color32 bottom = at(650f, 104f), top = at(650f, 496f);
        Assert.True(bottom.b > 200 && bottom.r < 40, $"bottom {bottom}");
        Assert.True(top.r > 200 && top.b < 40, $"top {top}");
    }
}
