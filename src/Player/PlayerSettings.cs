using System.Text.Json;
using System.Text.Json.Nodes;
using VireoEngine;

namespace Player;

/// <summary>
/// "settings.json" beside the player, with the keys of a "settings.json" in the persistent folder laid over it.
/// Keys this class does not know stay readable in <see cref="Values"/> for the parts that use them.
/// </summary>
internal sealed class PlayerSettings
{
    public const string FileName = "settings.json";

    public PlayerSettings(JsonObject values) => Values = values;

    public JsonObject Values { get; }

    public int Width => Int("width") ?? 1280;

    public int Height => Int("height") ?? 720;

    /// <summary>"Android" (the default: a simulated device) or "Desktop".</summary>
    public RuntimePlatform Platform =>
        Values["platform"]?.GetValueKind() == JsonValueKind.String && Enum.TryParse(Values["platform"]!.GetValue<string>(), true, out RuntimePlatform p)
            ? p
            : RuntimePlatform.Android;

    /// <summary>
    /// "internetReachability": "NotReachable", "ReachableViaCarrierDataNetwork" or "ReachableViaLocalAreaNetwork"
    /// answers instead of the machine's network state; absent (or unknown) leaves the real state.
    /// </summary>
    public NetworkReachability? Reachability =>
        Values["internetReachability"]?.GetValueKind() == JsonValueKind.String
        && Enum.TryParse(Values["internetReachability"]!.GetValue<string>(), true, out NetworkReachability r) && Enum.IsDefined(r)
            ? r
            : null;

    /// <summary>
    /// "screenDpi": pixels per inch of the screen, which turns gesture speeds and slops into inches; 96 (a usual desktop monitor)
    /// when absent or not a number above 0.
    /// </summary>
    public float ScreenDpi =>
        Values["screenDpi"] is JsonValue v && v.TryGetValue(out double d) && (float)d is var dpi && dpi > 0f && float.IsFinite(dpi) ? dpi : DefaultScreenDpi;

    public const float DefaultScreenDpi = 96f;

    /// <summary>A persistent folder chosen by the settings beside the player; the command line wins over it.</summary>
    public string? PersistentFolder => Values["persistentFolder"]?.GetValueKind() == JsonValueKind.String ? Values["persistentFolder"]!.GetValue<string>() : null;

    /// <summary>"contentHosts": the https base addresses of the content server, tried in order; null when absent or not an array.</summary>
    public string[]? ContentHosts =>
        Values["contentHosts"] is JsonArray hosts
            ? hosts.Where(h => h?.GetValueKind() == JsonValueKind.String).Select(h => h!.GetValue<string>()).ToArray()
            : null;

    /// <summary>"remoteConfigHost": the https root of the remote-configuration server; null when absent.</summary>
    public string? RemoteConfigHost => Values["remoteConfigHost"]?.GetValueKind() == JsonValueKind.String && Values["remoteConfigHost"]!.GetValue<string>() is { Length: > 0 } host ? host : null;

    /// <summary>"policyHost": the https root that serves the privacy-policy page of the consent gate; null when absent.</summary>
    public string? PolicyHost => Values["policyHost"]?.GetValueKind() == JsonValueKind.String && Values["policyHost"]!.GetValue<string>() is { Length: > 0 } host ? host : null;

    /// <summary>"trustedRoot": a certificate file trusted as one more root (a relative path is read from the folder of the file that named it).</summary>
    public string? TrustedRoot => Values["trustedRoot"]?.GetValueKind() == JsonValueKind.String && Values["trustedRoot"]!.GetValue<string>() is { Length: > 0 } root ? root : null;

    /// <summary>Reads one settings file; an empty set when it is missing, and a warning naming the file when it does not parse.</summary>
    public static JsonObject Read(string path)
    {
        if (!File.Exists(path))
            return new JsonObject();
        try
        {
            var values = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("the top level is not an object");
            // Resolved here, while the file's own folder is known: the merge loses where a key came from.
            if (values["trustedRoot"]?.GetValueKind() == JsonValueKind.String && values["trustedRoot"]!.GetValue<string>() is { Length: > 0 } root)
                values["trustedRoot"] = Path.GetFullPath(root, Path.GetDirectoryName(Path.GetFullPath(path))!);
            return values;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("Settings file " + path + " ignored: " + ex.Message);
            return new JsonObject();
        }
    }

    /// <summary>The base values with every key of the override replacing its own.</summary>
    public static JsonObject Merge(JsonObject baseValues, JsonObject overrides)
    {
        var result = (JsonObject)baseValues.DeepClone();
        foreach (var (key, value) in overrides)
            result[key] = value?.DeepClone();
        return result;
    }

    private int? Int(string key) =>
        Values[key] is JsonValue v && v.TryGetValue(out int i) && i > 0 ? i : null;
}
