using System.Text.Json;

namespace VireoEngine;

/// <summary>
/// The manifest asset of the manifest bundle "AssetBundles": every bundle's name, its direct
/// dependencies and the MD5 of its file. Unknown names answer empty lists and the all-zero hash.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    private static readonly string[] s_none = [];

    private readonly string[] _names;
    private readonly Dictionary<string, Entry> _entries;

    /// <summary>A manifest of the given bundles, each with its hash and dependencies.</summary>
    public AssetBundleManifest(IEnumerable<(string Name, Hash128 Hash, IReadOnlyList<string> Dependencies)> bundles)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        _entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach ((string n, Hash128 hash, IReadOnlyList<string> deps) in bundles)
        {
            ArgumentException.ThrowIfNullOrEmpty(n);
            if (!_entries.TryAdd(n, new Entry(hash, deps.ToArray())))
                throw new ArgumentException("The manifest names the bundle " + n + " twice.", nameof(bundles));
        }
        _names = _entries.Keys.Order(StringComparer.Ordinal).ToArray();
        name = BundleNames.ManifestAsset;
    }

    /// <summary>Every bundle name, in ordinal order.</summary>
    public string[] GetAllAssetBundles() => (string[])_names.Clone();

    /// <summary>Bundles with a variant; this format has none.</summary>
    public string[] GetAllAssetBundlesWithVariant() => [];

    /// <summary>The bundles the named one depends on directly.</summary>
    public string[] GetDirectDependencies(string assetBundleName) =>
        assetBundleName is not null && _entries.TryGetValue(assetBundleName, out Entry? e) ? (string[])e.Dependencies.Clone() : s_none;

    /// <summary>Every bundle reached through dependencies, nearest first; the bundle itself is not listed.</summary>
    public string[] GetAllDependencies(string assetBundleName)
    {
        if (assetBundleName is null || !_entries.ContainsKey(assetBundleName))
            return s_none;
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { assetBundleName };
        var queue = new Queue<string>();
        queue.Enqueue(assetBundleName);
        while (queue.Count > 0)
        {
            if (!_entries.TryGetValue(queue.Dequeue(), out Entry? e))
                continue;
            foreach (string d in e.Dependencies)
            {
                if (seen.Add(d))
                {
                    result.Add(d);
                    queue.Enqueue(d);
                }
            }
        }
        return result.ToArray();
    }

    /// <summary>The hash of the named bundle; the default hash when it is not listed.</summary>
    public Hash128 GetAssetBundleHash(string assetBundleName) =>
        assetBundleName is not null && _entries.TryGetValue(assetBundleName, out Entry? e) ? e.Hash : default;

    /// <summary>The manifest as UTF-8 JSON.</summary>
    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", BundleIndex.FormatVersion);
            w.WriteStartArray("bundles");
            foreach (string n in _names)
            {
                Entry e = _entries[n];
                w.WriteStartObject();
                w.WriteString("name", n);
                w.WriteString("hash", e.Hash.ToString());
                w.WriteStartArray("dependencies");
                foreach (string d in e.Dependencies)
                    w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Reads a manifest written by <see cref="ToJson"/>; null with an error line when it does not parse.</summary>
    public static AssetBundleManifest? FromJson(string assetName, byte[] json)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            var bundles = new List<(string, Hash128, IReadOnlyList<string>)>();
            foreach (JsonElement b in doc.RootElement.GetProperty("bundles").EnumerateArray())
            {
                string n = b.GetProperty("name").GetString() ?? throw new FormatException("a bundle has no name");
                string hashText = b.GetProperty("hash").GetString() ?? "";
                if (!Hash128.TryParse(hashText, out Hash128 hash))
                    throw new FormatException("the hash of " + n + " is not 32 hex digits");
                var deps = b.GetProperty("dependencies").EnumerateArray().Select(d => d.GetString() ?? throw new FormatException("a dependency of " + n + " is not a string")).ToArray();
                bundles.Add((n, hash, deps));
            }
            return new AssetBundleManifest(bundles) { name = assetName };
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            EngineLog.Error("AssetBundleManifest " + assetName + " does not parse: " + ex.Message);
            return null;
        }
    }

    internal override void DestroyCore() => IsDestroyed = true;

    private sealed record Entry(Hash128 Hash, string[] Dependencies);
}
