using System.Collections.Concurrent;

namespace VireoEngine;

/// <summary>Moves the data of requests whose address has one scheme ("file", "https"...).</summary>
public abstract class UrlTransport
{
    /// <summary>The wall clock that the time-outs of this transport's requests read; tests set their own.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Starts the transfer of a request; called on the main thread when the request is sent.</summary>
    public abstract UrlTransfer Begin(UrlRequest request);
}

/// <summary>
/// One transfer in flight. It runs where its transport likes; it publishes its outcome with
/// <see cref="Finish"/>, which the request picks up on the main thread at the start of a frame.
/// </summary>
public abstract class UrlTransfer
{
    private volatile bool _finished;
    private volatile float _progress;
    private long _bytes;

    /// <summary>True once the transfer has ended.</summary>
    public bool IsFinished => _finished;

    /// <summary>How much of the body has arrived, from 0 to 1.</summary>
    public float Progress => _progress;

    /// <summary>Bytes of the body received so far.</summary>
    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref _bytes);

    /// <summary>How the transfer ended.</summary>
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The status code of the response.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>What went wrong, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// True for transfers that always end quickly (local reads): the request waits for them on the frame
    /// after sending, so they end exactly one frame later whatever the machine's speed.
    /// </summary>
    public virtual bool FinishesPromptly => false;

    /// <summary>Blocks until <see cref="IsFinished"/>; only called for transfers that finish promptly.</summary>
    public virtual void WaitForFinish()
    {
    }

    /// <summary>Stops the transfer; it need not call <see cref="Finish"/> afterwards.</summary>
    public abstract void Abort();

    /// <summary>Records how much of the body has arrived.</summary>
    protected void ReportProgress(float progress, long bytes)
    {
        _progress = Math.Clamp(progress, 0f, 1f);
        Interlocked.Exchange(ref _bytes, bytes);
    }

    /// <summary>Ends the transfer with its result, status code and error.</summary>
    protected void Finish(WebRequestResult result, long responseCode, string? error)
    {
        if (_finished)
            return;
        Result = result;
        ResponseCode = responseCode;
        Error = string.IsNullOrEmpty(error) ? null : error;
        _finished = true;
    }

    /// <summary>A transfer that has failed before it began (no transport, no address).</summary>
    internal sealed class Failed : UrlTransfer
    {
        public Failed(WebRequestResult result, string error) => Finish(result, 0, error);

        public override bool FinishesPromptly => true;

        public override void Abort()
        {
        }
    }
}

/// <summary>The transports by scheme. Local files ("file" and bare paths) are built in; the network adds "http" and "https".</summary>
public static class UrlTransports
{
    /// <summary>The scheme under which bare paths are read.</summary>
    public const string BarePath = "";

    private static readonly ConcurrentDictionary<string, UrlTransport> s_transports = new(StringComparer.OrdinalIgnoreCase);
    private static readonly HashSet<string> s_fixed = new(StringComparer.OrdinalIgnoreCase);

    static UrlTransports()
    {
        var local = new LocalFileTransport();
        s_transports["file"] = local;
        s_transports[BarePath] = local;
    }

    /// <summary>
    /// Sets the transport of a scheme (lower case, without "://"), replacing any earlier one; a scheme fixed for
    /// the run (the network's, once installed) is refused with <see cref="InvalidOperationException"/>.
    /// </summary>
    public static void Register(string scheme, UrlTransport transport)
    {
        ArgumentNullException.ThrowIfNull(scheme);
        ArgumentNullException.ThrowIfNull(transport);
        lock (s_fixed)
        {
            if (s_fixed.Contains(scheme))
                throw new InvalidOperationException($"The \"{scheme}\" transport is fixed for this run and cannot be replaced");
            s_transports[scheme] = transport;
        }
    }

    /// <summary>
    /// Makes the transport of the schemes and sets it once for the whole run: every later registration of them is
    /// refused, and a refused one never calls <paramref name="make"/>.
    /// </summary>
    internal static T RegisterFixed<T>(Func<T> make, params string[] schemes) where T : UrlTransport
    {
        lock (s_fixed)
        {
            foreach (string scheme in schemes)
                if (s_fixed.Contains(scheme))
                    throw new InvalidOperationException($"The \"{scheme}\" transport is fixed for this run and cannot be replaced");
            T transport = make();
            foreach (string scheme in schemes)
            {
                s_transports[scheme] = transport;
                s_fixed.Add(scheme);
            }
            return transport;
        }
    }

