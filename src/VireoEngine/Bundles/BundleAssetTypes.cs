using System.Collections.Concurrent;

namespace VireoEngine;

/// <summary>
/// Decoders from a bundle index's type string to engine objects. Text, texture, the manifest and object
/// templates are built in; the sprite and audio modules register theirs in <see cref="RegisterBuiltIns"/>.
/// </summary>
public static class BundleAssetTypes
{
    public const string Text = "text";
    public const string Texture = "texture";
    public const string Sprite = "sprite";
    public const string Audio = "audio";
    public const string Template = "template";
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
        s_decoders[type] = new Registration(decode, decodeSubAssets);
    }

    public static bool IsRegistered(string type) => s_decoders.ContainsKey(type);

    internal static bool TryGet(string type, out Registration registration) => s_decoders.TryGetValue(type, out registration!);

    private static void RegisterBuiltIns()
    {
        Register(Text, static (name, bytes, _) => new TextAsset(name, bytes));
        Register(Texture, static (name, bytes, _) => Texture2D.FromImage(bytes, name));
        Register(Manifest, static (name, bytes, _) => AssetBundleManifest.FromJson(name, bytes));
        Register(Template, static (name, bytes, _) => ObjectTemplate.Parse(bytes, name, name));
        // Sprite and Audio: their modules add one Register line each here.
    }

    internal sealed record Registration(
        Func<string, byte[], BundleSubAssets?, EngineObject?> Decode,
        Func<EngineObject, BundleSubAssets, IReadOnlyList<EngineObject>>? DecodeSubAssets);
}
