/*
 * Exercises SDKDownloader against a local test server: what ends up in the target file, which
 * callback fires, how many transfers run at once and which temporary files are removed. A test
 * builds its request with Data, whose callbacks append to one list, hands it to the singleton, and
 * steps frames until enough callbacks have come. The singleton and its transport are static, so
 * they are reset around each test. One test swaps the network for a transport that never finishes,
 * to look at a transfer midway.
 */
using System.Text;
using Host.Tests.HotUpdate;
using Vireo.Testing;
using VireoEngine;
using DownloadData = SDKDownloader.DownloadData;
using DownloadType = SDKDownloader.DownloadType;

namespace Host.Tests.Platform;

public sealed class SDKDownloaderTests : IDisposable
{
    private readonly ServerFixture _fx = new();
    private readonly List<string> _calls = new();

    public SDKDownloaderTests()
    {
        // A singleton kept from an earlier test would belong to that test's world. The next read
        // of Instance makes a new one in the world that the fixture field has just set up.
        SDKDownloader.m_instance = null;
        _fx.ServeFile("icon.png", Encoding.UTF8.GetBytes("new icon"));
    }

    public void Dispose()
    {
        // The transport is static too; a held one left in place would keep the next test's
        // downloads from ever finishing.
        SDKDownloader.transport = null;
        _fx.Dispose();
    }

    private string Target(string name) => Path.Combine(_fx.PersistentRoot, "VireoSDK", "MoreGame", name);

    /// <summary>
    /// Each callback leaves one line. A success shows the body, or "null" when no bytes are handed
    /// over, as for a File download; a failure shows the full address.
    /// </summary>
    private DownloadData Data(string path, DownloadType type, string target) => new()
    {
        url = _fx.Server.BaseUrl + path,
        dType = type,
        saveFileUrl = target,
        successCall = (bytes, d) => _calls.Add("ok " + (bytes is null ? "null" : Encoding.UTF8.GetString(bytes))),
        failCall = url => _calls.Add("fail " + url),
    };

    /// <summary>
    /// Counts callbacks of both kinds, so a failed download ends the wait as well. The result tells
    /// whether the count was reached.
    /// </summary>
    private bool Run(int count) => _fx.StepUntil(() => _calls.Count >= count);

    /// <summary>
    /// Temporary files are named after the target, with two underscores and a number. A missing
    /// folder counts as no leftovers, since GetFiles would throw for it.
    /// </summary>
    private string[] LeftoverTemporaries() =>
        Directory.Exists(Path.GetDirectoryName(Target("x"))) ? Directory.GetFiles(Path.GetDirectoryName(Target("x"))!, "*__*") : [];

