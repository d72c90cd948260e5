/*
 * Forwards analytics calls to a Java singleton, each public method naming one Java method and
 * handing over its arguments. The module is fetched anew through AndroidHelper for each call, and
 * nothing here tests for a device, so callers must do that first. Only sendEventByMap prepares its
 * data, by turning a dictionary into a Java map.
 */
using VireoEngine.Java;

/// <summary>Calls the Java analytics module com.common.android.analyticscenter.AnalyticsManager by method name.</summary>
public class QNVAnalyticsAdapter
{
    private const string ClassName = "com.common.android.analyticscenter.AnalyticsManager";

    /// <summary>
    /// Made on first use and then shared; it holds no session or event data.
    /// </summary>
    private static QNVAnalyticsAdapter? _instance;

    /// <summary>
    /// These texts are looked up on the Java side, so they must match its method names even where
    /// the C# name differs, as with sendScreen and "sendScreenEvent".
    /// </summary>
    private static readonly string _methodStartSession = "startSession";
    private static readonly string _methodStartAllSession = "startAllSessions";
    private static readonly string _methodEndSession = "endSession";
    private static readonly string _methodSendEvent = "sendEvent";
    private static readonly string _methodSendScreen = "sendScreenEvent";
    private static readonly string _methodSetDebugMode = "setDebugMode";
    private static readonly string _methodGetDebugMode = "getDebugMode";
    private static readonly string _methodSetGameObjName = "setGameObjName";
    private static readonly string _methodSendEventByMap = "sendEventByMap";
    private static readonly string _methodSetSubAppName = "setSubAppName";
    private static readonly string _methodSetUserPropery = "setUserProperties";

    public static QNVAnalyticsAdapter getInstance() => _instance ??= new QNVAnalyticsAdapter();

    /// <summary>
    /// A null module becomes a JavaException naming the class, before any method is called on it.
    /// </summary>
    private static JavaObject Module => JavaModule.Require(AndroidHelper.getAnalyticsManagerAndroidObject(), ClassName);

    public void startSession(int type) => Module.Call(_methodStartSession, type);

    public void startAllSession() => Module.Call(_methodStartAllSession);

    public void endSession() => Module.Call(_methodEndSession);

    public void sendEvent(string action, string label) => Module.Call(_methodSendEvent, action, label);

    /// <summary>
    /// Shares its Java name with the two-argument form, so only the argument list tells them apart.
    /// </summary>
    public void sendEvent(string category, string action, string label, long value) => Module.Call(_methodSendEvent, category, action, label, value);

    public void sendScreen(string screenName) => Module.Call(_methodSendScreen, screenName);

    public void setDebugMode(bool debug) => Module.Call(_methodSetDebugMode, debug);

    public bool getDebugMode() => Module.Call<bool>(_methodGetDebugMode);

    public void setGameObjName(string name) => Module.Call(_methodSetGameObjName, name);

    public void sendEventByMap(string eventName, Dictionary<string, string> dic)
    {
        // Checked first, so a null dictionary fails before any Java object is made.
        ArgumentNullException.ThrowIfNull(dic);
        using JavaObject map = javaMapFromDic(dic);
        // The map is disposed when this method ends, also if the call throws, so it must not be
        // kept for later.
        Module.Call(_methodSendEventByMap, eventName, map);
    }

    public void sendSubAppName(string name) => Module.Call(_methodSetSubAppName, name);

    public void setUserProperty(string property, string name) => Module.Call(_methodSetUserPropery, property, name);

    /// <summary>The analytics module's own string-map conversion: the same steps as the bridge's, for a map that must be there.</summary>
    private static JavaObject javaMapFromDic(Dictionary<string, string> dic) => JavaMaps.ToHashMap(dic);
}
