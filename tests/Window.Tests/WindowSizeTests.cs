/*
 * Runs the player's launch at 800x600, resizes the live window and checks layout, text size, drawn
 * buttons and a real click. Positions come from the layout as rectangles, and the same rectangles
 * say where to sample pixels and where to click, so layout, drawing and input are checked against
 * each other. After the first resize the whole scenario runs inside one call on the window's
 * thread, and frames advance only when the test runs them. Dispose restores the window's size,
 * since other tests share it.
 */
using System.Numerics;
using DeviceSdk.Screen;
using VireoEngine;
using VireoEngine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Window.Tests;

/// <summary>
/// The player's launch in the test window at other sizes than the one its layouts were made for: the window
/// starts at 800x600, then is resized live to 1280x400. The launch screen, the first game screen and the
/// control panel must stay on the screen, apart and readable, and clicks must land where things are drawn.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowSizeTests : IDisposable
{
    /// <summary>
    /// The least height in screen pixels, after canvas scaling, at which a text counts as readable.
    /// </summary>
    private const float SmallestText = 12f;

    private static readonly string[] s_launchParts = ["Canvas/Panel", "Canvas/LoadingCanvasGroup/Slider", "Canvas/LoadingCanvasGroup/Loading"];

    /// <summary>
    /// Of these paths only the four buttons contain "Button"; the test filters on that word to
    /// choose what AssertButtonDrawn samples. A new part with the word in its path must be a pink
    /// button too.
    /// </summary>
    private static readonly string[] s_homeParts =
    [
        "GameCanvas/GameHome/TitleBar", "GameCanvas/GameHome/Buttons/PlayButton", "GameCanvas/GameHome/Buttons/NoticeButton", "GameCanvas/GameHome/Buttons/RewardButton",
        "GameCanvas/GameHome/Buttons/ReloadButton", "GameCanvas/GameHome/Status", "GameCanvas/GameHome/MoreGames",
    ];

    private readonly WindowFixture _fx;
    private readonly LaunchRun _run;

    public WindowSizeTests(WindowFixture fixture)
    {
        _fx = fixture;
        _run = new LaunchRun(fixture, "sizes");
    }

    public void Dispose()
    {
        // The size goes back first, while the launched scene still exists; the overlay is closed
        // next and the launch run ends last.
        Resize(WindowFixture.Width, WindowFixture.Height);
        _fx.Invoke(() =>
        {
            DeviceOverlay.Instance.CloseAll();
            return 0;
        });
        _run.Dispose();
    }

    /// <summary>
    /// Call this only from outside the window's thread. Invoke queues the work and waits for it, so
    /// a call from that thread would wait for itself forever.
    /// </summary>
    private void Resize(int width, int height) => _fx.Invoke(() =>
    {
        RL.SetWindowSize(width, height);
        // The new size is not taken as immediate: up to 30 frames may pass before Screen reports
        // it.
        Assert.True(_fx.RunUntil(() => Screen.width == width && Screen.height == height, 30), $"the window never became {width}x{height}");
        return 0;
    });

    internal static Rect ScreenRectOf(string path)
    {
        GameObject go = GameObject.Find(path) ?? throw new InvalidOperationException("missing: " + path);
        var corners = new Vector3[4];
        ((RectTransform)go.transform).GetWorldCorners(corners);
        // Taking the least and greatest of the four corners gives an upright rectangle whatever
        // the corners' order.
        return Rect.MinMax(corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y));
    }

    /// <summary>
    /// Half a pixel of slack lets neighbours touch. With a ending at 100, b starting at 99.6 does
    /// not overlap it, while b starting at 99.4 does.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax - 0.5f && b.xMin < a.xMax - 0.5f && a.yMin < b.yMax - 0.5f && b.yMin < a.yMax - 0.5f;

    /// <summary>Every part lies on the screen and no two overlap; every text under the root draws at a readable size.</summary>
    private static void AssertLaidOut(string[] parts, string root, string size)
    {
        var screen = new Rect(0f, 0f, Screen.width, Screen.height);
        var rects = parts.Select(p => (Path: p, Rect: ScreenRectOf(p))).ToArray();
        foreach ((string path, Rect r) in rects)
        {
            Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= screen.xMax + 0.5f && r.yMax <= screen.yMax + 0.5f,
                $"{size}: {path} at {r} leaves the screen");
        }
        for (int i = 0; i < rects.Length; i++)
        {
            // Starting at i + 1 takes each pair once and never compares a part with itself; seven
            // parts make 21 pairs.
            for (int j = i + 1; j < rects.Length; j++)
                Assert.False(Overlap(rects[i].Rect, rects[j].Rect), $"{size}: {rects[i].Path} {rects[i].Rect} overlaps {rects[j].Path} {rects[j].Rect}");
        }
        foreach (Text text in GameObject.Find(root)!.GetComponentsInChildren<Text>())
        {
            // Empty or hidden texts draw nothing, so their size does not matter.
            if (string.IsNullOrEmpty(text.text) || !text.gameObject.activeInHierarchy)
                continue;
            // Font size times the scale inherited from the canvas: 24 at a scale of 0.5 draws at
            // 12 and passes, 23 draws at 11.5 and fails.
            float drawn = text.fontSize * text.transform.lossyScale.Y;
            Assert.True(drawn >= SmallestText, $"{size}: \"{text.text}\" draws at {drawn:F1} px");
        }
    }

    private static void AssertButtonDrawn(Texture2D shot, string path, string size)
    {
        Rect r = ScreenRectOf(path);
        // Samples at 6 percent of the width from the left edge and at half height: 12 pixels in on
        // a button 200 wide.
        Color32 c = shot.GetPixel32((int)(r.xMin + r.width * 0.06f), (int)r.center.Y);
        // The ranges are 214 to 238 for red, 108 to 128 for green and 157 to 177 for blue, which
        // leaves room for small differences in shade.
        bool pink = Math.Abs(c.r - 226) <= 12 && Math.Abs(c.g - 118) <= 10 && Math.Abs(c.b - 167) <= 10;
        Assert.True(pink, $"{size}: {path} is not drawn where it is laid out ({r}): {c}");
    }

    [WindowFact]
    public void At_800x600_and_after_a_live_resize_to_1280x400_the_screens_stay_laid_out_readable_and_clickable()
    {
        Resize(800, 600);
        _fx.Invoke(() =>
        {
            _run.Prepare();
            AudioDecoding.Register();
            Assert.True(Player.LaunchScene.Load());

            Assert.True(_fx.RunUntil(() => GameObject.Find("UIRoot/TopLayer/Launch") != null), "the launch art never showed");
            AssertLaidOut(s_launchParts, "Canvas", "800x600 launch");
            // The launch panel has to span the whole width of the window, not just fit inside it.
            Assert.Equal(800f, ScreenRectOf("Canvas/Panel").width, 1);

            // Three things must hold together: the home screen exists, the notice button has its
            // sprite, and the loading group has faded to zero. Checking earlier could sample a
            // button before its picture arrives or with the loading screen still over it.
            Assert.True(_fx.RunUntil(() => GameObject.Find("GameCanvas/GameHome") is { } home
                && home.transform.Find("Buttons/NoticeButton")!.gameObject.GetComponent<Image>()!.sprite is not null
                && UILauncher.Instance.sliderGroup!.alpha == 0f), "the first game screen never finished");
            Texture2D small = _fx.RenderScreen();
            WindowFixture.SaveScreenshot(small, "first-game-screen-800x600.png");
            AssertLaidOut(s_homeParts, "GameCanvas", "800x600");
            foreach (string button in s_homeParts.Where(p => p.Contains("Button", StringComparison.Ordinal)))
                AssertButtonDrawn(small, button, "800x600");

            // A live resize: the next frames read the new size and lay the screen out again.
            RL.SetWindowSize(1280, 400);
            Assert.True(_fx.RunUntil(() => Screen.width == 1280 && Screen.height == 400, 30), "the window never became 1280x400");
            Texture2D wide = _fx.RenderScreen();
            WindowFixture.SaveScreenshot(wide, "first-game-screen-1280x400.png");
            AssertLaidOut(s_homeParts, "GameCanvas", "1280x400");
            foreach (string button in s_homeParts.Where(p => p.Contains("Button", StringComparison.Ordinal)))
                AssertButtonDrawn(wide, button, "1280x400");

            // A click at the notice button's drawn place opens the notice.
            Vector2 at = ScreenRectOf("GameCanvas/GameHome/Buttons/NoticeButton").center;
            // Press and release each get a frame of their own at the same point; without a frame
            // between them the press would be overwritten unseen.
            _fx.Window.PointerOverride = (at, true);
            _fx.Window.RunFrame(1f / 60f);
            _fx.Window.PointerOverride = (at, false);
            _fx.Window.RunFrame(1f / 60f);
            _fx.Window.PointerOverride = null;
            // The notice has up to 120 frames, two seconds of game time, to appear.
            Assert.True(_fx.RunUntil(() => UINoticeTip.Instance.IsShowing, 120), "a click on the notice button did not open the notice");

            // The control panel keeps its whole sheet on the screen.
            DeviceOverlay overlay = DeviceOverlay.Instance;
            // One setting and one tab are enough: they are the Setting0 and Tab0 looked up below.
            overlay.ControlContent = new ControlPanelContent(
                [new ControlSetting("Network", () => "NotReachable", () => { })],
                [new ControlTab("Java calls", () => ["com.common.android.ads.AdsManager.showAd(2724) -> true"])]);
            overlay.ToggleControlPanel();
            // Lets a frame pass after the panel is toggled, before its corners are read.
            _fx.Window.RunFrame(1f / 60f);
            ControlPanelPanel panel = overlay.ControlPanel!;
            WindowFixture.SaveScreenshot(_fx.RenderScreen(), "control-panel-1280x400.png");
            foreach (string part in new[] { "Sheet", "Sheet/Close", "Sheet/Setting0", "Sheet/Tab0" })
            {
                var corners = new Vector3[4];
                ((RectTransform)panel.Find(part)!).GetWorldCorners(corners);
                // Each corner is tested by itself against the 1280 x 400 set above, with half a
                // pixel of slack; these limits must change along with that size.
                Assert.All(corners, c => Assert.True(c.X >= -0.5f && c.X <= 1280.5f && c.Y >= -0.5f && c.Y <= 400.5f, $"control panel {part} leaves the screen at {c}"));
            }
            return 0;
        });
    }
}
