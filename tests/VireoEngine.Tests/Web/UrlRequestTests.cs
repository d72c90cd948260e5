/*
 * Drives URL requests through a world that is stepped by hand, then reads their result, error,
 * headers or body. Local files exercise the path from address to body, while StallTransport,
 * registered under the test-stall scheme, starts transfers that nothing here completes, leaving a
 * time-out or an abort to end them. The address and scheme theories call static parsers and need
 * no frame. xUnit builds a new instance for each case, so the world and temporary folder made in
 * the fields serve one case and go in Dispose.
 */
using Vireo.Testing;
using VireoEngine.Tests.Bundles;

namespace VireoEngine.Tests.Web;

public class UrlRequestTests : IDisposable
{
    private readonly World _world = new();
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        _world.Dispose();
        _temp.Dispose();
    }

    public enum Form { BarePath, FileUrl, Missing, MissingFileUrl, Https }

    [Theory]
    [InlineData(Form.BarePath, WebRequestResult.Success, 200L, null)]
    [InlineData(Form.FileUrl, WebRequestResult.Success, 200L, null)]
    [InlineData(Form.Missing, WebRequestResult.ConnectionError, 0L, "file not found")]
    [InlineData(Form.MissingFileUrl, WebRequestResult.ConnectionError, 0L, "file not found")]
    [InlineData(Form.Https, WebRequestResult.ConnectionError, 0L, "Unsupported protocol: https")]
    public void Local_reads_end_one_frame_after_sending_with_their_result(Form form, WebRequestResult expected, long code, string? errorPart)
    {
        string file = _temp.File("sub dir/versions.bytes", Samples.Text("\uFEFFa|1|2\n"));
        string url = form switch
        {
            Form.BarePath => file,
            Form.FileUrl => "file://" + file,
            Form.Missing => file + ".gone",
            Form.MissingFileUrl => "file://" + file + ".gone",
            _ => "https://127.0.0.1/versions.bytes",
        };
        using UrlRequest request = UrlRequest.Get(url);

        UrlRequestAsyncOperation op = request.SendWebRequest();
        // Even a local read may not finish inside the send: the caller must still be able to yield
        // on the operation, and the outcome arrives with the next step.
        Assert.False(op.isDone);
        Assert.Equal(WebRequestResult.InProgress, request.result);
        _world.Step(1f / 60f);

        Assert.True(op.isDone);
        Assert.Equal(expected, request.result);
        Assert.Equal(code, request.responseCode);
        if (errorPart is null)
        {
            Assert.Null(request.error);
            Assert.Equal("a|1|2\n", request.downloadHandler!.text);
            // Nine bytes are the three of the UTF-8 byte order mark plus six for a|1|2 and its
            // newline, so data keeps the mark that text drops.
            Assert.Equal(9, request.downloadHandler.data!.Length);
            Assert.Equal(1f, request.downloadProgress);
        }
        else
        {
            Assert.Contains(errorPart, request.error);
        }
    }

    /// <summary>
    /// A third slash is dropped before a drive letter but kept as the root of /home. There is no
    /// percent-decoding, so %20 stays in the path, and a plain path passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData("file:///C:/data/a.bytes", "C:/data/a.bytes")]
    [InlineData("file:///home/u/a b.bytes", "/home/u/a b.bytes")]
    [InlineData("file://C:\\data\\a%20b.bytes", "C:\\data\\a%20b.bytes")]
    [InlineData("C:\\data\\a.bytes", "C:\\data\\a.bytes")]
    [InlineData("/abs/a.bytes", "/abs/a.bytes")]
    public void File_addresses_become_paths_as_they_stand(string url, string path) =>
        Assert.Equal(path, LocalFileTransport.LocalPathOf(url));

    [Theory]
    [InlineData("https://host/a", "https")]
    [InlineData("HTTP://host/a", "http")]
    [InlineData("file:///a", "file")]
    [InlineData("C:\\a\\b", "")]
    [InlineData("C://a", "")]
    [InlineData("relative/a://b", "")]
    [InlineData("/abs/path", "")]
    public void Schemes_are_read_without_taking_drive_letters_for_schemes(string url, string scheme) =>
        Assert.Equal(scheme, UrlTransports.SchemeOf(url));

    [Fact]
    public void A_time_out_runs_on_the_wall_clock_whatever_the_engine_clock_does()
    {
        var clock = new ManualClock();
        var stall = new StallTransport { Clock = clock };
        UrlTransports.Register("test-stall", stall);
        using UrlRequest request = UrlRequest.Get("test-stall://nowhere");
        request.timeout = 5;
        request.SendWebRequest();

        // Engine time passes here while the manual clock stays at zero. The clock then reaches 4.9
        // s, short of the limit, and the last 0.1 s brings it to exactly 5 s, which already counts
        // as expired.
        _world.Step(1f, 60);
        clock.AdvanceSeconds(4.9);
        _world.Step(1f / 60f);
        Assert.False(request.isDone);
        clock.AdvanceSeconds(0.1);
        _world.Step(1f / 60f);

        Assert.True(request.isDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request timeout", request.error);
        // Ending the request is not enough: the time-out must also abort the transfer underneath.
        Assert.True(stall.Last!.Aborted);
    }

    [Fact]
    public void A_file_download_that_never_got_a_body_leaves_nothing_and_warns_of_nothing()
    {
        string target = Path.Combine(_temp.Path, "never made", "config.json");
        var warnings = new List<string>();
        void Watch(string text, string _, LogType type)
        {
            if (type == LogType.Warning)
                warnings.Add(text);
        }
        EngineLog.MessageLogged += Watch;
        try
        {
            UrlTransports.Register("test-stall", new StallTransport());
            // The inner using disposes the request and its handler before the checks, so warnings
            // raised by disposal are caught as well.
            using (var request = new UrlRequest("test-stall://nowhere") { downloadHandler = new DownloadHandlerFile(target) })
            {
                request.SendWebRequest();
                _world.Step(1f / 60f);
                request.Abort();
            }
        }
        finally
        {
            // The event is reached through the type, so a handler left attached would go on
            // collecting messages after this test.
            EngineLog.MessageLogged -= Watch;
        }
        Assert.Empty(warnings);
        // A handler that made the target's parent folder before any body arrived would leave it
        // behind here.
        Assert.False(Directory.Exists(Path.GetDirectoryName(target)));
    }

    [Fact]
    public void Abort_ends_a_request_in_flight_with_a_connection_error()
    {
        UrlTransports.Register("test-stall", new StallTransport());
        using UrlRequest request = UrlRequest.Get("test-stall://nowhere");
        request.SendWebRequest();
        _world.Step(1f / 60f);

        request.Abort();

        Assert.True(request.isDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request aborted", request.error);
    }

    [Fact]
    public void Headers_keep_empty_values_and_a_routine_resumes_when_the_request_is_done()
    {
        string file = _temp.File("a.txt", Samples.Text("x"));
        using UrlRequest request = UrlRequest.Get(file);
        request.SetRequestHeader("Accept-Encoding", "");
        var host = new GameObject("host").AddComponent<AssetBundleTests.Waiter>();

        host.StartRoutine(host.Wait(request.SendWebRequest()));
        _world.Step(1f / 60f);

        // Lookup ignores the case of the name, and an empty value comes back as an empty string,
        // not as null.
        Assert.Equal("", request.GetRequestHeader("accept-encoding"));
        Assert.Equal(1, host.ResumedAtFrame);
        // A request can be sent once; a second send throws even after the first has finished.
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
    }

    private sealed class StallTransport : UrlTransport
    {
        public Transfer? Last { get; private set; }

        /// <summary>
        /// Last keeps the newest transfer so that a test can see whether it was aborted.
        /// </summary>
        public override UrlTransfer Begin(UrlRequest request) => Last = new Transfer();

        public sealed class Transfer : UrlTransfer
        {
            public bool Aborted { get; private set; }

            public override void Abort() => Aborted = true;
        }
    }
}
