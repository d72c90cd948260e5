using VireoEngine;

namespace AssetBundles;

/// <summary>A condition a routine waits on: the wait ends once <see cref="keepWaiting"/> answers false (polled each frame).</summary>
public abstract class BaseDownloader : IPollable, IDisposable
{
    protected bool _isError;

    public bool isError
    {
        get { return _isError; }
    }

    public abstract bool keepWaiting { get; }

    bool IPollable.IsDone
    {
        get { return !keepWaiting; }
    }

    public virtual void Dispose()
    {
    }
}

/// <summary>One HTTP GET into memory, with the empty "Accept-Encoding" every download sends and no time-out.</summary>
public sealed class SimpleDownload : BaseDownloader
{
    private bool _isLoading;
    private UrlRequest? _request;

    public SimpleDownload(string url, Action<float>? onProgress = null)
    {
        _isLoading = true;
        _request = new UrlRequest(url) { downloadHandler = new DownloadHandlerBuffer(hashMd5: true), disposeDownloadHandlerOnDispose = true };
        _request.SetRequestHeader("Accept-Encoding", "");
        _request.SendWebRequest();
    }

    /// <summary>The body once the request is done; null without a request or a body.</summary>
    public byte[]? Data
    {
        get { return _request is { isDone: true } ? _request.downloadHandler?.data : null; }
    }

    /// <summary>The MD5 of <see cref="Data"/> in lower-case hex, taken off the main thread as it arrived; null without a body.</summary>
    public string? Md5
    {
        get { return _request is { isDone: true } ? (_request.downloadHandler as DownloadHandlerBuffer)?.md5 : null; }
    }

    /// <summary>Why the request failed, or null.</summary>
    public string? Error
    {
        get { return _request?.error; }
    }

    public override bool keepWaiting
    {
        get
        {
            if (_request is null)
            {
                _isLoading = false;
                return false;
            }
            if (!_request.isDone)
                return true;
            _isLoading = false;
            _isError = _request.result != WebRequestResult.Success;
            return false;
        }
    }

    public bool isLoading
    {
        get { return _isLoading; }
    }

    public override void Dispose()
    {
        _request?.Dispose();
        _request = null;
    }
}
