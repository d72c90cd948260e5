using System.Globalization;
using System.Numerics;
using Host.Tests.Core;
using VireoEngine;

namespace Host.Tests.Toolkit;

/// <summary>Strips under an orthographic camera of size 5 on a 1280 x 720 screen: 17.78 world units wide.</summary>
public sealed class SpriteScrollViewTests : IDisposable
{
    private readonly World _world = new();
    private readonly LogCapture _log = new();
    private readonly (int W, int H) _size = (Screen.width, Screen.height);

    public SpriteScrollViewTests()
    {
        Screen.SetSize(1280, 720);
        var cameraObject = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cameraObject.transform.position = new Vector3(0f, 0f, -10f);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 5f;
    }

    public void Dispose()
    {
        _world.Dispose();
        _log.Dispose();
        Screen.SetSize(_size.W, _size.H);
    }

    private SpriteScrollView Strip(float boxWidth, int children = 0, float childScale = 1f)
    {
        var go = new GameObject("Strip");
        go.AddComponent<BoxCollider2D>().size = new Vector2(boxWidth, 1f);
        for (int i = 0; i < children; i++)
        {
            var child = new GameObject(i.ToString(CultureInfo.InvariantCulture));
            child.transform.SetParent(go.transform);
            child.transform.localScale = new Vector3(childScale, 1f, 1f);
            child.AddComponent<BoxCollider2D>().size = Vector2.One;
        }
        SpriteScrollView strip = go.AddComponent<SpriteScrollView>();
        _world.Step(0.01f);
        return strip;
    }

    [Theory]
    // One child sits an edge distance in from the left, with no gap to share out.
    [InlineData(3f, 1, 1f, new[] { 0.6f })]
    [InlineData(4f, 3, 1f, new[] { 0.6f, 2f, 3.4f })]
    [InlineData(3f, 2, 0.5f, new[] { 0.35f, 2.65f })]
    public void Initialize_spreads_the_children_evenly_from_the_pivot(float boxWidth, int children, float childScale, float[] xs)
    {
        SpriteScrollView strip = Strip(boxWidth, children, childScale);

        strip.Initialize();

        Assert.Equal(new Vector2(boxWidth / 2f, 0f), strip.box2D!.offset);
        float[] placed = strip.transform.Children.Select(c => c.localPosition.X).ToArray();
        Assert.Equal(xs.Length, placed.Length);
        for (int i = 0; i < xs.Length; i++)
            Assert.Equal(xs[i], placed[i], 4);
    }

    [Theory]
    // A strip no wider than the screen does not scroll; a wider one may move left by the excess.
    [InlineData(2f, 10f, 2f)]
    [InlineData(2f, 17.7f, 2f)]
    [InlineData(2f, 27.78f, -8f)]
    public void The_limits_come_from_the_screen_width(float x, float boxWidth, float minX)
    {
        SpriteScrollView strip = Strip(boxWidth, 1);
        strip.transform.localPosition = new Vector3(x, 0f, 0f);

        strip.InitializeAll();

        Assert.Equal(x, strip.MaxX);
        Assert.Equal(minX, strip.MinX, 2);
        Assert.Contains(_log.InfoBodies, l => l.StartsWith("SCreenWidth 1280 UnitWaith ", StringComparison.Ordinal));
    }

    [Theory]
    // At a limit and pushed past it, the strip stays on the limit.
    [InlineData(0f, -10f, 0f, 50f, 0f)]
    [InlineData(-10f, -10f, 0f, -50f, -10f)]
    // Equal limits: the strip does not move at all, not even back inside them.
    [InlineData(3f, 0f, 0f, -50f, 3f)]
    public void A_strip_moves_only_inside_its_limits(float x, float minX, float maxX, float velocity, float expected)
    {
        SpriteScrollView strip = Strip(20f);
        strip.transform.localPosition = new Vector3(x, 0f, 0f);
        (strip.MinX, strip.MaxX) = (minX, maxX);

        for (int i = 0; i < 10; i++)
            strip.Moveing(velocity, 0f);

        Assert.Equal(expected, strip.transform.localPosition.X);
    }

    [Fact]
    public void A_push_moves_the_strip_toward_the_velocity_scaled_by_the_gain_and_the_strip_scale()
    {
        SpriteScrollView near = Strip(20f);
        SpriteScrollView scaled = Strip(20f);
        scaled.uniformScale = 2f;
        foreach (SpriteScrollView s in new[] { near, scaled })
        {
            (s.MinX, s.MaxX) = (-10f, 10f);
            s.Moveing(-20f, 0f);
        }

        // Goal 1.5 x 0.01 x -20 = -0.3 away, reached in part by the 0.1 s smoothing.
        float x = near.transform.localPosition.X;
        Assert.InRange(x, -0.3f, -0.001f);
        Assert.Equal(x / 2f, scaled.transform.localPosition.X, 5);
    }
}
