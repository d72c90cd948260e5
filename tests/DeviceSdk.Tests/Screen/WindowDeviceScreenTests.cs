/*
 * Follows ad requests through the SDK's Java-facing objects to the panels on screen, and from
 * button clicks back to the messages the game receives. The constructor installs a host with a
 * WindowDeviceScreen, adds a message log on "[PluginManager]" and registers that name as the
 * receiver. Requests and answers cross an SDK thread, so tests call Deliver after an action before
 * they look at panels or messages. Other tests work the control panel, which edits the host's
 * settings and lists calls and messages, and check the language of the screens.
 */
using DeviceSdk.Screen;
using VireoEngine;
using VireoEngine.Java;

namespace DeviceSdk.Tests.Screen;

/// <summary>Writes down the ad messages that reach "[PluginManager]" as "name payload".</summary>
public sealed class AdMessageLog : Behaviour
{
    /// <summary>
    /// Kept in order of arrival. Expanded and collapsed entries drop their payload so that tests
    /// can compare bare names, while rewards and failures keep theirs.
    /// </summary>
    public List<string> Seen { get; } = new();

    [JavaMessageHandler]
    public void OnAdsExpanded(string payload) => Seen.Add("OnAdsExpanded");

    [JavaMessageHandler]
    public void OnRewarded(string payload) => Seen.Add("OnRewarded " + payload);

    [JavaMessageHandler]
    public void OnAdsCollapsed(string payload) => Seen.Add("OnAdsCollapsed");

    [JavaMessageHandler]
    public void OnAdsFailed(string payload) => Seen.Add("OnAdsFailed " + payload);
}

public sealed class WindowDeviceScreenTests : OverlayFixture
{
    /// <summary>
    /// A new GUID per test instance keeps settings saved by one test from being loaded by another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "devscreen-" + Guid.NewGuid().ToString("N"));
    private readonly DeviceSdkHost _host;
    private readonly AdMessageLog _log;
    private readonly JavaObject _ads;

    public WindowDeviceScreenTests()
    {
        World.App.Platform = RuntimePlatform.Android;
        World.App.PersistentDataPath = _folder;
        _host = DeviceSdkHost.Install(World, _folder, new WindowDeviceScreen())!;
        _host.Timing = DeviceFixture.Plain;
        // The object's name must match the one passed to setGameObjName below, because messages
        // are addressed by that name.
        _log = new GameObject("[PluginManager]").AddComponent<AdMessageLog>();
        using var cls = new JavaClass(DeviceSdkHost.AdsClassName);
        // Kept for the whole test and disposed in Dispose, while the class wrapper it came from is
        // released when the constructor ends.
        _ads = cls.GetStatic<JavaObject>("instance")!;
        _ads.Call("setGameObjName", "[PluginManager]");
    }

