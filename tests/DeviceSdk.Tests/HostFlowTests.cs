/*
 * Runs the host's plugin facades against the simulated device and checks what finally reaches the
 * game's callbacks. A call goes from PluginManager through a facade to a Java module; the answer
 * comes back as a message while Step advances the virtual clock, and the host turns it into a
 * callback that the test records in a list. The host caches its Java modules in static state, so
 * they are forgotten before each fixture is built and again after it is disposed. The ad tests
 * cover payment, fallback and audio pausing, and a table of named actions at the end calls the
 * facades one by one.
 */
using System.Reflection;
using VireoEngine;

namespace DeviceSdk.Tests;

/// <summary>The host's own facades and receiver, run against the stand-in on the virtual clock.</summary>
[Collection(JavaRuntimeCollection.Name)]
public sealed class HostFlowTests : IDisposable
{
    /// <summary>
    /// Assigned in the constructor instead of in an initializer, because the cached Java modules
    /// must be forgotten before the new device is installed.
    /// </summary>
    private readonly DeviceFixture _device;
    /// <summary>
    /// Collects each reward callback in order, so a double payment shows up as a second entry.
    /// </summary>
    private readonly List<(string Item, int Amount, bool Skipped)> _paid = new();

    public HostFlowTests()
    {
        // Must come first: a module cached by an earlier test would still belong to a disposed
        // device. The method is found by name through reflection, so renaming ForgetJavaObjects
        // makes each test fail here in the constructor.
        ForgetCachedJavaModules();
        // The fixture's own receivers are left out because the host's receiver is the one under
        // test.
        _device = new DeviceFixture(receivers: false);
        // The plugin manager is first touched after the device exists. Assigning the callback, and
        // not adding to it, drops the handler of the previous test, whose list is no longer read.
        Root.OnAdsRewardAction = (item, amount, skipped) => _paid.Add((item, amount, skipped));
    }

    public void Dispose()
    {
        // The device goes first and the cached modules after it, so nothing that still points to
        // this device is left for the next test.
        _device.Dispose();
        ForgetCachedJavaModules();
        // The pause flag is static, so a test that fails while an ad is on screen would otherwise
        // leave the audio paused for the tests after it.
        AudioListener.pause = false;
    }

    private static PluginManager Root => PluginManager.Instance;

    /// <summary>
    /// A skipped video still pays but carries the skipped flag; a closed one pays nothing, and the
    /// audio must resume in all three rows.
    /// </summary>
    [Theory]
    [InlineData(AdOutcome.Claimed, true, false)]
    [InlineData(AdOutcome.Skipped, true, true)]
    [InlineData(AdOutcome.Closed, false, false)]
    public void A_rewarded_video_pauses_the_audio_pays_the_script_and_resumes(AdOutcome outcome, bool pays, bool skipped)
    {
        _device.Screen.RewardedOutcome = outcome;
        Assert.True(Root.ShowRewardAdOrShowCrossIfRewardNotReady(null));
        // Half a second in, the ad is still on screen: the audio is already paused and nothing has
        // been paid yet.
        _device.Step(0.5f);
        Assert.True(AudioListener.pause);
        Assert.True(Root.CheckAdIsShowed(2724));
        Assert.Empty(_paid);

        // Adds a whole countdown to the half second already spent, which takes the clock past the
        // end of the ad whatever countdown the panel is set to.
        _device.Step(_device.Device.Panel.Settings.RewardedCountdownSeconds);
        Assert.False(AudioListener.pause);
        Assert.False(Root.CheckScreenAdIsShowed());
        // For the skipped row this expects the single entry ("reward_video", 1, true); for the
        // closed row it expects an empty list.
        Assert.Equal(pays ? new[] { ("reward_video", 1, skipped) } : Array.Empty<(string, int, bool)>(), _paid);
    }

    [Fact]
    public void A_playback_error_falls_back_to_an_interstitial_that_pays_RewardCross_once()
    {
        // Makes the next ad fail during playback. The call below still returns true, because the
        // failure only comes up after the ad has been accepted.
        _device.Device.Panel.Update(s => s with { NextAd = NextAdResult.VideoPlaybackError });
        Assert.True(Root.ShowRewardAdOrShowCrossIfRewardNotReady(null));
        _device.Step(0.2f);
        // The failed video does not count as shown: the interstitial is the only entry.
        FullScreenAd shown = Assert.Single(_device.Screen.AdsShown);
        Assert.Equal(FullScreenAdKind.Interstitial, shown.Kind);
        Assert.True(AudioListener.pause);

        _device.Step(2f);
        // The fallback pays under its own item name, RewardCross, and not under reward_video, so a
        // handler that looks at the item must know both.
        Assert.Equal(new[] { ("RewardCross", 1, false) }, _paid);
        Assert.False(AudioListener.pause);
    }

