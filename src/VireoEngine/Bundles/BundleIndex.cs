using System.Text;
using System.Text.Json;

namespace VireoEngine;

/// <summary>One sub-asset of a bundled asset (a sprite of a texture, a clip of a sheet): a name, a type and a rectangle.</summary>
public sealed record BundleSubAsset(string Name, string Type)
{
    /// <summary>The left edge in texture pixels.</summary>
    public float X { get; init; }
    /// <summary>The bottom edge in texture pixels.</summary>
    public float Y { get; init; }
    /// <summary>The width in texture pixels.</summary>
    public float Width { get; init; }
    /// <summary>The height in texture pixels.</summary>
    public float Height { get; init; }
    /// <summary>The pivot across, as a fraction of the width.</summary>
    public float PivotX { get; init; } = 0.5f;
    /// <summary>The pivot up, as a fraction of the height.</summary>
    public float PivotY { get; init; } = 0.5f;

    /// <summary>Further values a decoder needs, by name.</summary>
    public IReadOnlyDictionary<string, string> Properties { get; init; } = new Dictionary<string, string>();
}

/// <summary>The sub-assets an index lists for one asset, in index order.</summary>
public sealed class BundleSubAssets
{
    /// <summary>The given sub-assets.</summary>
    public BundleSubAssets(IReadOnlyList<BundleSubAsset> items) => Items = items ?? throw new ArgumentNullException(nameof(items));

    /// <summary>The sub-assets.</summary>
    public IReadOnlyList<BundleSubAsset> Items { get; }
}

/// <summary>One asset of a bundle's index: its asset path, type string, ZIP entry and sub-assets.</summary>
public sealed record BundleIndexAsset(string Path, string Type, string Entry, BundleSubAssets? SubAssets = null);

/// <summary>
/// The index "bundle.json" of a bundle: its name, the bundles it depends on directly and its assets.
/// Written with a fixed layout so the same content gives the same bytes.
/// </summary>
public sealed class BundleIndex
{
    /// <summary>The name of the index entry in a bundle.</summary>
    public const string EntryName = "bundle.json";
    /// <summary>The version of the index format.</summary>
    public const int FormatVersion = 1;

    /// <summary>The index of the named bundle, its dependencies and its assets.</summary>
    public BundleIndex(string name, IReadOnlyList<string> dependencies, IReadOnlyList<BundleIndexAsset> assets)
    {
        Name = name ?? "";
        Dependencies = dependencies ?? throw new ArgumentNullException(nameof(dependencies));
        Assets = assets ?? throw new ArgumentNullException(nameof(assets));
    }

    /// <summary>The bundle's name.</summary>
    public string Name { get; }

    /// <summary>The bundles this one depends on.</summary>
    public IReadOnlyList<string> Dependencies { get; }

    /// <summary>The assets in the bundle.</summary>
    public IReadOnlyList<BundleIndexAsset> Assets { get; }

