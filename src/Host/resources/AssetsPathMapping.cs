using System.Reflection;
using VireoEngine.Lua;

namespace AssetBundles;

/// <summary>One line of the asset path map: the bundle that holds an asset, and the asset's package path.</summary>
public sealed class ResourcesMapItem
{
    public string assetbundleName = "";
    public string assetName = "";
}

/// <summary>
/// The asset path map "AssetsMap.bytes": which bundle holds which package path. One instance per
/// initialisation of the resource manager.
/// </summary>
[ScriptHooked]
public sealed partial class AssetsPathMapping
{

    public const string PATTREN = AssetBundleConfig.CommonMapPattren;

    private readonly Dictionary<string, ResourcesMapItem> pathLookup = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> assetsLookup = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> assetbundleLookup = new(StringComparer.Ordinal);
    private readonly List<string> emptyList = new();

    public AssetsPathMapping()
    {
        AssetName = AssetBundleUtility.PackagePathToAssetsPath(AssetBundleConfig.AssetsPathMapFileName);
        AssetbundleName = AssetBundleUtility.AssetBundlePathToAssetBundleName(AssetName) ?? "";
    }

    /// <summary>The asset path of the map text inside its bundle.</summary>
    public string AssetName { get; }

    /// <summary>The bundle that holds the map: assetsmap_bytes.assetbundle.</summary>
    public string AssetbundleName { get; }

    public void Initialize(string? content)
    {
        if (s_hook_Initialize.TryRun(this, content)) return;
        if (string.IsNullOrEmpty(content))
        {
            Logger.LogError("ResourceNameMap empty!!");
            return;
        }

        string[] lines = content.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        foreach (string line in lines)
        {
            if (line.Length == 0)
                continue;
            string[] splitArr = line.Split(PATTREN);
            if (splitArr.Length < 2)
            {
                Logger.LogError("splitArr length < 2 : " + line);
                continue;
            }

            var item = new ResourcesMapItem { assetbundleName = splitArr[0], assetName = splitArr[1] };
            // The content tool writes each path once; a repeated path must not cost the rest of the map.
            if (!pathLookup.TryAdd(item.assetName, item))
            {
                Logger.LogError("Duplicate asset path in map, first line kept : " + line);
                continue;
            }
            if (!assetsLookup.TryGetValue(item.assetbundleName, out List<string>? assets))
            {
                assets = new List<string>();
                assetsLookup.Add(item.assetbundleName, assets);
            }
            assets.Add(item.assetName);
            assetbundleLookup[item.assetName] = item.assetbundleName;
        }
    }

    public bool MapAssetPath(string assetPath, out string assetbundleName, out string assetName)
    {
        if (s_hook_MapAssetPath.IsSet)
        {
            object?[] args = [assetPath, null, null];
            if (s_hook_MapAssetPath.TryInvoke(MethodBase.GetCurrentMethod()!, this, args, out object? hookResult))
            {
                assetbundleName = args[1] as string ?? "";
                assetName = args[2] as string ?? "";
                return hookResult is true;
            }
        }
        assetbundleName = "";
        assetName = "";
        if (assetPath is null || !pathLookup.TryGetValue(assetPath, out ResourcesMapItem? item))
            return false;
        assetbundleName = item.assetbundleName;
        assetName = item.assetName;
        return true;
    }

    /// <summary>The bundle's asset paths in map order; callers must not change the list.</summary>
    public List<string> GetAllAssetNames(string assetbundleName)
    {
        if (s_hook_GetAllAssetNames.TryRun(this, assetbundleName, out List<string> hookResult)) return hookResult;
        if (assetbundleName is null || !assetsLookup.TryGetValue(assetbundleName, out List<string>? assets))
            return emptyList;
        return assets;
    }

    public string? GetAssetBundleName(string assetName)
    {
        if (s_hook_GetAssetBundleName.TryRun(this, assetName, out string? hookResult)) return hookResult;
        if (assetName is null || !assetbundleLookup.TryGetValue(assetName, out string? name))
            return null;
        return name;
    }
}
