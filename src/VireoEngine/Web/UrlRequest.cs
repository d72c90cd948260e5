using System.Runtime.CompilerServices;

namespace VireoEngine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished yet.</summary>
    InProgress = 0,
    /// <summary>Finished with a successful response.</summary>
    Success = 1,
    /// <summary>The server could not be reached or the connection broke.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with an error status.</summary>
    ProtocolError = 3,
    /// <summary>The response arrived but could not be handled.</summary>
    DataProcessingError = 4,
}

/// <summary>
/// A one-shot request for an address: set it up, send it once, poll it (or yield its operation in a
/// routine), read the result, dispose it. Local files are read from "file://" addresses and bare paths;
/// other schemes go to the transport registered for them (<see cref="UrlTransports"/>). The outcome is
/// taken over on the main thread at the start of a frame. A time-out runs on the transport's wall clock:
/// it is about the peer, which runs in real time whatever the engine's clock does.
/// </summary>
public sealed class UrlRequest : IDisposable
{
    /// <summary>The GET method.</summary>
    public const string MethodGet = "GET";
    /// <summary>The POST method.</summary>
    public const string MethodPost = "POST";

    /// <summary>The error of a request whose time-out ran out.</summary>
    public const string TimeoutError = "Request timeout";

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private UrlTransfer? _transfer;
    private TimeProvider? _clock;
    private long _sentAt;
    private ulong _doneBytes;
    private bool _sent;
    private bool _disposed;

    /// <summary>A request for the address with the given method; nothing is sent until it is started.</summary>
    public UrlRequest(string url, string method = MethodGet)
    {
        this.url = url ?? throw new ArgumentNullException(nameof(url));
        this.method = method ?? throw new ArgumentNullException(nameof(method));
    }

    /// <summary>A GET whose body is kept in memory.</summary>
    public static UrlRequest Get(string url) => new(url) { downloadHandler = new DownloadHandlerBuffer() };

    /// <summary>The address requested.</summary>
    public string url { get; set; }

    /// <summary>The HTTP method.</summary>
    public string method { get; set; }

    /// <summary>Seconds of wall-clock time after which a transfer in flight is aborted; 0 waits for ever.</summary>
    public int timeout { get; set; }

    /// <summary>What receives the response body.</summary>
    public DownloadHandler? downloadHandler { get; set; }

    /// <summary>The body sent with the request (a POST's), or null for none.</summary>
    public byte[]? uploadData { get; set; }

    /// <summary>Moves this request instead of the transport registered for its scheme; null uses the registered one.</summary>
    public UrlTransport? transport { get; set; }

    /// <summary>Whether disposing the request disposes its download handler too.</summary>
    public bool disposeDownloadHandlerOnDispose { get; set; } = true;

    /// <summary>Request headers in the order they were set; a value may be empty.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => _headers;

    /// <summary>True once the request has finished, well or not.</summary>
    public bool isDone { get; private set; }

    /// <summary>How the request ended.</summary>
    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>Why the request failed, or null.</summary>
    public string? error { get; private set; }

    /// <summary>The HTTP status code of the response; 0 before one arrives.</summary>
    public long responseCode { get; private set; }

    /// <summary>Bytes of the body received so far.</summary>
    public ulong downloadedBytes => isDone ? _doneBytes : _transfer?.DownloadedBytes ?? 0;

    /// <summary>How much of the body has arrived, from 0 to 1.</summary>
    public float downloadProgress => isDone ? 1f : _transfer?.Progress ?? 0f;

