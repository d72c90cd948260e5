/*
 * Runs the hot update of asset bundles from end to end against a local HTTPS server, with
 * HotUpdateFixture holding an installed old set and a published new one. A test typically changes
 * what the server publishes or how it answers, calls Launch, and compares the returned outcome
 * with the installed files, reported events, saved keys and logs. The rule behind most tests is
 * that an update installs the new set whole or leaves the old one whole. Downloads are staged in
 * TempFolder and then moved by a commit, so several tests plant staged files or stop a commit part
 * way. FreshLaunch comes before a second Launch where the test means a new start of the app, and
 * is left out where it means the same run.
 */
using System.Text;
using AssetBundles;
using Vireo.Testing;
using VireoEngine;

namespace Host.Tests.HotUpdate;

public sealed class AssetBundleUpdateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one starts with its own
    /// server and installed set.
    /// </summary>
    private readonly HotUpdateFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private string TempFolder => _fx.Server.TempFolder;

    [Fact]
    public void One_changed_bundle_is_committed_with_the_manifest_and_the_next_launch_finds_nothing()
    {
        Assert.Equal("complete mainapp", _fx.Launch());

        _fx.AssertInstalled(_fx.New, "7|1.0.1|Test");
        Assert.False(Directory.Exists(TempFolder));
        // Lines of the server's list carry name, MD5 and size; the installed list keeps only the
        // first two.
        Assert.All(File.ReadAllLines(_fx.Persistent("versions.bytes")), l => Assert.Equal(2, l.Split('|').Length));
        Assert.Equal(new[] { "update_start", "update_completed" }, _fx.EventNames);
        // Two files are fetched, the changed bundle and the manifest, so progress goes 1/2 and
        // then 2/2.
        Assert.Equal(new[] { 0.5f, 1f }, _fx.Progress);
        Assert.Equal("mainapp", _fx.Events[0].Params["sub_app_id"]);
        Assert.Equal(_fx.Server.Server.BaseUrl, _fx.Events[0].Params["download_from"]);
        Assert.Equal(("success", "yes", "success"), (HotUpdateFixture.Key("mainapptxt"), HotUpdateFixture.Key("need_update"), HotUpdateFixture.Key("update_status")));
        Assert.Equal("1.0.1", GameChannel.ChannelManager.Instance.resVersion);
        Assert.True(AssetBundleManager.initialized);
        string[] fetched = _fx.Server.Server.Requests.Select(r => r.Path).ToArray();
        // Bundle addresses end in "?" even without a suffix, while those of the lists do not;
        // other tests use this to stall bundles alone.
        Assert.Contains("/" + HotUpdateFixture.Root + "ui/b.assetbundle?", fetched);
        Assert.DoesNotContain("/" + HotUpdateFixture.Root + "a.assetbundle?", fetched);

        // The second launch finds 1.0.1 both installed and on the server, so it must stop at the
        // version check.
        _fx.FreshLaunch();
        Assert.Equal("noupdate", _fx.Launch());
        Assert.Equal(("no", "success"), (HotUpdateFixture.Key("need_update"), HotUpdateFixture.Key("update_status")));
    }

    [Fact]
    public void Every_request_of_the_update_sends_an_empty_accept_encoding()
    {
        Assert.Equal("complete mainapp", _fx.Launch());

        // Makes sure the update got as far as the list, because Assert.All passes on an empty
        // collection.
        Assert.Contains(_fx.Server.Server.Requests, r => r.Path.EndsWith("/versions.bytes", StringComparison.Ordinal));
        Assert.All(_fx.Server.Server.Requests, r => Assert.Equal("", r.Header("Accept-Encoding")));
    }

    [Fact]
    public void An_equal_server_version_changes_nothing()
    {
        // The new bundles are published under the old version number, so the test shows that the
        // version alone decides and differing content is not looked at.
        _fx.PublishNew("7|1.0.0|Test");

        Assert.Equal("noupdate", _fx.Launch());

        _fx.AssertInstalled(_fx.Old, "7|1.0.0|Test");
        Assert.Empty(_fx.Events);
        Assert.Equal(("success", "no", "success"), (HotUpdateFixture.Key("mainapptxt"), HotUpdateFixture.Key("need_update"), HotUpdateFixture.Key("update_status")));
    }

    public enum BadBundle { Missing, Corrupt, Truncated }

    [Theory]
    [InlineData(BadBundle.Missing, "HTTP/1.1 404 Not Found")]
    [InlineData(BadBundle.Corrupt, "md5 ")]
    [InlineData(BadBundle.Truncated, "md5 ")]
    public void A_bundle_that_fails_or_does_not_match_the_list_leaves_the_old_set_intact(BadBundle bad, string reason)
    {
        using var log = new Host.Tests.Core.LogCapture();
        string file = Path.Combine(_fx.ServerRoot, "ui/b.assetbundle");
        byte[] body = File.ReadAllBytes(file);
        // Corrupt flips one byte and keeps the length, while Truncated drops the last byte; both
        // must be caught by the MD5 from the list. Missing never gets that far and fails on the
        // HTTP status.
        if (bad == BadBundle.Missing)
            File.Delete(file);
        else if (bad == BadBundle.Corrupt)
            body[body.Length / 2] ^= 0xff;
        else
            body = body[..^1];
        if (bad != BadBundle.Missing)
            File.WriteAllBytes(file, body);

        Assert.Equal("fail mainapp", _fx.Launch());

        _fx.AssertInstalled(_fx.Old, "7|1.0.0|Test");
        Assert.Equal(new[] { "update_start", "update_fail" }, _fx.EventNames);
        Assert.Equal("failed", HotUpdateFixture.Key("update_status"));
        // The log names the staged path under TempFolder, not the address or the installed path.
        Assert.Contains(log.Errors, e => e.StartsWith("DownloadSingleFiles>> error:" + Path.Combine(TempFolder, "ui", "b.assetbundle") + " " + reason, StringComparison.Ordinal));
    }

    [Fact]
    public void A_manifest_that_disagrees_with_the_list_is_not_committed()
    {
        // Builds a well-formed manifest whose hash for ui/b.assetbundle comes from other content.
        // The server's list is left alone, so only a comparison of the two can reveal the
        // mismatch.
        ContentSet other = ContentSet.Of(("a.assetbundle", "A1"), ("ui/b.assetbundle", "B3"));
        ContentSet.Write(_fx.ServerRoot, BundleNames.ManifestBundle, other.Manifest);

        Assert.Equal("fail mainapp", _fx.Launch());

        _fx.AssertInstalled(_fx.Old, "7|1.0.0|Test");
        Assert.Equal("failed", HotUpdateFixture.Key("update_status"));
    }

    public enum UnfaithfulManifest { OmitsAListedBundle, OmitsItAndADependencyOnIt, DependsOnAnUnlistedBundle }

    [Theory]
    [InlineData(UnfaithfulManifest.OmitsAListedBundle)]
    [InlineData(UnfaithfulManifest.OmitsItAndADependencyOnIt)]
    [InlineData(UnfaithfulManifest.DependsOnAnUnlistedBundle)]
    public void A_manifest_that_leaves_out_a_listed_bundle_or_needs_an_unlisted_one_is_not_committed(UnfaithfulManifest kind)
    {
        // Starts from a manifest that matches the list, without dependencies, and leaves out
        // ui/b.assetbundle except in the case that needs it to carry a bad dependency.
        var entries = _fx.New.Bundles
            .Where(b => kind == UnfaithfulManifest.DependsOnAnUnlistedBundle || b.Key != "ui/b.assetbundle")
            .Select(b => (b.Key, Hash128.Md5Of(b.Value), (IReadOnlyList<string>)[]))
            .ToList();
        // Here a.assetbundle depends on a bundle that has no entry in the manifest, although the
        // list names it.
        if (kind == UnfaithfulManifest.OmitsItAndADependencyOnIt)
            entries[entries.FindIndex(e => e.Key == "a.assetbundle")] = ("a.assetbundle", Hash128.Md5Of(_fx.New.Bundles["a.assetbundle"]), ["ui/b.assetbundle"]);
        if (kind == UnfaithfulManifest.DependsOnAnUnlistedBundle)
        {
            int b = entries.FindIndex(e => e.Key == "ui/b.assetbundle");
            entries[b] = (entries[b].Key, entries[b].Item2, ["c.assetbundle"]);
            // The extra bundle gets a manifest entry of its own, so the manifest is consistent in
            // itself and only the server's list shows that c.assetbundle is never downloaded.
            entries.Add(("c.assetbundle", Hash128.Md5Of([1, 2, 3]), []));
        }
        // Packs the entries as a real manifest bundle, so it can be read and the refusal must come
        // from its content.
        var writer = new BundleWriter(BundleNames.ManifestBundle);
        writer.AddAsset(BundleNames.ManifestAsset, BundleAssetTypes.Manifest, new AssetBundleManifest(entries).ToJson());
        ContentSet.Write(_fx.ServerRoot, BundleNames.ManifestBundle, writer.ToBytes());

        Assert.Equal("fail mainapp", _fx.Launch());

        _fx.AssertInstalled(_fx.Old, "7|1.0.0|Test");
        Assert.Equal("failed", HotUpdateFixture.Key("update_status"));
    }

    [Fact]
    public void A_failed_server_list_fails_the_update()
    {
        // The version file stays in place, so the probe succeeds and the failure falls on the list
        // request.
        File.Delete(Path.Combine(_fx.ServerRoot, "versions.bytes"));

        Assert.Equal("fail mainapp", _fx.Launch());

        Assert.Equal("failed", HotUpdateFixture.Key("mainapptxt"));
        _fx.AssertInstalled(_fx.Old, "7|1.0.0|Test");
    }

    [Fact]
    public void An_http_base_is_skipped_and_the_next_https_base_serves_the_update()
    {
        string base2 = _fx.Server.Server.BaseUrl;
        // The first entry is plain http on the server's own port and the second is empty; both
        // must be passed over before the third, the working https base, is used.
        _fx.RemoteBases = "{\"test_urls\":[{\"url\":\"http://127.0.0.1:" + _fx.Server.Server.Port + "/\"},{\"url\":\"\"},{\"url\":\"" + base2 + "\",\"slash\":\"\",\"suffix\":\"\"}]}";

        Assert.Equal("complete mainapp", _fx.Launch());

        Assert.Equal(base2, _fx.Events[0].Params["download_from"]);
        Assert.All(_fx.Server.Server.Requests, r => Assert.StartsWith("/android/", r.Path, StringComparison.Ordinal));
    }

    [Fact]
    public void A_remote_value_that_is_not_json_prints_four_lines_and_keeps_the_default_bases()
    {
        _fx.RemoteBases = "{not json";

        Assert.Equal("complete mainapp", _fx.Launch());

        string[] errors = _fx.Server.Resources.Log.Errors.ToArray();
        // The four lines are a banner, the raw value, one line that is not checked here, and the
        // banner again, so the closing banner sits at index + 3.
        int at = Array.IndexOf(errors, "============RemoteConfig Error==============");
        Assert.True(at >= 0);
        Assert.Equal("{not json", errors[at + 1]);
        Assert.Equal("============RemoteConfig Error==============", errors[at + 3]);
    }

    [Fact]
    public void Escaped_separators_and_a_suffix_shape_every_address()
    {
        // Returning null leaves the request to the server's normal file serving.
        _fx.Server.Server.Handler = r => r.Path.StartsWith("/x/", StringComparison.Ordinal)
            ? ServerResponseFor(r.Path)
            : null;
        _fx.RemoteBases = "{\"test_urls\":[{\"url\":\"" + _fx.Server.Server.BaseUrl + "x/\",\"slash\":\"%2F\",\"suffix\":\"v=3\"}]}";

        Assert.Equal("complete mainapp", _fx.Launch());

        string[] paths = _fx.Server.Server.Requests.Select(r => r.Path).ToArray();
        // Each separator after the base becomes %2F and the suffix follows a "?". A bundle address
        // adds "&" after the suffix, where it would otherwise end in the bare "?".
        Assert.Contains("/x/android%2Ftest%2Fnocn%2F7%2Fapp_version.bytes?v=3", paths);
        Assert.Contains("/x/android%2Ftest%2Fnocn%2F7%2Fui%2Fb.assetbundle?v=3&", paths);
    }

    private ServerResponse ServerResponseFor(string path)
    {
        // The test's base "x/" serves the published tree whatever the separator encoding.
        string name = Uri.UnescapeDataString(path["/x/".Length..]);
        // Cuts the query after unescaping: "android%2F7%2Fa.bytes?v=3" becomes
        // "android/7/a.bytes".
        int q = name.IndexOf('?');
        if (q >= 0)
            name = name[..q];
        // Uses the top of the server's tree, because the name still carries the "android/..."
        // folders; _fx.ServerRoot already points at the folder of the published version.
        string file = Path.Combine(_fx.Server.ServerRoot, name);
        return File.Exists(file) ? new ServerResponse(200, File.ReadAllBytes(file)) : ServerResponse.NotFound();
    }

    [Fact]
    public void Unsafe_names_in_the_server_list_are_skipped()
    {
        // One name climbs out of the folder and the other is rooted. No file is published for
        // either, so the update can complete only if both entries are dropped before download.
        string list = _fx.New.VersionsText() + "../evil.assetbundle|00|1\n/abs.assetbundle|00|1\n";
        _fx.PublishNew("7|1.0.1|Test", versionsText: list);

        Assert.Equal("complete mainapp", _fx.Launch());

        Assert.DoesNotContain(_fx.Server.Server.Requests, r => r.Path.Contains("evil", StringComparison.Ordinal) || r.Path.Contains("abs.", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(_fx.Server.PersistentRoot, "evil.assetbundle")));
    }

    /// <summary>
    /// The first two answers are malformed, with no separator or a first field that is no number.
    /// The last two carry a correct text under a status that must not count as success.
    /// </summary>
    public static TheoryData<string, int> BadAnswers => new()
    {
        { "no bar here", 200 },
        { "seven|1.0.1|Test", 200 },
        { "7|1.0.1|Test", 204 },
        { "7|1.0.1|Test", 404 },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void Three_failed_tries_per_base_one_second_apart_end_in_failure(string answer, int status)
    {
        _fx.Server.Server.Handler = r => new ServerResponse(status, Encoding.UTF8.GetBytes(answer));
        _fx.RemoteBases = "{\"test_urls\":[{\"url\":\"" + _fx.Server.Server.BaseUrl + "one/\"},{\"url\":\"" + _fx.Server.Server.BaseUrl + "two/\"}]}";

        Assert.Equal("fail mainapp", _fx.Launch(dt: 0.25f));

        // Two bases with three tries each make six requests.
        Assert.Equal(6, _fx.Server.Server.Requests.Count);
        Assert.Equal("failed", HotUpdateFixture.Key("mainapptxt"));
        _fx.AssertInstalled(_fx.Old, "7|1.0.0|Test");
    }

    public enum ProbeFault { NotFound, NoContent, Stalled, Refused, UntrustedRoot }

    [Theory]
    [InlineData(ProbeFault.NotFound, "HTTP/1.1 404 Not Found")]
    [InlineData(ProbeFault.NoContent, "HTTP status 204")]
    [InlineData(ProbeFault.Stalled, "timed out after 5 s")]
    [InlineData(ProbeFault.Refused, "Connection refused by 127.0.0.1:")]
    [InlineData(ProbeFault.UntrustedRoot, ": untrusted root")]
    public void Every_failed_probe_try_logs_its_address_and_its_reason_in_one_line(ProbeFault fault, string reason)
    {
        // Answers with a valid version text, so its certificate is the only reason for the probe
        // to fail.
        using var stranger = new LocalHttpsServer(TestCertificates.Untrusted()) { Handler = _ => ServerResponse.Text("7|1.0.1|Test") };
        string refused;
        // Takes a free port and releases it at the end of the block, which gives an address where
        // nothing listens.
        using (var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            listener.Start();
            refused = "https://127.0.0.1:" + ((System.Net.IPEndPoint)listener.LocalEndpoint).Port + "/";
        }
        string baseUrl = fault switch
        {
            ProbeFault.Refused => refused,
            ProbeFault.UntrustedRoot => stranger.BaseUrl,
            _ => _fx.Server.Server.BaseUrl,
        };
        // The last arm also covers Refused and UntrustedRoot, whose base address leads elsewhere,
        // so this handler is not reached for them.
        _fx.Server.Server.Handler = fault switch
        {
            ProbeFault.NotFound => _ => ServerResponse.NotFound(),
            ProbeFault.NoContent => _ => new ServerResponse(204, [], "No Content"),
            _ => _ => ServerResponse.Stalled(),
        };
        _fx.RemoteBases = "{\"test_urls\":[{\"url\":\"" + baseUrl + "\"}]}";
        using var log = new Host.Tests.Core.LogCapture();

        // A stalled probe ends only by its time-out, which runs on the wall clock, so it needs the
        // launch that moves both clocks.
        Assert.Equal("fail mainapp", fault == ProbeFault.Stalled ? _fx.LaunchAgainstStallingProbes(dt: 0.25f) : _fx.Launch(dt: 0.25f));

        string address = baseUrl + HotUpdateFixture.Root + "app_version.bytes";
        string[] lines = log.Texts.Where(t => t.StartsWith("CheckURL failed", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            // Tries are numbered from 1, so the first line reads "try 1 of 3".
            Assert.StartsWith("CheckURL failed (try " + (i + 1) + " of 3): " + address + ": ", lines[i]);
            Assert.Contains(reason, lines[i]);
            Assert.DoesNotContain('\n', lines[i]);
        }
    }

    [Fact]
    public void Every_stalled_probe_try_reaches_the_server_and_times_out_after_five_seconds_of_wall_clock()
    {
        _fx.Server.Server.Handler = _ => ServerResponse.Stalled();
        _fx.RemoteBases = "{\"test_urls\":[{\"url\":\"" + _fx.Server.Server.BaseUrl + "one/\"},{\"url\":\"" + _fx.Server.Server.BaseUrl + "two/\"}]}";
        // Only the difference counts, as the clock need not be at zero when the test starts.
        double started = Time.time;

        Assert.Equal("fail mainapp", _fx.LaunchAgainstStallingProbes(dt: 0.25f));

        // Two bases of three tries, each a 5-second time-out and a 1-second pause, the clocks moving together: 36 seconds.
        Assert.InRange(Time.time - started, 35.5, 37.5);
        // Six requests show that each try reached the server and was not timed out before it was
        // sent.
        Assert.Equal(6, _fx.Server.Server.Requests.Count);
    }

    [Fact]
    public void A_cancel_while_bundles_stall_ends_without_a_callback_and_changes_nothing_installed()
    {
        // With no suffix set, only bundle addresses end in "?", so the probe and the list are
        // answered and the downloads hang.
        _fx.Server.Server.Handler = r => r.Path.EndsWith('?') ? ServerResponse.Stalled() : null;
        _fx.Start();
        // Waits until both downloads, the changed bundle and the manifest, hang at once, so the
        // cancel has to end two open requests.
        Assert.True(_fx.Server.StepUntil(() => _fx.Server.Server.StalledCount == 2));

        _fx.Updater.CancelDownload();
        // Gives a late callback ten steps in which to show itself before the outcomes are checked.
        _fx.Server.Step(10);

        Assert.Empty(_fx.Outcomes);
        Assert.Equal(new[] { "update_start" }, _fx.EventNames);
        _fx.AssertInstalled(_fx.Old, "7|1.0.0|Test");
        Assert.Null(GameObject.Find("[DownloadManager]"));
    }

    [Fact]
    public void A_cancel_while_the_server_list_stalls_releases_its_request_and_a_second_update_of_the_run_commits()
    {
        _fx.Server.Server.Handler = r => r.Path.EndsWith("/versions.bytes", StringComparison.Ordinal) ? ServerResponse.Stalled() : null;
        _fx.Start();
        Assert.True(_fx.Server.StepUntil(() => _fx.Server.Server.StalledCount == 1));

        _fx.Updater.CancelDownload();
        // Restores normal serving for the second update.
        _fx.Server.Server.Handler = null;

        AssetBundleManager manager = AssetBundleManager.Instance;
        // Checked without another step, so the cancel itself must have released the request.
        Assert.Empty(manager.webRequesting);
        Assert.False(manager.IsProsessRunning);
        // There is no FreshLaunch before this, so the update runs on the state that the cancel
        // left behind.
        Assert.Equal("complete mainapp", _fx.Launch());
        _fx.AssertInstalled(_fx.New, "7|1.0.1|Test");
        Assert.True(AssetBundleManager.initialized);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cancel_or_a_new_start_during_the_commit_lets_the_commit_finish(bool restart)
    {
        _fx.Start();
        // Steps to the point where files are being moved; from here a stop could leave a mixed
        // set, so the commit must run to its end.
        Assert.True(_fx.Server.StepUntil(() => _fx.Updater.IsCommitting));

        _fx.Updater.CancelDownload();
        if (restart)
            _fx.Updater.StartUpdateGame("mainapp", -1);
        // With a restart, the second update must also report. It says "noupdate" because the
        // finished commit has already installed 1.0.1.
        Assert.True(_fx.Server.StepUntil(() => !_fx.Updater.IsCommitting && (!restart || _fx.Outcomes.Contains("noupdate"))));

        _fx.AssertInstalled(_fx.New, "7|1.0.1|Test");
        Assert.False(Directory.Exists(TempFolder));
        Assert.True(AssetBundleManager.initialized);
    }

    [Fact]
    public void An_app_version_that_is_no_number_fails_the_update_without_a_request()
    {
        // The app version must parse as a number before any address is asked.
        GameChannel.ChannelManager.Instance.appVersion = "seven";

        Assert.Equal("fail mainapp", _fx.Launch());

        Assert.Empty(_fx.Server.Server.Requests);
    }

    [Fact]
    public void Stale_staged_files_of_an_earlier_update_are_never_committed()
    {
        ContentSet.Write(TempFolder, "stale.assetbundle", [1, 2, 3]);
        // The planted list looks genuine and names the right MD5, but there is no staged
        // app_version.bytes beside it, so the folder does not count as a commit to finish.
        ContentSet.Write(TempFolder, "versions.bytes", Encoding.UTF8.GetBytes("ui/b.assetbundle|" + ContentSet.Md5(_fx.New.Bundles["ui/b.assetbundle"]) + "\n"));

        Assert.Equal("complete mainapp", _fx.Launch());

        Assert.False(File.Exists(_fx.Persistent("stale.assetbundle")));
        _fx.AssertInstalled(_fx.New, "7|1.0.1|Test");
    }

    /// <summary>
    /// Gives 0 to 8 completed steps, where 0 is a kill before the commit has done anything. A count
    /// beyond the last step simply runs the commit to its end.
    /// </summary>
    public static IEnumerable<object[]> KillPoints => Enumerable.Range(0, 9).Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(KillPoints))]
    public void A_kill_after_any_step_of_the_commit_ends_in_one_whole_set_at_the_next_launch(int steps)
    {
        // Staged as the downloads leave it: the changed bundle and the manifest in "Temp".
        ContentSet.Write(TempFolder, "ui/b.assetbundle", _fx.New.Bundles["ui/b.assetbundle"]);
        ContentSet.Write(TempFolder, BundleNames.ManifestBundle, _fx.New.Manifest);
        var serverList = new Dictionary<string, string>(StringComparer.Ordinal);
        Versions.LoadText2Map(_fx.New.VersionsText(), serverList);
        // The commit is a lazy sequence that does its work as it is enumerated, so abandoning it
        // after some steps leaves the disk as a kill would.
        using (IEnumerator<bool> commit = _fx.Updater.CommitSteps("7|1.0.1|Test", serverList).GetEnumerator())
        {
            // The count is tested before MoveNext, so no step beyond the wanted number runs.
            for (int i = 0; i < steps && commit.MoveNext(); i++)
                Assert.True(commit.Current);
        }

        // An old installed version file together with the new bundle means that the kill fell in
        // the middle of the moves. The next start can finish such a set only if the marker is
        // still staged.
        bool oldMarker = File.ReadAllText(_fx.Persistent("app_version.bytes")).StartsWith("7|1.0.0", StringComparison.Ordinal);
        bool bundleMoved = ContentSet.Md5(File.ReadAllBytes(_fx.Persistent("ui/b.assetbundle"))) == ContentSet.Md5(_fx.New.Bundles["ui/b.assetbundle"]);
        if (oldMarker && bundleMoved)
            Assert.True(File.Exists(Path.Combine(TempFolder, "app_version.bytes")), "a half-moved set must carry its commit marker");

        _fx.FreshLaunch();
        string outcome = _fx.Launch();

        // Both outcomes are right: "noupdate" if the new version was in place by the time of the
        // check, "complete mainapp" if the update had to run again. The installed set must be the
        // new one either way.
        Assert.Contains(outcome, new[] { "complete mainapp", "noupdate" });
        _fx.AssertInstalled(_fx.New, "7|1.0.1|Test");
        Assert.False(Directory.Exists(TempFolder));
    }

    [Fact]
    public void A_list_naming_the_version_file_and_a_failed_download_leave_a_set_that_starts_against_a_good_server()
    {
        // The list names the probe's own answer with its true MD5, so the download of that file succeeds.
        byte[] probe = File.ReadAllBytes(Path.Combine(_fx.ServerRoot, "app_version.bytes"));
        _fx.PublishNew("7|1.0.1|Test", versionsText: "app_version.bytes|" + ContentSet.Md5(probe) + "|1\n" + _fx.New.VersionsText());
        // Without the manifest the update fails, though app_version.bytes may already have been
        // downloaded. That file is also the commit marker, so left in the staging folder it could
        // make a partial set look ready to commit.
        File.Delete(Path.Combine(_fx.ServerRoot, BundleNames.ManifestBundle));

        Assert.Equal("fail mainapp", _fx.Launch());

        // Publishes the whole set again, which brings back the manifest and the ordinary list.
        _fx.PublishNew("7|1.0.1|Test");
        _fx.FreshLaunch();
        Assert.Equal("complete mainapp", _fx.Launch());
        _fx.AssertInstalled(_fx.New, "7|1.0.1|Test");
        Assert.All(_fx.New.Bundles.Keys, name => Assert.True(Versions.CheckInstalledBundle(name), name));
    }

    public enum NotWhole { NoStagedList, ABundleWithAnotherMd5, ABundleMissing }

    [Theory]
    [InlineData(NotWhole.NoStagedList)]
    [InlineData(NotWhole.ABundleWithAnotherMd5)]
    [InlineData(NotWhole.ABundleMissing)]
    public void A_staged_set_that_is_not_whole_is_discarded_at_start_and_the_installed_set_stays(NotWhole staged)
    {
        // Works on a copy, because the fixture's own bytes are the reference for the later check
        // of the new set.
        byte[] bundle = (byte[])_fx.New.Bundles["ui/b.assetbundle"].Clone();
        if (staged == NotWhole.ABundleWithAnotherMd5)
            bundle[bundle.Length / 2] ^= 0xff;
        if (staged != NotWhole.ABundleMissing)
            ContentSet.Write(TempFolder, "ui/b.assetbundle", bundle);
        ContentSet.Write(TempFolder, BundleNames.ManifestBundle, _fx.New.Manifest);
        if (staged != NotWhole.NoStagedList)
            ContentSet.Write(TempFolder, "versions.bytes", Encoding.UTF8.GetBytes(_fx.New.VersionsText(withSize: false)));
        // The marker is staged in all three cases, so what must stop the repair is the missing
        // list, the wrong MD5 or the missing bundle.
        ContentSet.Write(TempFolder, "app_version.bytes", Encoding.UTF8.GetBytes("7|1.0.1|Test"));

        // False means that no interrupted commit was completed; the staging folder is removed all
        // the same.
        Assert.False(AssetBundleUpdate.RepairInterruptedCommit());

        Assert.False(Directory.Exists(TempFolder));
        _fx.AssertInstalled(_fx.Old, "7|1.0.0|Test");
        Assert.All(_fx.Old.Bundles.Keys, name => Assert.True(Versions.CheckInstalledBundle(name), name));
        // The discarded set must not block a normal update afterwards.
        _fx.FreshLaunch();
        Assert.Equal("complete mainapp", _fx.Launch());
        _fx.AssertInstalled(_fx.New, "7|1.0.1|Test");
    }

    [Fact]
    public void A_sub_app_downloads_with_its_events_and_writes_its_resource_version_last()
    {
        // Before any main update the sub-app root is that of version 1.
        string root = Path.Combine(_fx.Server.ServerRoot, "android/test/nocn/1/");
        ContentSet level = ContentSet.Of(("level_1_bundle.assetbundle", "L2"));
        // The file ends in a line break, yet the installed copy checked below holds just "1.0.2",
        // so the text is trimmed on the way.
        ContentSet.Write(root, "level_1res.bytes", Encoding.UTF8.GetBytes("1.0.2\r\n"));
        // The generated list may hold other lines too, so only the bundle's own line goes into the
        // sub-app's list.
        string line = level.VersionsText().Split('\n').Single(l => l.StartsWith("level_1_bundle", StringComparison.Ordinal));
        ContentSet.Write(root, "level_1.bytes", Encoding.UTF8.GetBytes(line + "\n"));
        ContentSet.Write(root, "level_1_bundle.assetbundle", level.Bundles["level_1_bundle.assetbundle"]);
        SaveFiles.Save("sub_app_id", "subapp1");
        AssetBundleUpdate up = _fx.Updater;
        // The callbacks are set by hand because DownloadSubApp is called directly and not through
        // Launch.
        up.OnComplete = app => _fx.Outcomes.Add("complete " + app);
        up.OnFail = app => _fx.Outcomes.Add("fail " + app);

        up.DownloadSubApp("level_1");
        Assert.True(_fx.Server.StepUntil(() => _fx.Outcomes.Count > 0));

        Assert.Equal("complete level_1", _fx.Outcomes[0]);
        Assert.Equal("1.0.2", File.ReadAllText(_fx.Persistent("level_1res.bytes")));
        Assert.True(File.Exists(_fx.Persistent("level_1_bundle.assetbundle")));
        Assert.Equal(new[] { "download_start", "download_completed" }, _fx.EventNames);
        Assert.Equal("subapp1", _fx.Events[0].Params["sub_app_id"]);
        Assert.Equal("no", _fx.Events[0].Params["pre_cache"]);
        Assert.Equal("0", _fx.Events[1].Params["download_time"]);
        // The key belongs to the main update, and a sub-app download must leave it unset.
        Assert.Equal("", HotUpdateFixture.Key("need_update"));
    }

    /// <summary>
    /// "level_12" gives "subapp" plus its digits, 12; a name without digits is appended whole, so
    /// "levelx" gives "subapplevelx".
    /// </summary>
    [Theory]
    [InlineData("level_12", "subapp12")]
    [InlineData("levelx", "subapplevelx")]
    public void A_sub_app_id_takes_the_first_digits_of_the_name(string name, string id) =>
        Assert.Equal(id, AssetBundleUpdate.SubAppId(name));

    /// <summary>
    /// Values below 1024 stay in kilobytes, and 1536 / 1024 gives 1.5M.
    /// </summary>
    [Theory]
    [InlineData(1023, "1023K")]
    [InlineData(1536, "1.5M")]
    public void Sizes_read_in_kilobytes_or_megabytes(int kb, string text) =>
        Assert.Equal(text, AssetBundleUpdate.KBSizeToString(kb));
}
