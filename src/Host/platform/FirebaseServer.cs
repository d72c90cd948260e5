/// <summary>
/// Analytics events and remote values for the launch, the hot update and the scripts: events go to the
/// analytics facade of the platform-services root, values to its internal-services facade.
/// </summary>
public static class FirebaseServer
{
    private static bool m_firebaseInitialized;
    private static bool m_fetchRemoteConfigSuccessed;
    private static string json_cn = "";

    /// <summary>Receives each event (name, parameters) in place of the analytics facade; for tests of the callers.</summary>
    internal static Action<string, Dictionary<string, string>>? eventSink;

    /// <summary>Answers a remote value by key in place of the internal-services facade; for tests of the callers.</summary>
    internal static Func<string, string>? valueSource;

    public static bool firebaseInitialized
    {
        get { return m_firebaseInitialized; }
        private set { m_firebaseInitialized = value; }
    }

    public static bool fetchRemoteSuccess
    {
        get { return m_fetchRemoteConfigSuccessed; }
        private set { m_fetchRemoteConfigSuccessed = value; }
    }

    public static void SendEventMap(string eventName, Dictionary<string, string>? _map)
    {
        SendEvent(eventName, _map);
    }

    public static void SendAdsEventMap(string eventName, Dictionary<string, string>? _map)
    {
        SendEvent(eventName, _map);
    }

    public static string GetValue(string key)
    {
        if (VireoSDKUtil.IsCn())
            return json_cn;
        if (valueSource is { } source)
            return source(key) ?? "";
        InternalSDKManagerScript sdk = PluginManager.Instance.internalSDk;
        string value = sdk.getRemoteConfigValueByKey(key);
        if (key == "common_key")
            return sdk.getCommonValue();
        return value;
    }

    public static void FetchDataJson(string contentJson)
    {
        json_cn = contentJson;
    }

    public static void StartFirebae()
    {
    }

    public static void SetUserProperty(string key, string value)
    {
    }

    public static void ResetAnalyticsData()
    {
    }

    public static void FetchDataAsync()
    {
    }

    public static void DisplayAllKeys()
    {
    }

    private static void InitializeFirebase()
    {
    }

    private static void FetchComplete(object? fetchTask)
    {
    }

    private static void SendEvent(string eventName, Dictionary<string, string>? _map)
    {
        if (_map is null || _map.Count == 0)
            _map = new Dictionary<string, string>();
        if (eventSink is { } sink)
        {
            sink(eventName, _map);
            return;
        }
        PluginManager.Instance.analyticsPlugin.SendEvent(eventName, _map);
    }
}
