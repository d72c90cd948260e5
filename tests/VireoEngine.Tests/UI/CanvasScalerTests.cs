using System.Numerics;
using VireoEngine.UI;

namespace VireoEngine.Tests.UI;

public sealed class CanvasScalerTests : UIFixture
{
    public static TheoryData<CanvasScaler.ScaleMode, CanvasScaler.ScreenMatchMode, float, float, float, float, float, float> Scales => new()
    {
        // mode, match mode, match, reference width and height, screen width and height, expected scale
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 1280f, 720f, 1280f, 720f, 1f },
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 1280f, 720f, 640f, 1136f, 0.5f },
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1f, 1280f, 720f, 1280f, 360f, 0.5f },
        // Twice as wide and half as high cancel out at the middle; a plain average would give 1.25.
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1280f, 720f, 2560f, 360f, 1f },
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 800f, 600f, 1600f, 1200f, 2f },
        // A match past the ends counts as the end.
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 3f, 1280f, 720f, 1280f, 360f, 0.5f },
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.Expand, 0f, 1280f, 720f, 640f, 1136f, 0.5f },
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.Expand, 0f, 1280f, 720f, 1280f, 400f, 400f / 720f },
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.Expand, 0f, 1280f, 720f, 800f, 600f, 0.625f },
        // A reference with no area scales nothing.
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 0f, 720f, 640f, 360f, 1f },
        // A match that is no number (from a hand-edited scene) scales nothing either.
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, float.NaN, 1280f, 720f, 640f, 360f, 1f },
        { CanvasScaler.ScaleMode.ConstantPixelSize, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 1280f, 720f, 640f, 360f, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void The_scale_factor_follows_the_screen_against_the_reference(CanvasScaler.ScaleMode mode, CanvasScaler.ScreenMatchMode matchMode,
        float match, float refWidth, float refHeight, float width, float height, float expected)
    {
        CanvasScaler scaler = Canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = mode;
        scaler.screenMatchMode = matchMode;
        scaler.matchWidthOrHeight = match;
        scaler.referenceResolution = new Vector2(refWidth, refHeight);
        scaler.scaleFactor = 1.5f;
        Screen.SetSize((int)width, (int)height);
        Canvas.FitToScreen();
        Assert.Equal(expected, Canvas.scaleFactor, 4);
        Assert.Equal(expected, scaler.ScaleFactorFor(width, height), 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_constant_pixel_size_that_is_not_positive_and_finite_keeps_one_unit_per_pixel(float factor)
    {
        CanvasScaler scaler = Canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.scaleFactor = factor;
        Assert.Equal(1f, scaler.ScaleFactorFor(1280f, 720f));
    }

    [Fact]
    public void A_click_lands_where_the_scaled_button_is_drawn_and_follows_a_resize()
    {
        CanvasScaler scaler = Canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280f, 720f);
        Image button = ImageBox("Button", Canvas.transform, 200f, 200f, 100f, 100f);
        var log = button.gameObject.AddComponent<ClickLog>();

        // Half the reference width: the button is drawn at 100 to 150.
        Screen.SetSize(640, 360);
        Tap(220f, 220f);
        Tap(120f, 120f);
        Assert.Equal(["Button:down", "Button:click"], log.Seen);
        Assert.Equal(Rect.MinMax(100f, 100f, 150f, 150f), button.ScreenRect);

        // The window grows to twice the reference: the next frame's hit test uses the new scale.
        log.Seen.Clear();
        Screen.SetSize(2560, 1440);
        Tap(120f, 120f);
        Tap(500f, 500f);
        Assert.Equal(["Button:down", "Button:click"], log.Seen);
        Assert.Equal(Rect.MinMax(400f, 400f, 600f, 600f), button.ScreenRect);
    }
}
