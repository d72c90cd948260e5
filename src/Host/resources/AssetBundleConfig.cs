/*
 * Holds string constants only; the compiler copies a const value into each assembly that uses it,
 * so after a change those assemblies must be rebuilt to see the new value.
 */
namespace AssetBundles;

/// <summary>Folder names, suffixes and file names shared by the bundle code and the content tool.</summary>
public static class AssetBundleConfig
{
    public const string AssetBundlesFolderName = "AssetBundles";
    public const string TempFolderName = "Temp";
    /// <summary>
    /// Includes the dot, so it is appended to a bare name as it is.
    /// </summary>
    public const string AssetBundleSuffix = ".assetbundle";
    public const string AssetsFolderName = "AssetsPackage";
    public const string AssetsPathMapFileName = "AssetsMap.bytes";
    public const string ChannelFolderName = "Channel";
    public const string VariantsMapFileName = "VariantsMap.bytes";
    public const string AssetBundleServerUrlFileName = "AssetBundleServerUrl.txt";
    public const string VariantMapParttren = "Variant";
    public const string CommonMapPattren = ",";
    public const string localSvrAppPath = "Editor/AssetBundle/LocalServer/AssetBundleServer.exe";
}
