/*
 * Checks that bundle and file requests recover when a name is already taken, a request is released
 * early, a start-up bundle is broken or a path is refused. Most tests file requests with the
 * manager, step the fixture until the work settles, then look at the name table, the queue, the
 * running list and the requester pools. Those places must agree: a request that ends or is
 * released has to give up its name and slot, and goes back to its pool on disposal. The Initialize
 * tests damage the manifest or map bundle on disk first and then run the start-up routine to its
 * end.
 */
using System.Collections;
using AssetBundles;
using VireoEngine;

namespace Host.Tests.BundleLoading;

public class MendTests : IDisposable
{
    private readonly ResourceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private AssetBundleManager M => _fx.Manager;

    /// <summary>Keeps every bundle that a filed requester hands over, read after the pump and before any routine.</summary>
    private sealed class BundleSpy : Behaviour
    {
        /// <summary>
        /// Keeps requesters after they have left the manager's name table, so that a bundle
        /// delivered on the step where its requester is dropped can still be read.
        /// </summary>
        private readonly HashSet<BaseAssetRequester> _seen = new();

        public readonly HashSet<AssetBundle> Bundles = new();

        protected override void Update()
        {
            // Requesters seen on earlier updates are read before new ones are added, so a
            // requester is first read on the update after the one that found it.
            foreach (BaseAssetRequester r in _seen)
            {
                if (r.assetbundle is { } b)
                    Bundles.Add(b);
            }
            foreach (BaseAssetRequester r in AssetBundleManager.Instance.webRequesting.Values)
                _seen.Add(r);
        }
    }

    public static TheoryData<string> Kinds => new() { "bundle", "file", "download", "web" };