    /// <summary>Sets a header sent with the request.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (_sent)
            throw new InvalidOperationException("Headers cannot change once the request is sent.");
        int i = _headers.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        if (i >= 0)
            _headers[i] = new(name, value);
        else
            _headers.Add(new(name, value));
    }

    /// <summary>A header set for the request, or null.</summary>
    public string? GetRequestHeader(string name)
    {
        foreach (KeyValuePair<string, string> h in _headers)
        {
            if (string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase))
                return h.Value;
        }
        return null;
    }

    /// <summary>A POST of a UTF-8 text body with header lines "Name: value" (lines without ":" are skipped); the answer is kept in memory.</summary>
    public static UrlRequest Post(string url, string body, IEnumerable<string>? headerLines = null)
    {
        var request = new UrlRequest(url, MethodPost)
        {
            downloadHandler = new DownloadHandlerBuffer(),
            uploadData = System.Text.Encoding.UTF8.GetBytes(body ?? ""),
        };
        foreach (string line in headerLines ?? [])
        {
            int colon = line.IndexOf(':');
            if (colon > 0)
                request.SetRequestHeader(line[..colon].Trim(), line[(colon + 1)..].Trim());
        }
        return request;
    }

    /// <summary>Starts the request; it is done at the earliest on the next frame.</summary>
    public UrlRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sent)
            throw new InvalidOperationException("A request is sent once.");
        _sent = true;
        World world = World.Current;
        string scheme = UrlTransports.SchemeOf(url);
        UrlTransport? transport = this.transport ?? UrlTransports.For(scheme);
        _clock = transport?.Clock;
        _sentAt = _clock?.GetTimestamp() ?? 0;
        if (url.Length == 0)
            _transfer = new UrlTransfer.Failed(WebRequestResult.ConnectionError, "The request has no address");
        else if (transport is null)
            _transfer = new UrlTransfer.Failed(WebRequestResult.ConnectionError, "Unsupported protocol: " + scheme);
        else
            _transfer = transport.Begin(this);
        UrlRequestPump.Of(world).Add(this);
        return new UrlRequestAsyncOperation(this);
    }

    /// <summary>Stops a request in flight; it ends done with a connection error.</summary>
    public void Abort()
    {
        if (!_sent || isDone)
            return;
        AbortTransfer();
        End(WebRequestResult.ConnectionError, 0, "Request aborted");
    }

    /// <summary>Aborts the transfer if it still runs and releases the request.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        Abort();
        _disposed = true;
        if (disposeDownloadHandlerOnDispose)
            downloadHandler?.Dispose();
    }

    /// <summary>Called once a frame by the pump on the main thread; true once the request is done.</summary>
    internal bool Poll()
    {
        if (isDone)
            return true;
        UrlTransfer transfer = _transfer!;
        if (!transfer.IsFinished && transfer.FinishesPromptly)
        {
            try
            {
                transfer.WaitForFinish();
            }
            catch (Exception ex)
            {
                End(WebRequestResult.ConnectionError, 0, "The transfer failed: " + ex.Message);
                return true;
            }
        }
        if (transfer.IsFinished)
        {
            _doneBytes = transfer.DownloadedBytes;
            End(transfer.Result, transfer.ResponseCode, transfer.Error);
            return true;
        }
        if (timeout > 0 && _clock is not null && _clock.GetElapsedTime(_sentAt).TotalSeconds >= timeout)
        {
            AbortTransfer();
            End(WebRequestResult.ConnectionError, 0, TimeoutError);
            return true;
        }
        return false;
    }

    private void AbortTransfer()
    {
        try
        {
            _transfer?.Abort();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private void End(WebRequestResult kind, long code, string? message)
    {
        result = kind;
        responseCode = code;
        error = kind == WebRequestResult.Success ? null : message ?? kind.ToString();
        isDone = true;
    }
}

/// <summary>The pollable side of a sent request.</summary>
public sealed class UrlRequestAsyncOperation : AsyncOperation
{
    internal UrlRequestAsyncOperation(UrlRequest request) => webRequest = request;

    /// <summary>The request this operation waits on.</summary>
    public UrlRequest webRequest { get; }

    /// <summary>True once the request has finished.</summary>
    public override bool IsDone => webRequest.isDone;

    /// <summary>How much of the body has arrived, from 0 to 1.</summary>
    public override float progress => webRequest.downloadProgress;
}

/// <summary>Takes over finished transfers once per frame, at the start of the frame, and runs time-outs.</summary>
internal sealed class UrlRequestPump
{
    private static readonly ConditionalWeakTable<World, UrlRequestPump> s_pumps = new();

    private readonly List<UrlRequest> _active = new();

    private UrlRequestPump(World world) => world.AddFrameHook(FramePhase.Input, Run);

    public static UrlRequestPump Of(World world) => s_pumps.GetValue(world, static w => new UrlRequestPump(w));

    public void Add(UrlRequest request) => _active.Add(request);

    private void Run()
    {
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            if (_active[i].Poll())
                _active.RemoveAt(i);
        }
    }
}
