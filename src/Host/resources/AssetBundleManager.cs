/*
 * Turns requests for bundles, assets and files into pooled requesters and loaders that callers
 * wait on. A request is filed under its name in webRequesting and queued; Update then polls
 * running requesters, starts queued ones, and runs bundle loaders before asset loaders, so a
 * finished open can flow on to what waits behind it. A cached open ends in AddAssetBundleCache,
 * which wakes the bundle loaders waiting for that name, and a finished bundle loader wakes its
 * asset loader. Uncached requests stay with their caller, who disposes them. Where a method opens
 * with an s_hook_ check, a hook that takes the call replaces the rest of the body.
 */
using System.Reflection;
using VireoEngine;
using VireoEngine.Lua;

namespace AssetBundles;

/// <summary>
/// The one owner of opened bundles and cached assets, addressed by package path. Requests of every
/// kind share one queue of which at most <see cref="MAX_ASSETBUNDLE_CREATE_NUM"/> run at a time;
/// the queue and all load operations are pumped once per frame.
/// </summary>
[ScriptHooked]
public sealed partial class AssetBundleManager : MonoSingleton<AssetBundleManager>
{

    public const int MAX_ASSETBUNDLE_CREATE_NUM = 5;

    private Manifest manifest = new();
    private AssetsPathMapping assetsPathMapping = new();
    /// <summary>
    /// A key with a null value records a bundle that failed to open or whose path was refused; a
    /// missing key means no result yet. Test for the key, not the value, to learn whether an open
    /// has ended.
    /// </summary>
    internal readonly Dictionary<string, AssetBundle?> assetbundlesCaching = new(StringComparer.Ordinal);
    /// <summary>
    /// Filing a cached open adds one and each load that uses the bundle adds one more. The first
    /// load of a bundle therefore leaves it at 2, and a second load at 3.
    /// </summary>
    internal readonly Dictionary<string, int> assetbundleRefCount = new(StringComparer.Ordinal);
    internal readonly HashSet<string> assetbundleResident = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, object?> assetsCaching = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds a request from filing until it finishes or is released, whether queued or running,
    /// cached or uncached. Bundle names, file paths and web addresses share this one key space.
    /// </summary>
    internal readonly Dictionary<string, BaseAssetRequester> webRequesting = new(StringComparer.Ordinal);
    internal readonly Queue<BaseAssetRequester> webRequesterQueue = new();
    internal readonly List<BaseAssetRequester> prosessingWebRequester = new();
    internal readonly LoaderPump<AssetBundleAsyncLoader> prosessingAssetBundleAsyncLoader = new();
    internal readonly LoaderPump<AssetAsyncLoader> prosessingAssetAsyncLoader = new();
    private readonly List<string> tmpStringList = new(8);

    // Cached opens asked for while a caller's own uncached request held the name; filed once it finishes.
    private readonly HashSet<string> deferredCachedOpens = new(StringComparer.Ordinal);

    // Who is woken when a bundle gets its cache entry, and which asset loader when its bundle loader is done.
    private readonly Dictionary<string, List<AssetBundleAsyncLoader>> bundleWaiters = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by object identity, so two loaders are never taken for the same one, however they
    /// define equality.
    /// </summary>
    private readonly Dictionary<BaseLoader, AssetAsyncLoader> assetWaiters = new(ReferenceEqualityComparer.Instance);
    private readonly Action<AssetBundleAsyncLoader> onBundleLoaderDone;

    public AssetBundleManager()
    {
        // Built once, because passing the method itself to Run would create a new delegate every
        // frame.
        onBundleLoaderDone = WakeAssetLoaderOf;
    }

    public static string ManifestBundleName
    {
        get { return BundleNames.ManifestBundle; }
    }

    public static bool initialized { get; private set; }

    /// <summary>Base address that download paths are appended to, as they stand.</summary>
    public static string? DownloadUrl { get; set; }

    public Manifest curManifest
    {
        get { return manifest; }
    }

    /// <summary>
    /// Looks at requests that occupy a slot and at the two loader pumps. A request that is only
    /// queued counts from the Update that starts it.
    /// </summary>
    public bool IsProsessRunning
    {
        get { return prosessingWebRequester.Count != 0 || prosessingAssetBundleAsyncLoader.Count != 0 || prosessingAssetAsyncLoader.Count != 0; }
    }

    public override void Init()
    {
        if (s_hook_Init.TryRun(this)) return;
        // A new manager has loaded nothing, whatever an earlier run left in the static flag.
        initialized = false;
    }

