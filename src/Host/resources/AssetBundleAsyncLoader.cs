/*
 * Tracks the bundles that are still missing from the resource manager's cache and is done when
 * none is left. Init lists the missing names, each Update strikes out those that have arrived, and
 * Progress compares what remains with the count taken at the start. It opens no bundle itself: it
 * only polls AssetBundleManager, so something else must have requested them. Get and Dispose take
 * loaders from and return them to a static pool, and script hooks can replace the methods.
 */
using VireoEngine;
using VireoEngine.Lua;

namespace AssetBundles;

/// <summary>Waits until a bundle and all its dependencies have an entry in the resource manager's cache.</summary>
[ScriptHooked]
public sealed partial class AssetBundleAsyncLoader : BaseAssetBundleAsyncLoader
{

    public static readonly Queue<AssetBundleAsyncLoader> pool = new();

    /// <summary>True while a script replaces a method that decides when a loader of this class is done.</summary>
    internal static bool IsHooked => s_hook_Init.HasHook || s_hook_Update.HasHook || s_hook_IsDone.HasHook || s_hook_Dispose.HasHook;
    public static int sequence;

    public readonly List<string> waitingList = new();
    /// <summary>
    /// The length of waitingList when Init ended. It stays fixed while the list shrinks, as
    /// Progress divides by it.
    /// </summary>
    public int waitingCount;
    public bool isOver;
    public bool isAtlas;
    public Type? assetType;
    public int Sequence;

    public static AssetBundleAsyncLoader Get(bool isAtlas = false, Type? assetType = null)
    {
        if (s_hook_Get.TryRun(null, isAtlas, assetType, out AssetBundleAsyncLoader hookResult)) return hookResult;
        AssetBundleAsyncLoader loader = pool.Count > 0 ? pool.Dequeue() : new AssetBundleAsyncLoader { Sequence = ++sequence };
        loader.isAtlas = isAtlas;
        loader.assetType = assetType;
        return loader;
    }

    public static void Recycle(AssetBundleAsyncLoader loader)
    {
        if (s_hook_Recycle.TryRun(null, loader)) return;
        pool.Enqueue(loader);
    }

    public void Init(string assetbundleName, string[] dependances)
    {
        if (s_hook_Init.TryRun(this, assetbundleName, dependances)) return;
        this.assetbundleName = assetbundleName;
        // Stays false even when nothing is missing; the first Update then finds an empty list and
        // finishes the loader.
        isOver = false;
        waitingList.Clear();
        AssetBundleManager manager = AssetBundleManager.Instance;
        assetbundle = manager.GetAssetBundleCache(assetbundleName);
        if (!manager.IsAssetBundleLoaded(assetbundleName))
            waitingList.Add(assetbundleName);
        foreach (string dependance in dependances ?? [])
        {
            // Blank names, loaded bundles and repeats are left out, so each name takes one share
            // of the progress. With three dependencies, one blank and one loaded, a single name is
            // added.
            if (!string.IsNullOrEmpty(dependance) && !manager.IsAssetBundleLoaded(dependance) && !waitingList.Contains(dependance))
                waitingList.Add(dependance);
        }
        waitingCount = waitingList.Count;
    }

    public override void Update()
    {
        if (s_hook_Update.TryRun(this)) return;
        if (isOver)
            return;
        AssetBundleManager manager = AssetBundleManager.Instance;
        // Runs backwards because RemoveAt shifts the later entries down, and those have been
        // visited already.
        for (int i = waitingList.Count - 1; i >= 0; i--)
        {
            string name = waitingList[i];
            if (!manager.IsAssetBundleLoaded(name))
                continue;
            waitingList.RemoveAt(i);
            if (name == assetbundleName)
                assetbundle = manager.GetAssetBundleCache(name);
        }
        isOver = waitingList.Count == 0;
        // Only the bundle named by OrviManager has its assets put into the asset cache here, in
        // the same Update that finishes the loader.
        if (isOver && assetbundleName == OrviManager.Instance.AssetbundleName)
            manager.AddAssetbundleAssetsCache(assetbundleName, assetType, isAtlas, null);
    }

    public override bool IsDone()
    {
        if (s_hook_IsDone.TryRun(this, out bool hookResult)) return hookResult;
        return isOver;
    }

    public override float Progress()
    {
        if (s_hook_Progress.TryRun(this, out float hookResult)) return hookResult;
        // The check for zero also guards the division below.
        if (isOver || waitingCount == 0)
            return 1f;
        AssetBundleManager manager = AssetBundleManager.Instance;
        float slice = 1f / waitingCount;
        float progress = slice * (waitingCount - waitingList.Count);
        foreach (string name in waitingList)
        {
            BaseAssetRequester? creater = manager.GetAssetBundleAsyncCreater(name);
            // A name without a requester counts as complete. With four names at the start and two
            // left, one at 0.5 and one without a requester, the result is 0.5 + 0.125 + 0.25 =
            // 0.875.
            progress += slice * (creater is null ? 1f : creater.Progress());
        }
        return progress;
    }

    public override void Dispose()
    {
        if (s_hook_Dispose.TryRun(this)) return;
        // With the list empty, an Update that still reaches this loader ends it, as there is no
        // name left to wait for.
        waitingList.Clear();
        waitingCount = 0;
        isOver = false;
        // Disposed while still pumped: the next pump sees it and lets it go.
        pump?.Wake(this);
        base.Dispose();
        Recycle(this);
    }
}

/// <summary>The editor's stand-in: done at once.</summary>
public sealed class EditorAssetBundleAsyncLoader : BaseAssetBundleAsyncLoader
{
    public EditorAssetBundleAsyncLoader(string assetbundleName)
    {
        this.assetbundleName = assetbundleName;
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