    // Every order and timing the SDK contract allows, against the host's reward flow.
    public static TheoryData<string, RewardOrder, bool, int> ScenariosInEveryTiming()
    {
        // Seven scenarios, two reward orders, optional messages on or off and two latencies make 7
        // x 2 x 2 x 2 = 56 cases.
        var data = new TheoryData<string, RewardOrder, bool, int>();
        // These names are matched as text by the switches in the test below. A new name without
        // its own case there would run the default branch, which plays the overtaken scenario.
        foreach (string scenario in new[] { "claimed", "skipped", "closed early", "playback error", "interstitial reward", "interstitial reward fails", "interstitial reward overtaken" })
        {
            foreach (RewardOrder order in new[] { RewardOrder.RewardedFirst, RewardOrder.CollapsedFirst })
            {
                foreach (bool optional in new[] { false, true })
                {
                    // Latencies in milliseconds; zero covers messages without added delay, 40
                    // covers messages that arrive later than the calls causing them.
                    foreach (int latency in new[] { 0, 40 })
                        data.Add(scenario, order, optional, latency);
                }
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ScenariosInEveryTiming))]
    public void The_reward_is_paid_once_exactly_when_earned_whatever_the_sdks_order_and_timing(string scenario, RewardOrder order, bool optional, int latency)
    {
        // Set before any ad is asked for, so the whole flow of the case runs under one timing.
        _device.Device.Timing = new SdkTiming { RewardOrder = order, OptionalMessages = optional, Latency = TimeSpan.FromMilliseconds(latency) };
        // Takes the answers of the interstitial reward calls. A list and not a flag, so that a
        // missing answer and a repeated one can both be told from a single answer.
        var answers = new List<bool>();
        switch (scenario)
        {
            case "claimed":
            case "skipped":
            case "closed early":
                // The discard arm stands for "closed early", the only other name that reaches this
                // case.
                _device.Screen.RewardedOutcome = scenario switch { "claimed" => AdOutcome.Claimed, "skipped" => AdOutcome.Skipped, _ => AdOutcome.Closed };
                Assert.True(Root.ShowRewardAdOrShowCrossIfRewardNotReady(null));
                break;
            case "playback error":
                _device.Device.Panel.Update(s => s with { NextAd = NextAdResult.VideoPlaybackError });
                Assert.True(Root.ShowRewardAdOrShowCrossIfRewardNotReady(null));
                break;
            case "interstitial reward":
                // This route reports through its own callback and not through the reward action,
                // so its scenarios expect an empty _paid list.
                Root.ShowInterstitialRewardAd(answers.Add);
                break;
            case "interstitial reward fails":
                _device.Device.Panel.Update(s => s with { NextAd = NextAdResult.InterstitialShowingError });
                Root.ShowInterstitialRewardAd(answers.Add);
                break;
            default:
                // The first ask finds no fill; before the retry asks again, another interstitial comes on screen.
                _device.Device.Panel.Update(s => s with { NextAd = NextAdResult.NoFill });
                Root.ShowInterstitialRewardAd(answers.Add);
                // Long enough for the first ask to fail and short enough for the retry to be still
                // waiting, which is the gap this scenario needs.
                _device.Step(0.3f);
                // True shows that this ask is filled although no fill was set just before, so that
                // setting was used up by the first ask.
                Assert.True(Root.adsPlugin.ShowAd(2722));
                break;
        }
        // Covers the longest flow, a full rewarded countdown, with three seconds to spare for
        // latency, fallback and retries.
        _device.Step(_device.Device.Panel.Settings.RewardedCountdownSeconds + 3f);

        (string, int, bool)[] paid = scenario switch
        {
            "claimed" => [("reward_video", 1, false)],
            "skipped" => [("reward_video", 1, true)],
            "playback error" => [("RewardCross", 1, false)],
            _ => [],
        };
        // Compares the complete list, so paying twice, paying too little and paying the wrong item
        // all fail.
        Assert.Equal(paid, _paid);
        // The interstitial reward answers true once when it was shown to its end, and false once
        // when it fails or is overtaken. The rewarded scenarios never use this callback and leave
        // the list empty.
        Assert.Equal(scenario switch { "interstitial reward" => [true], "interstitial reward fails" or "interstitial reward overtaken" => [false], _ => Array.Empty<bool>() }, answers);
        // However the flow went, it must end at rest: audio running, no ad on the screen or in the
        // host's view of it, and no loading view left open.
        Assert.False(AudioListener.pause);
        Assert.False(Root.CheckScreenAdIsShowed());
        Assert.Null(_device.Screen.CurrentAd);
        Assert.False(_device.Screen.LoadingView);
    }

