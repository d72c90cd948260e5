/*
 * Checks the manager's request pump from filing to disposal, along with the requesters and loaders
 * that depend on it. Requests wait in a queue, move to a running list of at most five, and leave
 * the name table when done, but return to their pool only when the caller disposes them. The tests
 * file bundle, file and download requests, step the fixture until they finish, and read results,
 * log lines and pool counts. A few skip the manager's queue and drive a requester or a bundle
 * loader by hand, to reach progress values and failures directly.
 */
using System.Collections;
using AssetBundles;
using VireoEngine;

namespace Host.Tests.BundleLoading;

public class PumpTests : IDisposable
{
    private readonly ResourceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private AssetBundleManager M => _fx.Manager;

    /// <summary>Answers every address of its scheme with an HTTP error.</summary>
    private sealed class ErrorTransport : UrlTransport
    {
        public override UrlTransfer Begin(UrlRequest request) => new ErrorTransfer();

        private sealed class ErrorTransfer : UrlTransfer
        {
            /// <summary>
            /// Finishes inside the constructor, so the transfer already carries its error when
            /// Begin returns it.
            /// </summary>
            public ErrorTransfer() => Finish(WebRequestResult.ProtocolError, 404, "HTTP/1.1 404 Not Found");

            public override bool FinishesPromptly => true;

            public override void Abort()
            {
            }
        }
    }

    [Fact]
    public void At_most_five_requests_of_any_kind_run_at_once_and_the_rest_start_oldest_first()
    {
        var filed = new List<BaseAssetRequester>();
        for (int i = 0; i < 12; i++)
        {
            string name = "r" + i + ".assetbundle";
            // Alternates bundle and file requests, six of each, so the limit is seen to be shared
            // between the kinds and not counted for each.
            if (i % 2 == 0)
            {
                _fx.AddTextBundle(name, [], ("R" + i + "/x.txt", "x"));
                filed.Add(M.RequestAssetBundleAsync(name)!);
            }
            else
            {
                _fx.WriteStreaming(name + ".txt", ResourceFixture.Utf8("file " + i));
                filed.Add(M.RequestAssetFileAsync(name + ".txt")!);
            }
        }
        Assert.Equal(12, M.webRequesterQueue.Count);

        var running = new List<int>();
        var queued = new List<int>();
        var startedOrder = new List<BaseAssetRequester>();
        while (filed.Any(r => !r.IsDone()))
        {
            _fx.Step();
            running.Add(M.prosessingWebRequester.Count);
            queued.Add(M.webRequesterQueue.Count);
            // Requests that start on the same step are sorted into filing order here, so the
            // comparison below proves the order between steps, not within one.
            foreach (BaseAssetRequester r in M.prosessingWebRequester.Where(r => !startedOrder.Contains(r)).OrderBy(filed.IndexOf))
                startedOrder.Add(r);
            // Ends the test at the tenth step if the pump is stuck, instead of looping for ever.
            Assert.True(running.Count < 10);
        }

        // Step one starts 5 of 12 and leaves 7 queued. Step two finishes those, starts 5 and
        // leaves 2; step three starts the last 2, and step four finds them done. Finished requests
        // therefore free their slots within the same step that refills them.
        Assert.Equal([5, 5, 2, 0], running);
        Assert.Equal([7, 2, 0, 0], queued);
        Assert.Equal(filed, startedOrder);
        Assert.All(filed.Where((_, i) => i % 2 == 0), r => Assert.NotNull(r.assetbundle));
        Assert.All(filed.Where((_, i) => i % 2 == 1).Cast<VireoWebAssetRequester>(), r => Assert.StartsWith("file ", r.text));
        Assert.Empty(M.assetbundlesCaching);
        Assert.Empty(M.webRequesting);
        // Finishing does not return a requester to the pool, since the caller still has to read
        // its result; the counts of six appear after the Dispose calls.
        Assert.Empty(AssetBundleRequester.pool);
        Assert.Equal(12, _fx.Log.Texts.Count(t => t.StartsWith("AssetBundleLoad Over ", StringComparison.Ordinal)));
        foreach (BaseAssetRequester r in filed)
        {
            r.assetbundle?.Unload(true);
            r.Dispose();
        }
        Assert.Equal(6, AssetBundleRequester.pool.Count);
        Assert.Equal(6, VireoWebAssetRequester.pool.Count);
    }

