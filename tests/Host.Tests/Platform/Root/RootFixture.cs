/*
 * Builds and tears down a simulated device for the services tests: a world with a chosen platform,
 * a temporary folder, and fake Java modules registered under the class names that the code under
 * test looks up. The fakes append to one shared list, so a test can check the order of calls
 * across modules as well as their arguments. A test scripts a fake, acts through PluginManager or
 * one of the services built on it, and then reads Calls or Log. The Java registrations are static,
 * so the constructor and Dispose both clear them, and a fixture has to be disposed before the next
 * one is built.
 */
using Host.Tests.Core;
using VireoEngine;
using VireoEngine.Java;

namespace Host.Tests.Platform.Root;

/// <summary>
/// A simulated Android device on the virtual clock: a temporary persistent folder, network on, and small
/// recording stand-ins for the Java ads, internal-services, analytics and SDK modules that each test scripts.
/// </summary>
public sealed class RootFixture : IDisposable
{
    /// <summary>
    /// Virtual seconds that one step advances; sixty steps make one second.
    /// </summary>
    public const float Frame = 1f / 60f;

    private readonly TempDir _persistent = new();

    public RootFixture(RuntimePlatform platform = RuntimePlatform.Android, bool register = true)
    {
        // Java registrations and the objects AndroidHelper holds are static, so leftovers of an
        // earlier test are dropped before this one registers its own fakes.
        JavaRuntime.Clear();
        AndroidHelper.ForgetJavaObjects();
        World = new World();
        // These are set before anything reads Root: the manager is made on first use, and the
        // calls it makes at that moment already depend on the platform.
        World.App.Platform = platform;
        World.App.PersistentDataPath = _persistent.Path;
        World.App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        // Calls exists by now, because property initializers run before the constructor body; each
        // fake receives that same list instance.
        Ads = new FakeAds(Calls);
        Internal = new FakeInternal(Calls);
        Analytics = new FakeAnalytics(Calls);
        Sdk = new FakeQvSdk(Calls);
        Permission = new FakePermission(Calls);
        Activity = new FakeActivity(Calls);
        // With register false the fakes exist but JavaRuntime was just cleared, which gives a test
        // a device whose Java modules cannot be found.
        if (register)
        {
            JavaRuntime.Register("com.common.android.permission.PermissionHelper", Permission);
            JavaRuntime.RegisterCurrentActivity(Activity);
            JavaRuntime.Register("com.common.android.ads.AdsManager", Ads);
            JavaRuntime.Register("com.common.android.InternalInterfaceManager", Internal);
            JavaRuntime.Register("com.common.android.analyticscenter.AnalyticsManager", Analytics);
            JavaRuntime.Register("com.common.android.utils.QvSDK", Sdk);
        }
        Log = new LogCapture();
    }

    public World World { get; }

    /// <summary>Every Java call the stand-ins received, as "method arg, arg".</summary>
    public List<string> Calls { get; } = new();

    public FakeAds Ads { get; }

    public FakeInternal Internal { get; }

    public FakeAnalytics Analytics { get; }

    public FakeQvSdk Sdk { get; }

    public FakePermission Permission { get; }

    public FakeActivity Activity { get; }

    public LogCapture Log { get; }

    /// <summary>
    /// Reading this has an effect: the first read creates the manager object and triggers its
    /// start-up calls. Tests discard the value on purpose, to get those calls over with before they
    /// clear Calls.
    /// </summary>
    public PluginManager Root => PluginManager.Instance;

    /// <summary>
    /// The space after the name keeps "showAd" from matching "showAdWithInfo 2722". An argument may
    /// be part of the text, so "showAd 2722" finds the calls for that type. The query is lazy and
    /// reads Calls as it stands when enumerated.
    /// </summary>
    public IEnumerable<string> CallsOf(string method) => Calls.Where(c => c == method || c.StartsWith(method + " ", StringComparison.Ordinal));

    public IEnumerable<string> Alerts => CallsOf("popAlertDialog");

    public void NetworkOff() => World.App.ReachabilityOverride = NetworkReachability.NotReachable;

    /// <summary>Queues a Java message to "[PluginManager]" and runs the frame that delivers it.</summary>
    public void Send(string method, string payload)
    {
        JavaMessages.Send(PluginManager.ObjectName, method, payload);
        World.Step(Frame);
    }

    /// <summary>
    /// Builds the payload of an ad message. Null parts are left out: Ad(2722, "no fill") gives
    /// {"ad_type":2722,"error_msg":"no fill"}. The strings are written unescaped, so they must hold
    /// no quotes or backslashes.
    /// </summary>
    public static string Ad(int type, string? error = null, string? id = null)
    {
        string json = "{\"ad_type\":" + type;
        if (error is not null)
            json += ",\"error_msg\":\"" + error + "\"";
        if (id is not null)
            json += ",\"ad_id\":\"" + id + "\"";
        return json + "}";
    }

