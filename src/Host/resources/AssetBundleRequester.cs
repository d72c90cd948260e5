/*
 * Opens a bundle asynchronously and is reused through a static pool. The order is Get, Init,
 * Start, then Update until IsDone, and Dispose once the bundle has been taken.
 */
using VireoEngine;
using VireoEngine.Lua;

namespace AssetBundles;

/// <summary>Opens one bundle file from a path. The opened bundle belongs to whoever takes it.</summary>
[ScriptHooked]
public sealed partial class AssetBundleRequester : BaseAssetRequester
{

    public static readonly Queue<AssetBundleRequester> pool = new();
    public static int sequence;

    public string? url;
    private AssetBundleCreateRequest? request;
    private AssetBundle? opened;
    private bool isOver;

    public static AssetBundleRequester Get()
    {
        if (s_hook_Get.TryRun(null, out AssetBundleRequester hookResult)) return hookResult;
        if (pool.Count > 0)
            return pool.Dequeue();
        // The number goes up only for a new object; a pooled one keeps the number it has.
        return new AssetBundleRequester { Sequence = ++sequence };
    }

    public static void Recycle(AssetBundleRequester creater)
    {
        if (s_hook_Recycle.TryRun(null, creater)) return;
        pool.Enqueue(creater);
    }

    public override AssetBundle? assetbundle
    {
        get { return opened; }
        set { opened = value; }
    }

    public void Init(string name, string? url, bool noCache = false)
    {
        if (s_hook_Init.TryRun(this, name, url, noCache)) return;
        assetbundleName = name;
        this.url = url;
        this.noCache = noCache;
        // Clears what an earlier use left behind, including its bundle reference.
        request = null;
        opened = null;
        isOver = false;
    }

    public override void Start()
    {
        if (s_hook_Start.TryRun(this)) return;
        try
        {
            request = url is null ? null : AssetBundle.LoadFromFileAsync(url);
        }
        catch (ArgumentException)
        {
            // A path the engine rejects is handled like a missing one: the requester is done at
            // once, with a null bundle.
            request = null;
        }
        if (request is null)
        {
            Logger.LogError("New www failed!!!");
            isOver = true;
        }
    }

    public override void Update()
    {
        if (s_hook_Update.TryRun(this)) return;
        if (isOver || request is null)
            return;
        isOver = request.IsDone;
        if (!isOver)
            return;
        // Taken only once the request is done. A failed load also ends as done, so callers must
        // check the bundle for null.
        opened = request.assetBundle;
        if (opened == null)
            Logger.LogError(url + " load error");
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
        return request is null ? 0f : request.progress;
    }

    public override void Dispose()
    {
        if (s_hook_Dispose.TryRun(this)) return;
        // The opened bundle is not unloaded here, as it belongs to its taker. Dispose once per
        // use: a second call would put the same object in the pool twice.
        request = null;
        url = null;
        isOver = false;
        noCache = false;
        base.Dispose();
        Recycle(this);
    }
}
