using System.Globalization;
using System.Text;
using AssetBundles;
using GameChannel;
using Host.Tests.HotUpdate;
using VireoEngine;
using Vireo.Testing;
using VireoEngine.Lua;

namespace Host.Tests.Boot.Launch;

/// <summary>What the launch tests ship besides plain bundles.</summary>
public static class LaunchContent
{
    /// <summary>The shipped scripts: every entry step leaves its mark in the global list Trace.</summary>
    public static (string Bundle, (string, string)[] Assets) Scripts() => ("lua.assetbundle",
    [
        ("Lua/Common/Main.lua.bytes", LuaHostFixture.TracingMain),
        ("Lua/Orvi/HotfixMain.lua.bytes", LuaHostFixture.TracingHotfix),
        ("Lua/GameMain.lua.bytes", LuaHostFixture.TracingGame),
    ]);
}

/// <summary>
/// A whole launch on the virtual clock: a world with temporary streaming and persistent folders, a
/// shipped set (app 7, resources 1.0.0, channel "Test"), a local HTTPS content server that serves
/// nothing until a test publishes, the built-in launch scene and the analytics events recorded.
/// The wall clock stands still until "unzip_finish" is sent and then runs with the frames, so the
/// seconds spent before the budget are exactly the ones a test sets.
/// </summary>
public sealed class LaunchFixture : IDisposable
{
    public const string ServerRootPath = "android/test/nocn/7/";
    public const float Frame = 1f / 60f;

    private static readonly DateTimeOffset s_start = new(2026, 12, 1, 8, 0, 0, TimeSpan.Zero);
    private double _clockSeconds;
    private bool _clockRuns;

    public LaunchFixture(RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        Server = new ServerFixture();
        World.App.Platform = platform;
        World.App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        World.WallClock = () => s_start + TimeSpan.FromSeconds(_clockSeconds);
        Server.Server.Root = null;
        DeploymentSettings.Install(World, [Server.Server.BaseUrl], Server.Server.BaseUrl, null);
        FirebaseServer.eventSink = (name, map) =>
        {
            Events.Add((name, new Dictionary<string, string>(map)));
            if (name == "unzip_finish")
                _clockRuns = true;
        };
        FirebaseServer.valueSource = _ => "";
        ChannelManager.Release();
        LuaHooks.ClearAll();
        Shipped = ContentSet.OfAssets(("a.assetbundle", [("A/a.txt", "A1")]), LaunchContent.Scripts());
        Shipped.WriteTo(StreamingBundles);
        ContentSet.Write(StreamingBundles, "app_version.bytes", Encoding.UTF8.GetBytes("7|1.0.0|Test"));
        ContentSet.Write(StreamingBundles, "level_1.bytes", []);
        ContentSet.Write(StreamingBundles, "level_1res.bytes", Encoding.UTF8.GetBytes("1.0.0"));
    }

    public ServerFixture Server { get; }

    public World World => Server.World;

    public Core.LogCapture Log => Server.Resources.Log;

    public ContentSet Shipped { get; }

    public string StreamingBundles => Server.Resources.StreamingBundles;

    public string PersistentBundles => Server.PersistentBundles;

    public List<(string Name, Dictionary<string, string> Params)> Events { get; } = new();

    public AppLaunch? Launch { get; private set; }

    /// <summary>Stepped with a third of a second once the hot update commits, so the budget can run out inside the commit.</summary>
    public bool LongFramesDuringCommit { get; set; }

    public string Persistent(string name) => Path.Combine(PersistentBundles, name);

    public Dictionary<string, string> Event(string name) => Events.Single(e => e.Name == name).Params;

    /// <summary>Serves the set under the app's resource root with the given version file.</summary>
    public void Publish(ContentSet set, string appVersionText)
    {
        string root = Path.Combine(Server.ServerRoot, ServerRootPath);
        set.WriteTo(root);
        ContentSet.Write(root, "app_version.bytes", Encoding.UTF8.GetBytes(appVersionText));
        Server.Server.Root = Server.ServerRoot;
    }

    /// <summary>Builds the built-in launch scene, then lets <paramref name="secondsBeforeBudget"/> pass on the wall clock before the road reaches the budget.</summary>
    public AppLaunch Start(double secondsBeforeBudget)
    {
        TypeRegistry.Register(typeof(AppLaunch).Assembly);
        string file = LaunchScenePath();
        SceneFile scene = SceneFile.Parse(File.ReadAllBytes(file), file, "Launch") ?? throw new InvalidOperationException("the launch scene does not parse");
        scene.Build();
        Launch = GameObject.FindFirstOfType<AppLaunch>() ?? throw new InvalidOperationException("no AppLaunch in the launch scene");
        _clockSeconds += secondsBeforeBudget;
        return Launch;
    }

    /// <summary>Steps frames until the scripts have been handed over to; false when they never are.</summary>
    public bool RunUntilHandedOver(int maxFrames = 4000) => RunUntil(() => Launch is { HandedOver: true }, maxFrames);

    public bool RunUntil(Func<bool> condition, int maxFrames = 4000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            NetworkFrames.Settle(Server.Transport, Server.Server);
            float dt = LongFramesDuringCommit && GameObject.FindFirstOfType<AssetBundleUpdate>() is { IsCommitting: true } ? 1f / 3f : Frame;
            World.Step(dt);
            if (_clockRuns)
                _clockSeconds += dt;
        }
        return condition();
    }

    public string Trace() => (string)OrviManager.Instance.GetLuaEnv()!.DoString("return table.concat(Trace or {}, ',')")[0]!;

    public static string Key(string key) => SaveFiles.LoadString(key, "");

    private static string LaunchScenePath()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Vireo.slnx")))
                return Path.Combine(d.FullName, "src", "Player", "Resources", "Scenes", "Launch.scene.json");
        }
        throw new DirectoryNotFoundException("the source tree was not found above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        FirebaseServer.eventSink = null;
        FirebaseServer.valueSource = null;
        ChannelManager.Release();
        LuaHooks.ClearAll();
        Server.Dispose();
    }
}