    /// <summary>
    /// With fill, the callback gets one true and no loading view appears. Without fill, the loading
    /// view is shown once and no answer has come after two seconds, neither true nor false.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { true })]
    [InlineData(false, new bool[0])]
    public void An_interstitial_as_reward_answers_when_it_closes(bool fills, bool[] answers)
    {
        // Switches interstitial fill itself, so later asks within the two seconds find nothing
        // either.
        _device.Device.Panel.Update(s => s with { InterstitialFill = fills });
        var got = new List<bool>();
        Root.ShowInterstitialRewardAd(got.Add);
        _device.Step(2f);
        Assert.Equal(answers, got);
        Assert.Equal(fills ? 0 : 1, _device.Screen.LoadingViewShows);
    }

    [Fact]
    public void Without_network_the_host_alerts_and_asks_the_stand_in_for_nothing()
    {
        _device.Device.Panel.Update(s => s with { Reachability = NetworkReachability.NotReachable });
        Assert.False(Root.ShowRewardAdOrShowCrossIfRewardNotReady(null));
        _device.Step(0.5f);
        Assert.Single(_device.Screen.Alerts);
        // Looks for showAd by name, because other Java calls may well be recorded while the host
        // checks the network and shows its alert.
        Assert.DoesNotContain(_device.Device.Panel.JavaCalls, c => c.Method == "showAd");
    }

    [Theory]
    [InlineData(PermissionPolicy.AlwaysGrant, true)]
    [InlineData(PermissionPolicy.AlwaysDeny, false)]
    public void A_permission_request_reaches_the_script_with_the_policys_answer(PermissionPolicy policy, bool granted)
    {
        _device.Device.Panel.Update(s => s with { PermissionPolicy = policy });
        var got = new List<(bool, string)>();
        // Set before the request so that the answer cannot arrive without a listener.
        Root.OnPermissionAction = (g, code) => got.Add((g, code));
        Root.RequestPermission();
        _device.Step(0.1f);
        // The request code comes back as text, "100", next to the answer given by the policy.
        Assert.Equal(new[] { (granted, "100") }, got);
    }

    [Fact]
    public void Analytics_and_remote_values_go_through_the_host_forwarder()
    {
        // The folder may not exist yet on a fresh device, and writing the file would then throw.
        Directory.CreateDirectory(_device.Device.Files.Folder);
        File.WriteAllText(_device.Device.Files.RemoteValuesFile, "{\"main_app_urls\":{\"url\":\"https://127.0.0.1:8443/\"}}");
        // The value under the key is itself an object, and it is returned as JSON text for the
        // caller to parse.
        Assert.Equal("{\"url\":\"https://127.0.0.1:8443/\"}", FirebaseServer.GetValue("main_app_urls"));

        FirebaseServer.SendEventMap("resource_loading_finish", new Dictionary<string, string> { ["result"] = "normal" });
        AnalyticsRecord record = Assert.Single(_device.Device.Panel.AnalyticsEvents);
        Assert.Equal("resource_loading_finish", record.Name);
        Assert.Equal("normal", record.Params["result"]);
    }

    [Fact]
    public void A_picked_album_image_reaches_the_script()
    {
        // The double slash is deliberate: the host is expected to hand on the path with a single
        // one, /sdcard/DCIM/photo.png.
        _device.Screen.AlbumAnswer = "/sdcard//DCIM/photo.png";
        var got = new List<string>();
        Root.OnPickImageFromAlbum = got.Add;
        Root.internalSDk.pickImageFromAlbum();
        _device.Step(1f);
        Assert.Equal(new[] { "/sdcard/DCIM/photo.png" }, got);
    }

