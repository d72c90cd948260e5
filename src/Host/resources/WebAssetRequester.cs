/*
 * Downloads one address into memory and, on demand, opens the bytes as an asset bundle. Instances
 * come from a pool: Get, Init, Start, then Update until IsDone answers true, after which the
 * results are read and Dispose queues the instance again. The bundle is opened only when
 * assetbundle is read, so a caller who wants just text or bytes pays nothing for it. Script hooks
 * can replace the body of the methods, but not of the properties.
 */
using VireoEngine;
using VireoEngine.Lua;

namespace AssetBundles;

/// <summary>Fetches one address into memory and can open the downloaded data as a bundle. Only scripts create it.</summary>
[ScriptHooked]
public sealed partial class WebAssetRequester : BaseAssetRequester
{

    public static readonly Queue<WebAssetRequester> pool = new();
    public static int sequence;

    public string? url;
    private UrlRequest? request;
    private AssetBundle? decoded;
    private bool decodeTried;
    private bool isOver;

    public static WebAssetRequester Get()
    {
        if (s_hook_Get.TryRun(null, out WebAssetRequester hookResult)) return hookResult;
        if (pool.Count > 0)
            return pool.Dequeue();
        return new WebAssetRequester { Sequence = ++sequence };
    }

    public static void Recycle(WebAssetRequester creater)
    {
        if (s_hook_Recycle.TryRun(null, creater)) return;
        pool.Enqueue(creater);
    }

    /// <summary>The downloaded data opened as a bundle (once, on first use); null when it is not one or not done.</summary>
    public override AssetBundle? assetbundle
    {
        get
        {
            if (!decodeTried && isOver && request is { result: WebRequestResult.Success, downloadHandler.data: { } data })
            {
                // Set before the load, so data that is no bundle is tried once and the null is
                // remembered. A read before the download ends leaves the flag alone, and a later
                // read can still open the data.
                decodeTried = true;
                decoded = AssetBundle.LoadFromMemory(data);
            }
            return decoded;
        }
        set
        {
            decoded = value;
            // Marks an assigned value, even null, as final, so the getter does not replace it by
            // opening the data.
            decodeTried = true;
        }
    }

    public string? text
    {
        get { return isOver ? request?.downloadHandler?.text : null; }
    }

    public byte[]? bytes
    {
        get { return isOver ? request?.downloadHandler?.data : null; }
    }

    public string? error
    {
        get { return string.IsNullOrEmpty(request?.error) ? null : request.error; }
    }

    public void Init(string name, string? url, bool noCache = false)
    {
        if (s_hook_Init.TryRun(this, name, url, noCache)) return;
        assetbundleName = name;
        this.url = url;
        this.noCache = noCache;
        request?.Dispose();
        request = null;
        decoded = null;
        decodeTried = false;
        isOver = false;
    }

    public override void Start()
    {
        if (s_hook_Start.TryRun(this)) return;
        try
        {
            // A null address makes no request and takes the same failure path as an exception
            // caught below.
            request = url is null ? null : UrlRequest.Get(url);
            request?.SendWebRequest();
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            request = null;
        }
        if (request is null)
        {
            Logger.LogError("New www failed!!!");
            // With no request there is nothing to poll, so it counts as finished at once and a
            // caller waiting on IsDone does not wait forever.
            isOver = true;
        }
    }

    public override void Update()
    {
        if (s_hook_Update.TryRun(this)) return;
        isOver = PollRequest(request, isOver);
    }

    public override bool IsDone()
    {
        if (s_hook_IsDone.TryRun(this, out bool hookResult)) return hookResult;
        return isOver;
    }

    public override float Progress()
    {
        if (s_hook_Progress.TryRun(this, out float hookResult)) return hookResult;
        return RequestProgress(request, isOver);
    }

    public override void Dispose()
    {
        if (s_hook_Dispose.TryRun(this)) return;
        request?.Dispose();
        request = null;
        url = null;
        isOver = false;
        noCache = false;
        base.Dispose();
        // Reset after base.Dispose, since an assignment to assetbundle made there would set the
        // flag to true again.
        decodeTried = false;
        Recycle(this);
    }
}
