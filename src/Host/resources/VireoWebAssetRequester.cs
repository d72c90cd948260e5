using VireoEngine;

namespace AssetBundles;

/// <summary>Fetches one address (a "file://" address, a streaming-folder path or an HTTP address) into memory.</summary>
public sealed class VireoWebAssetRequester : BaseAssetRequester
{
    public static readonly Queue<VireoWebAssetRequester> pool = new();
    public static int sequence;

    public string? url;
    private UrlRequest? request;
    private bool isOver;

    public static VireoWebAssetRequester Get()
    {
        if (pool.Count > 0)
            return pool.Dequeue();
        return new VireoWebAssetRequester { Sequence = ++sequence };
    }

    public static void Recycle(VireoWebAssetRequester creater)
    {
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
        get { return string.IsNullOrEmpty(request?.error) ? null : request.error; }
    }

    public void Init(string name, string? url, bool noCache = false)
    {
        assetbundleName = name;
        this.url = url;
        this.noCache = noCache;
        request?.Dispose();
        request = null;
        isOver = false;
    }

    public override void Start()
    {
        request = UrlRequest.Get(url ?? "");
        request.SendWebRequest();
    }

    public override void Update()
    {
        if (isOver || request is null)
            return;
        isOver = request.isDone || !string.IsNullOrEmpty(request.error);
        if (isOver && !string.IsNullOrEmpty(request.error))
            Logger.LogError(request.error + "\n" + request.url);
    }

    public override bool IsDone()
    {
        return isOver;
    }

    public override float Progress()
    {
        if (isOver)
            return 1f;
        return request is null ? 0f : request.downloadProgress;
    }

    public override void Dispose()
    {
        request?.Dispose();
        request = null;
        url = null;
        isOver = false;
        noCache = false;
        base.Dispose();
        Recycle(this);
    }
}