    protected override void Update()
    {
        if (s_hook_Update.TryRun(this)) return;
        // Finished requests leave first, so the slots they free are refilled in the same frame,
        // and bundles they put in the cache are there before the loaders run.
        OnProsessingWebRequester();
        StartQueuedWebRequesters();
        OnProsessingAssetBundleAsyncLoader();
        OnProsessingAssetAsyncLoader();
    }

    private void OnProsessingWebRequester()
    {
        if (s_hook_OnProsessingWebRequester.TryRun(this)) return;
        // Runs backwards because finished entries are removed by index; the entries still to be
        // visited keep their positions.
        for (int i = prosessingWebRequester.Count - 1; i >= 0; i--)
        {
            BaseAssetRequester creater = prosessingWebRequester[i];
            creater.Update();
            if (!creater.IsDone())
                continue;
            prosessingWebRequester.RemoveAt(i);
            string? name = creater.assetbundleName;
            // The name is freed only if it still belongs to this requester. This must come before
            // FileCachedOpen below, whose Add throws when the name is still taken.
            if (name is not null && webRequesting.TryGetValue(name, out BaseAssetRequester? filed) && ReferenceEquals(filed, creater))
                webRequesting.Remove(name);
            EngineLog.Info("AssetBundleLoad Over " + name);
            if (creater.noCache)
            {
                // The reference for a deferred open was counted when it was asked for, so it is
                // filed here without counting again.
                if (name is not null && deferredCachedOpens.Remove(name))
                    FileCachedOpen(name);
                // No Dispose here: the caller still holds this requester and reads its result.
                continue;
            }
            // The bundle is read out before Dispose gives the requester back for reuse. A failed
            // open passes null, which still wakes whoever waits for the name.
            if (name is not null)
                AddAssetBundleCache(name, creater.assetbundle);
            creater.Dispose();
        }
    }

    private void StartQueuedWebRequesters()
    {
        if (s_hook_StartQueuedWebRequesters.TryRun(this)) return;
        // With 3 running and 7 queued, this starts 2 and leaves 5 queued. A requester whose start
        // fails still takes a slot, and the next poll collects it as done.
        while (prosessingWebRequester.Count < MAX_ASSETBUNDLE_CREATE_NUM && webRequesterQueue.Count > 0)
        {
            BaseAssetRequester creater = webRequesterQueue.Dequeue();
            creater.Start();
            prosessingWebRequester.Add(creater);
        }
    }

    private void OnProsessingAssetBundleAsyncLoader()
    {
        if (s_hook_OnProsessingAssetBundleAsyncLoader.TryRun(this)) return;
        prosessingAssetBundleAsyncLoader.Run(PollsEveryLoader, onBundleLoaderDone);
    }

    private void OnProsessingAssetAsyncLoader()
    {
        if (s_hook_OnProsessingAssetAsyncLoader.TryRun(this)) return;
        prosessingAssetAsyncLoader.Run(PollsEveryLoader, null);
    }

    /// <summary>
    /// A script that replaces how loaders or the cache answer may finish a loader without a wake: then every
    /// pumped loader is updated each frame.
    /// </summary>
    private static bool PollsEveryLoader =>
        AssetBundleAsyncLoader.IsHooked || AssetAsyncLoader.IsHooked
        || s_hook_AddAssetBundleCache.HasHook || s_hook_IsAssetBundleLoaded.HasHook || s_hook_GetAssetBundleCache.HasHook
        || s_hook_WaitForBundles.HasHook || s_hook_WakeAssetLoaderOf.HasHook;

    /// <summary>
    /// Files the loader under every name it still waits for, so one loader may sit in several
    /// lists. AddAssetBundleCache takes a name's whole list out when that bundle gets its entry.
    /// </summary>
    private void WaitForBundles(AssetBundleAsyncLoader loader)
    {
        if (s_hook_WaitForBundles.TryRun(this, loader)) return;
        foreach (string name in loader.waitingList)
        {
            if (!bundleWaiters.TryGetValue(name, out List<AssetBundleAsyncLoader>? waiters))
                bundleWaiters[name] = waiters = new List<AssetBundleAsyncLoader>(1);
            waiters.Add(loader);
        }
    }

    private void WakeAssetLoaderOf(AssetBundleAsyncLoader bundleLoader)
    {
        if (s_hook_WakeAssetLoaderOf.TryRun(this, bundleLoader)) return;
        // The pairing is removed as it is used, so an asset loader is woken once. A bundle loader
        // asked for directly has no entry and nothing happens.
        if (assetWaiters.Remove(bundleLoader, out AssetAsyncLoader? assetLoader))
            prosessingAssetAsyncLoader.Wake(assetLoader);
    }

