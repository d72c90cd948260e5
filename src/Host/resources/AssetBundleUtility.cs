/*
 * Builds storage paths and turns asset paths into bundle names for the update and the asset path
 * map. The folder getters go through StorageJoin, which refuses unsafe names, so callers must be
 * ready for null. Bundle lookups prefer the persistent copy and fall back to the streaming one.
 * Each method first offers the call to its hook: when TryRun returns true, the hook's result is
 * returned and the C# body does not run.
 */
using VireoEngine;
using VireoEngine.Lua;

namespace AssetBundles;

/// <summary>
/// Storage folders and naming rules: the streaming copy, the persistent copy and the staging folder,
/// package paths and bundle file names. Every name joined below a folder goes through one checked join.
/// </summary>
[ScriptHooked]
public static partial class AssetBundleUtility
{

    /// <summary>
    /// Ends with a slash, so a sibling folder whose name merely starts the same does not pass
    /// IsPackagePath.
    /// </summary>
    private const string PackageRoot = "Assets/" + AssetBundleConfig.AssetsFolderName + "/";
    private const string FileScheme = "file://";

    public static bool IsEditorMode()
    {
        if (s_hook_IsEditorMode.TryRun(null, out bool hookResult)) return hookResult;
        return false;
    }

    public static string? GetPlatformName(RuntimePlatform platform)
    {
        if (s_hook_GetPlatformName.TryRun(null, platform, out string? hookResult)) return hookResult;
        switch (platform)
        {
            case RuntimePlatform.IPhonePlayer:
                return "iOS";
            case RuntimePlatform.Android:
                return "Android";
            default:
                Logger.LogError("Error platform!!!");
                return null;
        }
    }

    public static string? GetStreamingAssetsDataPath(string? path)
    {
        if (s_hook_GetStreamingAssetsDataPath.TryRun(null, path, out string? hookResult)) return hookResult;
        return StorageJoin(Path.Combine(Application.streamingAssetsPath, AssetBundleConfig.AssetBundlesFolderName), path);
    }

    /// <summary>
    /// Adds no scheme, unlike GetPersistentFilePath.
    /// </summary>
    public static string? GetStreamingAssetsFilePath(string? path)
    {
        if (s_hook_GetStreamingAssetsFilePath.TryRun(null, path, out string? hookResult)) return hookResult;
        return GetStreamingAssetsDataPath(path);
    }

    public static string? GetPersistentDataPath(string? path)
    {
        if (s_hook_GetPersistentDataPath.TryRun(null, path, out string? hookResult)) return hookResult;
        return StorageJoin(Path.Combine(Application.persistentDataPath, AssetBundleConfig.AssetBundlesFolderName), path);
    }

    public static string? GetPersistentFilePath(string? path)
    {
        if (s_hook_GetPersistentFilePath.TryRun(null, path, out string? hookResult)) return hookResult;
        string? full = GetPersistentDataPath(path);
        return full is null ? null : FileScheme + full;
    }

    public static string? GetPersistentTempPath(string? path)
    {
        if (s_hook_GetPersistentTempPath.TryRun(null, path, out string? hookResult)) return hookResult;
        return StorageJoin(Path.Combine(Application.persistentDataPath, AssetBundleConfig.TempFolderName), path);
    }

    public static bool CheckPersistentFileExsits(string? path)
    {
        if (s_hook_CheckPersistentFileExsits.TryRun(null, path, out bool hookResult)) return hookResult;
        string? full = GetPersistentDataPath(path);
        // A null or empty path resolves to the folder itself, for which File.Exists is false.
        return full is not null && File.Exists(full);
    }

    public static string? GetAssetBundleDataPath(string? path)
    {
        if (s_hook_GetAssetBundleDataPath.TryRun(null, path, out string? hookResult)) return hookResult;
        // Joined once, so a refused name is logged once.
        string? persistent = GetPersistentDataPath(path);
        if (persistent is null)
            return null;
        // A downloaded bundle wins over the streaming copy. The streaming path is returned without
        // checking that a file exists there, so the caller must be ready for a failed open.
        return File.Exists(persistent) ? persistent : GetStreamingAssetsDataPath(path);
    }

    public static string? GetAssetBundleFileUrl(string? path)
    {
        if (s_hook_GetAssetBundleFileUrl.TryRun(null, path, out string? hookResult)) return hookResult;
        string? persistent = GetPersistentDataPath(path);
        if (persistent is null)
            return null;
        return File.Exists(persistent) ? FileScheme + persistent : GetStreamingAssetsFilePath(path);
    }

    public static string PackagePathToAssetsPath(string path)
    {
        if (s_hook_PackagePathToAssetsPath.TryRun(null, path, out string hookResult)) return hookResult;
        // Prefixes without looking: a path that already holds the root gets it twice.
        return PackageRoot + path;
    }

    public static bool IsPackagePath(string path)
    {
        if (s_hook_IsPackagePath.TryRun(null, path, out bool hookResult)) return hookResult;
        return path is not null && path.StartsWith(PackageRoot, StringComparison.Ordinal);
    }

    /// <summary>
    /// A path outside the package root is logged and returned unchanged, so a result does not prove
    /// that the input was a package path.
    /// </summary>
    public static string AssetsPathToPackagePath(string path)
    {
        if (s_hook_AssetsPathToPackagePath.TryRun(null, path, out string hookResult)) return hookResult;
        if (IsPackagePath(path))
            return path[PackageRoot.Length..];
        EngineLog.Error("Asset path is not a package path! \n" + path);
        return path;
    }

    public static string? AssetBundlePathToAssetBundleName(string? path)
    {
        if (s_hook_AssetBundlePathToAssetBundleName.TryRun(null, path, out string? hookResult)) return hookResult;
        if (string.IsNullOrEmpty(path))
            return null;
        // Full asset paths and package paths are both accepted; only the first kind has a root to
        // strip.
        if (path.StartsWith("Assets/", StringComparison.Ordinal))
            path = AssetsPathToPackagePath(path);
        // The suffix is added after the dots are replaced, or its own dot would become "_":
        // "UI/Main Menu.prefab" gives "ui/mainmenu_prefab.assetbundle". Paths that differ only in
        // case, in spaces or in "." against "_" get the same bundle name.
        path = path.Replace(" ", "", StringComparison.Ordinal).Replace('.', '_');
        return (path + AssetBundleConfig.AssetBundleSuffix).ToLowerInvariant();
    }

    public static string GetSubappVersionName(string name)
    {
        if (s_hook_GetSubappVersionName.TryRun(null, name, out string hookResult)) return hookResult;
        return name.ToLowerInvariant() + ".bytes";
    }

    /// <summary>
    /// "Level3" gives "level3res.bytes" here and "level3.bytes" in GetSubappVersionName.
    /// </summary>
    public static string GetSubappResVersionName(string name)
    {
        if (s_hook_GetSubappResVersionName.TryRun(null, name, out string hookResult)) return hookResult;
        return name.ToLowerInvariant() + "res.bytes";
    }

    /// <summary>The folder itself for no name; otherwise the checked join, or null (logged) for a name that could leave the folder.</summary>
    private static string? StorageJoin(string baseDir, string? path)
    {
        if (s_hook_StorageJoin.TryRun(null, baseDir, path, out string? hookResult)) return hookResult;
        // Callers get a whole folder this way, as the update does to clear staging. Code that
        // deletes by path must therefore rule out an empty name first.
        if (string.IsNullOrEmpty(path))
            return baseDir;
        string? joined = SafePath.Join(baseDir, path);
        if (joined is null)
            Logger.LogError("Refused unsafe path : " + path);
        return joined;
    }
}
