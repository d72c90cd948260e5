namespace VireoEngine;

/// <summary>Names and fixed texts of the bundle format shared by the content builder and the players.</summary>
public static class BundleNames
{
    /// <summary>The file name suffix of a bundle.</summary>
    public const string Suffix = ".assetbundle";

    /// <summary>Folder of every asset path inside bundles.</summary>
    public const string PackageRoot = "Assets/AssetsPackage/";

    /// <summary>The manifest bundle's file name (no suffix).</summary>
    public const string ManifestBundle = "AssetBundles";

    /// <summary>The manifest object's asset name inside the manifest bundle.</summary>
    public const string ManifestAsset = "AssetBundleManifest";

    /// <summary>
    /// The bundle file name of a package path (relative to the package root): blanks removed,
    /// every "." turned into "_", the suffix appended, all lower case; "/" stays.
    /// </summary>
    public static string FromPackagePath(string packagePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(packagePath);
        return (packagePath.Replace(" ", "", StringComparison.Ordinal).Replace('.', '_') + Suffix).ToLowerInvariant();
    }
}
