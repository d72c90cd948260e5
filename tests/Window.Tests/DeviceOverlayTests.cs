/*
 * Drives the simulated device's overlay in the shared test window and checks it by reading pixels
 * and panel rectangles. Each test does its window work inside _fx.Invoke, brings back pictures and
 * plain values, and checks the colours afterwards. The rewarded ad test also goes through the Java
 * bridge: showAd opens the panel, a pointer click claims the reward, and RewardLog records the
 * messages that come back. DeviceOverlay.Instance is shared state, so the tests that open panels
 * on it directly call CloseAll before they start and again when done. Screen points count from the
 * bottom-left corner.
 */
using System.Numerics;
using DeviceSdk;
using DeviceSdk.Screen;
using VireoEngine;
using VireoEngine.Java;
using VireoEngine.UI;
using RL = Raylib_cs.Raylib;

namespace Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class DeviceOverlayTests
{
    private readonly WindowFixture _fx;

    public DeviceOverlayTests(WindowFixture fixture)
    {
        // xUnit builds a new instance for each test and each theory row, so Fresh runs ahead of
        // every case.
        _fx = fixture.Fresh();
    }

    /// <summary>
    /// A tolerance of 4 absorbs rounding yet keeps the compared colours apart: the ad sheet is
    /// about (26, 82, 66) and the claim button about (64, 115, 217).
    /// </summary>
    private static void Near(Color32 expected, Color32 actual, string where) => PixelAssert.Near(expected, actual, 4, where);