    [Fact]
    public void A_picture_saved_to_the_album_outside_the_app_folders_can_be_shared()
    {
        string? saved = Root.sharePlugin.SaveImage("Salon", new byte[] { 1, 2, 3 }, 3);
        // Checked before the path comparisons below, which need a value that is not null.
        Assert.NotNull(saved);
        Assert.StartsWith(_device.Device.Files.StorageFolder, saved);
        // Together with the storage check above, this pins the picture to shared storage and
        // outside both private app folders, the case the share below has to cope with.
        Assert.False(saved.StartsWith(_device.World.App.PersistentDataPath, StringComparison.Ordinal));
        Assert.False(saved.StartsWith(_device.World.App.TemporaryCachePath, StringComparison.Ordinal));

        Root.sharePlugin.ShareToAll("my new look", saved);
        _device.Step(1f);
        ShareRequest share = Assert.Single(_device.Screen.Shares);
        // The share sheet must receive the very path that SaveImage returned, with no copy or
        // rewrite on the way.
        Assert.Equal(saved, share.ImagePath);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("/sdcard//DCIM/photo.png")]
    public void A_cancelled_album_pick_never_looks_like_a_chosen_image(string? answer)
    {
        _device.Screen.AlbumAnswer = answer;
        var got = new List<string>();
        Root.OnPickImageFromAlbum = p => got.Add("path " + p);
        Root.OnPickTextureFromAlbum = t => got.Add(t is null ? "texture none" : "texture");
        Root.internalSDk.pickImageFromAlbum();
        _device.Step(1f);
        // A cancelled pick gives only a null texture. A pick gives the path first and, in this
        // case, a null texture too, so a null texture alone does not tell a listener that the user
        // cancelled.
        Assert.Equal(answer is null ? ["texture none"] : ["path /sdcard/DCIM/photo.png", "texture none"], got);
    }

    // Every facade operation on a device reaches a stand-in method of its Java signature.
    public static TheoryData<string> FacadeCalls => new(s_facadeCalls.Keys);

