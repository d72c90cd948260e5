/*
 * Sets up and tears down the surroundings of a bridge test: a world, a temporary folder, a log
 * capture and fakes registered with the Java runtime. The runtime raises CallMade for a call,
 * Record turns it into text through Describe, and tests compare that text through Calls. The
 * runtime, the bridge's kept objects and the store flag are static, so they are reset both before
 * and after a test, and test classes using them must join the collection named here.
 */
using System.Globalization;
using Host.Tests.Core;
using VireoEngine;
using VireoEngine.Java;

namespace Host.Tests.Platform.Bridge;

/// <summary>Tests that register Java classes share the process-wide Java runtime, so they run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class JavaRuntimeCollection
{
    public const string Name = "Java runtime";
}

/// <summary>
/// A world with a temporary persistent folder and a recording stand-in under every Java class name the bridge calls;
/// the platform starts as Android.
/// </summary>
public sealed class BridgeFixture : IDisposable
{
    /// <summary>
    /// These names must match the ones the bridge looks up, letter for letter.
    /// </summary>
    public const string AdsClass = "com.common.android.ads.AdsManager";
    public const string AnalyticsClass = "com.common.android.analyticscenter.AnalyticsManager";
    public const string InternalClass = "com.common.android.InternalInterfaceManager";
    public const string PermissionClass = "com.common.android.permission.PermissionHelper";
    public const string MoreGamesClass = "com.common.android.moregame.MoreGames";
    /// <summary>
    /// Not used for registration, since the activity is registered separately. It is the class name
    /// that shows up in recorded activity calls.
    /// </summary>
    public const string ActivityClass = "android.app.Activity";

    private readonly List<string> _calls = new();

    public BridgeFixture()
    {
        // Clears whatever an earlier test left in static state before anything new is registered.
        JavaRuntime.Clear();
        AndroidHelper.ForgetJavaObjects();
        VireoSDKUtil.goToStore = false;
        World = new World();
        Persistent = new TempDir();
        World.App.PersistentDataPath = Persistent.Path;
        World.App.Platform = RuntimePlatform.Android;
        JavaRuntime.Register(AdsClass, Ads);
        JavaRuntime.Register(AnalyticsClass, Analytics);
        JavaRuntime.Register(InternalClass, Internal);
        JavaRuntime.Register(PermissionClass, Permission);
        JavaRuntime.Register(MoreGamesClass, MoreGames);
        JavaRuntime.RegisterCurrentActivity(Activity);
        JavaRuntime.CallMade += Record;
        Log = new LogCapture();
    }

    public World World { get; }
    public TempDir Persistent { get; }
    public LogCapture Log { get; }

    public FakeAds Ads { get; } = new();
    public FakeAnalytics Analytics { get; } = new();
    public FakeInternal Internal { get; } = new();
    public FakePermission Permission { get; } = new();
    public FakeMoreGames MoreGames { get; } = new();
    public FakeActivity Activity { get; } = new();

    /// <summary>Every Java call made, as "class.method(signature) arguments".</summary>
    public IReadOnlyList<string> Calls
    {
        // Answers a copy made under the lock, so a list a test already holds does not change with
        // later calls.
        get { lock (_calls) return _calls.ToArray(); }
    }

    public void ClearCalls()
    {
        lock (_calls)
            _calls.Clear();
    }

    public void Dispose()
    {
        // Unhooks first, as the runtime is static and would otherwise keep calling into a finished
        // fixture.
        JavaRuntime.CallMade -= Record;
        Log.Dispose();
        JavaRuntime.Clear();
        AndroidHelper.ForgetJavaObjects();
        VireoSDKUtil.goToStore = false;
        World.Dispose();
        Persistent.Dispose();
    }

    /// <summary>One recorded call as the tests write it: texts quoted, longs with "L", maps as sorted {key=value}.</summary>
    public static string Describe(JavaCall call) =>
        call.ClassName + "." + call.MethodName + call.Signature
        + (call.Arguments.Count == 0 ? "" : " " + string.Join(", ", call.Arguments.Select(Value)));

    /// <summary>
    /// The order of the cases matters: long and float are also IFormattable and would lose their
    /// suffix if that case came first. An int gives 2722, a long 42L, a float 2.5f.
    /// </summary>
    private static string Value(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        long l => l.ToString(CultureInfo.InvariantCulture) + "L",
        float f => f.ToString(CultureInfo.InvariantCulture) + "f",
        JavaHashMap map => "{" + string.Join(", ", JavaMaps.ToDictionary(map).OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Key + "=" + e.Value)) + "}",
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => value.GetType().Name,
    };

    private void Record(JavaCall call)
    {
        // Describes the call right away, so a map's entries are written down as they are at the
        // time of the call.
        lock (_calls)
            _calls.Add(Describe(call));
    }
}
