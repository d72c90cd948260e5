using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace VireoEngine;

/// <summary>
/// Moves "http" and "https" requests with <see cref="HttpClient"/> on worker threads; the request polls
/// the outcome on the main thread. Certificates are always validated: the one setting adds a single extra
/// trusted root (a PEM or DER file), checked through a custom chain policy. Bodies are never decompressed,
/// and a redirect from https to http is refused.
/// </summary>
public sealed class HttpTransport : UrlTransport, IDisposable
{
    private const int MaxRedirects = 10;
    private const int ChunkSize = 81920;

    private readonly HttpClient _client;
    private readonly X509Certificate2? _extraRoot;

    // Why the last certificate of each host was refused: the handshake's own exception does not say.
    private readonly ConcurrentDictionary<string, string> _refusedCertificates = new(StringComparer.OrdinalIgnoreCase);

    // Leaf certificates (by the SHA-256 of their bytes) already chained to the extra root, with the span in which every
    // certificate of that chain is valid: each new connection presents the leaf again, and its chain is not built again.
    private readonly ConcurrentDictionary<string, (DateTime From, DateTime To)> _chainedToExtraRoot = new(StringComparer.Ordinal);
    private int _active;

    /// <param name="extraTrustedRootPath">A PEM or DER certificate file trusted as one more root; null or empty for none.</param>
    public HttpTransport(string? extraTrustedRootPath = null)
    {
        if (!string.IsNullOrEmpty(extraTrustedRootPath))
            _extraRoot = LoadCertificate(extraTrustedRootPath);
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            MaxConnectionsPerServer = 16,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        handler.SslOptions.RemoteCertificateValidationCallback = ValidateCertificate;
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Transfers that have begun and not yet ended (finished, failed or aborted).</summary>
    public int ActiveTransfers => Volatile.Read(ref _active);

    /// <summary>
    /// Registers a new transport for "http" and "https" and returns it. Once per run: the trusted root then stays,
    /// and a second install (or another registration of those schemes) is refused with <see cref="InvalidOperationException"/>.
    /// </summary>
    public static HttpTransport Install(string? extraTrustedRootPath = null) =>
        UrlTransports.RegisterFixed(() => new HttpTransport(extraTrustedRootPath), "https", "http");

    /// <summary>Starts an HTTP transfer for the request.</summary>
    public override UrlTransfer Begin(UrlRequest request) => new HttpTransfer(this, request);

    /// <summary>Releases the HTTP client.</summary>
    public void Dispose()
    {
        _client.Dispose();
        _extraRoot?.Dispose();
    }

    private static X509Certificate2 LoadCertificate(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        string text = System.Text.Encoding.ASCII.GetString(bytes);
        if (text.Contains("-----BEGIN CERTIFICATE-----", StringComparison.Ordinal))
            return X509Certificate2.CreateFromPem(text);
        return X509CertificateLoader.LoadCertificate(bytes);
    }

    private bool ValidateCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        string host = (sender as SslStream)?.TargetHostName ?? "";
        string? refused = RefusalOf(host, certificate, chain, errors);
        if (refused is null)
        {
            _refusedCertificates.TryRemove(host, out _);
            return true;
        }
        _refusedCertificates[host] = refused;
        return false;
    }

