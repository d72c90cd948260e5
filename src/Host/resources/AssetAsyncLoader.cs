using System.Globalization;
using VireoEngine;

namespace AssetBundles;

/// <summary>Loads one asset out of a bundle that is open already or that a bundle loader is waiting for.</summary>
public sealed class AssetAsyncLoader : BaseAssetAsyncLoader
{
    public static readonly Queue<AssetAsyncLoader> pool = new();
    public static int sequence;

    public string? AssetName;
    public bool isOver;
    public bool isAtlas;
    public Type? assetType;
    public BaseAssetBundleAsyncLoader? assetbundleLoader;
    public int Sequence;

    public static AssetAsyncLoader Get(bool isAtlas = false, Type? assetType = null)
    {
        AssetAsyncLoader loader = pool.Count > 0 ? pool.Dequeue() : new AssetAsyncLoader { Sequence = ++sequence };
        loader.isAtlas = isAtlas;
        loader.assetType = assetType;
        return loader;
    }

    public static void Recycle(AssetAsyncLoader loader)
    {
        pool.Enqueue(loader);
    }

    private Type LoadType => assetType ?? typeof(EngineObject);

    public void Init(string assetName, AssetBundle? assetbundle)
    {
        AssetName = assetName;
        assetbundleLoader = null;
        asset = null;
        if (!isAtlas && assetbundle != null)
            asset = assetbundle.LoadAsset(AssetBundleUtility.PackagePathToAssetsPath(assetName), LoadType);
        isOver = true;
    }

    public void Init(string assetName, BaseAssetBundleAsyncLoader loader)
    {
        AssetName = assetName;
        asset = null;
        assetbundleLoader = loader;
        isOver = false;
    }

    public override void Update()
    {
        if (isOver)
            return;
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
                asset = assetbundle == null ? null : assetbundle.LoadAsset(AssetBundleUtility.PackagePathToAssetsPath(AssetName ?? ""), LoadType);
                EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "AssetAsyncLoader   LoadAsset {0} ------- {1}   AssetType{2}  IsNUll{3}| ",
                    AssetName, bundleName, LoadType.Name, asset == null));
            }
            else
            {
                EngineLog.Error("AssetAsyncLoader Error  AssetBundleName" + bundleName + " Loaded   Fail");
            }
        }
        assetbundleLoader.Dispose();
        assetbundleLoader = null;
    }

    public override bool IsDone()
    {
        return isOver;
    }

    public override float Progress()
    {
        if (isOver)
            return 1f;
        return assetbundleLoader is null ? 0f : assetbundleLoader.Progress();
    }

    public override void Dispose()
    {
        isOver = true;
        isAtlas = false;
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
