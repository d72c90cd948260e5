/*
 * Answers HTTPS requests on the loopback address for tests, creates the certificates involved and
 * steps a world in time with real transfers. The server accepts in the background and gives each
 * connection its own task, which shakes hands, reads one request, records it and answers from
 * Handler or from files. Connection tasks and the test share the request queue and the stall
 * counter, hence the concurrent queue and the atomic operations. NetworkFrames compares that
 * counter with the transport's active transfers, so deliberately stalled ones do not block a
 * frame.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using VireoEngine;

namespace Vireo.Testing;

/// <summary>One request as the local server read it.</summary>
public sealed record ServerRequest(string Method, string Path, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body)
{
    /// <summary>
    /// Names match without regard to case and the first match wins. The result is null if the
    /// header is absent and empty if it was sent without a value.
    /// </summary>
    public string? Header(string name) =>
        Headers.Where(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).FirstOrDefault();
}

/// <summary>What the local server answers; <see cref="Stall"/> holds the connection open and never answers.</summary>
public sealed record ServerResponse(int Status, byte[] Body, string Reason = "OK", string? Location = null, bool Stall = false)
{
    public static ServerResponse Text(string text, int status = 200) => new(status, Encoding.UTF8.GetBytes(text));

    public static ServerResponse NotFound() => new(404, Encoding.UTF8.GetBytes("not found"), "Not Found");

    /// <summary>
    /// Status 0 does not reach the wire, because Serve returns on Stall before it builds a status
    /// line.
    /// </summary>
    public static ServerResponse Stalled() => new(0, [], Stall: true);

    /// <summary>
    /// The location is sent exactly as given, so a relative one such as "/hello.txt" is left for
    /// the client to resolve.
    /// </summary>
    public static ServerResponse Redirect(string location) => new(302, [], "Found", location);
}

/// <summary>
/// A tiny HTTPS server on 127.0.0.1 (TcpListener + SslStream, one request per connection). By default it
/// serves the files below <see cref="Root"/>; <see cref="Handler"/> may answer first.
/// </summary>
public sealed class LocalHttpsServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly X509Certificate2 _certificate;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<ServerRequest> _requests = new();
    private int _stalled;

    public LocalHttpsServer(X509Certificate2 certificate, string? root = null)
    {
        _certificate = certificate;
        Root = root;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        // The listener must be started before its endpoint is read, since the system assigns a
        // real port in place of 0 only then.
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>
    /// It ends in a slash, so callers append names without one: "echo" is received as "/echo".
    /// </summary>
    public string BaseUrl => "https://127.0.0.1:" + Port + "/";

    /// <summary>Folder served as it stands; null serves nothing.</summary>
    public string? Root { get; set; }

    /// <summary>Answers a request before the files are looked at; null lets the files answer.</summary>
    public Func<ServerRequest, ServerResponse?>? Handler { get; set; }

    /// <summary>Connections held open without an answer right now.</summary>
    public int StalledCount => Volatile.Read(ref _stalled);

    /// <summary>
    /// Returns a snapshot that later requests do not change. A request is queued before it is
    /// answered, so a client that has its answer will find its request here.
    /// </summary>
    public IReadOnlyList<ServerRequest> Requests => _requests.ToArray();

    public void Dispose()
    {
        // Cancelling ends the pending accept and the stalled reads. Dispose does not wait for
        // their tasks to finish.
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                // Stopping the server makes the accept throw, so this is the loop's ordinary way
                // out.
                return;
            }
            // The task is not awaited, so a stalled connection does not keep the next client
            // waiting.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                await using var ssl = new SslStream(client.GetStream(), false);
                await ssl.AuthenticateAsServerAsync(_certificate, false, false);
                ServerRequest? request = await ReadRequest(ssl);
                // Null means that the client closed the connection before its request head was
                // complete, so nothing is recorded or answered.
                if (request is null)
                    return;
                _requests.Enqueue(request);
                // A missing handler and a handler that returns null both fall through to the
                // files.
                ServerResponse response = Handler?.Invoke(request) ?? ServeFile(request.Path);
                if (response.Stall)
                {
                    Interlocked.Increment(ref _stalled);
                    try
                    {
                        // Held until the client goes away or the server stops.
                        var one = new byte[1];
                        // The read returns 0 when the client closes, and bytes sent meanwhile are
                        // thrown away. A reset or a server stop throws instead, and the finally
                        // block lowers the count either way.
                        while (await ssl.ReadAsync(one, _stop.Token) > 0)
                        {
                        }
                    }
                    finally
                    {
                        Interlocked.Decrement(ref _stalled);
                    }
                    return;
                }
                var head = new StringBuilder();
                head.Append("HTTP/1.1 ").Append(response.Status).Append(' ').Append(response.Reason).Append("\r\n");
                // The length counts bytes, not characters. Together with "Connection: close" below
                // it tells the client where the body ends and that its next request needs a new
                // connection.
                head.Append("Content-Length: ").Append(response.Body.Length).Append("\r\n");
                if (response.Location is not null)
                    head.Append("Location: ").Append(response.Location).Append("\r\n");
                head.Append("Connection: close\r\n\r\n");
                await ssl.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stop.Token);
                await ssl.WriteAsync(response.Body, _stop.Token);
                await ssl.FlushAsync(_stop.Token);
            }
            catch (Exception)
            {
                // A client that refuses the certificate or goes away ends its connection only.
            }
        }
    }

    private ServerResponse ServeFile(string path)
    {
        if (Root is null)
            return ServerResponse.NotFound();
        int query = path.IndexOf('?');
        // The query is cut off before unescaping, so an escaped question mark stays in the name:
        // "/a%20b.txt?v=1" becomes "a b.txt".
        string name = Uri.UnescapeDataString((query >= 0 ? path[..query] : path).TrimStart('/'));
        string? file = SafePath.Join(Root, name);
        if (file is null || !File.Exists(file))
            return ServerResponse.NotFound();
        return new ServerResponse(200, File.ReadAllBytes(file));
    }

    private static async Task<ServerRequest?> ReadRequest(Stream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            // Reading one byte at a time stops exactly after the blank line, which leaves the
            // first body byte in the stream for the loop below.
            if (await stream.ReadAsync(one) == 0)
                return null;
            head.Add(one[0]);
            int n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n')
                break;
        }
        string[] lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        string[] first = lines[0].Split(' ');
        var headers = new List<KeyValuePair<string, string>>();
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0)
                headers.Add(new(line[..colon], line[(colon + 1)..].Trim()));
        }
        // Without a Content-Length header this yields 0, and the body is empty.
        int length = headers.Where(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(h => int.Parse(h.Value, CultureInfo.InvariantCulture)).FirstOrDefault();
        var body = new byte[length];
        int read = 0;
        while (read < length)
        {
            // One read may bring only part of the body, so reading continues at the offset reached
            // so far.
            int n = await stream.ReadAsync(body.AsMemory(read));
            if (n == 0)
                break;
            read += n;
        }
        return new ServerRequest(first[0], first.Length > 1 ? first[1] : "/", headers, body);
    }
}

/// <summary>Self-signed certificates for 127.0.0.1, made in the test run.</summary>
public static class TestCertificates
{
    /// <summary>
    /// Created on first use and then kept, so the server's certificate and the root file given to
    /// the transport belong together.
    /// </summary>
    private static readonly Lazy<(X509Certificate2 Cert, string PemPath)> s_trusted = new(() => Make("Vireo Test Root"));

    /// <summary>The run's one certificate that tests trust through the transport's extra-root setting.</summary>
    public static X509Certificate2 Trusted => s_trusted.Value.Cert;

    /// <summary>PEM file of <see cref="Trusted"/>.</summary>
    public static string TrustedRootPath => s_trusted.Value.PemPath;

    /// <summary>A certificate made like the trusted one but trusted by nobody.</summary>
    public static X509Certificate2 Untrusted() => Make("Vireo Stranger").Cert;

    /// <summary>A certificate the trusted root signed for another host name than 127.0.0.1 and "localhost".</summary>
    public static X509Certificate2 TrustedForAnotherName()
    {
        using var key = System.Security.Cryptography.RSA.Create(2048);
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest(
            "CN=elsewhere.invalid", key, System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddDnsName("elsewhere.invalid");
        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new System.Security.Cryptography.Oid("1.3.6.1.5.5.7.3.1")], false));
        using X509Certificate2 signed = request.Create(Trusted, DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7), Guid.NewGuid().ToByteArray());
        using X509Certificate2 withKey = signed.CopyWithPrivateKey(key);
        // The reloaded certificate carries its own private key, so it stays usable after key and
        // withKey are disposed on return.
        return X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pkcs12), null);
    }

    private static (X509Certificate2 Cert, string PemPath) Make(string name)
    {
        X509Certificate2 made = LocalCertificate.Create(name, 30);
        // The unique name keeps certificates and parallel runs from overwriting each other's
        // files. The PEM text contains the certificate without its private key.
        string pem = Path.Combine(Path.GetTempPath(), "vireo-root-" + Guid.NewGuid().ToString("N") + ".pem");
        File.WriteAllText(pem, made.ExportCertificatePem());
        return (made, pem);
    }
}

/// <summary>Steps a world while real transfers run: before each frame it waits until every transfer that can end has ended.</summary>
public static class NetworkFrames
{
    public static void Settle(HttpTransport transport, LocalHttpsServer? server)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        var spin = new SpinWait();
        // One active transfer and one stalled connection let the frame go ahead, while two active
        // and one stalled keep waiting. The limit is 20 seconds of real time, after which it
        // throws.
        while (transport.ActiveTransfers > (server?.StalledCount ?? 0))
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("transfers did not settle");
            spin.SpinOnce();
        }
    }

    /// <summary>Steps frames of <paramref name="dt"/> until the condition holds; false after <paramref name="maxFrames"/>.</summary>
    public static bool StepUntil(World world, HttpTransport transport, LocalHttpsServer? server, Func<bool> condition, float dt = 1f / 60f, int maxFrames = 2000)
    {
        // The condition is tested before each step and once after the last, so one that already
        // holds costs no frame and maxFrames of 1 means test, step, test.
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Settle(transport, server);
            world.Step(dt);
        }
        return condition();
    }
}
