using System.Text.Json.Nodes;

namespace VireoEngine;

/// <summary>
/// The key-value preference store of one persistent folder: text, 32-bit integer and float values held
/// in memory and written to "preferences.json" by <see cref="Save"/>. A key holds one kind of value;
/// reading it as another kind gives the default.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>The name of the preferences file in its folder.</summary>
    public const string FileName = "preferences.json";

    private const string Strings = "strings";
    private const string Ints = "ints";
    private const string Floats = "floats";

    private static readonly StoreCache<PreferenceStore> s_cache = new(static folder => new PreferenceStore(folder));

    private readonly object _gate = new();
    private Dictionary<string, object>? _values;

    /// <summary>A store kept in the preferences file of the given folder.</summary>
    public PreferenceStore(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
    }

    /// <summary>The preferences of the current world's persistent folder.</summary>
    public static PreferenceStore Current => s_cache.For(World.Current);

    /// <summary>The path of the preferences file.</summary>
    public string FilePath { get; }

    /// <summary>The text under the key, or the default when there is none.</summary>
    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    /// <summary>The whole number under the key, or the default when there is none.</summary>
    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);

    /// <summary>The float under the key, or the default when there is none.</summary>
    public float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);

    /// <summary>Sets the text under the key.</summary>
    public void SetString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    /// <summary>Sets the whole number under the key.</summary>
    public void SetInt(string key, int value) => Set(key, value);

    /// <summary>Sets the float under the key.</summary>
    public void SetFloat(string key, float value) => Set(key, value);

    /// <summary>True when the key holds a value.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return Values.ContainsKey(key);
    }

    /// <summary>Removes the key and its value.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            Values.Remove(key);
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        lock (_gate)
            Values.Clear();
    }

    /// <summary>Writes every preference to disk; once this returns they survive a crash.</summary>
    public void Save()
    {
        lock (_gate)
        {
            var strings = new JsonObject();
            var ints = new JsonObject();
            var floats = new JsonObject();
            foreach ((string key, object value) in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                switch (value)
                {
                    case string s: strings[key] = s; break;
                    case int i: ints[key] = i; break;
                    case float f: floats[key] = f; break;
                }
            }
            var root = new JsonObject { [Strings] = strings, [Ints] = ints, [Floats] = floats };
            lock (StoreFile.LockFor(FilePath))
                StoreFile.WriteAtomic(FilePath, root);
        }
    }

    private Dictionary<string, object> Values => _values ??= ReadFile();

    private T Get<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return Values.TryGetValue(key, out object? v) && v is T t ? t : defaultValue;
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            Values[key] = value;
    }

    private Dictionary<string, object> ReadFile()
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        JsonObject root;
        lock (StoreFile.LockFor(FilePath))
        {
            try
            {
                root = StoreFile.Read(FilePath, "Preference file");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"Preference file \"{FilePath}\" cannot be read: {ex.Message}");
                return values;
            }
        }
        int skipped = ReadSection(root, Strings, values, static v => v.GetValue<string>())
            + ReadSection(root, Ints, values, static v => v.GetValue<int>())
            + ReadSection(root, Floats, values, static v => v.GetValue<float>());
        if (skipped > 0)
            EngineLog.Warning($"Preference file \"{FilePath}\": {skipped} value(s) of the wrong kind were skipped.");
        return values;
    }

    private static int ReadSection(JsonObject root, string section, Dictionary<string, object> into, Func<JsonValue, object> read)
    {
        if (root[section] is not JsonObject entries)
            return 0;
        int skipped = 0;
        foreach ((string key, JsonNode? node) in entries)
        {
            try
            {
                into[key] = read(node as JsonValue ?? throw new InvalidOperationException("not a single value"));
            }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException)
            {
                skipped++;
            }
        }
        return skipped;
    }
}

/// <summary>The preferences of the current world's persistent folder, as static calls.</summary>
public static class Preferences
{
    /// <summary>The text under the key, or the default when there is none.</summary>
    public static string GetString(string key, string defaultValue = "") => PreferenceStore.Current.GetString(key, defaultValue);

    /// <summary>The whole number under the key, or the default when there is none.</summary>
    public static int GetInt(string key, int defaultValue = 0) => PreferenceStore.Current.GetInt(key, defaultValue);

    /// <summary>The float under the key, or the default when there is none.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => PreferenceStore.Current.GetFloat(key, defaultValue);

    /// <summary>Sets the text under the key.</summary>
    public static void SetString(string key, string value) => PreferenceStore.Current.SetString(key, value);

    /// <summary>Sets the whole number under the key.</summary>
    public static void SetInt(string key, int value) => PreferenceStore.Current.SetInt(key, value);

    /// <summary>Sets the float under the key.</summary>
    public static void SetFloat(string key, float value) => PreferenceStore.Current.SetFloat(key, value);

    /// <summary>True when the key holds a value.</summary>
    public static bool HasKey(string key) => PreferenceStore.Current.HasKey(key);

    /// <summary>Removes the key and its value.</summary>
    public static void DeleteKey(string key) => PreferenceStore.Current.DeleteKey(key);

    /// <summary>Removes every key.</summary>
    public static void DeleteAll() => PreferenceStore.Current.DeleteAll();

    /// <summary>Writes the preferences to their file.</summary>
    public static void Save() => PreferenceStore.Current.Save();
}