    /// <summary>Files a cached open of a bundle; false when it is loaded or already filed.</summary>
    internal bool CreateAssetBundleAsync(string assetbundleName)
    {
        if (s_hook_CreateAssetBundleAsync.TryRun(this, assetbundleName, out bool hookResult)) return hookResult;
        // A bundle that failed to open has a cache entry too, so it is not opened again while that
        // entry stays.
        if (IsAssetBundleLoaded(assetbundleName))
            return false;
        if (webRequesting.TryGetValue(assetbundleName, out BaseAssetRequester? filed))
        {
            // A caller's uncached request never fills the cache, so the open is filed again when it ends.
            if (!filed.noCache || !deferredCachedOpens.Add(assetbundleName))
                return false;
            // Only the first cached ask during an uncached request gets here; later ones find the
            // name already in deferredCachedOpens and return false above.
            IncreaseReferenceCount(assetbundleName);
            return true;
        }
        if (!FileCachedOpen(assetbundleName))
            return false;
        IncreaseReferenceCount(assetbundleName);
        return true;
    }

    /// <summary>
    /// Queues the open without touching the reference count, which is the caller's part. The name
    /// must be free in webRequesting, since Add throws on a duplicate.
    /// </summary>
    private bool FileCachedOpen(string assetbundleName)
    {
        if (s_hook_FileCachedOpen.TryRun(this, assetbundleName, out bool hookResult)) return hookResult;
        string? path = AssetBundleUtility.GetAssetBundleDataPath(assetbundleName);
        if (path is null)
        {
            // A refused name counts as a bundle that failed to open, so nothing waits for it forever.
            AddAssetBundleCache(assetbundleName, null);
            return false;
        }
        AssetBundleRequester creater = AssetBundleRequester.Get();
        // With noCache false, the finished open goes into the cache and the manager disposes the
        // requester itself.
        creater.Init(assetbundleName, path, false);
        webRequesting.Add(assetbundleName, creater);
        webRequesterQueue.Enqueue(creater);
        return true;
    }

    /// <summary>
    /// Files opens for the dependencies and then for the bundle itself, and returns a loader that
    /// waits for them. Names already cached or filed are not opened twice, but their reference
    /// count still rises by one for this load.
    /// </summary>
    public BaseAssetBundleAsyncLoader LoadAssetBundleAsync(string assetbundleName, Type? assetType = null, bool isAtlas = false)
    {
        if (s_hook_LoadAssetBundleAsync.TryRun(this, assetbundleName, assetType, isAtlas, out BaseAssetBundleAsyncLoader hookResult)) return hookResult;
        AssetBundleAsyncLoader loader = AssetBundleAsyncLoader.Get(isAtlas, assetType ?? typeof(EngineObject));
        prosessingAssetBundleAsyncLoader.Add(loader);
        string[] dependances = manifest.GetAllDependencies(assetbundleName);
        foreach (string dependance in dependances)
        {
            // Skipping the bundle's own name keeps it from being counted twice; it is handled
            // after the loop.
            if (string.IsNullOrEmpty(dependance) || dependance == assetbundleName)
                continue;
            EngineLog.Warning(assetbundleName + "  dependace " + dependance + " ");
            CreateAssetBundleAsync(dependance);
            IncreaseReferenceCount(dependance);
        }
        loader.Init(assetbundleName, dependances);
        // Must come after Init and before the open below: a refused path gets its null cache entry
        // inside CreateAssetBundleAsync, and a loader registered later would miss that wake.
        WaitForBundles(loader);
        CreateAssetBundleAsync(assetbundleName);
        IncreaseReferenceCount(assetbundleName);
        return loader;
    }

    public BaseAssetAsyncLoader? LoadAssetAsync(string assetPath, Type? assetType = null, bool isAtlas = false)
    {
        if (s_hook_LoadAssetAsync.TryRun(this, assetPath, assetType, isAtlas, out BaseAssetAsyncLoader? hookResult)) return hookResult;
        if (!MapAssetPath(assetPath, out string assetbundleName, out string assetName))
        {
            Logger.LogError("No assetbundle at asset path :" + assetPath);
            return null;
        }
        AssetAsyncLoader loader = AssetAsyncLoader.Get(isAtlas, assetType);
        prosessingAssetAsyncLoader.Add(loader);
        if (IsAssetBundleLoaded(assetbundleName))
        {
            // The cached bundle may be null here when its open failed, and the loader is then
            // given null.
            loader.Init(assetName, GetAssetBundleCache(assetbundleName));
            return loader;
        }
        BaseAssetBundleAsyncLoader bundleLoader = LoadAssetBundleAsync(assetbundleName, assetType, isAtlas);
        loader.Init(assetName, bundleLoader);
        // A bundle loader this manager does not pump (or one already awaited) gives no wake: poll instead.
        if (!prosessingAssetBundleAsyncLoader.Contains(bundleLoader) || !assetWaiters.TryAdd(bundleLoader, loader))
            loader.pollsEveryFrame = true;
        return loader;
    }

