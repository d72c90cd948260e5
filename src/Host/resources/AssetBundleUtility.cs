using VireoEngine;

namespace AssetBundles;

/// <summary>
/// Storage folders and naming rules: the streaming copy, the persistent copy and the staging folder,
/// package paths and bundle file names. Every name joined below a folder goes through one checked join.
/// </summary>
public static class AssetBundleUtility
{
    private const string PackageRoot = "Assets/" + AssetBundleConfig.AssetsFolderName + "/";
    private const string FileScheme = "file://";

    public static bool IsEditorMode()
    {
        return false;
    }

    public static string? GetPlatformName(RuntimePlatform platform)
    {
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
        return StorageJoin(Path.Combine(Application.streamingAssetsPath, AssetBundleConfig.AssetBundlesFolderName), path);
    }

    public static string? GetStreamingAssetsFilePath(string? path)
    {
        return GetStreamingAssetsDataPath(path);
    }

    public static string? GetPersistentDataPath(string? path)
    {
        return StorageJoin(Path.Combine(Application.persistentDataPath, AssetBundleConfig.AssetBundlesFolderName), path);
    }

    public static string? GetPersistentFilePath(string? path)
    {
        string? full = GetPersistentDataPath(path);
        return full is null ? null : FileScheme + full;
    }

    public static string? GetPersistentTempPath(string? path)
    {
        return StorageJoin(Path.Combine(Application.persistentDataPath, AssetBundleConfig.TempFolderName), path);
    }

    public static bool CheckPersistentFileExsits(string? path)
    {
        string? full = GetPersistentDataPath(path);
        return full is not null && File.Exists(full);
    }

    public static string? GetAssetBundleDataPath(string? path)
    {
        // Joined once, so a refused name is logged once.
        string? persistent = GetPersistentDataPath(path);
        if (persistent is null)
            return null;
        return File.Exists(persistent) ? persistent : GetStreamingAssetsDataPath(path);
    }

    public static string? GetAssetBundleFileUrl(string? path)
    {
        string? persistent = GetPersistentDataPath(path);
        if (persistent is null)
            return null;
        return File.Exists(persistent) ? FileScheme + persistent : GetStreamingAssetsFilePath(path);
    }

    public static string PackagePathToAssetsPath(string path)
    {
        return PackageRoot + path;
    }

    public static bool IsPackagePath(string path)
    {
        return path is not null && path.StartsWith(PackageRoot, StringComparison.Ordinal);
    }

    public static string AssetsPathToPackagePath(string path)
    {
        if (IsPackagePath(path))
            return path[PackageRoot.Length..];
        EngineLog.Error("Asset path is not a package path! \n" + path);
        return path;
    }

    public static string? AssetBundlePathToAssetBundleName(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        if (path.StartsWith("Assets/", StringComparison.Ordinal))
            path = AssetsPathToPackagePath(path);
        path = path.Replace(" ", "", StringComparison.Ordinal).Replace('.', '_');
        return (path + AssetBundleConfig.AssetBundleSuffix).ToLowerInvariant();
    }

    public static string GetSubappVersionName(string name)
    {
        return name.ToLowerInvariant() + ".bytes";
    }

    public static string GetSubappResVersionName(string name)
    {
        return name.ToLowerInvariant() + "res.bytes";
    }

    /// <summary>The folder itself for no name; otherwise the checked join, or null (logged) for a name that could leave the folder.</summary>
    private static string? StorageJoin(string baseDir, string? path)
    {
        if (string.IsNullOrEmpty(path))
            return baseDir;
        string? joined = SafePath.Join(baseDir, path);
        if (joined is null)
            Logger.LogError("Refused unsafe path : " + path);
        return joined;
    }
}
