/*
 * Holds a bundle manifest in two independent forms: the loaded object that answers the queries,
 * and raw bytes that can be written under the persistent data path. LoadFromAssetbundle sets the
 * first and SaveBytes the second; neither fills the other, so SaveToDiskCahce writes only what
 * SaveBytes was given. CompareTo sets two instances against each other through the same public
 * queries that callers use. Each public method first offers the call to its script hook, and when
 * TryRun answers true the rest of the body is skipped.
 */
using VireoEngine;
using VireoEngine.Lua;

namespace AssetBundles;

/// <summary>
/// The dependency manifest of the manifest bundle: bundle names, dependencies and content hashes.
/// Every query answers empty while no manifest is loaded, so loading works without dependencies.
/// </summary>
[ScriptHooked]
public sealed partial class Manifest
{

    public const string assetName = BundleNames.ManifestAsset;

    private static readonly string[] emptyStringArray = [];

    private AssetBundleManifest? manifest;
    private byte[]? manifestBytes;

    public Manifest()
    {
        // Read once, so ManifestBundleName must be set before construction; an empty name is only
        // logged and the object is still built.
        AssetbundleName = AssetBundleManager.ManifestBundleName;
        if (string.IsNullOrEmpty(AssetbundleName))
            Logger.LogError("You should set ManifestBundleName first!");
    }

    public string AssetbundleName { get; }

    public AssetBundleManifest? assetbundleManifest => manifest;

    public int Length => manifest is null ? 0 : manifest.GetAllAssetBundles().Length;

    public void LoadFromAssetbundle(AssetBundle? assetbundle)
    {
        if (s_hook_LoadFromAssetbundle.TryRun(this, assetbundle)) return;
        if (assetbundle == null)
        {
            Logger.LogError("Manifest LoadFromAssetbundle assetbundle null!");
            return;
        }
        // Replaces any earlier manifest, whereas a null bundle leaves the earlier one in use.
        manifest = assetbundle.LoadAsset<AssetBundleManifest>(assetName);
    }

    public void SaveBytes(byte[]? bytes)
    {
        if (s_hook_SaveBytes.TryRun(this, bytes)) return;
        // Keeps the caller's array itself, not a copy, so changes made to it before
        // SaveToDiskCahce reach the disk.
        manifestBytes = bytes;
    }

    public void SaveToDiskCahce()
    {
        if (s_hook_SaveToDiskCahce.TryRun(this)) return;
        // Null or empty bytes stop here, so a file saved earlier is not overwritten with nothing.
        if (manifestBytes is not { Length: > 0 })
            return;
        string? path = AssetBundleUtility.GetPersistentDataPath(AssetbundleName);
        if (path is null)
            return;
        GameUtility.SafeWriteAllBytes(path, manifestBytes);
    }

    public string[] GetAllAssetBundleNames()
    {
        if (s_hook_GetAllAssetBundleNames.TryRun(this, out string[] hookResult)) return hookResult;
        return manifest is null ? emptyStringArray : manifest.GetAllAssetBundles();
    }

    public string[] GetAllAssetBundlesWithVariant()
    {
        if (s_hook_GetAllAssetBundlesWithVariant.TryRun(this, out string[] hookResult)) return hookResult;
        return manifest is null ? emptyStringArray : manifest.GetAllAssetBundlesWithVariant();
    }

    public string[] GetAllDependencies(string assetbundleName)
    {
        if (s_hook_GetAllDependencies.TryRun(this, assetbundleName, out string[] hookResult)) return hookResult;
        return manifest is null ? emptyStringArray : manifest.GetAllDependencies(assetbundleName);
    }

    public string[] GetDirectDependencies(string assetbundleName)
    {
        if (s_hook_GetDirectDependencies.TryRun(this, assetbundleName, out string[] hookResult)) return hookResult;
        return manifest is null ? emptyStringArray : manifest.GetDirectDependencies(assetbundleName);
    }

    public Hash128 GetAssetBundleHash(string assetbundleName)
    {
        if (s_hook_GetAssetBundleHash.TryRun(this, assetbundleName, out Hash128 hookResult)) return hookResult;
        return manifest is null ? default : manifest.GetAssetBundleHash(assetbundleName);
    }

    /// <summary>The bundles of <paramref name="other"/> that are new or whose hash differs, in its order.</summary>
    public List<string> CompareTo(Manifest other)
    {
        if (s_hook_CompareTo.TryRun(this, other, out List<string> hookResult)) return hookResult;
        var ret = new List<string>();
        if (other?.manifest is null)
            return ret;
        var mine = new HashSet<string>(GetAllAssetBundleNames(), StringComparer.Ordinal);
        foreach (string name in other.GetAllAssetBundleNames())
        {
            // Skipped only when both sides list the name with equal hashes: with a:1, b:2 here and
            // a:1, b:3, c:4 in other, the result is b, c. Names found only here are not reported,
            // and without a manifest here every name of other is.
            if (mine.Contains(name) && GetAssetBundleHash(name) == other.GetAssetBundleHash(name))
                continue;
            ret.Add(name);
        }
        return ret;
    }
}