    /// <summary>
    /// Opens a bundle for the caller alone: the result never enters the cache, and the caller owns
    /// the requester. Returns null when the name is already filed or has no usable path.
    /// </summary>
    public AssetBundleRequester? RequestAssetBundleAsync(string assetbundleName)
    {
        if (s_hook_RequestAssetBundleAsync.TryRun(this, assetbundleName, out AssetBundleRequester? hookResult)) return hookResult;
        if (IsRequestFiled(assetbundleName))
            return null;
        string? path = AssetBundleUtility.GetAssetBundleDataPath(assetbundleName);
        if (path is null)
            return null;
        AssetBundleRequester creater = AssetBundleRequester.Get();
        creater.Init(assetbundleName, path, true);
        FileRequest(assetbundleName, creater);
        return creater;
    }

    /// <summary>
    /// Files a read of a local file under its path as the name. The flag picks between the
    /// streaming assets location and the one GetAssetBundleFileUrl gives; a null address ends the
    /// call with null.
    /// </summary>
    public VireoWebAssetRequester? RequestAssetFileAsync(string filePath, bool streamingAssetsOnly = false)
    {
        if (s_hook_RequestAssetFileAsync.TryRun(this, filePath, streamingAssetsOnly, out VireoWebAssetRequester? hookResult)) return hookResult;
        if (IsRequestFiled(filePath))
            return null;
        string? url = streamingAssetsOnly ? AssetBundleUtility.GetStreamingAssetsFilePath(filePath) : AssetBundleUtility.GetAssetBundleFileUrl(filePath);
        if (url is null)
            return null;
        return FileWebRequest(filePath, url);
    }

    public VireoWebAssetRequester? DownloadAssetFileAsync(string filePath)
    {
        if (s_hook_DownloadAssetFileAsync.TryRun(this, filePath, out VireoWebAssetRequester? hookResult)) return hookResult;
        if (string.IsNullOrEmpty(DownloadUrl))
        {
            Logger.LogError("You should set download url first!!!");
            return null;
        }
        if (IsRequestFiled(filePath))
            return null;
        // Joined with no separator: base "root/res" and path "a.txt" give "root/resa.txt", so the
        // slash has to come from one of the two. The request is filed under the path alone.
        return FileWebRequest(filePath, DownloadUrl + filePath);
    }

    public VireoWebAssetRequester? DownloadAssetBundleAsync(string filePath)
    {
        if (s_hook_DownloadAssetBundleAsync.TryRun(this, filePath, out VireoWebAssetRequester? hookResult)) return hookResult;
        return DownloadAssetFileAsync(filePath);
    }

    public VireoWebAssetRequester? DownloadWebResourceAsync(string url)
    {
        if (s_hook_DownloadWebResourceAsync.TryRun(this, url, out VireoWebAssetRequester? hookResult)) return hookResult;
        if (IsRequestFiled(url))
            return null;
        // The address serves as the name too, so the same address cannot be filed twice at once.
        return FileWebRequest(url, url);
    }

    private VireoWebAssetRequester FileWebRequest(string name, string url)
    {
        if (s_hook_FileWebRequest.TryRun(this, name, url, out VireoWebAssetRequester hookResult)) return hookResult;
        VireoWebAssetRequester creater = VireoWebAssetRequester.Get();
        creater.Init(name, url, true);
        FileRequest(name, creater);
        return creater;
    }

    /// <summary>
    /// Callers check IsRequestFiled first; a duplicate name makes Add throw before anything is
    /// queued.
    /// </summary>
    private void FileRequest(string name, BaseAssetRequester creater)
    {
        if (s_hook_FileRequest.TryRun(this, name, creater)) return;
        webRequesting.Add(name, creater);
        webRequesterQueue.Enqueue(creater);
    }

    /// <summary>One request per name: a second one fails here, before a pooled requester is taken.</summary>
    private bool IsRequestFiled(string name)
    {
        if (s_hook_IsRequestFiled.TryRun(this, name, out bool hookResult)) return hookResult;
        if (!webRequesting.ContainsKey(name))
            return false;
        Logger.LogError("Request is still queued or running : " + name);
        return true;
    }