    /// <summary>
    /// Steps game time by a fixed 1/60 s a frame, so waits do not depend on the machine's speed.
    /// Callers are already inside _fx.Invoke.
    /// </summary>
    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            _fx.Window.RunFrame(1f / 60f);
    }

    /// <summary>Presses and lets go of the window's pointer at a point, a frame each, as a viewer's click.</summary>
    private void ClickAt(Vector2 at)
    {
        _fx.Window.PointerOverride = (at, true);
        Frames(1);
        // The release needs a frame of its own: set before the first frame ran, it would replace
        // the press and no click would be seen.
        _fx.Window.PointerOverride = (at, false);
        Frames(1);
        // Dropping the override keeps later frames from holding the pointer at the clicked point.
        _fx.Window.PointerOverride = null;
    }

    [WindowFact]
    public void The_rewarded_stand_in_is_drawn_over_the_game_and_a_click_on_claim_sends_the_reward()
    {
        // A folder of its own for the device's state, so that nothing kept by an earlier run can
        // change the countdown or the messages.
        string folder = Path.Combine(Path.GetTempPath(), "window-device-" + Guid.NewGuid().ToString("N"));
        try
        {
            (Texture2D during, Texture2D ready, Rect claim) = _fx.Invoke(() =>
            {
                _fx.World.App.Platform = RuntimePlatform.Android;
                DeviceSdkHost host = DeviceSdkHost.Install(_fx.World, folder, new WindowDeviceScreen())!;
                // One second of countdown lets the test see both states of the ad in few frames.
                host.Panel.Update(static s => s with { RewardedCountdownSeconds = 1f });
                // The message list is compared whole and in order below, so the reward is set to
                // come before the collapse and optional messages are switched off.
                host.Timing = new SdkTiming { RewardOrder = RewardOrder.RewardedFirst, OptionalMessages = false };
                // The object's name must equal the one given to setGameObjName, since the messages
                // are addressed to it by name.
                new GameObject("[PluginManager]").AddComponent<RewardLog>();
                using var ads = new JavaClass(DeviceSdkHost.AdsClassName).GetStatic<JavaObject>("instance")!;
                ads.Call("setGameObjName", "[PluginManager]");
                Assert.True(ads.Call<bool>("showAd", 2724));
                Texture2D first = _fx.RenderScreen();
                // 70 frames of 1/60 s are about 1.17 s, just past the 1 s countdown.
                Frames(70);
                Texture2D second = _fx.RenderScreen();
                RewardedAdPanel panel = DeviceOverlay.Instance.Top<RewardedAdPanel>()!;
                // The claim button's rectangle is taken while the panel is still open; it places
                // the samples in both pictures and the later click.
                return (first, second, panel.ClaimButton.gameObject.GetComponent<Image>()!.ScreenRect);
            });
            WindowFixture.SaveScreenshot(during, "rewarded-countdown.png");
            WindowFixture.SaveScreenshot(ready, "rewarded-ready.png");

            Color32 sheet = new Color(0.1f, 0.32f, 0.26f, 1f), close = new Color(0.38f, 0.4f, 0.46f, 1f), claimColor = new Color(0.25f, 0.45f, 0.85f, 1f);
            Near(sheet, during.GetPixel32(40, 40), "ad sheet during the countdown");
            Near(close, during.GetPixel32(1280 - 56 - 30, 720 - 56), "close button during the countdown");
            // The same point is sampled in both pictures: the bare sheet here proves that the
            // button is hidden until the countdown ends. Six pixels in from the left edge keeps
            // clear of the centred label.
            Near(sheet, during.GetPixel32((int)claim.xMin + 6, (int)claim.center.Y), "no claim button during the countdown");
            Near(sheet, ready.GetPixel32(40, 40), "ad sheet once ready");
            Near(claimColor, ready.GetPixel32((int)claim.xMin + 6, (int)claim.center.Y), "claim button once ready");

            string[] seen = _fx.Invoke(() =>
            {
                ClickAt(claim.center);
                // The SDK answers from its own thread: each frame delivers what reached the queue before it.
                for (int i = 0; i < 2; i++)
                {
                    Assert.True(DeviceSdkHost.Current!.WaitUntilSent(TimeSpan.FromSeconds(10)));
                    Frames(1);
                }
                // ToArray hands back a copy, so the check does not read the live list outside
                // Invoke.
                return GameObject.Find("[PluginManager]")!.GetComponent<RewardLog>()!.Seen.ToArray();
            });
            Assert.Equal(["OnAdsExpanded", "OnRewarded {\"item_name\":\"reward_video\",\"amount\":1,\"isskipped\":0}", "OnAdsCollapsed"], seen);
            // Claiming must also close the ad, leaving no panel on the overlay.
            Assert.Empty(_fx.Invoke(() => DeviceOverlay.Instance.Panels.ToArray()));
        }
        finally
        {
            _fx.Invoke(() =>
            {
                // The host goes before its folder is deleted, so it is no longer using the files
                // there. Current may be null if Install failed.
                DeviceSdkHost.Current?.Dispose();
                _fx.World.App.Platform = RuntimePlatform.Desktop;
                return 0;
            });
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
    }

    [WindowFact]
    public void Dialogs_banner_toast_and_the_control_panel_are_drawn_above_the_game()
    {
        (Texture2D alert, Texture2D panel) = _fx.Invoke(() =>
        {
            DeviceOverlay overlay = DeviceOverlay.Instance;
            overlay.CloseAll();
            // Banner, alert and toast are up together, so one picture shows how they are layered.
            overlay.ShowBanner(new Vector2(728f, 90f));
            overlay.ShowAlert("网络不可用，请稍后再试", "OK");
            overlay.ShowToast("Saved to album");
            Texture2D first = _fx.RenderScreen();
            // Clears the first picture's dialogs and makes sure the toggle below starts from a
            // closed panel.
            overlay.CloseAll();
            overlay.ControlContent = new ControlPanelContent(
                [new ControlSetting("Network", () => "NotReachable", () => { }), new ControlSetting("Next ad", () => "VIDEO_PLAYBACK_ERROR", () => { })],
                [new ControlTab("Java calls", () => ["com.common.android.ads.AdsManager.showAd(2724) -> true"]), new ControlTab("Messages", () => [])],
                "State (kept across starts): /home/player/.local/share/Vireo/DeviceSdk/state.json", () => { });
            overlay.ToggleControlPanel();
            Texture2D second = _fx.RenderScreen();
            overlay.CloseAll();
            return (first, second);
        });
        WindowFixture.SaveScreenshot(alert, "overlay-alert-banner-toast.png");
        WindowFixture.SaveScreenshot(panel, "overlay-control-panel.png");

        Color32 banner = new Color(0.9f, 0.55f, 0.1f, 1f), box = new Color(0.16f, 0.17f, 0.22f, 1f), button = new Color(0.25f, 0.45f, 0.85f, 1f);
        // The alert's dim sheet covers the banner too: the banner is darker than its own colour.
        Color32 dimmedBanner = alert.GetPixel32(300, 10);
        // The banner's own red is about 230, so it must read below about 170 to count as dimmed
        // and above 40 to count as still visible.
        Assert.True(dimmedBanner.r < banner.r - 60 && dimmedBanner.r > 40, "banner under the dim sheet: " + dimmedBanner);
        Near(box, alert.GetPixel32(640 - 300, 360 + 140), "alert box");
        // The point works out as (580, 266): the 320 high box is centred in 720, so its bottom is
        // at 200, and the button's sample lies 66 above that, left of the label's middle.
        Near(button, alert.GetPixel32(640 - 60, 40 + 26 + (720 - 320) / 2), "alert button");
        Near(box, panel.GetPixel32(40, 360), "control panel sheet");
        // Below the setting rows, the reset button.
        Near(new Color(0.38f, 0.4f, 0.46f, 1f), panel.GetPixel32(60, 720 - 238), "reset button");
    }
    [WindowTheory]
    [InlineData(640, 1136)]
    public void In_a_portrait_window_the_control_panel_stacks_its_settings_above_the_list_readable_and_clickable(int width, int height)
    {
        // Captured by the settings' callbacks: the value text reads it and a click on any row
        // raises it.
        int steps = 0;
        (Texture2D shot, Dictionary<string, Rect> rects, float smallest, int stepped) = _fx.Invoke(() =>
        {
            try
            {
                RL.SetWindowSize(width, height);
                // The new size reaches Screen only as frames run, so the panel is opened after
                // this wait and is laid out for the portrait window.
                Assert.True(_fx.RunUntil(() => VireoEngine.Screen.width == width && VireoEngine.Screen.height == height, 30), $"the window never became {width}x{height}");
                DeviceOverlay overlay = DeviceOverlay.Instance;
                overlay.CloseAll();
                // Seven settings and four tabs of 30 overlong lines fill the narrow window, so
                // that crowding would show up in the checks.
                overlay.ControlContent = new ControlPanelContent(
                    [.. Enumerable.Range(0, 7).Select(i => new ControlSetting("Setting " + i, () => "value " + steps, () => steps++))],
                    [.. new[] { "Java calls", "Messages", "Analytics", "Crashes" }.Select(n => new ControlTab(n, () => [.. Enumerable.Range(1, 30).Select(k => $"12:00:00.000  AdsManager.showAd(2724) line {k} " + new string('x', 80))]))],
                    "State (kept across starts):\n/home/player/.local/share/Vireo/DeviceSdk/state.json\nReset settings puts the rows above back to their defaults.", () => { });
                overlay.ToggleControlPanel();
                Frames(2);
                ControlPanelPanel panel = overlay.ControlPanel!;
                var found = new Dictionary<string, Rect>();
                foreach (string part in new[] { "Sheet", "Sheet/Setting0", "Sheet/Reset", "Sheet/Tab0", "Sheet/List", "Sheet/Older" })
                    found[part] = ((RectTransform)panel.Find(part)!).GetComponent<Image>()!.ScreenRect;
                // The size on screen is the font size times the scale inherited from the parents:
                // 24 at a scale of 0.5 draws at 12 pixels, the least allowed below. Empty texts
                // draw nothing and are left out.
                float least = panel.Root.gameObject.GetComponentsInChildren<Text>().Where(static t => t.text.Length > 0).Min(static t => t.fontSize * t.transform.lossyScale.Y);
                Texture2D picture = _fx.RenderScreen();
                // Clicked after the picture is taken, so the picture still shows the value 0.
                ClickAt(found["Sheet/Setting0"].center);
                return (picture, found, least, steps);
            }
            finally
            {
                // Runs on failure too, because the window is shared and later tests sample points
                // that assume its usual size.
                DeviceOverlay.Instance.CloseAll();
                RL.SetWindowSize(WindowFixture.Width, WindowFixture.Height);
                _fx.RunUntil(() => VireoEngine.Screen.width == WindowFixture.Width && VireoEngine.Screen.height == WindowFixture.Height, 30);
            }
        });
        WindowFixture.SaveScreenshot(shot, $"overlay-control-panel-{width}x{height}.png");

        Assert.True(smallest >= 12f, $"a text draws at {smallest:F1} px");
        foreach ((string part, Rect r) in rects)
            Assert.True(r.xMin >= 0f && r.yMin >= 0f && r.xMax <= width && r.yMax <= height, $"{part} at {r} leaves the {width}x{height} window");
        // Y grows upwards, so the list is below when its top edge is under the reset row's bottom
        // edge.
        Assert.True(rects["Sheet/List"].yMax < rects["Sheet/Reset"].yMin, "the list is not below the settings");
        // The list's red is about 20 and the sheet's about 41, far enough apart for the tolerance
        // of 4. Samples sit near the edges to miss the texts.
        Color32 sheet = new Color(0.16f, 0.17f, 0.22f, 1f), row = new Color(0.38f, 0.4f, 0.46f, 1f), list = new Color(0.08f, 0.08f, 0.1f, 1f), tab = new Color(0.25f, 0.45f, 0.85f, 1f);
        Near(sheet, shot.GetPixel32((int)rects["Sheet"].xMin + 6, (int)rects["Sheet"].center.Y), "sheet");
        Near(row, shot.GetPixel32((int)rects["Sheet/Setting0"].xMin + 4, (int)rects["Sheet/Setting0"].center.Y), "first setting row");
        Near(row, shot.GetPixel32((int)rects["Sheet/Reset"].xMax - 4, (int)rects["Sheet/Reset"].center.Y), "reset row");
        Near(tab, shot.GetPixel32((int)rects["Sheet/Tab0"].xMin + 4, (int)rects["Sheet/Tab0"].yMin + 4), "selected tab");
        Near(list, shot.GetPixel32((int)rects["Sheet/List"].xMax - 4, (int)rects["Sheet/List"].yMin + 4), "list");
        // One press and release must step the setting once; reacting to both halves of the click
        // would give 2.
        Assert.Equal(1, stepped);
    }

    public static TheoryData<string> Panels => new() { "permission", "share", "album", "page", "news" };

    [WindowTheory]
    [MemberData(nameof(Panels))]
    public void Each_dialog_of_the_stand_in_is_drawn_as_a_box_over_a_dimmed_game(string which)
    {
        (Texture2D picture, Rect box) = _fx.Invoke(() =>
        {
            DeviceOverlay overlay = DeviceOverlay.Instance;
            overlay.CloseAll();
            // A white game behind: the dim sheet must darken it.
            var canvas = new GameObject("Game", typeof(RectTransform));
            canvas.AddComponent<Canvas>();
            var back = new GameObject("Back", typeof(RectTransform));
            back.transform.SetParent(canvas.transform, false);
            var rt = (RectTransform)back.transform;
            // Anchors at opposite corners with no extra size stretch the white image over the
            // whole canvas, including the corner sampled below.
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.One;
            rt.sizeDelta = Vector2.Zero;
            back.AddComponent<Image>().color = Color.white;
            // The callbacks ignore their answers, as only the drawing is checked. "news" takes the
            // default arm.
            OverlayPanel panel = which switch
            {
                "permission" => overlay.AskPermission("android.permission.WRITE_EXTERNAL_STORAGE", _ => { }),
                "share" => overlay.ShowShareSheet("Subject", "Look at my salon!", "/tmp/shot.png", _ => { }),
                "album" => overlay.PickImage("/nonexistent/album", _ => { }),
                "page" => overlay.ShowPage("Store", "market://details?id=com.example.salon"),
                _ => overlay.ShowNews("What's new", _ => { }),
            };
            // The panels do not share one name for their main box, so either child is accepted;
            // its rectangle must be read before CloseAll.
            Transform boxT = panel.Find("Box") ?? panel.Find("Sheet")!;
            Rect r = boxT.gameObject.GetComponent<Image>()!.ScreenRect;
            Texture2D shot = _fx.RenderScreen();
            overlay.CloseAll();
            return (shot, r);
        });
        WindowFixture.SaveScreenshot(picture, "overlay-" + which + ".png");
        Color32 dimmed = picture.GetPixel32(5, 715);
        // The corner lies outside the box. White is 255, so a black sheet of 60% opacity, for
        // example, would leave 102, inside the range.
        Assert.True(dimmed.r is > 60 and < 140, "the game under the dim sheet: " + dimmed);
        Color32 inside = picture.GetPixel32((int)box.xMin + 4, (int)box.center.Y);
        Assert.True(inside.r != dimmed.r, "the box is drawn over the sheet: " + inside);
    }
}

/// <summary>Writes down the ad messages that reach its object, the reward with its payload.</summary>
public sealed class RewardLog : Behaviour
{
    /// <summary>
    /// Kept in order of arrival, which the test relies on to tell the reward from the collapse that
    /// follows it.
    /// </summary>
    public List<string> Seen { get; } = new();

    /// <summary>
    /// Only the name is recorded here and for the collapse, so the comparison does not depend on
    /// their payloads.
    /// </summary>
    [JavaMessageHandler]
    public void OnAdsExpanded(string payload) => Seen.Add("OnAdsExpanded");

    [JavaMessageHandler]
    public void OnRewarded(string payload) => Seen.Add("OnRewarded " + payload);

    [JavaMessageHandler]
    public void OnAdsCollapsed(string payload) => Seen.Add("OnAdsCollapsed");
}
