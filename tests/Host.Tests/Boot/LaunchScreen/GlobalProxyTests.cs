using Host.Tests.Core;
using VireoEngine;
using VireoEngine.Java;

namespace Host.Tests.Boot.LaunchScreen;

public sealed class GlobalProxyTests : IDisposable
{
    private readonly LuaHostFixture _f = new();
    private readonly CrashRecorder.Activity _activity = new(new CrashRecorder());

    public GlobalProxyTests()
    {
        JavaRuntime.Clear();
        _f.World.App.Platform = RuntimePlatform.Android;
        JavaRuntime.RegisterCurrentActivity(_activity);
        VireoSDKUtil.goToStore = true;
    }

    public void Dispose()
    {
        // The flag is static and would otherwise carry over into the next test.
        VireoSDKUtil.goToStore = false;
        JavaRuntime.Clear();
        _f.Dispose();
    }

    /// <summary>
    /// With a listener, a focus gain raises the event once and leaves the flag alone; without one
    /// it clears the flag. Losing focus does neither, listener or not.
    /// </summary>
    [Theory]
    [InlineData(false, true, "OnApplicationFocussss focus True", false, 0)]
    [InlineData(true, true, "OnApplicationFocussss focus True", true, 1)]
    [InlineData(true, false, "OnApplicationFocussss focus False", true, 0)]
    [InlineData(false, false, "OnApplicationFocussss focus False", true, 0)]
    public void Gaining_focus_raises_the_foreground_event_or_else_forgets_the_store_visit(bool listening, bool focus, string line, bool goToStore, int raised)
    {
        GlobalProxy proxy = GlobalProxy.Instance;
        int count = 0;
        Action listener = () => count++;
        if (listening)
            GlobalProxy.EnterForeground += listener;
        try
        {
            _f.World.SendApplicationFocus(focus);
        }
        finally
        {
            // Runs even if the send throws, so the static event keeps no listener. Removing one
            // that was never added does nothing, so no check of the case is needed.
            GlobalProxy.EnterForeground -= listener;
        }

        Assert.NotNull(proxy);
        Assert.Contains(line, _f.Log.Texts);
        Assert.Equal(goToStore, VireoSDKUtil.goToStore);
        Assert.Equal(raised, count);
    }

    [Fact]
    public void Pausing_is_only_logged()
    {
        _ = GlobalProxy.Instance;

        _f.World.SendApplicationPause(true);

        Assert.Contains("OnApplicationPauseeeee pause True", _f.Log.Texts);
        Assert.True(VireoSDKUtil.goToStore);
    }

    [Fact]
    public void Listeners_added_and_removed_from_several_threads_are_all_kept_or_all_gone()
    {
        _ = GlobalProxy.Instance;
        int count = 0;
        // The 64 delegates share one closure and compare equal, so each removal takes one entry
        // off the event, whichever thread added it.
        Action[] listeners = Enumerable.Range(0, 64).Select(_ => (Action)(() => Interlocked.Increment(ref count))).ToArray();

        Parallel.ForEach(listeners, l => GlobalProxy.EnterForeground += l);
        _f.World.SendApplicationFocus(true);
        Parallel.ForEach(listeners, l => GlobalProxy.EnterForeground -= l);
        // A lost addition would leave the count below 64, and a lost removal would push it above
        // 64 here. With no listener left, this focus gain also clears goToStore.
        _f.World.SendApplicationFocus(true);

        Assert.Equal(64, count);
        Assert.False(VireoSDKUtil.goToStore);
    }

    [Fact]
    public void The_upgrade_alert_and_the_notification_state_go_through_the_scripts()
    {
        // The order matters: scripts are added, then loaded, then handed control, before the proxy
        // calls into them.
        _f.AddScripts(ContentScripts.All());
        _f.Load();
        _f.HandOver();
        var caller = new GameObject("Caller").AddComponent<Orvi.ImtermediateCallLua>();

        GlobalProxy.Instance.UpgradePop();
        _activity.Notifications = true;
        GlobalProxy.Instance.RequestNotificationState(caller);

        Assert.Contains("MainAppUtil.ShowAlert: UpgradeAlert", _f.Log.Texts);
        Assert.Equal("True", _f.Env.DoString("return UILikeGame.lastCall")[0]);
        // Asking again after the change must replace "True", which shows that the state is read
        // anew for each request.
        _activity.Notifications = false;
        GlobalProxy.Instance.RequestNotificationState(caller);
        Assert.Equal("False", _f.Env.DoString("return UILikeGame.lastCall")[0]);
    }
}