    /// <summary>
    /// Takes a caller's request that is no longer wanted out of the queue, its slot and its name, so the
    /// name can be asked again and nothing waits on it; the caller still disposes it.
    /// </summary>
    internal void ReleaseRequest(BaseAssetRequester creater)
    {
        if (s_hook_ReleaseRequest.TryRun(this, creater)) return;
        prosessingWebRequester.Remove(creater);
        // A queue cannot drop an entry from its middle, so it is emptied and refilled in the old
        // order: A, B, C without B becomes A, C.
        if (webRequesterQueue.Contains(creater))
        {
            BaseAssetRequester[] queued = webRequesterQueue.ToArray();
            webRequesterQueue.Clear();
            foreach (BaseAssetRequester other in queued)
            {
                if (!ReferenceEquals(other, creater))
                    webRequesterQueue.Enqueue(other);
            }
        }
        string? name = creater.assetbundleName;
        // A request that has finished no longer holds its name, and a newer one may have taken it;
        // that one must keep its entry.
        if (name is null || !webRequesting.TryGetValue(name, out BaseAssetRequester? filed) || !ReferenceEquals(filed, creater))
            return;
        webRequesting.Remove(name);
        // The frame poll will not see this requester again, so a cached open that was waiting
        // behind it has to be filed here.
        if (creater.noCache && deferredCachedOpens.Remove(name))
            FileCachedOpen(name);
    }

    public BaseAssetRequester? GetAssetBundleAsyncCreater(string assetbundleName)
    {
        if (s_hook_GetAssetBundleAsyncCreater.TryRun(this, assetbundleName, out BaseAssetRequester? hookResult)) return hookResult;
        if (assetbundleName is null || !webRequesting.TryGetValue(assetbundleName, out BaseAssetRequester? creater))
            return null;
        return creater;
    }

    /// <summary>
    /// True once the open has ended, even if it failed and the cached value is null.
    /// </summary>
    public bool IsAssetBundleLoaded(string assetbundleName)
    {
        if (s_hook_IsAssetBundleLoaded.TryRun(this, assetbundleName, out bool hookResult)) return hookResult;
        return assetbundleName is not null && assetbundlesCaching.ContainsKey(assetbundleName);
    }

    /// <summary>
    /// Null means either no entry or a failed open; IsAssetBundleLoaded tells the two apart.
    /// </summary>
    public AssetBundle? GetAssetBundleCache(string assetbundleName)
    {
        if (s_hook_GetAssetBundleCache.TryRun(this, assetbundleName, out AssetBundle? hookResult)) return hookResult;
        if (assetbundleName is null || !assetbundlesCaching.TryGetValue(assetbundleName, out AssetBundle? assetbundle))
            return null;
        return assetbundle;
    }

    public bool MapAssetPath(string assetPath, out string assetbundleName, out string assetName)
    {
        // Checked first so that the argument array and the reflection lookup are paid for only
        // when a hook is set. The hook answers the two out values through slots 1 and 2; anything
        // but a string there becomes "".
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
        return assetsPathMapping.MapAssetPath(assetPath, out assetbundleName, out assetName);
    }

    internal int GetReferenceCount(string assetbundleName)
    {
        if (s_hook_GetReferenceCount.TryRun(this, assetbundleName, out int hookResult)) return hookResult;
        return assetbundleRefCount.TryGetValue(assetbundleName, out int count) ? count : 0;
    }

    internal int IncreaseReferenceCount(string assetbundleName)
    {
        if (s_hook_IncreaseReferenceCount.TryRun(this, assetbundleName, out int hookResult)) return hookResult;
        int count = GetReferenceCount(assetbundleName) + 1;
        assetbundleRefCount[assetbundleName] = count;
        return count;
    }

    internal void AddAssetBundleCache(string assetbundleName, AssetBundle? assetbundle)
    {
        if (s_hook_AddAssetBundleCache.TryRun(this, assetbundleName, assetbundle)) return;
        // The entry is stored before the wake, so a woken loader finds it. An existing entry for
        // the name is overwritten.
        assetbundlesCaching[assetbundleName] = assetbundle;
        if (bundleWaiters.Remove(assetbundleName, out List<AssetBundleAsyncLoader>? waiters))
        {
            foreach (AssetBundleAsyncLoader waiter in waiters)
                prosessingAssetBundleAsyncLoader.Wake(waiter);
        }
    }
}
