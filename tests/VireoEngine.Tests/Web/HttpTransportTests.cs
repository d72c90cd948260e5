/*
 * Sends real HTTPS requests through an HttpTransport to a LocalHttpsServer on the loopback address
 * and checks their results, error texts, bodies and cleanup. A test usually starts a request with
 * Send, then lets NetworkFrames.StepUntil alternate between waiting for the network and stepping
 * the world until the request is done. The shared transport trusts the very certificate that the
 * shared server presents, so failures have to be provoked with a second server, an unused port, a
 * redirect or a stalled answer.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vireo.Testing;
using VireoEngine.Tests.Bundles;

namespace VireoEngine.Tests.Web;

public sealed class HttpTransportTests : IDisposable
{
    private readonly World _world = new();
    private readonly TempFolder _temp = new();
    /// <summary>
    /// The extra root is the PEM form of the certificate that _server uses, which is what lets its
    /// handshakes succeed.
    /// </summary>
    private readonly HttpTransport _transport = new(TestCertificates.TrustedRootPath);
    private readonly LocalHttpsServer _server = new(TestCertificates.Trusted);

    public HttpTransportTests()
    {
        // The last arm answers unknown paths with 404, so this handler does not return null and
        // the server's file lookup stays out of play.
        _server.Handler = request => request.Path switch
        {
            "/hello.txt" => ServerResponse.Text("hello"),
            "/echo" => new ServerResponse(200, request.Body),
            "/stall" => ServerResponse.Stalled(),
            "/to-http" => ServerResponse.Redirect("http://127.0.0.1:" + _server.Port + "/hello.txt"),
            "/to-https" => ServerResponse.Redirect("/hello.txt"),
            _ => ServerResponse.NotFound(),
        };
    }

    public void Dispose()
    {
        // Stopping the server first ends the reads that hold stalled connections open, before the
        // transport itself goes.
        _server.Dispose();
        _transport.Dispose();
        _world.Dispose();
        _temp.Dispose();
    }

    public enum Target { Hello, Missing, Refused, Untrusted, NameMismatch, RedirectToHttp, RedirectWithinHttps }

    /// <summary>
    /// The port differs from run to run, so only fragments of the error are compared. Untrusted
    /// appears twice to check the text on both sides of the port.
    /// </summary>
    [Theory]
    [InlineData(Target.Hello, WebRequestResult.Success, 200L, null, "hello")]
    [InlineData(Target.Missing, WebRequestResult.ProtocolError, 404L, "404", "not found")]
    [InlineData(Target.Refused, WebRequestResult.ConnectionError, 0L, "Connection refused by 127.0.0.1:", null)]
    [InlineData(Target.Untrusted, WebRequestResult.ConnectionError, 0L, "TLS failed with 127.0.0.1:", null)]
    [InlineData(Target.Untrusted, WebRequestResult.ConnectionError, 0L, ": untrusted root", null)]
    [InlineData(Target.NameMismatch, WebRequestResult.ConnectionError, 0L, ": name mismatch (the certificate is not for 127.0.0.1)", null)]
    [InlineData(Target.RedirectToHttp, WebRequestResult.ConnectionError, 302L, "Refused a redirect from https to http", null)]
    [InlineData(Target.RedirectWithinHttps, WebRequestResult.Success, 200L, null, "hello")]
    public void A_get_ends_with_the_result_of_its_transfer(Target target, WebRequestResult expected, long code, string? errorPart, string? body)
    {
        // Handles only the Untrusted and NameMismatch cases. The first has a certificate outside
        // the trusted root, the second one signed by that root for a different host.
        using var stranger = new LocalHttpsServer(target == Target.NameMismatch ? TestCertificates.TrustedForAnotherName() : TestCertificates.Untrusted())
        {
            Handler = _ => ServerResponse.Text("hello"),
        };
        string url = target switch
        {
            Target.Hello => _server.BaseUrl + "hello.txt",
            Target.Missing => _server.BaseUrl + "missing.txt",
            Target.Refused => "https://127.0.0.1:" + UnusedPort() + "/hello.txt",
            Target.Untrusted or Target.NameMismatch => stranger.BaseUrl + "hello.txt",
            Target.RedirectToHttp => _server.BaseUrl + "to-http",
            _ => _server.BaseUrl + "to-https",
        };
        using UrlRequest request = Send(UrlRequest.Get(url));

        Assert.True(NetworkFrames.StepUntil(_world, _transport, _server, () => request.isDone));

        Assert.Equal(expected, request.result);
        Assert.Equal(code, request.responseCode);
        // A null errorPart demands that there is no error, while a null body means that the body
        // is not checked.
        if (errorPart is null)
            Assert.Null(request.error);
        else
            Assert.Contains(errorPart, request.error!, StringComparison.OrdinalIgnoreCase);
        if (body is not null)
            Assert.Equal(body, request.downloadHandler!.text);
    }

    [Fact]
    public void A_post_sends_its_body_and_header_lines_and_an_empty_accept_encoding_as_empty()
    {
        using UrlRequest request = UrlRequest.Post(_server.BaseUrl + "echo", "a | b\n", ["X-Kind: report", "no colon here"]);
        request.SetRequestHeader("Accept-Encoding", "");
        Send(request);

        Assert.True(NetworkFrames.StepUntil(_world, _transport, _server, () => request.isDone));

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal("a | b\n", request.downloadHandler!.text);
        ServerRequest seen = Assert.Single(_server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("report", seen.Header("X-Kind"));
        // Header gives null for a missing line and an empty string for a line without a value, so
        // this proves that the line was sent.
        Assert.Equal("", seen.Header("Accept-Encoding"));
    }

    [Fact]
    public void Nothing_asks_for_or_undoes_compression_behind_the_callers_back()
    {
        // The bytes start with the gzip signature but are no complete gzip stream, so a transport
        // that tried to unpack them could not return them unchanged.
        byte[] gzipLooking = [0x1f, 0x8b, 8, 0, 1, 2, 3];
        _server.Handler = _ => new ServerResponse(200, gzipLooking);
        using UrlRequest request = Send(UrlRequest.Get(_server.BaseUrl + "x"));

        Assert.True(NetworkFrames.StepUntil(_world, _transport, _server, () => request.isDone));

        Assert.Equal(gzipLooking, request.downloadHandler!.data);
        // Null here means that the request carried no such header line at all, unlike the empty
        // value in the post test.
        Assert.Null(Assert.Single(_server.Requests).Header("Accept-Encoding"));
    }

    [Theory]
    [InlineData(7, 200)]
    [InlineData(300_000, 200)]
    [InlineData(9, 404)]
    public void A_buffer_asked_for_its_md5_hashes_the_whole_body_it_hands_out(int length, int status)
    {
        byte[] body = new byte[length];
        // Seeding with the length gives the same body on each run. At 300,000 bytes it needs at
        // least 19 TLS records of up to 16,384 bytes, so the hash covers data that crosses the
        // wire in pieces.
        new Random(length).NextBytes(body);
        _server.Handler = _ => new ServerResponse(status, body);
        var handler = new DownloadHandlerBuffer(hashMd5: true);
        using UrlRequest request = Send(new UrlRequest(_server.BaseUrl + "x") { downloadHandler = handler });

        Assert.True(NetworkFrames.StepUntil(_world, _transport, _server, () => request.isDone));

        // A 404 leaves md5 null although a body arrived, so the comparisons below apply to status
        // 200 only.
        if (status != 200)
        {
            Assert.Null(handler.md5);
            return;
        }
        Assert.Equal(body, handler.data);
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(body)), handler.md5);
        Assert.Null(new DownloadHandlerBuffer().md5);
    }

    [Fact]
    public void A_stalled_transfer_times_out_on_the_wall_clock_and_frees_its_transfer()
    {
        var clock = new ManualClock();
        // The manual clock is set before sending, so the request's time limit depends on
        // AdvanceSeconds and not on how long the test takes.
        _transport.Clock = clock;
        using UrlRequest request = UrlRequest.Get(_server.BaseUrl + "stall");
        request.timeout = 5;
        Send(request);

        // The stall must be reached first. Once the transfer is active, Settle blocks until the
        // server counts it as stalled, and from then on frames can pass without waiting for it.
        Assert.True(NetworkFrames.StepUntil(_world, _transport, _server, () => _server.StalledCount == 1, dt: 1f));
        // Thirty frames of one second exceed the five-second timeout in world time, but the manual
        // clock has not moved, so the request must still be running.
        Assert.False(NetworkFrames.StepUntil(_world, _transport, _server, () => request.isDone, dt: 1f, maxFrames: 30));
        clock.AdvanceSeconds(5);
        // A single frame is allowed, so the timeout has to be noticed in the first step after the
        // clock moves.
        Assert.True(NetworkFrames.StepUntil(_world, _transport, _server, () => request.isDone, maxFrames: 1));

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request timeout", request.error);
        // Without a server no transfer is excused as stalled, so this waits for the count to reach
        // zero and throws if it does not.
        NetworkFrames.Settle(_transport, null);
        Assert.Equal(0, _transport.ActiveTransfers);
    }

    [Fact]
    public void Abort_ends_a_stalled_transfer_and_frees_it()
    {
        using UrlRequest request = Send(UrlRequest.Get(_server.BaseUrl + "stall"));
        NetworkFrames.StepUntil(_world, _transport, _server, () => _server.StalledCount == 1, maxFrames: 10);

        request.Abort();

        // No frame is stepped after Abort, so the request must be finished by the time that call
        // returns.
        Assert.True(request.isDone);
        Assert.Equal("Request aborted", request.error);
        NetworkFrames.Settle(_transport, null);
        Assert.Equal(0, _transport.ActiveTransfers);
    }

    [Theory]
    [InlineData("hello.txt", true)]
    [InlineData("missing.txt", false)]
    public void A_file_download_appears_only_whole_and_leaves_no_part_file(string name, bool arrives)
    {
        // The dl folder is not created here, so the successful case also needs the download to
        // make it.
        string target = Path.Combine(_temp.Path, "dl", "x.bytes");
        var request = new UrlRequest(_server.BaseUrl + name) { downloadHandler = new DownloadHandlerFile(target) };
        Send(request);

        Assert.True(NetworkFrames.StepUntil(_world, _transport, _server, () => request.isDone));
        // Disposing comes before the file checks, so they see what is left once the request has
        // been released.
        request.Dispose();

        Assert.Equal(arrives, File.Exists(target));
        if (arrives)
            Assert.Equal("hello", File.ReadAllText(target, Encoding.UTF8));
        Assert.False(File.Exists(target + ".part"));
    }

    // Each connection is a new handshake (the local server answers one request per connection), so a verdict kept from
    // an accepted certificate must let neither a stranger nor a certificate for another name through, however often asked.
    [Theory]
    [InlineData(Target.Untrusted, ": untrusted root")]
    [InlineData(Target.NameMismatch, ": name mismatch (the certificate is not for 127.0.0.1)")]
    public void A_certificate_accepted_before_lets_no_other_through(Target target, string refusal)
    {
        using var stranger = new LocalHttpsServer(target == Target.NameMismatch ? TestCertificates.TrustedForAnotherName() : TestCertificates.Untrusted())
        {
            Handler = _ => ServerResponse.Text("hello"),
        };
        // The order matters: each refusal follows an acceptance, and the second acceptance follows
        // a refusal, so a remembered verdict of either kind would show.
        foreach (string url in new[] { _server.BaseUrl + "hello.txt", stranger.BaseUrl + "hello.txt", _server.BaseUrl + "hello.txt", stranger.BaseUrl + "hello.txt" })
        {
            using UrlRequest request = Send(UrlRequest.Get(url));

            Assert.True(NetworkFrames.StepUntil(_world, _transport, _server, () => request.isDone));

            // The two servers differ only by port. The slash that ends BaseUrl keeps a port such
            // as 5000 from matching 50001.
            if (url.StartsWith(_server.BaseUrl, StringComparison.Ordinal))
            {
                Assert.Equal(WebRequestResult.Success, request.result);
            }
            else
            {
                Assert.Equal(WebRequestResult.ConnectionError, request.result);
                Assert.Contains(refusal, request.error!, StringComparison.OrdinalIgnoreCase);
            }
        }
    }

    [Fact]
    public void The_extra_root_is_read_from_a_der_file_as_well()
    {
        string der = Path.Combine(_temp.Path, "root.cer");
        // RawData holds the certificate in DER form without its private key.
        File.WriteAllBytes(der, TestCertificates.Trusted.RawData);
        using var transport = new HttpTransport(der);
        using UrlRequest request = UrlRequest.Get(_server.BaseUrl + "hello.txt");
        // Send would assign the shared transport, so this request is set up by hand. StepUntil
        // gets the same local transport to watch the right transfer count.
        request.transport = transport;
        request.SendWebRequest();

        Assert.True(NetworkFrames.StepUntil(_world, transport, _server, () => request.isDone));

        Assert.Equal(WebRequestResult.Success, request.result);
    }

    private UrlRequest Send(UrlRequest request)
    {
        // The transport has to be assigned before the request is sent. Returning the request lets
        // callers create, send and hold it in one using declaration.
        request.transport = _transport;
        request.SendWebRequest();
        return request;
    }

    private static int UnusedPort()
    {
        // Port 0 lets the system pick a free port. The listener is stopped before the number is
        // used, so that a connection to it is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