    /// <summary>
    /// Rounds up to whole frames, so 0.01 seconds still runs one frame and 0.5 seconds runs 30.
    /// </summary>
    public void Seconds(float seconds) => World.Step(Frame, (int)MathF.Ceiling(seconds / Frame));

    public void Dispose()
    {
        // Teardown goes in reverse: the log capture, made last, ends first, and the folder is
        // removed only after the world that points at it.
        Log.Dispose();
        World.Dispose();
        JavaRuntime.Clear();
        AndroidHelper.ForgetJavaObjects();
        _persistent.Dispose();
    }

    public sealed class FakeAds(List<string> calls)
    {
        /// <summary>Answers "showAd" and "showAdWithInfo" per ad type; a type not listed is refused.</summary>
        public Dictionary<int, bool> Accepts { get; } = new() { [2720] = true, [2722] = true, [2723] = true, [2724] = true };

        /// <summary>When set, answers the next "showAd" calls in order before <see cref="Accepts"/> is asked.</summary>
        public Queue<bool> Next { get; } = new();

        public void setGameObjName(string name) => calls.Add("setGameObjName " + name);

        public bool showAd(int type)
        {
            // Recorded before the answer is chosen, so refused ads show up in Calls too. Only this
            // method takes answers from Next; showAdWithInfo goes by Accepts alone.
            calls.Add("showAd " + type);
            return Next.Count > 0 ? Next.Dequeue() : Accepts.GetValueOrDefault(type);
        }

        public bool showAdWithInfo(int type, JavaHashMap info)
        {
            var map = JavaMaps.ToDictionary(info);
            // Keys are sorted so that the line does not depend on the map's own order: b=2 and a=1
            // for type 2722 give "showAdWithInfo 2722 a=1,b=2".
            calls.Add("showAdWithInfo " + type + " " + string.Join(",", map.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Key + "=" + e.Value)));
            return Accepts.GetValueOrDefault(type);
        }

        public void removeAd(int type) => calls.Add("removeAd " + type);
    }

    public sealed class FakeInternal(List<string> calls)
    {
        public Dictionary<string, string> Remote { get; } = new();

        /// <summary>
        /// Answer of getCommonKeyValue, which FirebaseServer returns for "common_key" in place of
        /// the remote value.
        /// </summary>
        public string Common { get; set; } = "";

        /// <summary>When set, "recordVireoException" raises this Java error.</summary>
        public bool FailRecording { get; set; }

        public void setGameObjectName(string name) => calls.Add("setGameObjectName " + name);

        public void popAlertDialog(string text) => calls.Add("popAlertDialog " + text);

        public void showLoadingView() => calls.Add("showLoadingView");

        public void closeLoadingView() => calls.Add("closeLoadingView");

        public void startToCheckMicrophone() => calls.Add("startToCheckMicrophone");

        public void stopCheckingMicrophone() => calls.Add("stopCheckingMicrophone");

        public void rateUs() => calls.Add("rateUs");

        public void recordVireoException(string name, string message, string stack)
        {
            // Recorded before the throw, so failed attempts can be counted as well.
            calls.Add("recordVireoException " + name + " " + message);
            if (FailRecording)
                throw new JavaException("java.lang.IllegalStateException", "crash reporter not ready");
        }

        public string getRemoteConfigValueByKey(string key)
        {
            calls.Add("getRemoteConfigValueByKey " + key);
            // A key the test did not set answers with an empty string, not null.
            return Remote.GetValueOrDefault(key, "");
        }

        public string getCommonKeyValue()
        {
            calls.Add("getCommonKeyValue");
            return Common;
        }
    }

    public sealed class FakeAnalytics(List<string> calls)
    {
        public void sendEventByMap(string name, JavaHashMap map)
        {
            var entries = JavaMaps.ToDictionary(map);
            // An empty map leaves the space at the end, as in "sendEventByMap x ", and expected
            // lines must include it.
            calls.Add("sendEventByMap " + name + " " + string.Join(",", entries.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Key + "=" + e.Value)));
        }

        public void sendScreenEvent(string screen) => calls.Add("sendScreenEvent " + screen);
    }

    public sealed class FakeQvSdk(List<string> calls)
    {
        public void vireoIsReady() => calls.Add("vireoIsReady");
    }

    public sealed class FakePermission(List<string> calls)
    {
        /// <summary>
        /// The prefix tells this call from FakeInternal's method of the same name in the shared
        /// list.
        /// </summary>
        public void setGameObjectName(string name) => calls.Add("permission.setGameObjectName " + name);

        public void requestRuntimePermissionsForVireo3D(int code, long permissions) => calls.Add("requestRuntimePermissionsForVireo3D " + code + " " + permissions);
    }

    public sealed class FakeActivity(List<string> calls)
    {
        public void quitGame() => calls.Add("quitGame");
    }
}