    /// <summary>Null when the certificate is accepted; else the kinds of failure, such as "untrusted root" or "name mismatch".</summary>
    private string? RefusalOf(string host, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
            return null;
        if (certificate is null || errors.HasFlag(SslPolicyErrors.RemoteCertificateNotAvailable))
            return "the server sent no certificate";
        var reasons = new List<string>();
        // A wrong host name is never rescued by the extra root.
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateNameMismatch))
            reasons.Add("name mismatch (the certificate is not for " + host + ")");
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateChainErrors))
        {
            X509ChainStatus[] statuses = chain?.ChainStatus ?? [];
            if (_extraRoot is not null)
            {
                using X509Certificate2 leaf = new(certificate);
                string key = leaf.GetCertHashString(HashAlgorithmName.SHA256);
                DateTime now = DateTime.Now;
                if (_chainedToExtraRoot.TryGetValue(key, out (DateTime From, DateTime To) valid) && now >= valid.From && now <= valid.To)
                    return reasons.Count == 0 ? null : string.Join(", ", reasons);
                using var custom = new X509Chain();
                custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
                custom.ChainPolicy.CustomTrustStore.Add(_extraRoot);
                custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
                if (chain is not null)
                {
                    foreach (X509ChainElement element in chain.ChainElements)
                        custom.ChainPolicy.ExtraStore.Add(element.Certificate);
                }
                statuses = custom.Build(leaf) ? [] : custom.ChainStatus;
                if (statuses.Length == 0)
                {
                    X509Certificate2[] links = custom.ChainElements.Select(static e => e.Certificate).ToArray();
                    _chainedToExtraRoot[key] = (links.Max(static c => c.NotBefore), links.Min(static c => c.NotAfter));
                    if (reasons.Count == 0)
                        return null;
                }
            }
            if (statuses.Length > 0 || reasons.Count == 0)
                reasons.Add(ChainProblem(statuses));
        }
        return reasons.Count == 0 ? null : string.Join(", ", reasons);
    }

    private static string ChainProblem(X509ChainStatus[] statuses)
    {
        if (statuses.Any(static s => s.Status is X509ChainStatusFlags.UntrustedRoot or X509ChainStatusFlags.PartialChain))
            return "untrusted root";
        if (statuses.Any(static s => s.Status.HasFlag(X509ChainStatusFlags.NotTimeValid)))
            return "certificate expired or not yet valid";
        string flags = string.Join(", ", statuses.Select(static s => s.Status.ToString()).Distinct());
        return flags.Length > 0 ? "certificate chain: " + flags : "untrusted certificate chain";
    }

    private sealed class HttpTransfer : UrlTransfer
    {
        private readonly HttpTransport _owner;
        private readonly CancellationTokenSource _cancel = new();
        private readonly string _url;
        private readonly string _method;
        private readonly KeyValuePair<string, string>[] _headers;
        private readonly byte[]? _body;
        private readonly DownloadHandler? _handler;

        public HttpTransfer(HttpTransport owner, UrlRequest request)
        {
            _owner = owner;
            _url = request.url;
            _method = request.method;
            _headers = request.RequestHeaders.ToArray();
            _body = request.uploadData;
            _handler = request.downloadHandler;
            Interlocked.Increment(ref owner._active);
            _ = Task.Run(RunAsync);
        }

        public override void Abort() => _cancel.Cancel();

        private async Task RunAsync()
        {
            try
            {
                await TransferAsync(_cancel.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
            {
                Finish(WebRequestResult.ConnectionError, 0, "Request aborted");
            }
            catch (HttpRequestException ex)
            {
                Finish(WebRequestResult.ConnectionError, 0, Describe(ex, _url));
            }
            catch (IOException ex)
            {
                Finish(WebRequestResult.ConnectionError, 0, ex.Message);
            }
            catch (Exception ex)
            {
                Finish(WebRequestResult.DataProcessingError, 0, "The download handler failed: " + ex.Message);
            }
            finally
            {
                Interlocked.Decrement(ref _owner._active);
            }
        }

        private async Task TransferAsync(CancellationToken cancel)
        {
            if (!Uri.TryCreate(_url, UriKind.Absolute, out Uri? uri))
            {
                Finish(WebRequestResult.ConnectionError, 0, "Malformed address: " + _url);
                return;
            }
            string method = _method;
            byte[]? body = _body;
            for (int redirects = 0; ; redirects++)
            {
                using HttpRequestMessage message = BuildMessage(uri, method, body);
                using HttpResponseMessage response = await _owner._client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
                int code = (int)response.StatusCode;
                Uri? location = response.Headers.Location;
                if (code is >= 300 and < 400 && code != 304 && location is not null)
                {
                    if (redirects >= MaxRedirects)
                    {
                        Finish(WebRequestResult.ConnectionError, code, "Too many redirects");
                        return;
                    }
                    Uri next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    if (uri.Scheme == Uri.UriSchemeHttps && next.Scheme != Uri.UriSchemeHttps)
                    {
                        Finish(WebRequestResult.ConnectionError, code, "Refused a redirect from https to " + next.Scheme + ": " + next);
                        return;
                    }
                    if (code is 301 or 302 or 303 && method != UrlRequest.MethodGet)
                    {
                        method = UrlRequest.MethodGet;
                        body = null;
                    }
                    uri = next;
                    continue;
                }
                await ReceiveAsync(response, code, cancel).ConfigureAwait(false);
                return;
            }
        }

        private HttpRequestMessage BuildMessage(Uri uri, string method, byte[]? body)
        {
            var message = new HttpRequestMessage(new HttpMethod(method), uri);
            if (body is not null)
                message.Content = new ByteArrayContent(body);
            foreach ((string name, string value) in _headers)
            {
                // Header values go out exactly as set, an empty "Accept-Encoding" included.
                if (!message.Headers.TryAddWithoutValidation(name, value))
                {
                    message.Content ??= new ByteArrayContent([]);
                    message.Content.Headers.TryAddWithoutValidation(name, value);
                }
            }
            return message;
        }

        private async Task ReceiveAsync(HttpResponseMessage response, int code, CancellationToken cancel)
        {
            long length = response.Content.Headers.ContentLength ?? -1;
            DownloadHandler? handler = _handler;
            handler?.ReceiveContentLength(length);
            await using Stream stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            var buffer = new byte[ChunkSize];
            long total = 0;
            int n;
            while ((n = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
            {
                if (handler is not null && !handler.ReceiveData(buffer, n))
                {
                    Finish(WebRequestResult.DataProcessingError, code, handler.error ?? "The download handler refused the data");
                    return;
                }
                total += n;
                ReportProgress(length > 0 ? (float)total / length : 0f, total);
            }
            if (length >= 0 && total != length)
            {
                Finish(WebRequestResult.ConnectionError, code, "The body ended after " + total + " of " + length + " bytes");
                return;
            }
            if (code >= 400)
            {
                Finish(WebRequestResult.ProtocolError, code, "HTTP/1.1 " + code + " " + response.ReasonPhrase);
                return;
            }
            if (handler is not null && !handler.CompleteContent())
            {
                Finish(WebRequestResult.DataProcessingError, code, handler.error ?? "The download handler refused the data");
                return;
            }
            ReportProgress(1f, total);
            Finish(WebRequestResult.Success, code, null);
        }

        /// <summary>One line that names the kind of failure first: TLS and its reason, a refused connection, an unknown host.</summary>
        private string Describe(HttpRequestException ex, string url)
        {
            Uri.TryCreate(url, UriKind.Absolute, out Uri? uri);
            string host = uri?.Host ?? "";
            string endpoint = uri is null ? "" : uri.Host + ":" + uri.Port;
            if (ex.HttpRequestError == HttpRequestError.SecureConnectionError || Find<AuthenticationException>(ex) is not null)
            {
                if (_owner._refusedCertificates.TryGetValue(host, out string? refused))
                    return "TLS failed with " + endpoint + ": " + refused;
                return "TLS failed with " + endpoint + ": " + Innermost(ex);
            }
            if (Find<SocketException>(ex) is { } socket)
            {
                return socket.SocketErrorCode switch
                {
                    SocketError.ConnectionRefused => "Connection refused by " + endpoint,
                    SocketError.TimedOut => "Connection to " + endpoint + " timed out",
                    SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "Host not found: " + host,
                    SocketError.NetworkUnreachable or SocketError.HostUnreachable => "No route to " + endpoint,
                    _ => "Connection to " + endpoint + " failed: " + socket.Message,
                };
            }
            if (ex.HttpRequestError == HttpRequestError.NameResolutionError)
                return "Host not found: " + host;
            string text = ex.Message;
            for (Exception? inner = ex.InnerException; inner is not null; inner = inner.InnerException)
                text += " (" + inner.Message + ")";
            return text;
        }

        private static T? Find<T>(Exception ex) where T : Exception
        {
            for (Exception? e = ex; e is not null; e = e.InnerException)
            {
                if (e is T found)
                    return found;
            }
            return null;
        }

        private static string Innermost(Exception ex)
        {
            while (ex.InnerException is not null)
                ex = ex.InnerException;
            return ex.Message;
        }
    }
}
