using System.Collections.Concurrent;

namespace VireoEngine;

/// <summary>
/// Decoders from a bundle index's type string to engine objects: text, textures with their sprites,
/// audio clips (decoded on first use), the manifest and object templates.
/// </summary>
public static class BundleAssetTypes
{
    /// <summary>A text asset.</summary>
    public const string Text = "text";
    /// <summary>A texture.</summary>
    public const string Texture = "texture";
    /// <summary>A sprite.</summary>
    public const string Sprite = "sprite";
    /// <summary>An audio clip.</summary>
    public const string Audio = "audio";
    /// <summary>An object template.</summary>
    public const string Template = "template";
    /// <summary>A bundle manifest.</summary>
    public const string Manifest = "manifest";

    private static readonly ConcurrentDictionary<string, Registration> s_decoders = new(StringComparer.Ordinal);

    static BundleAssetTypes() => RegisterBuiltIns();

    /// <summary>
    /// Sets the decoder of a type, replacing any earlier one. <paramref name="decode"/> gets the asset's
    /// name (file name without extension), its bytes and its sub-asset list, and returns the main object or
    /// null when the bytes do not decode. <paramref name="decodeSubAssets"/> makes the sub-asset objects from
    /// the main object, for <see cref="AssetBundle.LoadAssetWithSubAssets(string)"/>.
    /// </summary>
    public static void Register(string type, Func<string, byte[], BundleSubAssets?, EngineObject?> decode,
        Func<EngineObject, BundleSubAssets, IReadOnlyList<EngineObject>>? decodeSubAssets = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(type);
        ArgumentNullException.ThrowIfNull(decode);
        s_decoders[type] = new Registration((name, bytes, subs) => decode(name, ArrayOf(bytes), subs), decodeSubAssets);
    }

    /// <summary>The bytes as an array: the array itself when the view spans a whole one, else a copy.</summary>
    internal static byte[] ArrayOf(ReadOnlyMemory<byte> bytes)
    {
        if (System.Runtime.InteropServices.MemoryMarshal.TryGetArray(bytes, out ArraySegment<byte> segment)
            && segment.Offset == 0 && segment.Count == segment.Array!.Length)
            return segment.Array;
        return bytes.ToArray();
    }

    /// <summary>True when a decoder is registered for the asset type.</summary>
    public static bool IsRegistered(string type) => s_decoders.ContainsKey(type);

    internal static bool TryGet(string type, out Registration registration) => s_decoders.TryGetValue(type, out registration!);

    private static void RegisterBuiltIns()
    {
        // Text keeps a view of the bundle's buffer: no copy unless someone asks for its byte array.
        s_decoders[Text] = new Registration(static (name, bytes, _) => new TextAsset(name, bytes), null);
        Register(Texture, static (name, bytes, _) => Texture2D.FromImage(bytes, name), MakeSprites);
        Register(Audio, static (name, bytes, _) => new AudioClip(name, bytes, AudioClip.SniffFormat(bytes)));
        Register(Manifest, static (name, bytes, _) => AssetBundleManifest.FromJson(name, bytes));
        Register(Template, static (name, bytes, _) => ObjectTemplate.Parse(bytes, name, name));
    }

    /// <summary>
    /// The sprites cut from a texture: each "sprite" sub-asset names its rect in pixels (an empty rect
    /// is the whole picture), its pivot and, in the property "pixelsPerUnit", its scale (100 by default).
    /// A rect that leaves the picture is logged and skipped.
    /// </summary>
    private static IReadOnlyList<EngineObject> MakeSprites(EngineObject main, BundleSubAssets subs)
    {
        var result = new List<EngineObject>();
        if (main is not Texture2D texture)
            return result;
        foreach (BundleSubAsset sub in subs.Items)
        {
            if (sub.Type != Sprite)
                continue;
            Rect rect = sub.Width > 0f && sub.Height > 0f ? new Rect(sub.X, sub.Y, sub.Width, sub.Height) : new Rect(0f, 0f, texture.width, texture.height);
            float ppu = sub.Properties.TryGetValue("pixelsPerUnit", out string? text)
                && float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v) && v > 0f ? v : 100f;
            try
            {
                VireoEngine.Sprite sprite = VireoEngine.Sprite.Create(texture, rect, new System.Numerics.Vector2(sub.PivotX, sub.PivotY), ppu);
                sprite.name = sub.Name;
                result.Add(sprite);
            }
            catch (ArgumentException ex)
            {
                EngineLog.Warning($"Sprite \"{sub.Name}\" of texture \"{texture.name}\" is skipped: {ex.Message}");
            }
        }
        return result;
    }

    internal sealed record Registration(
        Func<string, ReadOnlyMemory<byte>, BundleSubAssets?, EngineObject?> Decode,
        Func<EngineObject, BundleSubAssets, IReadOnlyList<EngineObject>>? DecodeSubAssets);
}
