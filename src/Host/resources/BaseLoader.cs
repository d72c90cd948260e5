using System.Collections;
using VireoEngine;

namespace AssetBundles;

/// <summary>
/// A pooled load operation the resource manager pumps. A routine waits for one by yielding it:
/// advancing answers "not done yet" until the operation is done.
/// </summary>
public abstract class BaseLoader : IEnumerator, IDisposable
{
    // The resource manager's bookkeeping of a loader it pumps (LoaderPump).
    internal LinkedListNode<BaseLoader>? pumpNode;
    internal ILoaderPump? pump;
    internal long pumpOrder;
    internal bool runQueued;
    internal bool pollsEveryFrame;

    public object? Current
    {
        get { return null; }
    }

    public bool isDone
    {
        get { return IsDone(); }
    }

    public float progress
    {
        get { return Progress(); }
    }

    public bool MoveNext()
    {
        return !IsDone();
    }

    public void Reset()
    {
    }

    public abstract void Update();

    public abstract bool IsDone();

    public abstract float Progress();

    public virtual void Dispose()
    {
    }
}

/// <summary>Opens one bundle or fetches one file or address; the manager files it under <see cref="assetbundleName"/>.</summary>
public abstract class BaseAssetRequester : BaseLoader
{
    public string? assetbundleName;
    public int Sequence;
    public bool noCache;

    public virtual AssetBundle? assetbundle { get; set; }

    public abstract void Start();

    public override void Dispose()
    {
        assetbundleName = null;
        assetbundle = null;
    }

    /// <summary>A transfer is over once it is done or has an error; the error is logged with its address.</summary>
    protected static bool PollRequest(UrlRequest? request, bool isOver)
    {
        if (isOver || request is null)
            return isOver;
        isOver = request.isDone || !string.IsNullOrEmpty(request.error);
        if (isOver && !string.IsNullOrEmpty(request.error))
            Logger.LogError(request.error + "\n" + request.url);
        return isOver;
    }

    protected static float RequestProgress(UrlRequest? request, bool isOver)
    {
        if (isOver)
            return 1f;
        return request is null ? 0f : request.downloadProgress;
    }
}

/// <summary>Waits until a bundle and its dependencies are open.</summary>
public abstract class BaseAssetBundleAsyncLoader : BaseLoader
{
    public string? assetbundleName;
    public AssetBundle? assetbundle;

    public override void Dispose()
    {
        assetbundleName = null;
        assetbundle = null;
    }
}

/// <summary>Takes one asset (or a list of them) out of a bundle.</summary>
public abstract class BaseAssetAsyncLoader : BaseLoader
{
    public EngineObject? asset;
    public List<EngineObject>? assets;

    public override void Dispose()
    {
        asset = null;
    }
}