    [Theory]
    [InlineData(DownloadType.File, "ok null")]
    [InlineData(DownloadType.BufferToFile, "ok new icon")]
    public void A_file_download_replaces_the_target_only_when_it_arrives(DownloadType type, string call)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target("a.png"))!);
        // Longer than the new content, so overwriting in place without cutting the file would
        // leave a tail and fail the comparison.
        File.WriteAllText(Target("a.png"), "old icon, longer");

        SDKDownloader.Instance.DownloadFile(Data("icon.png", type, Target("a.png")));
        Assert.True(Run(1));

        Assert.Equal(new[] { call }, _calls);
        Assert.Equal("new icon", File.ReadAllText(Target("a.png")));
        Assert.Empty(LeftoverTemporaries());
    }

    [Fact]
    public void A_404_fails_with_the_url_and_leaves_the_old_target_and_no_temporary_file()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target("a.png"))!);
        File.WriteAllText(Target("a.png"), "old icon");

        SDKDownloader.Instance.DownloadFile(Data("missing.png", DownloadType.File, Target("a.png")));
        Assert.True(Run(1));

        Assert.Equal(new[] { "fail " + _fx.Server.BaseUrl + "missing.png" }, _calls);
        // The old content shows that the target is not touched before a good answer has arrived.
        Assert.Equal("old icon", File.ReadAllText(Target("a.png")));
        Assert.Empty(LeftoverTemporaries());
    }

    [Fact]
    public void A_body_that_cannot_be_written_fails_and_frees_its_slot()
    {
        // A folder stands where the file should go, so the write fails although the server
        // delivers the body.
        Directory.CreateDirectory(Target("dir.png"));

        SDKDownloader.Instance.DownloadFile(Data("icon.png", DownloadType.BufferToFile, Target("dir.png")));
        SDKDownloader.Instance.DownloadFile(Data("icon.png", DownloadType.Buffer, ""));
        Assert.True(Run(2));

        Assert.Equal(new[] { "fail " + _fx.Server.BaseUrl + "icon.png", "ok new icon" }, _calls);
        // The failed download must give its slot back; a slot it kept would leave this count at 1.
        Assert.Equal(0, SDKDownloader.Instance.RunningCount);
    }

    [Fact]
    public void Two_run_at_once_and_the_third_starts_when_one_finishes()
    {
        // Only the first request gets an answer, a failure, while the others hang. Exactly one
        // slot is freed, and the third download is the one left to take it.
        _fx.Server.Handler = r => r.Path == "/first" ? ServerResponse.NotFound() : ServerResponse.Stalled();
        SDKDownloader d = SDKDownloader.Instance;

        d.DownloadFile(Data("first", DownloadType.Buffer, ""));
        d.DownloadFile(Data("second", DownloadType.Buffer, ""));
        d.DownloadFile(Data("third", DownloadType.Buffer, ""));
        // Slots are taken inside DownloadFile, before any frame runs, and the third download waits
        // in line.
        Assert.Equal(2, d.RunningCount);
        // Two stalled requests mean that the second and the third have reached the server, so the
        // first must have ended.
        Assert.True(_fx.StepUntil(() => _fx.Server.StalledCount == 2));

        // Sorted, because requests that run side by side may arrive in either order.
        Assert.Equal(new[] { "/first", "/second", "/third" }, _fx.Server.Requests.Select(r => r.Path).Order().ToArray());
        Assert.Equal(new[] { "fail " + _fx.Server.BaseUrl + "first" }, _calls);
        Assert.Equal(2, d.RunningCount);
    }

    [Fact]
    public void Two_downloads_to_one_target_keep_their_own_temporary_files()
    {
        // With one shared temporary name, the transfer that finishes first would take the file
        // away from the other. Both have to report success here.
        SDKDownloader.Instance.DownloadFile(Data("icon.png", DownloadType.File, Target("same.png")));
        SDKDownloader.Instance.DownloadFile(Data("icon.png", DownloadType.File, Target("same.png")));
        Assert.True(Run(2));

        Assert.Equal(new[] { "ok null", "ok null" }, _calls);
        Assert.Equal("new icon", File.ReadAllText(Target("same.png")));
        Assert.Empty(LeftoverTemporaries());
    }

    [Fact]
    public void Numbered_temporary_files_a_killed_run_left_are_deleted_when_a_download_to_their_target_starts()
    {
        string folder = Path.GetDirectoryName(Target("a.png"))!;
        Directory.CreateDirectory(folder);
        // Only "a.png__3" and "a.png__41" have the target's name, two underscores and a number. An
        // empty or non-numeric ending, and the numbered file of another target, must survive.
        foreach (string name in new[] { "a.png", "a.png__3", "a.png__41", "a.png__", "a.png__x", "b.png__3" })
            File.WriteAllText(Path.Combine(folder, name), "left");

        SDKDownloader.Instance.DownloadFile(Data("icon.png", DownloadType.File, Target("a.png")));
        Assert.True(Run(1));

        Assert.Equal(new[] { "ok null" }, _calls);
        Assert.Equal("new icon", File.ReadAllText(Target("a.png")));
        Assert.Equal(new[] { "a.png", "a.png__", "a.png__x", "b.png__3" }, Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_temporary_file_of_a_running_transfer_is_not_taken_for_a_stale_one()
    {
        var held = new HeldTransport();
        SDKDownloader.transport = held;
        SDKDownloader.Instance.DownloadFile(Data("icon.png", DownloadType.File, Target("same.png")));
        _fx.Step(2);
        // The held transport kept the request, so the path of its part file can be read from the
        // live handler.
        var running = (DownloadHandlerFile)Assert.Single(held.Requests).downloadHandler!;
        Directory.CreateDirectory(Path.GetDirectoryName(running.PartPath)!);
        // The held transport never writes a body, so the test puts the part file in place itself.
        File.WriteAllText(running.PartPath, "half a body");

        // Starting a download clears old numbered files of the same target, and it must pass over
        // one whose transfer is still running.
        SDKDownloader.Instance.DownloadFile(Data("icon.png", DownloadType.File, Target("same.png")));

        Assert.Equal(2, SDKDownloader.Instance.RunningCount);
        Assert.Equal("half a body", File.ReadAllText(running.PartPath));
    }

    [Fact]
    public void A_second_downloader_that_wakes_destroys_its_own_object()
    {
        SDKDownloader first = SDKDownloader.Instance;
        var other = new GameObject("other");
        other.AddComponent<SDKDownloader>();
        _fx.Step(1);

        // The variable still holds a reference; an engine object that was destroyed compares equal
        // to null.
        Assert.True(other == null);
        Assert.Same(first, SDKDownloader.Instance);
        Assert.Equal("[SDKDownloader]", first.gameObject.name);
    }

    /// <summary>Begins every transfer and never finishes one.</summary>
    private sealed class HeldTransport : UrlTransport
    {
        public List<UrlRequest> Requests { get; } = new();

        public override UrlTransfer Begin(UrlRequest request)
        {
            Requests.Add(request);
            return new Held();
        }

        private sealed class Held : UrlTransfer
        {
            public override void Abort()
            {
            }
        }
    }
}
