/*
 * Checks the services around PluginManager: events and remote values that go to Java, logged
 * errors that go to the crash recorder, the GlobalManager and ModuleManager singletons, and
 * quitting. Each test builds its own RootFixture. Where the exact calls matter, it reads Root
 * first so that the start-up calls are made, clears Calls, acts, and then compares what was added.
 * Several theories repeat one action on a device and off it, where Java must stay untouched.
 */
using VireoEngine;
using static Host.Tests.Platform.Root.RootFixture;

namespace Host.Tests.Platform.Root;

/// <summary>
/// Tests in one xUnit collection run one after another. The Java registrations are static, so two
/// fixtures alive at the same time would clear each other's fakes.
/// </summary>
[Collection(Bridge.JavaRuntimeCollection.Name)]
public sealed class ServicesTests
{
    [Theory]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.Desktop, false)]
    public void An_event_without_a_map_goes_out_with_an_empty_map_on_a_device_only(RuntimePlatform platform, bool sent)
    {
        using var fx = new RootFixture(platform);
        // The services root is absent until the first event, so the later check shows that sending
        // creates it, on the desktop too, where no event goes out.
        Assert.Null(GameObject.Find("[PluginManager]"));
        FirebaseServer.SendEventMap("x", null);
        FirebaseServer.SendAdsEventMap("y", new Dictionary<string, string> { ["k"] = "v" });
        Assert.NotNull(GameObject.Find("[PluginManager]"));
        Assert.Equal(sent ? ["sendEventByMap x ", "sendEventByMap y k=v"] : [], fx.CallsOf("sendEventByMap"));
    }

    [Theory]
    [InlineData("main_app_urls", "https://a/", new[] { "getRemoteConfigValueByKey main_app_urls" })]
    [InlineData("common_key", "common", new[] { "getRemoteConfigValueByKey common_key", "getCommonKeyValue" })]
    public void Remote_values_come_from_the_internal_module(string key, string expected, string[] calls)
    {
        using var fx = new RootFixture();
        fx.Internal.Remote["main_app_urls"] = "https://a/";
        // This answer differs from Common on purpose: for "common_key" the remote lookup is still
        // made, but its result gives way to getCommonKeyValue.
        fx.Internal.Remote["common_key"] = "discarded";
        fx.Internal.Common = "common";
        // Makes the start-up calls happen now, so that the exact comparison of Calls below holds
        // only those of GetValue.
        _ = fx.Root;
        fx.Calls.Clear();
        Assert.Equal(expected, FirebaseServer.GetValue(key));
        Assert.Equal(calls, fx.Calls);
        Assert.False(FirebaseServer.firebaseInitialized);
        Assert.False(FirebaseServer.fetchRemoteSuccess);
    }

    [Fact]
    public void Off_a_device_every_remote_value_is_empty()
    {
        using var fx = new RootFixture(RuntimePlatform.Desktop);
        Assert.Equal("", FirebaseServer.GetValue("main_app_urls"));
        Assert.Equal("", FirebaseServer.GetValue("common_key"));
        Assert.Empty(fx.Calls);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, LogType.Error, true)]
    [InlineData(RuntimePlatform.Android, LogType.Assert, true)]
    [InlineData(RuntimePlatform.Android, LogType.Exception, true)]
    [InlineData(RuntimePlatform.Android, LogType.Warning, false)]
    [InlineData(RuntimePlatform.Android, LogType.Log, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, LogType.Error, false)]
    public void The_crash_forwarder_records_errors_asserts_and_exceptions(RuntimePlatform platform, LogType type, bool recorded)
    {
        using var fx = new RootFixture(platform);
        _ = fx.Root;
        new GameObject("crash").AddComponent<ExceptionHandler>();
        fx.Calls.Clear();
        EngineLog.Write(type, "it broke", "at Somewhere()");
        // Filtered by the message, because the log hook can also pick up lines that other threads
        // write meanwhile.
        Assert.Equal(recorded ? ["recordVireoException VireoException it broke"] : [], fx.CallsOf("recordVireoException").Where(c => c.Contains("it broke", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failing_crash_forwarder_does_not_come_back_through_the_log_hook()
    {
        using var fx = new RootFixture();
        // The Java recorder now throws for each error. If that failure were logged as an error,
        // the hook would receive it and record again. The filter at the end therefore also lets
        // "recording failed" and "not ready" through, so an echo would make the list longer than
        // two.
        fx.Internal.FailRecording = true;
        _ = fx.Root;
        new GameObject("crash").AddComponent<ExceptionHandler>();
        LoggerHelper.Instance.Startup();
        fx.Calls.Clear();
        EngineLog.Write(LogType.Error, "first", "");
        // A few frames between the errors give a delayed echo time to arrive before the check.
        fx.World.Step(Frame, 3);
        EngineLog.Write(LogType.Error, "second", "");
        fx.World.Step(Frame, 3);
        // Other threads of the process may log too; only the lines written here count.
        Assert.Equal(["recordVireoException VireoException first", "recordVireoException VireoException second"],
            fx.CallsOf("recordVireoException").Where(c => c.EndsWith(" first", StringComparison.Ordinal) || c.EndsWith(" second", StringComparison.Ordinal) || c.Contains("recording failed", StringComparison.Ordinal) || c.Contains("not ready", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_crash_forwarder_unhooks_when_destroyed()
    {
        using var fx = new RootFixture();
        _ = fx.Root;
        var go = new GameObject("crash");
        go.AddComponent<ExceptionHandler>();
        GameObject.Destroy(go);
        // The step lets the destruction complete before the next error is written.
        fx.World.Step(Frame);
        fx.Calls.Clear();
        EngineLog.Write(LogType.Error, "later", "");
        Assert.DoesNotContain(fx.CallsOf("recordVireoException"), c => c.Contains("later", StringComparison.Ordinal));
    }

    [Fact]
    public void The_crash_forwarder_takes_the_services_root_when_it_wakes_so_an_error_of_another_thread_creates_none()
    {
        using var fx = new RootFixture();
        // No root exists before the handler is added and exactly one after it, so the handler
        // fetches the root on waking. Fetching it at the first error would create the object on
        // whatever thread logged that error.
        Assert.Empty(fx.World.FindAll<PluginManager>());
        new GameObject("crash").AddComponent<ExceptionHandler>();
        PluginManager root = Assert.Single(fx.World.FindAll<PluginManager>());

        var worker = new Thread(() => EngineLog.Write(LogType.Error, "off the main thread", ""));
        worker.Start();
        // After the join no frame is stepped, so the final check also proves that recording
        // happens inside the log call, on the worker thread itself.
        worker.Join();

        Assert.Same(root, Assert.Single(fx.World.FindAll<PluginManager>()));
        Assert.Contains("recordVireoException VireoException off the main thread", fx.CallsOf("recordVireoException"));
    }

    [Fact]
    public void GlobalManager_is_made_once_applies_its_settings_and_forwards_the_foreground_message()
    {
        using var fx = new RootFixture();
        GlobalManager g = GlobalManager.Instance;
        Assert.Same(g, GlobalManager.Instance);
        Assert.Equal("[GlobalManager]", g.gameObject.name);
        Assert.Equal(60, Application.targetFrameRate);
        Assert.False(Input.multiTouchEnabled);

        int resumed = 0;
        g.onAppResume.AddListener(() => resumed++);
        VireoEngine.Java.JavaMessages.Send("[GlobalManager]", "OnApplicationWillEnterForeground", "");
        // The message waits in a queue by object name, and this step delivers it.
        fx.World.Step(Frame);
        Assert.Equal(1, resumed);

        var later = new GameObject("Second");
        GlobalManager second = later.AddComponent<GlobalManager>();
        // A rate unlike the 60 of the first manager, so that it would show if the second manager's
        // settings were applied.
        second.frameRate = 30;
        // The first manager has to outlive the scene change while the second is gone after it, and
        // the target rate must still be 60.
        fx.World.LoadScene("Next", 1);
        fx.World.Step(Frame);
        Assert.True(later.IsDestroyed);
        Assert.Equal(60, Application.targetFrameRate);
        Assert.Same(g, GlobalManager.Instance);
    }

    /// <summary>
    /// At scene index 0 no ad is shown even when one is asked for. At index 1 the flag decides:
    /// true gives one ad and the result true, false gives none and false.
    /// </summary>
    [Theory]
    [InlineData(0, true, false, 0)]
    [InlineData(1, true, true, 1)]
    [InlineData(1, false, false, 0)]
    public void Entering_a_new_module_sends_a_screen_event_and_maybe_one_interstitial(int sceneIndex, bool isShowAd, bool result, int ads)
    {
        using var fx = new RootFixture();
        _ = fx.Root;
        if (sceneIndex > 0)
            fx.World.LoadScene("Play", sceneIndex);
        fx.Calls.Clear();
        Assert.Equal(result, ModuleManager.Instance.EnterModule("salon", isShowAd));
        // Entering the same module again returns false, and the counts below show that it adds
        // neither a screen event nor an ad.
        Assert.False(ModuleManager.Instance.EnterModule("salon", isShowAd));
        Assert.Equal(["sendScreenEvent salon"], fx.CallsOf("sendScreenEvent"));
        Assert.Equal(ads, fx.CallsOf("showAd 2722").Count());
        Assert.Equal("[ModuleManager]", ModuleManager.Instance.gameObject.name);
    }

    [Fact]
    public void Off_a_device_the_receiver_touches_no_Java_and_the_ready_notice_is_caught()
    {
        using var fx = new RootFixture(RuntimePlatform.Desktop);
        var got = new List<string>();
        fx.Root.AddNetworkCheckCallBack(got.Add);
        Assert.Empty(fx.Calls);
        // The ready notice fails without a device, but the failure ends as an error line and not
        // as an exception out of Root. Only the start of the line is compared.
        Assert.Contains(fx.Log.Errors, e => e.StartsWith("Something is wrong while atempt to notify vireo is ready ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, true, false)]
    [InlineData(RuntimePlatform.Desktop, false, true)]
    public void QuitGame_asks_the_activity_on_a_device_and_quits_the_engine_elsewhere(RuntimePlatform platform, bool asked, bool quits)
    {
        using var fx = new RootFixture(platform);
        fx.Root.QuitGame();
        // Exactly one route is taken: on Android the activity is asked and the engine gets no quit
        // request, on the desktop it is the reverse.
        Assert.Equal(asked, fx.Calls.Contains("quitGame"));
        Assert.Equal(quits, fx.World.QuitRequested);
    }
}