    /// <summary>The transport for an address scheme, or null.</summary>
    public static UrlTransport? For(string scheme) => s_transports.TryGetValue(scheme, out UrlTransport? t) ? t : null;

    /// <summary>
    /// The scheme of an address ("file", "https") or <see cref="BarePath"/> for a plain path. A one-letter
    /// "scheme" is a drive letter, so "C:\x" and "C://x" stay paths.
    /// </summary>
    public static string SchemeOf(string url)
    {
        int i = url.IndexOf("://", StringComparison.Ordinal);
        if (i < 2)
            return BarePath;
        if (!char.IsAsciiLetter(url[0]))
            return BarePath;
        for (int k = 1; k < i; k++)
        {
            char c = url[k];
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('+' or '-' or '.'))
                return BarePath;
        }
        return url[..i].ToLowerInvariant();
    }
}

/// <summary>Reads "file://" addresses and bare paths from disk on a worker thread.</summary>
internal sealed class LocalFileTransport : UrlTransport
{
    public override UrlTransfer Begin(UrlRequest request) => new LocalFileTransfer(LocalPathOf(request.url), request.downloadHandler);

    /// <summary>
    /// The file path of an address: "file://" is cut off and the rest taken as it stands (callers join raw
    /// paths, so nothing is percent-decoded); "file:///C:/x" gives "C:/x".
    /// </summary>
    internal static string LocalPathOf(string url)
    {
        if (UrlTransports.SchemeOf(url) != "file")
            return url;
        string rest = url["file://".Length..];
        if (rest.Length >= 3 && rest[0] == '/' && char.IsAsciiLetter(rest[1]) && rest[2] == ':')
            rest = rest[1..];
        return rest;
    }

    private sealed class LocalFileTransfer : UrlTransfer
    {
        private const int ChunkSize = 81920;

        private readonly CancellationTokenSource _cancel = new();
        private readonly Task _work;

        public LocalFileTransfer(string path, DownloadHandler? handler) =>
            _work = Task.Run(() => Read(path, handler, _cancel.Token));

        public override bool FinishesPromptly => true;

        public override void WaitForFinish() => _work.Wait();

        public override void Abort() => _cancel.Cancel();

        private void Read(string path, DownloadHandler? handler, CancellationToken cancel)
        {
            if (path.Length == 0)
            {
                Finish(WebRequestResult.ConnectionError, 0, "Cannot read a file without a path");
                return;
            }
            if (!File.Exists(path))
            {
                Finish(WebRequestResult.ConnectionError, 0, "Cannot open " + path + ": file not found");
                return;
            }
            try
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
                long length = stream.Length;
                handler?.ReceiveContentLength(length);
                if (handler is not null)
                {
                    var buffer = new byte[ChunkSize];
                    long total = 0;
                    int n;
                    while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
                    {
                        if (cancel.IsCancellationRequested)
                            return;
                        if (!handler.ReceiveData(buffer, n))
                        {
                            Finish(WebRequestResult.DataProcessingError, 0, handler.error ?? "The download handler refused the data");
                            return;
                        }
                        total += n;
                        ReportProgress(length > 0 ? (float)total / length : 1f, total);
                    }
                    if (!handler.CompleteContent())
                    {
                        Finish(WebRequestResult.DataProcessingError, 0, handler.error ?? "The download handler refused the data");
                        return;
                    }
                }
                ReportProgress(1f, length);
                Finish(WebRequestResult.Success, 200, null);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Finish(WebRequestResult.ConnectionError, 0, "Cannot read " + path + ": " + ex.Message);
            }
            catch (Exception ex)
            {
                // A failing download handler (a file it cannot write) is a data-processing error, never a crash.
                Finish(WebRequestResult.DataProcessingError, 0, "The download handler failed: " + ex.Message);
            }
        }
    }
}
