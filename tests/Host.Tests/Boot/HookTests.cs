/*
 * Checks Lua hooks, which replace the body of a C# method under a name like
 * 'OrviManager.SafeDoString'. Two tests guard the coverage: the expected classes carry the marker
 * attribute, and the methods of marked classes consult their hook. The rest start the host,
 * install a hook from Lua, call the method from C# and look at the result, covering self, return
 * values, ref and out parameters, clearing and threads. One test uses the shipped hotfix script
 * rather than a hook of its own.
 */
using AssetBundles;
using GameChannel;
using VireoEngine;
using VireoEngine.Lua;

namespace Host.Tests.Boot;

public sealed class HookTests : IDisposable
{
    private readonly LuaHostFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Listed by hand on purpose of the check: a class that loses its attribute fails here, while
    /// the coverage test below looks just at classes that still have it.
    /// </summary>
    public static TheoryData<Type> HookedClasses => new()
    {
        typeof(OrviManager), typeof(LuaUpdater), typeof(CoroutineRunner), typeof(LoggerHelper), typeof(ChannelManager),
        typeof(AssetBundleUtility), typeof(AssetsPathMapping), typeof(Manifest), typeof(AssetBundleManager),
        typeof(AssetAsyncLoader), typeof(AssetBundleAsyncLoader), typeof(AssetBundleRequester),
        typeof(VireoWebAssetRequester), typeof(WebAssetRequester),
        typeof(Networks.ZqNetworkBase), typeof(Networks.ZqTcpNetwork), typeof(CustomDataStruct.StreamBuffer), typeof(CustomDataStruct.StreamBufferPool),
        typeof(UINoticeTip), typeof(RenderCameraTool), typeof(ScreenshotTool), typeof(WebCamTool),
    };

    [Theory]
    [MemberData(nameof(HookedClasses))]
    public void The_classes_whose_methods_honour_hooks_are_marked(Type type)
    {
        // The false argument ignores inherited attributes, so a derived class such as ZqTcpNetwork
        // must carry its own mark.
        Assert.True(type.IsDefined(typeof(ScriptHookedAttribute), false), type.Name);
    }

    [Fact]
    public void Every_method_of_every_marked_host_class_checks_its_hook()
    {
        var missing = LuaHookCoverage.HookedTypes(typeof(OrviManager).Assembly)
            .SelectMany(LuaHookCoverage.MethodsWithoutCheck)
            .Select(m => m.DeclaringType!.Name + "." + m.Name)
            .ToArray();

        Assert.Empty(missing);
    }

    private void Start()
    {
        _f.AddTracingScripts();
        _f.Load();
        _f.HandOver();
    }

    [Fact]
    public void A_hook_replaces_an_instance_method_gets_self_and_can_call_the_original()
    {
        Start();
        // The call to self:SafeDoString inside the hook runs the method's own body, not the hook
        // again, so it does not recurse.
        _f.Env.DoString("""
            CS.VireoEngine.Lua.LuaHooks.Install('OrviManager.SafeDoString', function(self, text)
                Trace[#Trace + 1] = 'hooked'
                self:SafeDoString(text)
            end)
            """);

        _f.Host.SafeDoString("Trace[#Trace + 1] = 'ran'");

        // The start-up trace ends in 'gstart'; then 'hooked' appears once, followed by 'ran' from
        // the original body.
        Assert.EndsWith("gstart,hooked,ran", _f.Trace());
    }

    [Fact]
    public void A_hook_that_decides_when_a_bundle_loader_is_done_is_asked_every_frame()
    {
        Start();
        AssetBundleManager manager = AssetBundleManager.Instance;
        // Placed under the bundle's name before the load is requested, so that the loader has a
        // request to wait for.
        manager.webRequesting["held.assetbundle"] = new BundleLoading.HeldRequester { assetbundleName = "held.assetbundle" };
        BaseAssetBundleAsyncLoader loader = manager.LoadAssetBundleAsync("held.assetbundle");
        // HeldDone is not set yet, so the comparison with true gives false instead of nil, and the
        // loader stays in the processing list for three frames.
        _f.Env.DoString("CS.VireoEngine.Lua.LuaHooks.Install('AssetBundleAsyncLoader.IsDone', function(self) return HeldDone == true end)");
        _f.Step(3);
        Assert.Contains(loader, manager.prosessingAssetBundleAsyncLoader);

        _f.Env.DoString("HeldDone = true");
        _f.Step();

        Assert.DoesNotContain(loader, manager.prosessingAssetBundleAsyncLoader);
        // The manager is reached through a static Instance, so the hook and the held request are
        // taken out again at the end.
        _f.Env.DoString("CS.VireoEngine.Lua.LuaHooks.Clear('AssetBundleAsyncLoader.IsDone')");
        manager.webRequesting.Remove("held.assetbundle");
    }

