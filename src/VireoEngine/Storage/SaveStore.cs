using System.Text.Json;
using System.Text.Json.Nodes;

namespace VireoEngine;

/// <summary>
/// The typed key-value save store of one persistent folder: named save files, each a JSON object of
/// text, bool and 64-bit integer values. Every save and delete goes to disk at once and survives a crash
/// right after it returns.
/// </summary>
public sealed class SaveStore
{
    /// <summary>The save file used when none is named.</summary>
    public const string DefaultFile = "SaveFile.qs3";

    private static readonly StoreCache<SaveStore> s_cache = new(static folder => new SaveStore(folder));

    /// <summary>A store of save files in the given folder.</summary>
    public SaveStore(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
    }

    /// <summary>The store of the current world's persistent folder.</summary>
    public static SaveStore Current => s_cache.For(World.Current);

    /// <summary>The folder of the save files.</summary>
    public string Folder { get; }

    /// <summary>The text under the key in the file, or the default when there is none.</summary>
    public string LoadString(string key, string defaultValue = "", string? file = null) =>
        Load(key, file, defaultValue, JsonValueKind.String, static v => v.GetValue<string>());

    /// <summary>The flag under the key in the file, or the default when there is none.</summary>
    public bool LoadBool(string key, bool defaultValue = false, string? file = null) =>
        Load(key, file, defaultValue, JsonValueKind.True, static v => v.GetValue<bool>());

    /// <summary>The whole number under the key in the file, or the default when there is none.</summary>
    public long LoadLong(string key, long defaultValue = 0, string? file = null) =>
        Load(key, file, defaultValue, JsonValueKind.Number, static v => v.TryGetValue(out long l) ? l : throw new FormatException("not a whole 64-bit number"));

    /// <summary>Writes the text under the key in the file.</summary>
    public void Save(string key, string value, string? file = null)
    {
        ArgumentNullException.ThrowIfNull(value);
        Update(key, file, data => data[key] = JsonValue.Create(value));
    }

    /// <summary>Writes the flag under the key in the file.</summary>
    public void Save(string key, bool value, string? file = null) => Update(key, file, data => data[key] = JsonValue.Create(value));

    /// <summary>Writes the whole number under the key in the file.</summary>
    public void Save(string key, long value, string? file = null) => Update(key, file, data => data[key] = JsonValue.Create(value));

    /// <summary>True when the file holds the key.</summary>
    public bool KeyExists(string key, string? file = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        return ReadForLoad(PathOf(file))?.ContainsKey(key) ?? false;
    }

    /// <summary>Removes the key from the file.</summary>
    public void DeleteKey(string key, string? file = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        string path = PathOf(file);
        lock (StoreFile.LockFor(path))
        {
            if (!File.Exists(path))
                return;
            JsonObject data = StoreFile.Read(path, "Save file");
            if (data.Remove(key))
                StoreFile.WriteAtomic(path, data);
        }
    }

    /// <summary>True when the save file exists.</summary>
    public bool FileExists(string? file = null) => File.Exists(PathOf(file));

    /// <summary>Deletes the save file.</summary>
    public void DeleteFile(string? file = null)
    {
        string path = PathOf(file);
        lock (StoreFile.LockFor(path))
            StoreFile.Delete(path);
    }

    /// <summary>The full path of a save file; refused names (rooted, "..", ":") are an <see cref="ArgumentException"/>.</summary>
    public string PathOf(string? file)
    {
        string name = file ?? DefaultFile;
        return SafePath.Join(Folder, name) ?? throw new ArgumentException($"The save file name \"{name}\" is not allowed.", nameof(file));
    }

    private T Load<T>(string key, string? file, T defaultValue, JsonValueKind kind, Func<JsonValue, T> read)
    {
        ArgumentNullException.ThrowIfNull(key);
        string path = PathOf(file);
        JsonObject? data = ReadForLoad(path);
        if (data is null || !data.TryGetPropertyValue(key, out JsonNode? node))
            return defaultValue;
        JsonValueKind actual = node?.GetValueKind() ?? JsonValueKind.Null;
        bool fits = actual == kind || (kind == JsonValueKind.True && actual == JsonValueKind.False);
        if (fits)
        {
            try
            {
                return read(node!.AsValue());
            }
            catch (FormatException)
            {
            }
        }
        EngineLog.Warning($"Save file \"{path}\": the value of \"{key}\" is not a {typeof(T).Name}; the default is used.");
        return defaultValue;
    }

    private static JsonObject? ReadForLoad(string path)
    {
        lock (StoreFile.LockFor(path))
        {
            try
            {
                return StoreFile.Read(path, "Save file");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"Save file \"{path}\" cannot be read: {ex.Message}");
                return null;
            }
        }
    }

    private void Update(string key, string? file, Action<JsonObject> change)
    {
        ArgumentNullException.ThrowIfNull(key);
        string path = PathOf(file);
        lock (StoreFile.LockFor(path))
        {
            // A file that cannot be read is not overwritten: the IOException reaches the caller instead.
            JsonObject data = StoreFile.Read(path, "Save file");
            change(data);
            StoreFile.WriteAtomic(path, data);
        }
    }
}

/// <summary>The save store of the current world's persistent folder, as static calls.</summary>
public static class SaveFiles
{
    /// <summary>The text under the key in the file, or the default when there is none.</summary>
    public static string LoadString(string key, string defaultValue = "", string? file = null) => SaveStore.Current.LoadString(key, defaultValue, file);

    /// <summary>The flag under the key in the file, or the default when there is none.</summary>
    public static bool LoadBool(string key, bool defaultValue = false, string? file = null) => SaveStore.Current.LoadBool(key, defaultValue, file);

    /// <summary>The whole number under the key in the file, or the default when there is none.</summary>
    public static long LoadLong(string key, long defaultValue = 0, string? file = null) => SaveStore.Current.LoadLong(key, defaultValue, file);

    /// <summary>Writes the text under the key in the file.</summary>
    public static void Save(string key, string value, string? file = null) => SaveStore.Current.Save(key, value, file);

    /// <summary>Writes the flag under the key in the file.</summary>
    public static void Save(string key, bool value, string? file = null) => SaveStore.Current.Save(key, value, file);

    /// <summary>Writes the whole number under the key in the file.</summary>
    public static void Save(string key, long value, string? file = null) => SaveStore.Current.Save(key, value, file);

    /// <summary>True when the file holds the key.</summary>
    public static bool KeyExists(string key, string? file = null) => SaveStore.Current.KeyExists(key, file);

    /// <summary>Removes the key from the file.</summary>
    public static void DeleteKey(string key, string? file = null) => SaveStore.Current.DeleteKey(key, file);

    /// <summary>True when the save file exists.</summary>
    public static bool FileExists(string? file = null) => SaveStore.Current.FileExists(file);

    /// <summary>Deletes the save file.</summary>
    public static void DeleteFile(string? file = null) => SaveStore.Current.DeleteFile(file);
}