    /// <summary>
    /// Null bytes mean that the bundle file is deleted; otherwise the bytes replace it. The label
    /// only names the case when an assertion fails.
    /// </summary>
    public static TheoryData<string, byte[]?> BadFiles => new()
    {
        { "missing", null },
        { "corrupt", [0x50, 0x4b, 1, 2, 3, 4, 5, 6, 7, 8] },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bundle_that_does_not_open_gives_a_failed_load_and_log_lines_not_a_crash(string what, byte[]? bytes)
    {
        _fx.BuildDependencySet();
        string path = Path.Combine(_fx.StreamingBundles, "d1.assetbundle");
        if (bytes is null)
            File.Delete(path);
        else
            File.WriteAllBytes(path, bytes);

        BaseAssetAsyncLoader loader = M.LoadAssetAsync("D1/one.txt", typeof(TextAsset))!;
        _fx.StepUntil(() => loader.isDone);

        Assert.Null(loader.asset);
        // A failed load is cached as an entry with a null bundle, so the name counts as loaded
        // while the cache lookup gives null. Check the bundle itself, not just this flag, before
        // using it.
        Assert.True(M.IsAssetBundleLoaded("d1.assetbundle"), what);
        Assert.Null(M.GetAssetBundleCache("d1.assetbundle"));
        Assert.Contains(path + " load error", _fx.Log.Errors);
        Assert.Contains("AssetAsyncLoader   LoadAsset D1/one.txt ------- d1.assetbundle   AssetTypeTextAsset  IsNUllTrue| ", _fx.Log.Texts);
        loader.Dispose();

        BaseAssetAsyncLoader again = M.LoadAssetAsync("D1/one.txt", typeof(TextAsset))!;
        // The null entry answers the second load at once, with nothing queued; the broken file is
        // not tried again.
        Assert.True(again.isDone);
        Assert.Null(again.asset);
        Assert.Empty(M.webRequesterQueue);
        again.Dispose();

        // A direct request does not use the cache, so it goes through the pump and fails by
        // itself. Its progress still reaches 1, which means finished and not successful.
        AssetBundleRequester request = M.RequestAssetBundleAsync("d1.assetbundle")!;
        _fx.StepUntil(() => request.isDone);
        Assert.Null(request.assetbundle);
        Assert.Equal(1f, request.Progress());
        request.Dispose();
    }

    [Fact]
    public void An_uncached_request_is_reported_and_dropped_but_neither_cached_nor_disposed()
    {
        _fx.BuildDependencySet();
        AssetBundleRequester request = M.RequestAssetBundleAsync("d2.assetbundle")!;
        // Counted after the request was taken out, so an unchanged count later means it has not
        // been returned, and one more means that Dispose returned it.
        int pooled = AssetBundleRequester.pool.Count;
        Assert.Same(request, M.GetAssetBundleAsyncCreater("d2.assetbundle"));
        Assert.Equal(0f, request.Progress());

        _fx.StepUntil(() => request.isDone);

        Assert.Contains("AssetBundleLoad Over d2.assetbundle", _fx.Log.Texts);
        Assert.Null(M.GetAssetBundleAsyncCreater("d2.assetbundle"));
        Assert.False(M.IsAssetBundleLoaded("d2.assetbundle"));
        Assert.Equal(0, M.GetReferenceCount("d2.assetbundle"));
        Assert.Equal(pooled, AssetBundleRequester.pool.Count);
        Assert.Equal("d2.assetbundle", request.assetbundleName);
        Assert.NotNull(request.assetbundle);
        // The cache never took this bundle, so the caller has to unload it, and must do so before
        // Dispose gives the requester back.
        request.assetbundle!.Unload(true);
        request.Dispose();
        Assert.Equal(pooled + 1, AssetBundleRequester.pool.Count);
        Assert.Null(request.assetbundleName);
    }

    [Fact]
    public void A_file_request_reads_the_persistent_copy_while_it_exists()
    {
        _fx.WriteStreaming("versions.bytes", ResourceFixture.Utf8("streaming"));
        _fx.WritePersistent("versions.bytes", ResourceFixture.Utf8("persistent"));

        Assert.Equal("file://" + Path.Combine(_fx.PersistentBundles, "versions.bytes"), Read("versions.bytes", false).Url);
        Assert.Equal("persistent", Read("versions.bytes", false).Text);
        Assert.Equal("streaming", Read("versions.bytes", true).Text);
        File.Delete(Path.Combine(_fx.PersistentBundles, "versions.bytes"));
        (string? text, string? url) = Read("versions.bytes", false);
        Assert.Equal("streaming", text);
        Assert.Equal(Path.Combine(_fx.StreamingBundles, "versions.bytes"), url);
    }

    /// <summary>
    /// Files one request, runs it to its end and returns its text and address. Both are read before
    /// Dispose, which hands the requester back for reuse.
    /// </summary>
    private (string? Text, string? Url) Read(string file, bool streamingOnly)
    {
        VireoWebAssetRequester request = M.RequestAssetFileAsync(file, streamingOnly)!;
        string? url = request.url;
        _fx.StepUntil(() => request.isDone);
        Assert.Null(request.error);
        string? text = request.text;
        Assert.Equal(text, System.Text.Encoding.UTF8.GetString(request.bytes!));
        request.Dispose();
        return (text, url);
    }

    [Fact]
    public void Downloads_join_the_base_address_and_the_path_as_they_stand()
    {
        // Without a base address both download calls log an error and return null, so nothing is
        // filed under the name and it can be used further down.
        Assert.Null(M.DownloadAssetFileAsync("versions.bytes"));
        Assert.Null(M.DownloadAssetBundleAsync("versions.bytes"));
        Assert.Equal(["You should set download url first!!!", "You should set download url first!!!"], _fx.Log.Errors);

        string server = Path.Combine(_fx.World.App.PersistentDataPath, "server");
        Directory.CreateDirectory(server);
        File.WriteAllText(Path.Combine(server, "versions.bytes"), "a|b|1");
        // The closing slash is needed: base and name are joined with nothing put between them.
        AssetBundleManager.DownloadUrl = "file://" + server + "/";

        VireoWebAssetRequester download = M.DownloadAssetBundleAsync("versions.bytes")!;
        Assert.Equal("file://" + server + "/versions.bytes", download.url);
        Assert.Same(download, M.GetAssetBundleAsyncCreater("versions.bytes"));
        // A web resource is filed under its full address and the download under its bare name, so
        // the two can fetch the same file at the same time.
        VireoWebAssetRequester web = M.DownloadWebResourceAsync("file://" + server + "/versions.bytes")!;
        Assert.Same(web, M.GetAssetBundleAsyncCreater("file://" + server + "/versions.bytes"));
        _fx.StepUntil(() => download.isDone && web.isDone);
        Assert.Equal("a|b|1", download.text);
        Assert.Equal("a|b|1", web.text);
        download.Dispose();
        web.Dispose();
    }

    [Fact]
    public void A_request_answered_with_an_error_is_done_with_the_error_text_and_a_line_naming_the_address()
    {
        // Routes the made-up scheme to the transport above, so the error arrives without a
        // network.
        UrlTransports.Register("failing", new ErrorTransport());
        VireoWebAssetRequester request = M.DownloadWebResourceAsync("failing://host/versions.bytes")!;
        _fx.StepUntil(() => request.isDone);
        Assert.Equal("HTTP/1.1 404 Not Found", request.error);
        Assert.Equal(["HTTP/1.1 404 Not Found\nfailing://host/versions.bytes"], _fx.Log.Errors);
        request.Dispose();
    }

    [Fact]
    public void A_bundle_loader_shares_its_progress_among_the_names_it_waits_for()
    {
        var inFlight = new HeldRequester { assetbundleName = "c", Held = 0.5f };
        M.webRequesting.Add("c", inFlight);
        AssetBundleRequester queued = AssetBundleRequester.Get();
        // Filed by hand but never started, so this one adds 0 to the loader's progress.
        queued.Init("d", "nowhere", false);
        M.webRequesting.Add("d", queued);
        AssetBundleAsyncLoader loader = AssetBundleAsyncLoader.Get();
        loader.Init("a", ["b", "c", "d"]);
        Assert.Equal(4, loader.waitingCount);

        M.AddAssetBundleCache("a", null);
        M.AddAssetBundleCache("b", null);

        // The cached a and b count 1 each, c counts 0.5 and d counts 0, so the result is 2.5 / 4 =
        // 0.625.
        Assert.Equal(0.625f, loader.Progress(), 4);
        loader.Update();
        // Update takes a and b off the waiting list, yet the value stays the same: the divisor is
        // the count of four taken at Init, and names no longer waited for count as complete.
        Assert.Equal(0.625f, loader.Progress(), 4);
        Assert.Equal(["c", "d"], loader.waitingList);
    }

    [Fact]
    public void A_bundle_loader_with_everything_cached_is_done_at_its_first_update()
    {
        M.AddAssetBundleCache("a", null);
        M.AddAssetBundleCache("b", null);
        AssetBundleAsyncLoader loader = AssetBundleAsyncLoader.Get();
        loader.Init("a", ["b"]);
        Assert.Equal(1f, loader.Progress());
        // Progress looks at the cache directly, but the loader becomes done only in Update, so
        // full progress can be seen one update before isDone.
        Assert.False(loader.isDone);
        loader.Update();
        Assert.True(loader.isDone);
    }

    [Fact]
    public void An_asset_path_outside_the_map_gives_nothing_and_an_error_line()
    {
        Assert.Null(M.LoadAssetAsync("UI/none.png"));
        Assert.Equal(["No assetbundle at asset path :UI/none.png"], _fx.Log.Errors);
        Assert.Empty(M.prosessingAssetAsyncLoader);
    }

    [Fact]
    public void A_requester_that_gets_no_open_request_is_done_with_an_error_line()
    {
        AssetBundleRequester request = AssetBundleRequester.Get();
        // With no address there is nothing to open, so Start itself ends the request and isDone
        // holds without a step or an Update.
        request.Init("x", null, true);
        request.Start();
        Assert.True(request.isDone);
        Assert.Null(request.assetbundle);
        Assert.Equal(["New www failed!!!"], _fx.Log.Errors);
    }

    [Fact]
    public void A_script_web_requester_opens_the_downloaded_data_as_a_bundle()
    {
        _fx.AddTextBundle("d.assetbundle", [], ("D/x.txt", "hello"));
        WebAssetRequester request = WebAssetRequester.Get();
        request.Init("d", "file://" + Path.Combine(_fx.StreamingBundles, "d.assetbundle"), true);
        request.Start();
        // This requester was started by hand and not filed with the manager, so the test has to
        // call its Update on each check.
        _fx.StepUntil(() =>
        {
            request.Update();
            return request.isDone;
        });
        Assert.Null(request.error);
        // The asset was added as D/x.txt and is found here by its bare file name, without folder
        // or extension.
        Assert.Equal("hello", request.assetbundle!.LoadAsset<TextAsset>("x")!.text);
        request.assetbundle!.Unload(true);
        request.Dispose();
        Assert.Single(WebAssetRequester.pool);
    }
}