    [Fact]
    public void A_hook_on_a_static_method_returns_its_value_and_clearing_restores_the_method()
    {
        Start();
        // Taken before the hook is installed, to compare with the result after it is cleared.
        string original = AssetBundleUtility.AssetBundlePathToAssetBundleName("Assets/AssetsPackage/Lua")!;
        _f.Env.DoString("""
            CS.VireoEngine.Lua.LuaHooks.Install('AssetBundleUtility.AssetBundlePathToAssetBundleName', function(path)
                return 'hooked:' .. path
            end)
            """);

        Assert.Equal("hooked:x", AssetBundleUtility.AssetBundlePathToAssetBundleName("x"));

        _f.Env.DoString("CS.VireoEngine.Lua.LuaHooks.Clear('AssetBundleUtility.AssetBundlePathToAssetBundleName')");
        Assert.Equal(original, AssetBundleUtility.AssetBundlePathToAssetBundleName("Assets/AssetsPackage/Lua"));
    }

    [Fact]
    public void A_hook_on_the_module_loader_fills_the_ref_name_from_its_second_result()
    {
        Start();
        // The first Lua result becomes the return value, here nil for null, and the second is
        // written back into the ref parameter.
        _f.Env.DoString("""
            CS.VireoEngine.Lua.LuaHooks.Install('OrviManager.CustomLoader', function(name)
                return nil, 'renamed/' .. name
            end)
            """);

        string name = "Some.Module";
        Assert.Null(OrviManager.CustomLoader(ref name));
        Assert.Equal("renamed/Some.Module", name);
    }

    [Fact]
    public void Out_parameters_of_a_hooked_method_come_from_the_hook_results()
    {
        Start();
        // Results map in order: the return value first, then the out parameters as declared,
        // bundle before asset. An instance method receives self ahead of its arguments.
        _f.Env.DoString("""
            CS.VireoEngine.Lua.LuaHooks.Install('AssetBundleManager.MapAssetPath', function(self, path)
                return true, 'hooked.assetbundle', 'Hooked/' .. path
            end)
            """);

        Assert.True(_f.Resources.Manager.MapAssetPath("a.txt", out string bundle, out string asset));
        Assert.Equal(("hooked.assetbundle", "Hooked/a.txt"), (bundle, asset));
    }

    [Fact]
    public void The_shipped_hotfix_hook_announces_the_game_start_and_its_stop_clears_it()
    {
        _f.AddScripts(ContentScripts.All());
        _f.Load();

        _f.HandOver();

        Assert.Equal(["OrviManager.StartGame"], LuaHooks.InstalledNames());
        int hooked = _f.Log.Texts.ToList().IndexOf("HotfixMain: GameMain starting");
        // IndexOf gives -1 for a missing text, which would pass the order check alone, so the
        // first condition requires that the announcement exists.
        Assert.True(hooked >= 0 && hooked < _f.Log.Texts.ToList().IndexOf("GameMain.Start"));
        _f.Host.StopHotfix();
        Assert.Empty(LuaHooks.InstalledNames());
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void A_hook_on_a_buffer_method_runs_on_the_scripts_thread_and_a_worker_thread_keeps_the_method_body()
    {
        Start();
        // Returning nil makes the hook easy to tell from the real method, which gives back the
        // bytes.
        _f.Env.DoString("""
            CS.VireoEngine.Lua.LuaHooks.Install('StreamBufferPool.DeepCopy', function(bytes)
                return nil
            end)
            """);

        Assert.Null(CustomDataStruct.StreamBufferPool.DeepCopy([1, 2, 3]));
        byte[]? onWorker = null;
        // The hook is still installed while the worker runs, yet the method body answers there, so
        // Lua is not entered from a second thread. Join ends the worker before its result is read.
        var worker = new Thread(() => onWorker = CustomDataStruct.StreamBufferPool.DeepCopy([1, 2, 3]));
        worker.Start();
        worker.Join();
        Assert.Equal([1, 2, 3], onWorker);
    }
}
