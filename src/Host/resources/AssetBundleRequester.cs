using VireoEngine;

namespace AssetBundles;

/// <summary>Opens one bundle file from a path. The opened bundle belongs to whoever takes it.</summary>
public sealed class AssetBundleRequester : BaseAssetRequester
{
    public static readonly Queue<AssetBundleRequester> pool = new();
    public static int sequence;

    public string? url;
    private AssetBundleCreateRequest? request;
    private AssetBundle? opened;
    private bool isOver;

    public static AssetBundleRequester Get()
    {
        if (pool.Count > 0)
            return pool.Dequeue();
        return new AssetBundleRequester { Sequence = ++sequence };
    }

    public static void Recycle(AssetBundleRequester creater)
    {
        pool.Enqueue(creater);
    }

    public override AssetBundle? assetbundle
    {
        get { return opened; }
        set { opened = value; }
    }

    public void Init(string name, string? url, bool noCache = false)
    {
        assetbundleName = name;
        this.url = url;
        this.noCache = noCache;
        request = null;
        opened = null;
        isOver = false;
    }

    public override void Start()
    {
        try
        {
            request = url is null ? null : AssetBundle.LoadFromFileAsync(url);
        }
        catch (ArgumentException)
        {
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
        if (isOver || request is null)
            return;
        isOver = request.IsDone;
        if (!isOver)
            return;
        opened = request.assetBundle;
        if (opened == null)
            Logger.LogError(url + " load error");
    }

    public override bool IsDone()
    {
        return isOver;
    }

    public override float Progress()
    {
        if (isOver)
            return 1f;
        return request is null ? 0f : request.progress;
    }

    public override void Dispose()
    {
        request = null;
        url = null;
        isOver = false;
        noCache = false;
        base.Dispose();
        Recycle(this);
    }
}
