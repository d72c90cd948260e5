using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace VireoEngine;

/// <summary>Reading and durable writing of the stores' JSON files, shared by both stores.</summary>
internal static class StoreFile
{
    public const string CorruptSuffix = ".corrupt";
    private const string TempSuffix = ".tmp";

    private static readonly ConcurrentDictionary<string, object> s_locks = new(StringComparer.Ordinal);

    private static readonly JsonSerializerOptions s_writeOptions = new() { WriteIndented = true };

    /// <summary>One lock per file path, so stores of different worlds on the same folder never interleave writes.</summary>
    public static object LockFor(string path) => s_locks.GetOrAdd(path, static _ => new object());

    /// <summary>
    /// The file's top-level object, or an empty one when the file is missing. A file that is not a JSON
    /// object is logged, moved aside with the ".corrupt" suffix and read as empty.
    /// </summary>
    public static JsonObject Read(string path, string what)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return new JsonObject();
        }
        string? problem = null;
        try
        {
            if (JsonNode.Parse(bytes) is JsonObject obj)
                return obj;
            problem = "the top level is not an object";
        }
        catch (JsonException ex)
        {
            problem = ex.Message;
        }
        SetAside(path, what, problem);
        return new JsonObject();
    }

    /// <summary>
    /// Replaces the file with <paramref name="content"/> so that a crash at any moment leaves either the
    /// old file or the new one: the bytes go to a temporary file in the same folder, reach the disk, then
    /// the temporary file is renamed over the old one.
    /// </summary>
    public static void WriteAtomic(string path, JsonObject content)
    {
        string dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(content, s_writeOptions);
        string temp = path + TempSuffix;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    public static void Delete(string path)
    {
        File.Delete(path);
        File.Delete(path + TempSuffix);
    }

    private static void SetAside(string path, string what, string problem)
    {
        string aside = path + CorruptSuffix;
        try
        {
            File.Move(path, aside, overwrite: true);
            EngineLog.Warning($"{what} \"{path}\" is damaged ({OneLine(problem)}); it was moved to \"{aside}\" and is read as empty.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"{what} \"{path}\" is damaged ({OneLine(problem)}) and cannot be moved aside ({ex.Message}); it is read as empty.");
        }
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}

/// <summary>Per-world, per-folder instances of a store, so worlds with different persistent folders never share one.</summary>
internal sealed class StoreCache<T> where T : class
{
    private readonly ConditionalWeakTable<World, ConcurrentDictionary<string, T>> _byWorld = new();
    private readonly Func<string, T> _create;

    public StoreCache(Func<string, T> create) => _create = create;

    public T For(World world)
    {
        string folder = Path.GetFullPath(world.App.PersistentDataPath);
        return _byWorld.GetOrCreateValue(world).GetOrAdd(folder, _create);
    }
}
