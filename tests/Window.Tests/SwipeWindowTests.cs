using System.Numerics;
using VireoEngine;
using static Window.Tests.XTest;

namespace Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class SwipeWindowTests
{
    private static readonly Color32 PageZero = new(220, 40, 40, 255);
    private static readonly Color32 PageOne = new(40, 200, 60, 255);
    private readonly WindowFixture _fx;

    public SwipeWindowTests(WindowFixture fixture)
    {
        _fx = fixture.Fresh();
    }

    /// <summary>
    /// A two-page scene under a camera of size 3.6 (100 pixels a unit): the first strip holds a red square on page 0 and a green one
    /// on page 1, 7 units to its right; children "1" and "6" bound the strip. The mouse drags left across the middle of the window.
    /// </summary>
    [WindowFact]
    public void A_page_swipe_by_the_mouse_brings_the_next_page_under_the_camera()
    {
        (Color32 before, Color32 after, int page, float x) = _fx.Invoke(() =>
        {
            SwipeGameView view = BuildScene(out SpriteScrollView ground);
            IntPtr display = XOpenDisplay(null);
            Assert.NotEqual(IntPtr.Zero, display);
            try
            {
                Color32 shown = _fx.RenderScreen().GetPixel32(640, 360);
                Vector2 window = Raylib_cs.Raylib.GetWindowPosition();
                int cx = (int)window.X + 640, cy = (int)window.Y + 360;
                XTestFakeMotionEvent(display, -1, cx, cy, 0);
                XSync(display, 0);
                _fx.Window.RunFrame(1f / 60f);
                XTestFakeButtonEvent(display, 1, 1, 0);
                XSync(display, 0);
                _fx.Window.RunFrame(1f / 60f);
                // 20 pixels a frame of 1/60 s: 1,200 pixels a second, 12.5 inches a second at 96 dpi, a flick.
                for (int i = 1; i <= 15; i++)
                {
                    XTestFakeMotionEvent(display, -1, cx - 20 * i, cy, 0);
                    XSync(display, 0);
                    _fx.Window.RunFrame(1f / 60f);
                }
                XTestFakeButtonEvent(display, 1, 0, 0);
                XSync(display, 0);
                _fx.Window.RunFrame(1f / 60f);
                // Leave the pointer below the window, where it presses nothing of later tests.
                XTestFakeMotionEvent(display, -1, 5, WindowFixture.Height + 40, 0);
                XSync(display, 0);
                _fx.RunUntil(() => ground.transform.localPosition.X == -7f, 120);
                Texture2D picture = _fx.RenderScreen();
                WindowFixture.SaveScreenshot(picture, "swipe-page-1.png");
                return (shown, picture.GetPixel32(640, 360), view.CurrentPage, ground.transform.localPosition.X);
            }
            finally
            {
                XCloseDisplay(display);
                Unhook();
            }
        });

        Near(PageZero, before);
        Assert.Equal((1, -7f), (page, x));
        Near(PageOne, after);
    }

    private SwipeGameView BuildScene(out SpriteScrollView ground)
    {
        var hub = new GameObject("Hub");
        hub.AddComponent<GameEvironment>();
        SwipeGameView view = hub.AddComponent<SwipeGameView>();
        Camera camera = WindowFixture.PixelCamera(new Color(0.1f, 0.1f, 0.1f, 1f), "Main Camera");
        camera.transform.SetParent(hub.transform);

        var page = new GameObject("Page");
        page.AddComponent<BoxCollider2D>().size = new Vector2(1f, 10f);
        page.AddComponent<SpriteRenderer>().sprite = Square(new Color(1f, 1f, 1f));
        view.pageDectectCollider = page.GetComponent<BoxCollider2D>();

        ground = new GameObject("Ground").AddComponent<SpriteScrollView>();
        float halfWidth = Screen.width / 200f;
        Child(ground, "P0", 0f, PageZero);
        Child(ground, "P1", 7f, PageOne);
        Child(ground, "1", -halfWidth + 0.5f, new Color32(60, 60, 200, 255));
        Child(ground, "6", 7f + halfWidth - 0.5f, new Color32(60, 60, 200, 255));
        SpriteScrollView tools = new GameObject("Tools").AddComponent<SpriteScrollView>();
        view.totalPage = 2;
        view.honrizontalMoveNode = [new SwipeGameView.MoveNode { scrollNode = ground }, new SwipeGameView.MoveNode { scrollNode = tools }];
        _fx.Window.RunFrame(1f / 60f);
        view.Init();
        view.SetCanUpdate(true);
        return view;
    }

    private static void Child(SpriteScrollView strip, string name, float x, Color32 color)
    {
        var go = new GameObject(name);
        go.transform.SetParent(strip.transform);
        go.transform.localPosition = new Vector3(x, 0f, 0f);
        go.AddComponent<SpriteRenderer>().sprite = Square(color);
    }

    /// <summary>A square of one world unit (100 pixels at 100 pixels a unit).</summary>
    private static Sprite Square(Color color)
    {
        var t = new Texture2D(100, 100) { filterMode = FilterMode.Point };
        t.Fill(color);
        t.Apply();
        return Sprite.Create(t, new Rect(0f, 0f, 100f, 100f), new Vector2(0.5f, 0.5f), 100f);
    }

    // The recognisers live in the world's gesture manager, which outlasts the scene: later tests must not feed them.
    private void Unhook()
    {
        GestureManager gestures = GestureManager.Of(_fx.World);
        foreach (GestureRecognizer r in gestures.recognizers.ToArray())
            gestures.Remove(r);
        gestures.multiTouch = true;
        gestures.AllowPassThrough(typeof(Image));
    }

    private static void Near(Color32 expected, Color32 actual, int tolerance = 3) => PixelAssert.Near(expected, actual, tolerance);
}
