/*
 * Downloads one address into memory through pooled requesters that are polled, not awaited. A
 * caller takes one from Get, sets it up with Init, calls Start, then calls Update until IsDone
 * answers true; only then do text and bytes give the body. Dispose clears the instance and queues
 * it for the next Get, so its caller must let go of it. The methods offer the call to a script
 * hook first, and when TryRun returns true the hook replaces the body.
 */
using VireoEngine;
using VireoEngine.Lua;

namespace AssetBundles;

/// <summary>Fetches one address (a "file://" address, a streaming-folder path or an HTTP address) into memory.</summary>
[ScriptHooked]
public sealed partial class VireoWebAssetRequester : BaseAssetRequester
{

    public static readonly Queue<VireoWebAssetRequester> pool = new();
    public static int sequence;

    public string? url;
    private UrlRequest? request;
    private bool isOver;

    public static VireoWebAssetRequester Get()
    {
        if (s_hook_Get.TryRun(null, out VireoWebAssetRequester hookResult)) return hookResult;
        if (pool.Count > 0)
            return pool.Dequeue();
        // The number is given at construction, so a requester reused from the pool keeps the one
        // it had.
        return new VireoWebAssetRequester { Sequence = ++sequence };
    }

    public static void Recycle(VireoWebAssetRequester creater)
    {
        if (s_hook_Recycle.TryRun(null, creater)) return;
        pool.Enqueue(creater);
    }

    /// <summary>The body as text; null until done.</summary>
    public string? text
    {
        get { return isOver ? request?.downloadHandler?.text : null; }
    }

    /// <summary>The body as bytes; null until done.</summary>
    public byte[]? bytes
    {
        get { return isOver ? request?.downloadHandler?.data : null; }
    }

    /// <summary>Why the request failed, or null.</summary>
    public string? error
    {
        // Not gated by isOver, unlike text and bytes; an empty message counts as no error.
        get { return string.IsNullOrEmpty(request?.error) ? null : request.error; }
    }

    public void Init(string name, string? url, bool noCache = false)
    {
        if (s_hook_Init.TryRun(this, name, url, noCache)) return;
        assetbundleName = name;
        this.url = url;
        this.noCache = noCache;
        // Drops a request left from earlier use, so its body cannot show up under the new address.
        request?.Dispose();
        request = null;
        isOver = false;
    }

    public override void Start()
    {
        if (s_hook_Start.TryRun(this)) return;
        request = UrlRequest.Get(url ?? "");
        request.SetRequestHeader("Accept-Encoding", "");
        request.SendWebRequest();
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
        // Comes last, because once queued the instance can be handed out again.
        Recycle(this);
    }
}
