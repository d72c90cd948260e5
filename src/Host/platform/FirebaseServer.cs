/// <summary>
/// Analytics events and remote values for the launch, the hot update and the scripts. Off a device
/// events go nowhere and every remote value is an empty text; the platform services fill the two sinks.
/// </summary>
public static class FirebaseServer
{
    private static readonly bool m_firebaseInitialized = false;
    private static readonly bool m_fetchRemoteConfigSuccessed = false;

    /// <summary>Receives each event (name, parameters); null sends nothing.</summary>
    internal static Action<string, Dictionary<string, string>>? eventSink;

    /// <summary>Answers a remote value by key; null answers the empty text.</summary>
    internal static Func<string, string>? valueSource;

    public static bool firebaseInitialized
    {
        get { return m_firebaseInitialized; }
    }

    public static bool fetchRemoteSuccess
    {
        get { return m_fetchRemoteConfigSuccessed; }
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
        return valueSource?.Invoke(key) ?? "";
    }

    private static void SendEvent(string eventName, Dictionary<string, string>? _map)
    {
        eventSink?.Invoke(eventName, _map is { Count: > 0 } ? _map : new Dictionary<string, string>());
    }
}
