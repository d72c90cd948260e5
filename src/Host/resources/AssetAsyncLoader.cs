/*
 * Produces one asset, either at once from an open bundle or later, when a bundle loader reports
 * that it is done. A caller takes a loader from Get, starts it with one of the two Init methods,
 * has Update called until IsDone answers true, reads the asset and then calls Dispose, which
 * returns the loader to the static pool. The pooled loader's methods first offer the call to a
 * script hook, and a hook that runs replaces the body. The editor class needs none of these steps.
 */
using System.Globalization;
using VireoEngine;
using VireoEngine.Lua;

namespace AssetBundles;

/// <summary>Loads one asset out of a bundle that is open already or that a bundle loader is waiting for.</summary>
[ScriptHooked]
public sealed partial class AssetAsyncLoader : BaseAssetAsyncLoader
{

    public static readonly Queue<AssetAsyncLoader> pool = new();

    /// <summary>True while a script replaces a method that decides when a loader of this class is done.</summary>
    internal static bool IsHooked => s_hook_Init.HasHook || s_hook_Update.HasHook || s_hook_IsDone.HasHook || s_hook_Dispose.HasHook;
    /// <summary>
    /// Counts the loaders created, not the calls to Get: a loader reused from the pool keeps the
    /// number it was given first.
    /// </summary>
    public static int sequence;

    public string? AssetName;
    public bool isOver;
    public bool isAtlas;
    public Type? assetType;
    public BaseAssetBundleAsyncLoader? assetbundleLoader;
    public int Sequence;

    public static AssetAsyncLoader Get(bool isAtlas = false, Type? assetType = null)
    {
        if (s_hook_Get.TryRun(null, isAtlas, assetType, out AssetAsyncLoader hookResult)) return hookResult;
        AssetAsyncLoader loader = pool.Count > 0 ? pool.Dequeue() : new AssetAsyncLoader { Sequence = ++sequence };
        loader.isAtlas = isAtlas;
        loader.assetType = assetType;
        return loader;
    }

    /// <summary>
    /// Call it once per use, through Dispose: a loader queued twice would be handed to two callers.
    /// </summary>
    public static void Recycle(AssetAsyncLoader loader)
    {
        if (s_hook_Recycle.TryRun(null, loader)) return;
        pool.Enqueue(loader);
    }

    private Type LoadType => assetType ?? typeof(EngineObject);

    /// <summary>
    /// With the bundle at hand the loader is done on return, and Update has nothing to do. For an
    /// atlas or a null bundle the asset stays null.
    /// </summary>
    public void Init(string assetName, AssetBundle? assetbundle)
    {
        if (s_hook_Init.TryRun(this, assetName, assetbundle)) return;
        AssetName = assetName;
        assetbundleLoader = null;
        asset = null;
        if (!isAtlas && assetbundle != null)
            asset = assetbundle.LoadAsset(AssetBundleUtility.PackagePathToAssetsPath(assetName), LoadType);
        isOver = true;
    }

    public void Init(string assetName, BaseAssetBundleAsyncLoader loader)
    {
        if (s_hook_Init.TryRun(this, assetName, loader)) return;
        AssetName = assetName;
        asset = null;
        assetbundleLoader = loader;
        isOver = false;
    }

    public override void Update()
    {
        if (s_hook_Update.TryRun(this)) return;
        if (isOver)
            return;
        // A missing bundle loader counts as done, so the loader ends with a null asset instead of
        // waiting without end.
        isOver = assetbundleLoader is null || assetbundleLoader.IsDone();
        if (!isOver)
            return;
        if (assetbundleLoader is null)
            return;
        if (!isAtlas)
        {
            AssetBundleManager manager = AssetBundleManager.Instance;
            string? bundleName = assetbundleLoader.assetbundleName;
            if (bundleName is not null && manager.IsAssetBundleLoaded(bundleName))
            {
                AssetBundle? assetbundle = manager.GetAssetBundleCache(bundleName);
                // A cache entry may hold no bundle, which gives a null asset here and not an
                // exception.
                asset = assetbundle == null ? null : assetbundle.LoadAsset(AssetBundleUtility.PackagePathToAssetsPath(AssetName ?? ""), LoadType);
                EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "AssetAsyncLoader   LoadAsset {0} ------- {1}   AssetType{2}  IsNUll{3}| ",
                    AssetName, bundleName, LoadType.Name, asset == null));
            }
            else
            {
                EngineLog.Error("AssetAsyncLoader Error  AssetBundleName" + bundleName + " Loaded   Fail");
            }
        }
        // This loader owns the bundle loader and lets it go once done; the bundle name had to be
        // read before this.
        assetbundleLoader.Dispose();
        assetbundleLoader = null;
    }

    public override bool IsDone()
    {
        if (s_hook_IsDone.TryRun(this, out bool hookResult)) return hookResult;
        return isOver;
    }

    public override float Progress()
    {
        if (s_hook_Progress.TryRun(this, out float hookResult)) return hookResult;
        if (isOver)
            return 1f;
        return assetbundleLoader is null ? 0f : assetbundleLoader.Progress();
    }

    public override void Dispose()
    {
        if (s_hook_Dispose.TryRun(this)) return;
        // Set before the wake-up below, so that IsDone already answers true when the pump looks.
        isOver = true;
        isAtlas = false;
        // Disposed while still pumped: the next pump sees it and lets it go.
        pump?.Wake(this);
        AssetName = null;
        assets = null;
        base.Dispose();
        Recycle(this);
    }
}

/// <summary>The editor's stand-in: holds its result from the start.</summary>
public sealed class EditorAssetAsyncLoader : BaseAssetAsyncLoader
{
    public EditorAssetAsyncLoader(EngineObject? obj)
    {
        asset = obj;
    }

    public EditorAssetAsyncLoader(List<EngineObject> objs)
    {
        assets = objs;
    }

    public override void Update()
    {
    }

    public override bool IsDone()
    {
        return true;
    }

    public override float Progress()
    {
        return 1f;
    }
}
