/*
 * Checks how the bridge looks up Java objects, which of them it keeps, and when a request goes to
 * the activity, to the engine or nowhere. Each test starts from a new BridgeFixture, which clears
 * the kept objects, registers the fakes and sets the platform to Android. Tests then swap a
 * registered object, change an answer or change the platform, and read the result from the
 * recorded calls, the log or the wrapped target. The clearing matters because the bridge keeps its
 * objects in static state that would otherwise outlast a test.
 */
using VireoEngine;
using VireoEngine.Java;
using static Host.Tests.Platform.Bridge.BridgeFixture;

namespace Host.Tests.Platform.Bridge;

[Collection(JavaRuntimeCollection.Name)]
public sealed class AndroidHelperTests : IDisposable
{
    private readonly BridgeFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The first text only labels the case in the test output. A null dictionary is expected to
    /// give an empty map, the same as an empty dictionary.
    /// </summary>
    public static TheoryData<string, Dictionary<string, string>?> Maps() => new()
    {
        { "none", null },
        { "empty", new Dictionary<string, string>() },
        { "two entries", new Dictionary<string, string> { ["item"] = "comb", ["level"] = "2" } },
        { "empty texts", new Dictionary<string, string> { [""] = "" } },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void A_string_map_becomes_a_Java_HashMap_of_the_same_entries_and_releases_its_strings(string _, Dictionary<string, string>? dic)
    {
        // Counted before the conversion, so the later check sees only what the conversion left
        // behind.
        int references = JavaRuntime.LiveReferenceCount;

        using JavaObject map = AndroidHelper.javaMapFromDic(dic);

        Assert.Equal("java.util.HashMap", map.ClassName);
        // Both sides are sorted by key because a HashMap promises no order.
        Assert.Equal((dic ?? new Dictionary<string, string>()).OrderBy(e => e.Key).Select(e => e.Key + "=" + e.Value),
            JavaMaps.ToDictionary(map).OrderBy(e => e.Key).Select(e => e.Key + "=" + e.Value));
        // The one extra reference is the map itself, which is still held at this point. References
        // made for keys and values must already be gone.
        Assert.Equal(references + 1, JavaRuntime.LiveReferenceCount);
    }

    [Fact]
    public void A_module_singleton_is_found_once_and_kept_for_the_process()
    {
        // This first call makes the bridge look up and keep the singleton, before another object
        // is registered under the same class name.
        new AdsManagerScript().ShowAd(2722);
        var replacement = new FakeAds();
        JavaRuntime.Register(AdsClass, replacement);
        // Drops the record of the first call, so the list below holds the second one alone.
        _fx.ClearCalls();

        Assert.True(new AdsManagerScript().ShowAd(2722));

        Assert.Equal(new[] { AdsClass + ".showAd(I)Z 2722" }, _fx.Calls);
        Assert.Same(AndroidHelper.getAdsManagerAndroidObject(), AndroidHelper.getAdsManagerAndroidObject());
        // The target is still the fixture's fake and not the replacement, which shows that no
        // second lookup took place.
        Assert.Same(_fx.Ads, AndroidHelper.getAdsManagerAndroidObject()!.Target);
    }

    /// <summary>
    /// The opposite of a successful lookup: null must not be remembered, or a module that becomes
    /// available later would never be found.
    /// </summary>
    [Fact]
    public void A_null_instance_is_not_kept_so_the_next_lookup_tries_again()
    {
        JavaRuntime.SetStaticField(InternalClass, "instance", null);
        Assert.Null(AndroidHelper.getInternalAndroidObject());

        JavaRuntime.SetStaticField(InternalClass, "instance", _fx.Internal);

        Assert.Same(_fx.Internal, AndroidHelper.getInternalAndroidObject()!.Target);
    }

    [Fact]
    public void The_helper_instance_keeps_the_activity_it_found()
    {
        AndroidHelper helper = AndroidHelper.getInstance();

        Assert.Same(helper, AndroidHelper.getInstance());
        Assert.Same(helper.getAndroidJavaObject(), helper.getAndroidJavaObject());
        Assert.Same(_fx.Activity, helper.getAndroidJavaObject()!.Target);
    }

    /// <summary>
    /// 100 is the value given when the text cannot be read. The text "12,5" must fail too: a comma
    /// taken as a decimal or a thousands separator would give 12.5 or 125.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("lots")]
    [InlineData("12,5")]
    public void Free_disk_space_that_is_no_number_reads_100_after_asking_twice(string answer)
    {
        _fx.Activity.freeDiskSpace = answer;

        Assert.Equal(100f, VireoSDKUtil.FreeDiskSpaceGB());

        // The activity is asked a second time before the method gives up.
        Assert.Equal(2, _fx.Calls.Count(c => c.Contains(".FreeDiskSpaceGB()")));
        Assert.Contains("FreeDiskSpaceGB Fail::" + answer, _fx.Log.InfoBodies);
    }

    [Fact]
    public void Free_disk_space_that_is_a_number_is_logged_and_answered()
    {
        _fx.Activity.freeDiskSpace = "0.75";

        Assert.Equal(0.75f, VireoSDKUtil.FreeDiskSpaceGB());

        Assert.Contains("FreeDiskSpaceGB 0.75", _fx.Log.InfoBodies);
    }

    /// <summary>
    /// The mark is the opposite of inapp in each row, whatever the platform. The flag is static,
    /// and the fixture resets it before the test, so a false here is not left over from an earlier
    /// one.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, false, true)]
    [InlineData(RuntimePlatform.Android, true, false)]
    [InlineData(RuntimePlatform.Desktop, false, true)]
    [InlineData(RuntimePlatform.Editor, true, false)]
    public void Opening_a_store_page_outside_the_app_marks_it_on_every_platform(RuntimePlatform platform, bool inapp, bool marked)
    {
        _fx.World.App.Platform = platform;

        VireoSDKUtil.OpenAppStoreById("com.salon", "pt", "ct", 0f, inapp);

        Assert.Equal(marked, VireoSDKUtil.goToStore);
    }

    [Fact]
    public void The_current_activity_through_the_proxy_is_looked_up_on_every_call_and_logged()
    {
        using JavaObject? first = AndroidProxy.GetCurrentActivity();
        var other = new FakeActivity();
        // Unlike the helper instance, the proxy must see this change at once, so its second lookup
        // has to answer the new activity.
        JavaRuntime.RegisterCurrentActivity(other);

        using JavaObject? second = AndroidProxy.GetCurrentActivity();

        Assert.Same(_fx.Activity, first!.Target);
        Assert.Same(other, second!.Target);
        Assert.Equal(2, _fx.Log.InfoBodies.Count(l => l == "AndroidJavaClass not null"));
    }

    [Theory]
    [InlineData(RuntimePlatform.Desktop)]
    [InlineData(RuntimePlatform.Editor)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    public void Off_an_Android_device_quitting_the_game_quits_the_engine(RuntimePlatform platform)
    {
        _fx.World.App.Platform = platform;

        AndroidHelper.quitGame();

        Assert.True(_fx.World.QuitRequested);
        Assert.Empty(_fx.Calls);
    }

    /// <summary>
    /// The platform is still the fixture's Android, so the request goes to Java and the engine must
    /// not be asked to quit as well.
    /// </summary>
    [Fact]
    public void On_an_Android_device_quitting_the_game_is_left_to_the_activity()
    {
        AndroidHelper.quitGame();

        Assert.False(_fx.World.QuitRequested);
        Assert.Equal(new[] { ActivityClass + ".quitGame()V" }, _fx.Calls);
    }

    /// <summary>
    /// Hands over the keys, which are readable in the test output, and leaves the actions to be
    /// looked up when the test runs.
    /// </summary>
    public static TheoryData<string> ActivityCalls() => new(s_activityCalls.Keys);

    private static readonly Dictionary<string, Action> s_activityCalls = new()
    {
        ["OpenURL"] = () => VireoSDKUtil.OpenURL("https://privacy"),
        ["JumpToWifiSetting"] = VireoSDKUtil.JumpToWifiSetting,
        ["JumpToNotiSetting"] = VireoSDKUtil.JumpToNotiSetting,
        ["RequestReview"] = VireoSDKUtil.RequestReview,
        ["ShowToast"] = () => VireoSDKUtil.ShowToast("toast"),
        ["ShowAlertPop"] = () => VireoSDKUtil.ShowAlertPop("m", "t", "OK"),
        ["AppHasHasNewVerision"] = VireoSDKUtil.AppHasHasNewVerision,
        ["FreeDiskSpaceGB"] = () => VireoSDKUtil.FreeDiskSpaceGB(),
        ["IsAppInstall"] = () => AndroidHelper.IsAppInstall("com.a"),
        ["popAlertDialog"] = () => AndroidHelper.popAlertDialog("m"),
        ["GetFreeDiskSpace"] = () => AndroidHelper.GetFreeDiskSpace(),
    };

    [Theory]
    [MemberData(nameof(ActivityCalls))]
    public void Activity_calls_with_no_platform_test_of_their_own_do_nothing_where_no_Java_runs(string key)
    {
        // Takes away what the fixture registered, so these calls have no activity to reach and
        // must return quietly, without a recorded call or an error line.
        JavaRuntime.Clear();
        _fx.World.App.Platform = RuntimePlatform.Desktop;

        s_activityCalls[key]();

        Assert.Empty(_fx.Calls);
        Assert.Empty(_fx.Log.Errors);
    }
}
