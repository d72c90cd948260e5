/*
 * Turns analytics calls into timestamped records that go to both the log file and the control
 * panel. The sending methods differ only in the name and parameters they build; all of them end in
 * Record, which stamps the host's time. Null texts become empty strings on the way, so a record
 * never holds null. The debug flag is only stored and read back, and does not affect recording.
 */
using System.Globalization;
using VireoEngine.Java;

namespace DeviceSdk;

/// <summary>The analytics module. Its public methods are its Java methods; every event becomes one line of the analytics log.</summary>
public sealed class AnalyticsModule
{
    private readonly DeviceSdkHost _host;
    private bool _debugMode = true;

    internal AnalyticsModule(DeviceSdkHost host)
    {
        _host = host;
    }

    public void startSession(int types)
    {
    }

    public void startAllSessions()
    {
    }

    public void endSession()
    {
    }

    public void sendEvent(string? action, string? label) =>
        Record(action, new Dictionary<string, string> { ["label"] = label ?? "" });

    /// <summary>
    /// The number is stored as culture-independent text, so 1500 is logged as the JSON string
    /// "1500".
    /// </summary>
    public void sendEvent(string? category, string? action, string? label, long value) =>
        Record(action, new Dictionary<string, string>
        {
            ["category"] = category ?? "",
            ["label"] = label ?? "",
            ["value"] = value.ToString(CultureInfo.InvariantCulture),
        });

    public void sendScreenEvent(string? screenName) =>
        Record("screen", new Dictionary<string, string> { ["screen_name"] = screenName ?? "" });

    public void sendEventByMap(string? eventName, JavaHashMap? data)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (data is not null)
        {
            foreach (KeyValuePair<string, string?> e in JavaMaps.ToDictionary(data))
                values[e.Key] = e.Value ?? "";
        }
        Record(eventName, values);
    }

    public void setSubAppName(string? name)
    {
    }

    public void setDebugMode(bool debug) => _debugMode = debug;

    public bool getDebugMode() => _debugMode;

    public void setUserProperties(string? key, string? value)
    {
    }

    public void setGameObjName(string? name)
    {
    }

    private void Record(string? name, IReadOnlyDictionary<string, string> values)
    {
        // One record serves both targets, so their times agree. The file comes first because
        // adding to the panel raises its Changed event on this thread.
        var record = new AnalyticsRecord(_host.NowMilliseconds, name ?? "", values);
        _host.Files.AppendAnalytics(record);
        _host.Panel.Add(record);
    }
}