    /// <summary>
    /// Files the name through one of the manager's four entry points. Any kind other than the first
    /// three, "web" included, takes the last arm.
    /// </summary>
    private BaseAssetRequester? Ask(string kind, string name) => kind switch
    {
        "bundle" => M.RequestAssetBundleAsync(name),
        "file" => M.RequestAssetFileAsync(name),
        "download" => M.DownloadAssetFileAsync(name),
        _ => M.DownloadWebResourceAsync(name),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_second_request_under_a_filed_name_fails_without_throwing_and_takes_nothing_from_the_pool(string kind)
    {
        // The download kind needs a base address before it will file anything. The address leads
        // nowhere, as these kinds only have to finish, not succeed.
        AssetBundleManager.DownloadUrl = "file:///nowhere/";
        _fx.WriteStreaming("versions.bytes", ResourceFixture.Utf8("v"));
        BaseAssetRequester? first = null;
        BaseAssetRequester? second = null;
        bool finished = false;

        IEnumerator Body()
        {
            first = Ask(kind, "versions.bytes");
            second = Ask(kind, "versions.bytes");
            // The first request must still run to its end after the second was refused, otherwise
            // the routine would never get past this yield.
            yield return first;
            finished = true;
            first!.Dispose();
        }

        _fx.Run(Body());

        Assert.True(finished);
        Assert.NotNull(first);
        Assert.Null(second);
        Assert.Equal(["Request is still queued or running : versions.bytes"], _fx.Log.Errors.Where(e => e.StartsWith("Request", StringComparison.Ordinal)));
        // The two counters together show one requester handed out for two calls, so the refused
        // call took none. This relies on both counters being zero when the test starts.
        Assert.Equal(1, AssetBundleRequester.sequence + VireoWebAssetRequester.sequence);
        Assert.Empty(M.webRequesting);
    }

    [Fact]
    public void A_cached_load_while_a_callers_own_request_holds_the_name_still_finishes()
    {
        _fx.BuildDependencySet();
        AssetBundleRequester own = M.RequestAssetBundleAsync("d1.assetbundle")!;
        // The name is already filed by the caller's request, so the loader cannot file its own yet
        // and has to wait its turn without failing.
        BaseAssetBundleAsyncLoader loader = M.LoadAssetBundleAsync("d1.assetbundle");
        Assert.Equal(2, M.GetReferenceCount("d1.assetbundle"));

        _fx.StepUntil(() => loader.isDone, 10);

        Assert.True(own.isDone);
        Assert.NotNull(own.assetbundle);
        Assert.NotNull(loader.assetbundle);
        // The caller and the cache each get their own bundle object. That is why the caller may
        // unload its copy below without harming the cached one.
        Assert.NotSame(own.assetbundle, loader.assetbundle);
        Assert.Same(loader.assetbundle, M.GetAssetBundleCache("d1.assetbundle"));
        Assert.Equal(2, M.GetReferenceCount("d1.assetbundle"));
        own.assetbundle!.Unload(true);
        own.Dispose();
        loader.Dispose();

        BaseAssetAsyncLoader asset = M.LoadAssetAsync("D1/one.txt", typeof(TextAsset))!;
        // Done without a step: the bundle is still cached after its loader was disposed, and its
        // assets survived the unloading of the caller's copy.
        Assert.True(asset.isDone);
        Assert.Equal("one", ((TextAsset)asset.asset!).text);
        asset.Dispose();
    }

    [Fact]
    public void A_cached_load_waiting_on_a_released_callers_request_still_finishes()
    {
        _fx.BuildDependencySet();
        AssetBundleRequester own = M.RequestAssetBundleAsync("d1.assetbundle")!;
        BaseAssetBundleAsyncLoader loader = M.LoadAssetBundleAsync("d1.assetbundle");

        // Released before any step, so the request the loader was waiting on never delivers. The
        // loader still has to end up with a bundle of its own in the cache.
        M.ReleaseRequest(own);
        own.Dispose();
        _fx.StepUntil(() => loader.isDone, 10);

        Assert.True(loader.isDone);
        Assert.NotNull(loader.assetbundle);
        Assert.Same(loader.assetbundle, M.GetAssetBundleCache("d1.assetbundle"));
        loader.Dispose();
    }

    [Fact]
    public void A_released_request_gives_back_its_name_and_its_slot_whether_running_or_queued()
    {
        for (int i = 0; i < 6; i++)
            _fx.WriteStreaming("f" + i + ".txt", ResourceFixture.Utf8("file " + i));
        var filed = Enumerable.Range(0, 6).Select(i => M.RequestAssetFileAsync("f" + i + ".txt")!).ToList();
        _fx.Step();
        // Five of the six requests run after one step and f5 still waits, so the two releases
        // below cover a running request and a queued one.
        Assert.Equal(5, M.prosessingWebRequester.Count);

        M.ReleaseRequest(filed[0]);
        M.ReleaseRequest(filed[5]);

        // Both sides are sorted by Sequence, so the check is about which requests remain and not
        // about their order in the running list.
        Assert.Equal(filed.GetRange(1, 4).OrderBy(r => r.Sequence), M.prosessingWebRequester.OrderBy(r => r.Sequence));
        Assert.Empty(M.webRequesterQueue);
        Assert.Equal(["f1.txt", "f2.txt", "f3.txt", "f4.txt"], M.webRequesting.Keys.Order());
        filed[0].Dispose();
        filed[5].Dispose();
        // Filing f0 again succeeds only if the release freed its name; a name still held would
        // give null.
        VireoWebAssetRequester? again = M.RequestAssetFileAsync("f0.txt");
        Assert.NotNull(again);
        _fx.StepUntil(() => again.isDone, 10);
        Assert.Equal("file 0", again.text);
    }

    /// <summary>
    /// Null bytes mean that the manifest file is deleted; otherwise the bytes replace its content.
    /// </summary>
    public static TheoryData<string, byte[]?> ManifestFailures => new()
    {
        { "missing", null },
        { "corrupt", [1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(ManifestFailures))]
    public void When_the_manifest_bundle_fails_the_map_request_is_still_closed_and_returned(string what, byte[]? bytes)
    {
        _fx.AddTextBundle("ui.assetbundle", [], ("UI/a.txt", "a"));
        _fx.WriteManifestAndMap();
        string manifestPath = Path.Combine(_fx.StreamingBundles, "AssetBundles");
        if (bytes is null)
            File.Delete(manifestPath);
        else
            File.WriteAllBytes(manifestPath, bytes);
        // Reads the manager before the spy is added, so that it is in place first; the spy has to
        // look after the manager's pump has run.
        Assert.NotNull(M);
        BundleSpy spy = new GameObject("spy").AddComponent<BundleSpy>();

        _fx.Run(M.Initialize());

        Assert.False(AssetBundleManager.initialized, what);
        Assert.Contains("Manifest LoadFromAssetbundle assetbundle null!", _fx.Log.Errors);
        // Both the manifest's and the map's requester are back in the pool, though the manifest's
        // had no bundle to give.
        Assert.Equal(2, AssetBundleRequester.pool.Count);
        Assert.Empty(M.webRequesting);
        // The manifest yields no bundle, so the map's is the one the spy can have seen. It must be
        // destroyed, not left open by the failed start.
        AssetBundle map = Assert.Single(spy.Bundles);
        Assert.Equal("assetsmap_bytes.assetbundle", map.name);
        Assert.True(map.IsDestroyed);
        Assert.False(M.MapAssetPath("UI/a.txt", out _, out _));
    }

    [Fact]
    public void When_the_map_bundle_fails_its_request_is_returned_and_the_manager_stays_uninitialised()
    {
        _fx.AddTextBundle("ui.assetbundle", [], ("UI/a.txt", "a"));
        _fx.WriteManifestAndMap();
        File.Delete(Path.Combine(_fx.StreamingBundles, "assetsmap_bytes.assetbundle"));

        _fx.Run(M.Initialize());

        Assert.False(AssetBundleManager.initialized);
        // The manifest that loaded before the map failed stays in place, so a filled manifest does
        // not mean that the manager is initialised.
        Assert.Equal(2, M.curManifest.Length);
        Assert.Equal(2, AssetBundleRequester.pool.Count);
    }

    [Fact]
    public void A_map_bundle_without_the_map_text_leaves_the_map_empty_but_initialises()
    {
        _fx.AddTextBundle("ui.assetbundle", [], ("UI/a.txt", "a"));
        _fx.WriteManifestAndMap();
        var empty = new BundleWriter("assetsmap_bytes.assetbundle");
        // The bundle opens normally but holds its text under another name, so the lookup of the
        // map finds nothing. Unlike a bundle that fails to open, this does not stop
        // initialisation.
        empty.AddAsset(BundleNames.PackageRoot + "Other.bytes", BundleAssetTypes.Text, [1]);
        _fx.WriteStreaming("assetsmap_bytes.assetbundle", empty.ToBytes());

        _fx.Run(M.Initialize());

        Assert.True(AssetBundleManager.initialized);
        Assert.False(M.MapAssetPath("UI/a.txt", out _, out _));
    }

    /// <summary>
    /// The three names climb out directly, start from the root, and climb out after an ordinary
    /// first folder.
    /// </summary>
    [Theory]
    [InlineData("../outside.assetbundle")]
    [InlineData("/tmp/outside.assetbundle")]
    [InlineData("ui/../../../outside.assetbundle")]
    public void A_bundle_name_that_could_leave_the_bundle_folder_is_logged_and_skipped(string name)
    {
        _fx.BuildDependencySet();

        Assert.Null(M.RequestAssetBundleAsync(name));
        Assert.Null(M.RequestAssetFileAsync(name));
        Assert.Null(M.RequestAssetFileAsync(name, true));
        // The direct requests return null, but a load still hands back a loader, which finishes
        // with a null bundle so that a caller waiting on it is not stuck.
        BaseAssetBundleAsyncLoader loader = M.LoadAssetBundleAsync(name);
        Assert.Empty(M.webRequesterQueue);
        _fx.StepUntil(() => loader.isDone, 3);

        Assert.Null(loader.assetbundle);
        // Three direct requests and one load make four lines, so the loader does not ask again on
        // later steps.
        Assert.Equal(4, _fx.Log.Errors.Count(e => e == "Refused unsafe path : " + name));
        loader.Dispose();
    }
}