    /// <summary>
    /// The theory passes only the key, and the action is looked up inside the test, so Root is
    /// evaluated after the fixture is installed. Keys must be unique: with this initializer form a
    /// repeated key silently replaces the earlier action. FacadeCalls above reads the keys on each
    /// access, so it does not depend on the order of static initialization.
    /// </summary>
    private static readonly Dictionary<string, Action> s_facadeCalls = new()
    {
        ["internal setGameObjectNameForInternal"] = () => Root.internalSDk.setGameObjectNameForInternal(PluginManager.ObjectName),
        ["internal popAlertDialog"] = () => Root.internalSDk.popAlertDialog("hello"),
        ["internal showNetworkAlert"] = () => Root.internalSDk.showNetworkAlert(),
        ["internal checkNetworkAvailable"] = () => Root.internalSDk.checkNetworkAvailable(),
        ["internal isTablet"] = () => Root.internalSDk.isTablet(),
        ["internal showMoreGames"] = () => Root.internalSDk.showMoreGames(),
        ["internal doNewsBlast"] = () => Root.internalSDk.doNewsBlast(),
        ["internal refreshDCIM"] = () => Root.internalSDk.refreshDCIM("/sdcard/a.png"),
        ["internal getSDCardPath"] = () => Assert.NotEmpty(Root.internalSDk.getSDCardPath()),
        ["internal getAppIconPath"] = () => Root.internalSDk.getAppIconPath(),
        ["internal getAppName"] = () => Root.internalSDk.getAppName(),
        ["internal makeToast"] = () => Root.internalSDk.makeToast("toast"),
        ["internal listAssetFiles"] = () => Root.internalSDk.listAssetFiles("AssetBundles"),
        ["internal saveToAlbum"] = () => Root.internalSDk.saveToAlbum(new byte[] { 1, 2, 3 }, 3, "Salon"),
        ["internal densityScale"] = () => Root.internalSDk.densityScale(),
        ["internal rateUs"] = () => Root.internalSDk.rateUs(),
        ["internal sendEmail"] = () => Root.internalSDk.sendEmail("s", "b"),
        ["internal sendEmailAndFilePic"] = () => Root.internalSDk.sendEmailAndFilePic("s", "m", ""),
        ["internal endSession"] = () => Root.internalSDk.endSession(),
        ["internal showLoadingView"] = () => Root.internalSDk.showLoadingView(),
        ["internal removeLoadingView"] = () => Root.internalSDk.removeLoadingView(),
        ["internal getUserData"] = () => Root.internalSDk.getUserData(),
        ["internal setUserData"] = () => Assert.True(Root.internalSDk.setUserData("{}")),
        ["internal dataSyncForAndroid"] = () => Root.internalSDk.dataSyncForAndroid(),
        ["internal dataSyncByUserid"] = () => Root.internalSDk.dataSyncByUserid("me"),
        ["internal isAccountAvailable"] = () => Root.internalSDk.isAccountAvailable(),
        ["internal getUserID"] = () => Root.internalSDk.getUserID(),
        ["internal goAccountSetting"] = () => Root.internalSDk.goAccountSetting(),
        ["internal goNetworkSetting"] = () => Root.internalSDk.goNetworkSetting(),
        ["internal isSysNotificationEnabled"] = () => Root.internalSDk.isSysNotificationEnabled(),
        ["internal isUserNotificationEnabled"] = () => Root.internalSDk.isUserNotificationEnabled(),
        ["internal switchNotificationStatus"] = () => { Root.internalSDk.switchNotificationStatus(false); Root.internalSDk.switchNotificationStatus(true); },
        ["internal getFreeSpaceSize"] = () => Root.internalSDk.getFreeSpaceSize(),
        ["internal openUrlInApp"] = () => Root.internalSDk.openUrlInApp("https://example.com/"),
        ["internal isTestMode"] = () => Root.internalSDk.isTestMode(),
        ["internal startAutoRateUs"] = () => Root.internalSDk.startAutoRateUs(),
        ["internal goToNotificationSettings"] = () => Root.internalSDk.goToNotificationSettings(),
        ["internal checkVersion"] = () => Root.internalSDk.checkVersion(),
        ["internal goToAppStore"] = () => Root.internalSDk.goToAppStore(),
        ["internal RecordCustomException"] = () => Root.internalSDk.RecordCustomException("VireoException", "m", "s"),
        ["internal isInCN"] = () => Assert.False(Root.internalSDk.isInCN()),
        ["internal getAppStoreCode"] = () => Root.internalSDk.getAppStoreCode(),
        ["internal getAppStoreName"] = () => Root.internalSDk.getAppStoreName(),
        ["internal getPrivacyUrl"] = () => Root.internalSDk.getPrivacyUrl(),
        ["internal getTermOfUseUrl"] = () => Root.internalSDk.getTermOfUseUrl(),
        ["internal getContactUsUrl"] = () => Root.internalSDk.getContactUsUrl(),
        ["internal pickImageFromAlbum"] = () => Root.internalSDk.pickImageFromAlbum(),
        ["internal getMainAppUrls"] = () => Root.internalSDk.getMainAppUrls(),
        ["internal messageTriggerEvent"] = () => Root.internalSDk.messageTriggerEvent("level_end"),
        ["internal getCommonValue"] = () => Root.internalSDk.getCommonValue(),
        ["internal getCommonValueByIndex"] = () => Root.internalSDk.getCommonValueByIndex(2),
        ["internal getRemoteConfigValueByKey"] = () => Root.internalSDk.getRemoteConfigValueByKey("main_app_urls"),
        ["internal getCountryCode"] = () => Root.internalSDk.getCountryCode(),
        ["internal microphone"] = () => { Root.internalSDk.startToCheckMicrophone(); Root.internalSDk.stopCheckingMicrophone(); },
        ["ads SetGameObjectName"] = () => Root.adsPlugin.SetGameObjectName(PluginManager.ObjectName),
        ["ads ShowAd"] = () => Root.adsPlugin.ShowAd(2722),
        ["ads ShowAdWithInfo"] = () => Root.adsPlugin.ShowAdWithInfo(2723, new Dictionary<string, string> { ["ad_placement"] = "shop" }),
        ["ads RemoveAd"] = () => Root.RemoveAllAds(),
        ["ads SetPosition"] = () => Root.adsPlugin.SetPosition(2720, 161),
        ["ads GetBannerSize"] = () => Assert.Equal(new System.Numerics.Vector2(320, 50), Root.adsPlugin.GetBannerSize()),
        ["ads requests"] = () => { Root.adsPlugin.StopAdsRequests(); Root.adsPlugin.StartAdsRequests(); Root.adsPlugin.NotifyToPreloadAds(); },
        ["ads IsBannerShowing"] = () => Root.adsPlugin.IsBannerShowing(),
        ["analytics sessions"] = () => { Root.analyticsPlugin.StartSession(1); Root.analyticsPlugin.StartAllSessions(); Root.analyticsPlugin.EndSession(); },
        ["analytics SendEvent"] = () => { Root.analyticsPlugin.SendEvent("a", "l"); Root.analyticsPlugin.SendEvent("c", "a", "l", 3); },
        ["analytics SendScreenEvent"] = () => Root.analyticsPlugin.SendScreenEvent("Salon"),
        ["analytics SendEvent map"] = () => Root.analyticsPlugin.SendEvent("e", new Dictionary<string, string> { ["k"] = "v" }),
        ["analytics SendSubAppName"] = () => Root.analyticsPlugin.SendSubAppName("sub"),
        ["analytics debug mode"] = () => { Root.analyticsPlugin.SetDebugMode(false); Assert.False(Root.analyticsPlugin.GetDebugMode()); },
        ["analytics SetUserProperty"] = () => Root.analyticsPlugin.SetUserProperty("k", "v"),
        ["more games"] = () =>
        {
            MoreGameManagerScript m = Root.moreGame;
            m.setGameObjectNameForMGM("[MoreGameButton]");
            // The paths are expected right after the object is named, with no Step in between.
            Assert.Equal(3, m.getIconsPath()!.Count);
            Assert.NotEmpty(m.getButtonImagePath());
            m.getDefaultAppIconPath();
            m.getFirstAppIconPath();
            m.getSmallButtonImagePath();
            m.refresh();
            m.show(MoreGameAnimationType.MGAT_BOUNCE);
            m.clickedMoreGameButton(0);
            m.moreGameIconChanged(1);
        },
        ["news"] = () => { Root.newsBlast.SetGameObjectNameForNB(PluginManager.ObjectName); Root.newsBlast.StartNews(true); },
        ["rate"] = () => { Root.rateTool.SetGameObjectNameForRT(PluginManager.ObjectName); Root.rateTool.RateForID("id", "m"); Root.rateTool.HasRated(); Root.rateTool.OpenUrl("https://example.com/"); },
        ["share"] = () =>
        {
            ShareControllerScript s = Root.sharePlugin;
            // An empty image path is a valid argument for the share methods and stands for a share
            // without a picture.
            s.ShareToAll("m", "");
            s.ShareToEmail("s", "m", "");
            s.ShareToFacebook("m", "");
            s.ShareToTwitter("m", "");
            Assert.NotNull(s.SaveImage("Salon", new byte[] { 1 }, 1));
        },
        ["permission"] = () => Root.permissiom.requestRuntimePermissions(100, PERMISSION.kWriteExternalStorage),
        ["activity helper"] = () =>
        {
            // The game's own package counts as installed on the simulated device, without being
            // listed in the panel settings.
            Assert.True(AndroidHelper.IsAppInstall("com.qartel.vireo"));
            AndroidHelper.GetAllAppInstall(new List<string>());
            AndroidHelper.openApplicationMarket("market://x", "com.android.vending");
            AndroidHelper.goNetworkSetting();
            AndroidHelper.goNotificationSetting();
            AndroidHelper.isNotificationEnable();
            AndroidHelper.isTablet();
            AndroidHelper.popAlertDialog("m");
            AndroidHelper.goToAppStore("com.x");
            AndroidHelper.openUrlInAPP("https://example.com/");
            AndroidHelper.GetFreeDiskSpace();
            AndroidHelper.CheckUpdate();
            AndroidHelper.GetUpdateStatus();
        },
        ["activity util"] = () =>
        {
            VireoSDKUtil.IsPad();
            VireoSDKUtil.OpenAppStoreById("market://x", "", "", 0f, true);
            VireoSDKUtil.GetAppHasInstalled("com.x");
            VireoSDKUtil.OpenURL("https://example.com/");
            VireoSDKUtil.JumpToWifiSetting();
            VireoSDKUtil.JumpToNotiSetting();
            VireoSDKUtil.RequestReview();
            VireoSDKUtil.ShowToast("t");
            VireoSDKUtil.ShowAlertPop("m", "t", "OK");
            VireoSDKUtil.AppHasHasNewVerision();
            // No particular size is expected; only a result of exactly 100 fails.
            Assert.NotEqual(100f, VireoSDKUtil.FreeDiskSpaceGB());
        },
    };

    [Theory]
    [MemberData(nameof(FacadeCalls))]
    public void Every_facade_call_on_a_device_is_answered(string name)
    {
        s_facadeCalls[name]();
        // Gives messages caused by the call a second to reach the host, so that their handlers run
        // within the test too.
        _device.Step(1f);
        // Asks only that some Java call was recorded, since facade names need not equal Java
        // names: ShowAd, for example, ends up as showAd.
        Assert.NotEmpty(_device.Device.Panel.JavaCalls);
    }

    // The host keeps its Java modules for the process; each test installs a fresh device.
    private static void ForgetCachedJavaModules() =>
        typeof(AndroidHelper).GetMethod("ForgetJavaObjects", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, null);
}