    /// <summary>The index as UTF-8 JSON.</summary>
    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteString("name", Name);
            w.WriteStartArray("dependencies");
            foreach (string d in Dependencies)
                w.WriteStringValue(d);
            w.WriteEndArray();
            w.WriteStartArray("assets");
            foreach (BundleIndexAsset a in Assets)
            {
                w.WriteStartObject();
                w.WriteString("path", a.Path);
                w.WriteString("type", a.Type);
                w.WriteString("entry", a.Entry);
                if (a.SubAssets is { Items.Count: > 0 } subs)
                {
                    w.WriteStartArray("subAssets");
                    foreach (BundleSubAsset s in subs.Items)
                        WriteSubAsset(w, s);
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Parses an index; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static BundleIndex Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json);
            using JsonDocument doc = JsonDocument.ParseValue(ref reader);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("the index is not a JSON object");
            if (!root.TryGetProperty("format", out JsonElement format) || format.ValueKind != JsonValueKind.Number || format.GetInt32() != FormatVersion)
                throw new InvalidDataException("the index has no format " + FormatVersion);
            string name = OptionalString(root, "name") ?? "";
            var deps = new List<string>();
            if (root.TryGetProperty("dependencies", out JsonElement depArray))
            {
                foreach (JsonElement d in Array(depArray, "dependencies"))
                    deps.Add(d.GetString() ?? throw new InvalidDataException("a dependency is not a string"));
            }
            if (!root.TryGetProperty("assets", out JsonElement assetArray))
                throw new InvalidDataException("the index has no assets");
            var assets = new List<BundleIndexAsset>();
            foreach (JsonElement a in Array(assetArray, "assets"))
            {
                if (a.ValueKind != JsonValueKind.Object)
                    throw new InvalidDataException("an asset is not a JSON object");
                string path = RequiredString(a, "path");
                string type = RequiredString(a, "type");
                string entry = RequiredString(a, "entry");
                BundleSubAssets? subs = null;
                if (a.TryGetProperty("subAssets", out JsonElement subArray))
                {
                    var items = new List<BundleSubAsset>();
                    foreach (JsonElement s in Array(subArray, "subAssets"))
                        items.Add(ReadSubAsset(s));
                    subs = new BundleSubAssets(items);
                }
                assets.Add(new BundleIndexAsset(path, type, entry, subs));
            }
            return new BundleIndex(name, deps, assets);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException("the index is not valid JSON: " + ex.Message, ex);
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException)
        {
            throw new InvalidDataException("the index holds a value of the wrong kind: " + ex.Message, ex);
        }
    }

    private static void WriteSubAsset(Utf8JsonWriter w, BundleSubAsset s)
    {
        w.WriteStartObject();
        w.WriteString("name", s.Name);
        w.WriteString("type", s.Type);
        w.WriteNumber("x", s.X);
        w.WriteNumber("y", s.Y);
        w.WriteNumber("width", s.Width);
        w.WriteNumber("height", s.Height);
        w.WriteNumber("pivotX", s.PivotX);
        w.WriteNumber("pivotY", s.PivotY);
        if (s.Properties.Count > 0)
        {
            w.WriteStartObject("properties");
            foreach (KeyValuePair<string, string> p in s.Properties.OrderBy(p => p.Key, StringComparer.Ordinal))
                w.WriteString(p.Key, p.Value);
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    private static BundleSubAsset ReadSubAsset(JsonElement s)
    {
        if (s.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("a sub-asset is not a JSON object");
        var props = new Dictionary<string, string>(StringComparer.Ordinal);
        if (s.TryGetProperty("properties", out JsonElement p) && p.ValueKind == JsonValueKind.Object)
        {
            foreach (JsonProperty kv in p.EnumerateObject())
                props[kv.Name] = kv.Value.ValueKind == JsonValueKind.String ? kv.Value.GetString()! : kv.Value.GetRawText();
        }
        return new BundleSubAsset(RequiredString(s, "name"), RequiredString(s, "type"))
        {
            X = Number(s, "x", 0f),
            Y = Number(s, "y", 0f),
            Width = Number(s, "width", 0f),
            Height = Number(s, "height", 0f),
            PivotX = Number(s, "pivotX", 0.5f),
            PivotY = Number(s, "pivotY", 0.5f),
            Properties = props,
        };
    }

    private static JsonElement.ArrayEnumerator Array(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new InvalidDataException(what + " is not a JSON array");

    private static string RequiredString(JsonElement e, string key) =>
        OptionalString(e, key) is { Length: > 0 } s ? s : throw new InvalidDataException("an entry has no \"" + key + "\"");

    private static string? OptionalString(JsonElement e, string key) =>
        e.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static float Number(JsonElement e, string key, float fallback) =>
        e.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    /// <summary>The index as JSON text.</summary>
    public override string ToString() => Encoding.UTF8.GetString(ToJson());
}
