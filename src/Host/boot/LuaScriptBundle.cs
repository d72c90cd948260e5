using AssetBundles;

/// <summary>
/// The name of the script bundle: the package folder "Lua" by the bundle-name rule, lua.assetbundle.
/// Bundle loaders compare against it to cache every script; the Lua host's own AssetbundleName takes this over.
/// </summary>
public static class LuaScriptBundle
{
    public const string luaAssetbundleAssetName = "Lua";

    public static string AssetbundleName { get; } =
        AssetBundleUtility.AssetBundlePathToAssetBundleName(AssetBundleUtility.PackagePathToAssetsPath(luaAssetbundleAssetName))!;
}
