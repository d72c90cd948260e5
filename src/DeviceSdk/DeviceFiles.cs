using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using VireoEngine;

namespace DeviceSdk;

/// <summary>The stand-in's files, all in one folder of its own under the persistent folder.</summary>
public sealed class DeviceFiles
{
    public const string FolderName = "DeviceSdk";
    public const string StateFileName = "state.json";
    public const string RemoteValuesFileName = "remote_values.json";
    public const string AnalyticsLogName = "analytics.jsonl";
    public const string CrashLogName = "crashes.jsonl";
    public const string StorageFolderName = "sdcard";
    public const string MoreGamesFolderName = "moregames";

    private static readonly JsonSerializerOptions s_stateOptions = new()
    {
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter() },
    };

    internal static readonly JsonSerializerOptions LineOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly object _analyticsLock = new();
    private readonly object _crashLock = new();
    private readonly object _stateLock = new();

    /// <summary>The files under <paramref name="persistentFolder"/>; the storage root is <paramref name="storageFolder"/>, or by default a folder beside it named after it with ".sdcard".</summary>
    public DeviceFiles(string persistentFolder, string? storageFolder = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(persistentFolder);
        string persistent = Path.TrimEndingDirectorySeparator(Path.GetFullPath(persistentFolder));
        Folder = Path.Combine(persistent, FolderName);
        StorageFolder = Path.GetFullPath(storageFolder ?? persistent + "." + StorageFolderName);
    }

    public string Folder { get; }
    public string StateFile => Path.Combine(Folder, StateFileName);

    /// <summary>A JSON object of remote values: a text value is answered as it is, any other value as its JSON text.</summary>
    public string RemoteValuesFile => Path.Combine(Folder, RemoteValuesFileName);

    /// <summary>One JSON object per line: {"name", "params", "time"} (Unix milliseconds).</summary>
    public string AnalyticsLog => Path.Combine(Folder, AnalyticsLogName);

    /// <summary>One JSON object per line: {"name", "message", "stackTrace", "time", "thread"}.</summary>
    public string CrashLog => Path.Combine(Folder, CrashLogName);

    /// <summary>
    /// The device's storage root, outside the app's persistent folder as a phone's shared storage is; saved album images
    /// land below it, and the album picker lists it.
    /// </summary>
    public string StorageFolder { get; }

    /// <summary>The cross-promotion images the more-games module "downloads".</summary>
    public string MoreGamesFolder => Path.Combine(Folder, MoreGamesFolderName);

    /// <summary>The saved settings, or the defaults when there is no state file or it does not parse.</summary>
    public DeviceSettings LoadSettings()
    {
        lock (_stateLock)
        {
            if (!File.Exists(StateFile))
                return new DeviceSettings();
            try
            {
                return JsonSerializer.Deserialize<DeviceSettings>(File.ReadAllText(StateFile), s_stateOptions) ?? new DeviceSettings();
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
            {
                EngineLog.Warning("DeviceSdk: state file " + StateFile + " ignored: " + ex.Message);
                return new DeviceSettings();
            }
        }
    }

    /// <summary>Writes the settings through a temporary file, so a crash leaves the old or the new state.</summary>
    public void SaveSettings(DeviceSettings settings)
    {
        lock (_stateLock)
        {
            try
            {
                Directory.CreateDirectory(Folder);
                string temp = StateFile + ".tmp";
                File.WriteAllText(temp, JsonSerializer.Serialize(settings, s_stateOptions));
                File.Move(temp, StateFile, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning("DeviceSdk: state file " + StateFile + " not written: " + ex.Message);
            }
        }
    }

    /// <summary>The remote value of <paramref name="key"/>, or "" when the file or the key is missing or the file does not parse.</summary>
    public string RemoteValue(string? key)
    {
        if (string.IsNullOrEmpty(key) || !File.Exists(RemoteValuesFile))
            return "";
        try
        {
            if (JsonNode.Parse(File.ReadAllText(RemoteValuesFile)) is not JsonObject values || values[key] is not { } value)
                return "";
            return value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : value.ToJsonString();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("DeviceSdk: remote values file " + RemoteValuesFile + " not read: " + ex.Message);
            return "";
        }
    }

    internal void AppendAnalytics(AnalyticsRecord record)
    {
        var line = new JsonObject
        {
            ["name"] = record.Name,
            ["params"] = new JsonObject(record.Params.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)JsonValue.Create(p.Value)))),
            ["time"] = record.Time,
        };
        Append(AnalyticsLog, line, _analyticsLock);
    }

    internal void AppendCrash(CrashRecord record)
    {
        var line = new JsonObject
        {
            ["name"] = record.Name,
            ["message"] = record.Message,
            ["stackTrace"] = record.StackTrace,
            ["time"] = record.Time,
            ["thread"] = record.ThreadId,
        };
        Append(CrashLog, line, _crashLock);
    }

    private void Append(string file, JsonObject line, object fileLock)
    {
        string text = line.ToJsonString(LineOptions) + "\n";
        lock (fileLock)
        {
            try
            {
                Directory.CreateDirectory(Folder);
                File.AppendAllText(file, text);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning("DeviceSdk: " + file + " not written: " + ex.Message);
            }
        }
    }
}