    public override void Dispose()
    {
        // The Java object is released while its host still exists, and the folder is deleted last,
        // after the host that keeps its state there is gone. The existence check covers a folder
        // that was never created.
        _ads.Dispose();
        _host.Dispose();
        base.Dispose();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, true);
    }

    // What the SDK thread was given reaches the engine's queue before this frame delivers it.
    private void Deliver()
    {
        // Waits in real time, not on the virtual clock. The ten-second limit turns a stuck SDK
        // thread into a failed assertion instead of a hang.
        Assert.True(_host.WaitUntilSent(TimeSpan.FromSeconds(10)));
        World.Step(Frame);
    }

    /// <summary>
    /// Claim and Skip both pay the reward and differ only in isskipped, 0 or 1. Close at 2 s comes
    /// before the countdown ends, so the collapse message arrives without a reward.
    /// </summary>
    public static TheoryData<float, string, string[]> Rewards => new()
    {
        // seconds before the click, button clicked on the rewarded stand-in, messages that follow "OnAdsExpanded"
        { 6f, "Claim", ["OnRewarded {\"item_name\":\"reward_video\",\"amount\":1,\"isskipped\":0}", "OnAdsCollapsed"] },
        { 6f, "Skip", ["OnRewarded {\"item_name\":\"reward_video\",\"amount\":1,\"isskipped\":1}", "OnAdsCollapsed"] },
        { 2f, "Close", ["OnAdsCollapsed"] },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void A_rewarded_request_shows_the_stand_in_and_its_buttons_decide_the_messages(float wait, string button, string[] after)
    {
        Assert.True(_ads.Call<bool>("showAd", 2724));
        Deliver();
        // Id 2724 opens the rewarded panel; the null-forgiving access below makes the test fail if
        // none was opened.
        RewardedAdPanel panel = Overlay.Top<RewardedAdPanel>()!;
        Assert.Equal(["OnAdsExpanded"], _log.Seen);
        Run(wait);
        Click(panel.FindButton("Sheet/" + button)!);
        Deliver();
        Assert.Equal(["OnAdsExpanded", .. after], _log.Seen);
        Assert.Empty(Overlay.Panels);
    }

    [Fact]
    public void An_interstitial_closes_on_its_button_and_the_banner_shows_at_the_size_it_answers()
    {
        Assert.True(_ads.Call<bool>("showAd", 2720));
        Deliver();
        // The expected size is read through the same Java calls a game would use, so the drawn
        // banner must agree with the answered size whatever that size is.
        Assert.Equal(new System.Numerics.Vector2(_ads.Call<int>("getAdBannerWidth", 2720), _ads.Call<int>("getAdBannerHeight", 2720)), Overlay.Banner!.Size);

        Assert.True(_ads.Call<bool>("showAd", 2722));
        Deliver();
        Click(Overlay.Top<FullScreenAdPanel>()!.CloseButton);
        Deliver();
        // Two expansions but one collapse: the banner, id 2720, stays open, and the collapse
        // belongs to the interstitial, id 2722. The panel list below confirms that closing one
        // leaves the other.
        Assert.Equal(["OnAdsExpanded", "OnAdsExpanded", "OnAdsCollapsed"], _log.Seen);
        Assert.Equal(["Banner"], Overlay.Panels.Select(static p => p.Name));
    }

    [Fact]
    public void The_control_panel_says_where_the_state_lives_and_resets_its_settings_there()
    {
        // These values are moved away from what the reset should restore, so a setting that it
        // missed would show up in the comparison below. GrantedPermissions is set to check the
        // opposite, that a reset keeps it.
        _host.Panel.Update(s => s with
        {
            Reachability = NetworkReachability.NotReachable,
            BannerFill = false,
            RewardedFill = false,
            NextAd = NextAdResult.NoFill,
            PermissionPolicy = PermissionPolicy.AlwaysDeny,
            GrantedPermissions = 5,
        });
        Overlay.ToggleControlPanel();
        ControlPanelPanel panel = Overlay.ControlPanel!;
        World.Step(Frame);
        Assert.Contains(Path.Combine(_folder, DeviceFiles.FolderName, DeviceFiles.StateFileName), panel.StateNote);

        Click(panel.FindButton("Sheet/Reset")!);

        DeviceSettings now = _host.Panel.Settings;
        // InstalledApps is taken from the settings under test on both sides of the comparison, so
        // it cannot cause a mismatch and is not checked here. The rest must equal a new
        // DeviceSettings, apart from the 5 that survives.
        Assert.Equal(new DeviceSettings { GrantedPermissions = 5, InstalledApps = now.InstalledApps }, now);
        // The reset has to be written to disk too, not just held in memory.
        Assert.Equal(now, _host.Files.LoadSettings() with { InstalledApps = now.InstalledApps });
        // The restored network setting must also reach the engine, which is where the game reads
        // its reachability.
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, World.App.ReachabilityOverride);
        Assert.Contains("Network: ReachableViaLocalAreaNetwork", panel.SettingTexts);
    }

    [Fact]
    public void Every_tab_of_the_control_panel_gives_the_time_of_day_in_one_form()
    {
        // The 250 ms make the fractional part of the clock text visible; a whole second would hide
        // a wrong or missing fraction.
        var at = new DateTimeOffset(2026, 5, 4, 10, 20, 30, 250, TimeSpan.Zero);
        World.WallClock = () => at;
        // Virtual time moves on two seconds while the wall clock stands still. The expected text
        // stays at the fixed moment, so a tab that used engine time would fail.
        Run(2f);
        Assert.True(_ads.Call<bool>("showAd", 2724));
        Deliver();
        // An ad request, an analytics event and a recorded exception are produced first, so that
        // the four tabs have entries from after the clock was set.
        using (var analytics = new JavaClass(DeviceSdkHost.AnalyticsClassName))
        using (JavaObject module = analytics.GetStatic<JavaObject>("instance")!)
            module.Call("sendEvent", "tap", "home");
        using (var internals = new JavaClass(DeviceSdkHost.InternalClassName))
        using (JavaObject module = internals.GetStatic<JavaObject>("instance")!)
            module.Call("recordVireoException", "E", "boom", "");
        Overlay.ToggleControlPanel();
        ControlPanelPanel panel = Overlay.ControlPanel!;
        World.Step(Frame);

        // Formatted in local time with the invariant culture, so the colons do not depend on the
        // machine's culture. The two trailing spaces are part of the line's layout and are checked
        // too.
        string clock = at.ToLocalTime().ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + "  ";
        for (int tab = 0; tab < 4; tab++)
        {
            panel.SelectTab(tab);
            // The newest line of each tab is this test's; the constructor's call came before the clock was set.
            Assert.StartsWith(clock, panel.ShownLines[^1]);
        }
    }

    [Fact]
    public void The_control_panel_steps_reachability_and_the_next_ad_and_lists_the_java_calls()
    {
        Overlay.ToggleControlPanel();
        ControlPanelPanel panel = Overlay.ControlPanel!;
        Deliver();
        Assert.Equal("Network: ReachableViaLocalAreaNetwork", panel.SettingTexts[0]);
        // The button cycles through three values: from the local network, two clicks reach
        // NotReachable and the third comes back to the start.
        Click(panel.FindButton("Sheet/Setting0")!);
        Click(panel.FindButton("Sheet/Setting0")!);
        Assert.Equal(NetworkReachability.NotReachable, World.App.InternetReachability);
        Click(panel.FindButton("Sheet/Setting0")!);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, _host.Panel.Settings.Reachability);

        // The row is found by its text, and its index doubles as the number in the button's name,
        // so adding a setting above it does not break the test.
        int nextAd = panel.SettingTexts.ToList().FindIndex(static t => t.StartsWith("Next ad", StringComparison.Ordinal));
        Click(panel.FindButton("Sheet/Setting" + nextAd)!);
        Click(panel.FindButton("Sheet/Setting" + nextAd)!);
        Assert.Equal("Next ad: VIDEO_PLAYBACK_ERROR", panel.SettingTexts[nextAd]);
        Overlay.ToggleControlPanel();

        // The request is still accepted with true although the next ad is set to fail. The failure
        // comes later as OnAdsFailed, and no rewarded panel opens.
        Assert.True(_ads.Call<bool>("showAd", 2724));
        Deliver();
        Assert.Null(Overlay.Top<RewardedAdPanel>());
        Assert.Contains(_log.Seen, static m => m.StartsWith("OnAdsFailed", StringComparison.Ordinal) && m.Contains("VIDEO_PLAYBACK_ERROR"));

        Overlay.ToggleControlPanel();
        Deliver();
        // Calls made into Java are listed on the tab shown here, and messages sent back to the
        // game on Tab1.
        Assert.Contains(Overlay.ControlPanel!.ShownLines, static l => l.Contains("AdsManager.showAd(2724)"));
        Click(Overlay.ControlPanel!.FindButton("Sheet/Tab1")!);
        Assert.Contains(Overlay.ControlPanel!.ShownLines, static l => l.Contains("[PluginManager].OnAdsFailed"));
    }

    /// <summary>
    /// French stands for a language without texts of its own and gets the English ones. Both
    /// Chinese settings get the same simplified text.
    /// </summary>
    public static TheoryData<SystemLanguage, string[]> Languages => new()
    {
        // system language; then the rewarded panel's title, hint, countdown, claim and skip, the alert's title and button, the loading view
        { SystemLanguage.English, ["Rewarded video", "Watch to the end for your reward", "Reward in 5 s", "Claim reward", "Skip", "Alert", "OK", "Loading"] },
        { SystemLanguage.French, ["Rewarded video", "Watch to the end for your reward", "Reward in 5 s", "Claim reward", "Skip", "Alert", "OK", "Loading"] },
        { SystemLanguage.ChineseSimplified, ["激励视频", "看完视频即可获得奖励", "5 秒后可领取奖励", "领取奖励", "跳过", "提示", "好", "加载中"] },
        { SystemLanguage.ChineseTraditional, ["激励视频", "看完视频即可获得奖励", "5 秒后可领取奖励", "领取奖励", "跳过", "提示", "好", "加载中"] },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_stand_ins_own_screens_follow_the_device_language_and_name_no_internal_item(SystemLanguage language, string[] expected)
    {
        World.App.SystemLanguage = language;
        Assert.True(_ads.Call<bool>("showAd", 2724));
        Deliver();
        RewardedAdPanel rewarded = Overlay.Top<RewardedAdPanel>()!;
        // Read before the clock runs, while it still says five seconds; after the run below the
        // panel shows its finished text instead.
        string? countdown = rewarded.TextAt("Sheet/Countdown");
        Run(5.1f);
        string?[] shown = [rewarded.TextAt("Sheet/Title"), rewarded.TextAt("Sheet/Reward"), countdown, rewarded.TextAt("Sheet/Claim"), rewarded.TextAt("Sheet/Skip")];
        Click(rewarded.FindButton("Sheet/Close")!);

        using (var cls = new JavaClass(DeviceSdkHost.InternalClassName))
        using (JavaObject internalSdk = cls.GetStatic<JavaObject>("instance")!)
        {
            internalSdk.Call("popAlertDialog", "x");
            internalSdk.Call("showLoadingView");
        }
        Deliver();
        DialogPanel alert = Overlay.Top<DialogPanel>()!;
        // SingleOrDefault throws if two loading views are open, and the assertion below catches
        // none, so exactly one must exist.
        LoadingPanel? loading = Overlay.Panels.OfType<LoadingPanel>().SingleOrDefault();
        Assert.NotNull(loading);
        string?[] rest = [alert.TextAt("Box/Title"), alert.TextAt("Box/Button0"), loading.TextAt("Box/Text")];

        // The order matters: five texts from the rewarded panel, then the alert's title and button
        // and the loading text, as in the rows of Languages.
        Assert.Equal(expected, shown.Concat(rest).ToArray());
        // The hint is what the player reads, so it must not contain the item name that the
        // settings hold for the reward.
        Assert.DoesNotContain(_host.Panel.Settings.RewardItemName, shown[1]);
    }
}
