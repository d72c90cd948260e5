using VireoEngine.Java;

/// <summary>Analytics back-ends a session may start, as bits.</summary>
[Flags]
public enum AnalyticsType
{
    AT_UNKNOWN = 0,
    AT_FLURRY = 1,
    AT_NATIVE = 2,
    AT_GOOGLE = 4,
    AT_QUANTCAST = 8,
}

/// <summary>
/// The analytics facade: on a device (Android or iOS) each operation calls <see cref="QNVAnalyticsAdapter"/>; elsewhere it
/// does nothing. A Java error while an event is sent is logged and goes no further, so no sender breaks on analytics.
/// </summary>
public class AnalyticsSDKScript
{
    private static bool OnDevice => DevicePlatform.IsDevice;

    private static QNVAnalyticsAdapter Adapter => QNVAnalyticsAdapter.getInstance();

    public void StartSession(int types)
    {
        if (OnDevice)
            Adapter.startSession(types);
    }

    public void StartAllSessions()
    {
        if (OnDevice)
            Adapter.startAllSession();
    }

    public void EndSession()
    {
        if (OnDevice)
            Adapter.endSession();
    }

    public void SendEvent(string action, string label)
    {
        if (OnDevice)
            Send(action, () => Adapter.sendEvent(action, label));
    }

    public void SendEvent(string category, string action, string label, long value)
    {
        if (OnDevice)
            Send(action, () => Adapter.sendEvent(category, action, label, value));
    }

    public void SendScreenEvent(string screenName)
    {
        if (OnDevice)
            Send(screenName, () => Adapter.sendScreen(screenName));
    }

    /// <summary>Sends an event with its parameters; the map is required.</summary>
    public void SendEvent(string eventName, Dictionary<string, string> data)
    {
        if (!OnDevice)
            return;
        ArgumentNullException.ThrowIfNull(data);
        Send(eventName, () => Adapter.sendEventByMap(eventName, data));
    }

    public void SendSubAppName(string name)
    {
        if (OnDevice)
            Adapter.sendSubAppName(name);
    }

    public void SetDebugMode(bool bIsDebug)
    {
        if (OnDevice)
            Adapter.setDebugMode(bIsDebug);
    }

    public bool GetDebugMode() => !OnDevice || Adapter.getDebugMode();

    public void SetUserProperty(string key, string value)
    {
        if (OnDevice)
            Adapter.setUserProperty(key, value);
    }

    private static void Send(string eventName, Action send)
    {
        try
        {
            send();
        }
        catch (JavaException ex)
        {
            Logger.LogError("AnalyticsSDKScript>>event \"{0}\" was not sent: {1}", eventName, ex.Message);
        }
    }
}
