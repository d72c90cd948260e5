/*
 * Drives AssetBundleManager through its life: reading the manifest and the asset map, loading
 * bundles and assets, counting references, unloading, caching assets and cleaning up. Tests write
 * small bundles through ResourceFixture and step the frames by hand, because a load is first
 * queued, then processed, and seen as done only in a later step. Between steps they read the
 * manager's queues, counts and caches directly. The tests dispose finished loaders themselves,
 * which hands them back to static pools.
 */
using System.Collections;
using AssetBundles;
using VireoEngine;

namespace Host.Tests.BundleLoading;

public class LoadTests : IDisposable
{
    private readonly ResourceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private AssetBundleManager M => _fx.Manager;

    /// <summary>
    /// Pairs each name with its count, so one assertion compares them together and a failure shows
    /// which bundle is off.
    /// </summary>
    private (string, int)[] Counts(params string[] names) => names.Select(n => (n, M.GetReferenceCount(n))).ToArray();

    [Fact]
    public void Initialize_loads_the_manifest_and_the_map_and_closes_both_bundles()
    {
        _fx.AddTextBundle("d1.assetbundle", [], ("D1/one.txt", "one"));
        _fx.AddTextBundle("b.assetbundle", ["d1.assetbundle"], ("B/first.txt", "first"));
        _fx.WriteManifestAndMap();
        // Reading the manager creates it but does not initialise it; that takes the routine below.
        Assert.NotNull(M);
        Assert.False(AssetBundleManager.initialized);

        _fx.Run(M.Initialize());

        Assert.True(AssetBundleManager.initialized);
        // Two bundles were added above; the third entry comes from writing the manifest and the
        // map.
        Assert.Equal(3, M.curManifest.Length);
        Assert.Equal(["d1.assetbundle"], M.curManifest.GetAllDependencies("b.assetbundle"));
        Assert.True(M.MapAssetPath("B/first.txt", out string bundle, out _));
        Assert.Equal("b.assetbundle", bundle);
        // Nothing stays open: the manifest and map bundles are closed once read, and the two
        // requesters that fetched them are back in the pool.
        Assert.Empty(M.assetbundlesCaching);
        Assert.Empty(M.webRequesting);
        Assert.Equal(2, AssetBundleRequester.pool.Count);
        Assert.Contains("AssetBundle引用检查 d1.assetbundle   被 b.assetbundle 引用了 1 次 ", _fx.Log.InfoBodies);
        // The timing line comes last, after the dependency report, and only its number varies.
        Assert.Matches("^AssetBundleResident Initialize use [0-9]+ms$", _fx.Log.InfoBodies[^1]);
        Assert.Empty(_fx.Log.Errors);
    }

    [Fact]
    public void The_dependency_report_stops_after_two_users_of_a_bundle()
    {
        _fx.AddTextBundle("a.assetbundle", [], ("A/a.txt", "a"));
        foreach (string user in new[] { "u1", "u2", "u3" })
            _fx.AddTextBundle(user + ".assetbundle", ["a.assetbundle"], (user + "/x.txt", user));
        _fx.AddTextBundle("lone.assetbundle", [], ("Lone/x.txt", "x"));
        _fx.WriteManifestAndMap();

        _fx.Run(M.Initialize());

        string[] report = _fx.Log.InfoBodies.Where(l => l.StartsWith("AssetBundle引用检查", StringComparison.Ordinal) || l.StartsWith("AssetBundleResident", StringComparison.Ordinal)).ToArray();
        // Three bundles use a.assetbundle, but only two lines name it, and the one nobody uses is
        // not named at all. The number in a line is the count reached so far, which is why it runs
        // 1, 2.
        Assert.Equal(3, report.Length);
        Assert.Equal("AssetBundle引用检查 a.assetbundle   被 u1.assetbundle 引用了 1 次 ", report[0]);
        Assert.Equal("AssetBundle引用检查 a.assetbundle   被 u2.assetbundle 引用了 2 次 ", report[1]);
        Assert.StartsWith("AssetBundleResident Initialize use ", report[2]);
    }

    [Fact]
    public void Loading_an_asset_opens_its_bundle_and_dependencies_and_is_done_in_the_pump_that_sees_the_last_open()
    {
        _fx.BuildDependencySet();

        var loader = (AssetAsyncLoader)M.LoadAssetAsync("B/first.txt", typeof(TextAsset))!;

        // Dependencies are queued ahead of the bundle that needs them.
        Assert.Equal(["d1.assetbundle", "d2.assetbundle", "b.assetbundle"], M.webRequesterQueue.Select(r => r.assetbundleName));
        // A single load puts each of the three at 2, and does so at once, before anything is open.
        Assert.Equal(new[] { ("b.assetbundle", 2), ("d1.assetbundle", 2), ("d2.assetbundle", 2) }, Counts("b.assetbundle", "d1.assetbundle", "d2.assetbundle"));
        // This step only moves the requests from the queue into processing, so the loader must not
        // report itself done yet and its progress has to stay below 1.
        _fx.Step();
        Assert.Equal(3, M.prosessingWebRequester.Count);
        Assert.Empty(M.webRequesterQueue);
        Assert.False(loader.isDone);
        Assert.InRange(loader.progress, 0f, 0.99f);

        // The requests leave the processing list and the loader turns done in this same step, with
        // no extra frame between the last open and the asset.
        _fx.Step();
        Assert.Empty(M.prosessingWebRequester);
        Assert.True(loader.isDone);
        Assert.Equal(1f, loader.progress);
        Assert.Equal("first", ((TextAsset)loader.asset!).text);
        Assert.True(M.IsAssetBundleLoaded("d1.assetbundle") && M.IsAssetBundleLoaded("d2.assetbundle"));
        Assert.False(M.IsProsessRunning);
        Assert.Contains("AssetAsyncLoader   LoadAsset B/first.txt ------- b.assetbundle   AssetTypeTextAsset  IsNUllFalse| ", _fx.Log.Texts);
        Assert.Equal(3, _fx.Log.Texts.Count(t => t.StartsWith("AssetBundleLoad Over ", StringComparison.Ordinal)));
        // Requesters go back to their pool by themselves when they finish, whereas loaders wait
        // for Dispose.
        Assert.Equal(3, AssetBundleRequester.pool.Count);
        // Disposing the asset loader also releases the bundle loader it waited on, so each of the
        // two pools gains one.
        loader.Dispose();
        Assert.Single(AssetAsyncLoader.pool);
        Assert.Single(AssetBundleAsyncLoader.pool);

        var second = M.LoadAssetAsync("B/second.txt", typeof(TextAsset))!;
        // The bundle is open already, so the asset is there when the call returns: nothing is
        // queued, and the counts stay at 2.
        Assert.True(second.isDone);
        Assert.Equal("second", ((TextAsset)second.asset!).text);
        Assert.Empty(M.webRequesterQueue);
        Assert.Equal(new[] { ("b.assetbundle", 2), ("d1.assetbundle", 2), ("d2.assetbundle", 2) }, Counts("b.assetbundle", "d1.assetbundle", "d2.assetbundle"));
        second.Dispose();

        // Unlike taking another asset, loading the open bundle itself adds one reference to it and
        // to each dependency, from 2 to 3.
        BaseAssetBundleAsyncLoader again = M.LoadAssetBundleAsync("b.assetbundle");
        Assert.Equal(new[] { ("b.assetbundle", 3), ("d1.assetbundle", 3), ("d2.assetbundle", 3) }, Counts("b.assetbundle", "d1.assetbundle", "d2.assetbundle"));
        Assert.Equal(1f, again.Progress());
        _fx.Step();
        Assert.True(again.isDone);
        Assert.NotNull(again.assetbundle);
        again.Dispose();
    }

    [Fact]
    public void A_texture_whose_bundle_depends_on_another_bundle_loads_with_its_dependency()
    {
        // The two textures differ in size, so 16 by 8 below proves that the asset came from the
        // right bundle and not from the dependency.
        _fx.AddTextureBundle("common.assetbundle", [], "Common/frame.png", 8, 4);
        _fx.AddTextureBundle("ui.assetbundle", ["common.assetbundle"], "UI/Main Menu.png", 16, 8);
        _fx.WriteManifestAndMap();
        _fx.Run(M.Initialize());

        BaseAssetAsyncLoader loader = M.LoadAssetAsync("UI/Main Menu.png", typeof(Texture2D))!;
        _fx.StepUntil(() => loader.isDone);

        var texture = Assert.IsType<Texture2D>(loader.asset);
        Assert.Equal((16, 8), (texture.width, texture.height));
        Assert.NotNull(M.GetAssetBundleCache("common.assetbundle"));
        Assert.Equal(2, M.GetReferenceCount("common.assetbundle"));
        loader.Dispose();
    }

    [Fact]
    public void A_routine_that_yields_a_loader_resumes_on_the_frame_it_is_done()
    {
        _fx.BuildDependencySet();
        // Minus one means not seen yet, since frame numbers are not negative.
        int doneFrame = -1;
        int resumedFrame = -1;
        string? text = null;
        BaseAssetAsyncLoader? seen = null;

        IEnumerator Body()
        {
            BaseAssetAsyncLoader loader = M.LoadAssetAsync("D1/one.txt", typeof(TextAsset))!;
            seen = loader;
            yield return loader;
            // Noted before the asset is touched, so it is the very frame in which the routine
            // continued.
            resumedFrame = Time.frameCount;
            text = ((TextAsset)loader.asset!).text;
            loader.Dispose();
        }

        M.StartRoutine(Body());
        _fx.StepUntil(() =>
        {
            // Notes the first frame in which the loader reports done. A routine that resumed one
            // frame late would give a higher number and fail the comparison.
            if (doneFrame < 0 && seen is { isDone: true })
                doneFrame = Time.frameCount;
            return resumedFrame >= 0;
        });
        Assert.Equal("one", text);
        Assert.Equal(doneFrame, resumedFrame);
    }

    [Fact]
    public void Pooled_operations_are_numbered_once_and_reused_oldest_first()
    {
        AssetAsyncLoader first = AssetAsyncLoader.Get();
        AssetAsyncLoader second = AssetAsyncLoader.Get();
        // Numbers are handed out at creation and start at 1 in each test.
        Assert.Equal((1, 2), (first.Sequence, second.Sequence));
        first.Dispose();
        AssetAsyncLoader third = AssetAsyncLoader.Get(true, typeof(TextAsset));
        // The pool returns the disposed object itself. It keeps its number 1, while the atlas flag
        // and the asset type are set afresh, so a number names an object and not a single use of
        // it.
        Assert.Same(first, third);
        Assert.Equal(1, third.Sequence);
        Assert.True(third.isAtlas);
        Assert.Equal(typeof(TextAsset), third.assetType);
    }

    [Fact]
    public void Unloading_follows_residency_and_the_dependency_counts()
    {
        _fx.BuildDependencySet();
        BaseAssetBundleAsyncLoader loader = M.LoadAssetBundleAsync("b.assetbundle");
        _fx.StepUntil(() => loader.isDone);
        AssetBundle b = loader.assetbundle!;
        loader.Dispose();
        AssetBundle d1 = M.GetAssetBundleCache("d1.assetbundle")!;
        // From here on a plain unload of b must be refused; the first flag of UnloadAssetBundle
        // overrides residency.
        M.SetAssetBundleResident("b.assetbundle", true);
        Assert.Contains("SetAssetBundleResident : b.assetbundle, True", _fx.Log.InfoBodies);

        Assert.False(M.UnloadAssetBundle("b.assetbundle", false, false, true));
        Assert.True(M.IsAssetBundleLoaded("b.assetbundle"));
        // A refused unload must leave the dependencies alone, so d1 still stands at 2.
        Assert.Equal(2, M.GetReferenceCount("d1.assetbundle"));

        Assert.True(M.UnloadAssetBundle("b.assetbundle", true, false, true));
        Assert.False(M.IsAssetBundleLoaded("b.assetbundle"));
        Assert.True(b.IsDestroyed);
        // Closing b does not lower its own count, but takes one reference from each dependency: d1
        // drops from 2 to 1 and stays open.
        Assert.Equal(2, M.GetReferenceCount("b.assetbundle"));
        Assert.Equal(1, M.GetReferenceCount("d1.assetbundle"));
        Assert.True(M.IsAssetBundleLoaded("d1.assetbundle"));
        Assert.False(d1.IsDestroyed);

        // b is closed already, yet the call still releases its dependencies. d1 loses its last
        // reference, is closed, and its entry leaves the count table.
        Assert.True(M.UnloadAssetBundle("b.assetbundle", true, false, true));
        Assert.False(M.IsAssetBundleLoaded("d1.assetbundle"));
        Assert.True(d1.IsDestroyed);
        Assert.False(M.assetbundleRefCount.ContainsKey("d1.assetbundle"));
        // A name without a count gives -1 and no exception.
        Assert.Equal(-1, M.DecreaseReferenceCount("never.assetbundle"));
    }

    [Fact]
    public void Unloading_all_unused_keeps_the_resident_bundles()
    {
        _fx.BuildDependencySet();
        BaseAssetBundleAsyncLoader loader = M.LoadAssetBundleAsync("b.assetbundle");
        _fx.StepUntil(() => loader.isDone);
        loader.Dispose();
        M.SetAssetBundleResident("d2.assetbundle", true);
        M.PrintAllBundleCache();
        Assert.Equal(3, _fx.Log.Texts.Count(t => t.StartsWith("UnloadAllUnusedResidentAssetBundle_ssss 目前存在的没有卸载的Bundle有", StringComparison.Ordinal)));

        // Takes b and d1, which makes two, and leaves d2 because it is resident.
        Assert.Equal(2, M.UnloadAllUnusedResidentAssetBundles(false, false));

        Assert.Equal(["d2.assetbundle"], M.assetbundlesCaching.Keys);
        Assert.NotNull(M.GetAssetBundleCache("d2.assetbundle"));
        // The other value of the first flag does not make the sweep take a resident bundle either;
        // naming the bundle, as the next call does, closes it.
        Assert.Equal(0, M.UnloadAllUnusedResidentAssetBundles(true, false));
        Assert.True(M.UnloadUnusedAssetBundle("d2.assetbundle", true, false));
        Assert.Empty(M.assetbundlesCaching);
    }

    [Fact]
    public void Finishing_the_script_bundle_caches_every_script()
    {
        _fx.AddTextBundle("lua.assetbundle", [], ("Lua/GameMain.lua.bytes", "return 1"), ("Lua/Common/Main.lua.bytes", "return 2"), ("Lua/readme.txt", "x"));
        _fx.AddTextBundle("ui.assetbundle", [], ("UI/a.txt", "a"));
        _fx.WriteManifestAndMap();
        _fx.Run(M.Initialize());

        // Both loads pass the same type, so only the bundle's name can explain why the assets of
        // the script bundle are cached on finishing and those of ui.assetbundle are not.
        BaseAssetBundleAsyncLoader loader = M.LoadAssetBundleAsync(OrviManager.Instance.AssetbundleName, typeof(TextAsset));
        BaseAssetBundleAsyncLoader ui = M.LoadAssetBundleAsync("ui.assetbundle", typeof(TextAsset));
        _fx.StepUntil(() => loader.isDone && ui.isDone);

        Assert.Equal("return 1", ((TextAsset)M.GetAssetCache("Lua/GameMain.lua.bytes")!).text);
        Assert.Equal("return 2", ((TextAsset)M.GetAssetCache("Lua/Common/Main.lua.bytes")!).text);
        // The readme is cached too, so finishing the script bundle applies no suffix filter.
        Assert.True(M.IsAssetLoaded("Lua/readme.txt"));
        Assert.False(M.IsAssetLoaded("UI/a.txt"));

        // Caches an ordinary asset by hand, so that the partial clear has something from outside
        // the script bundle to remove.
        M.AddAssetbundleAssetsCache("ui.assetbundle", typeof(TextAsset), false, null);
        M.ClearAssetsCacheExcludeLua();
        // What stays is chosen by the script suffix and not by the folder: "Lua/readme.txt" is
        // dropped along with "UI/a.txt".
        Assert.Equal(["Lua/Common/Main.lua.bytes", "Lua/GameMain.lua.bytes"], M.assetsCaching.Keys.Order(StringComparer.Ordinal));
        M.ClearAssetsCache();
        Assert.Empty(M.assetsCaching);
        loader.Dispose();
        ui.Dispose();
    }

    /// <summary>
    /// The filter compares the end of the asset path; an empty or null suffix means no filter, so
    /// the readme is cached as well.
    /// </summary>
    [Theory]
    [InlineData(".lua.bytes", new[] { "Lua/Common/Main.lua.bytes", "Lua/GameMain.lua.bytes" })]
    [InlineData("", new[] { "Lua/Common/Main.lua.bytes", "Lua/GameMain.lua.bytes", "Lua/readme.txt" })]
    [InlineData(null, new[] { "Lua/Common/Main.lua.bytes", "Lua/GameMain.lua.bytes", "Lua/readme.txt" })]
    public void Caching_a_bundle_with_a_suffix_filter(string? postfix, string[] cached)
    {
        _fx.AddTextBundle("scripts.assetbundle", [], ("Lua/GameMain.lua.bytes", "return 1"), ("Lua/Common/Main.lua.bytes", "return 2"), ("Lua/readme.txt", "x"));
        _fx.WriteManifestAndMap();
        _fx.Run(M.Initialize());
        BaseAssetBundleAsyncLoader loader = M.LoadAssetBundleAsync("scripts.assetbundle");
        _fx.StepUntil(() => loader.isDone);
        // Planted under a path that the bundle also holds. Caching the bundle must not replace an
        // entry that is already there.
        var marker = new TextAsset("marker", "kept");
        M.AddAssetCache("Lua/GameMain.lua.bytes", marker);

        M.AddAssetbundleAssetsCache("scripts.assetbundle", typeof(TextAsset), false, postfix);

        Assert.Equal(cached, M.assetsCaching.Keys.Order(StringComparer.Ordinal));
        Assert.Same(marker, M.GetAssetCache("Lua/GameMain.lua.bytes"));
        loader.Dispose();
    }

    [Fact]
    public void Caching_assets_of_a_bundle_that_is_not_loaded_is_an_error()
    {
        // The mistake is only logged: no exception reaches the caller, and the cache stays as it
        // was.
        M.AddAssetbundleAssetsCache("ui.assetbundle", null, false, null);
        Assert.Equal(["Try to add assets cache from unloaded assetbundle : ui.assetbundle"], _fx.Log.Errors);
        Assert.Empty(M.assetsCaching);
    }

    [Fact]
    public void An_asset_the_bundle_does_not_hold_is_cached_as_nothing_with_an_error_line()
    {
        _fx.AddTextBundle("ui.assetbundle", [], ("UI/a.txt", "a"));
        // Each map line holds a bundle name, a comma and an asset path. The second names an asset
        // that was never put into the bundle.
        _fx.WriteManifestAndMap("ui.assetbundle,UI/a.txt\nui.assetbundle,UI/ghost.txt\n");
        _fx.Run(M.Initialize());
        BaseAssetBundleAsyncLoader loader = M.LoadAssetBundleAsync("ui.assetbundle");
        _fx.StepUntil(() => loader.isDone);
        _fx.Log.Clear();

        M.AddAssetbundleAssetsCache("ui.assetbundle", typeof(TextAsset), false, null);

        // IsAssetLoaded only tells that the path has an entry, and here the entry is null. A
        // caller must therefore test the asset it gets, not just this answer.
        Assert.True(M.IsAssetLoaded("UI/ghost.txt"));
        Assert.Null(M.GetAssetCache("UI/ghost.txt"));
        Assert.Contains("AddAssetbundleAssetsCache Error AssetPath Assets/AssetsPackage/UI/ghost.txt \n LoadUse AssetType TextAsset", _fx.Log.Errors);
        loader.Dispose();
    }

    [Fact]
    public void Cleanup_waits_for_running_requests_and_then_closes_everything()
    {
        _fx.BuildDependencySet();
        BaseAssetBundleAsyncLoader loaded = M.LoadAssetBundleAsync("d1.assetbundle");
        _fx.StepUntil(() => loaded.isDone);
        loaded.Dispose();
        AssetBundle d1 = M.GetAssetBundleCache("d1.assetbundle")!;
        // Marks a bundle as resident and caches an entry, so that each table checked at the end
        // has had something in it.
        M.SetAssetBundleResident("d1.assetbundle", true);
        M.AddAssetCache("x", null);
        BaseAssetBundleAsyncLoader running = M.LoadAssetBundleAsync("d2.assetbundle");
        // One step puts the second request into processing but does not finish it, which is the
        // state that the clean-up has to wait for.
        _fx.Step();
        Assert.True(M.IsProsessRunning);

        // The routine runs to its first wait inside this call: the initialised flag is down
        // already, although the clean-up itself is not finished.
        Routine cleanup = M.StartRoutine(M.Cleanup());
        Assert.False(AssetBundleManager.initialized);
        Assert.False(cleanup.IsDone);
        _fx.StepUntil(() => cleanup.IsDone);

        // The running request is allowed to finish and is not aborted. Its bundle is then closed
        // with the others, and residency protects none of them here.
        Assert.True(running.isDone);
        Assert.True(d1.IsDestroyed);
        Assert.Empty(M.assetbundlesCaching);
        Assert.Empty(M.assetbundleRefCount);
        Assert.Empty(M.assetbundleResident);
        Assert.Empty(M.assetsCaching);
        Assert.Contains("AssetBundleManager  Cleanup()   BundleName :d1.assetbundle", _fx.Log.Texts);
        Assert.Contains("AssetBundleManager  Cleanup()   BundleName :d2.assetbundle", _fx.Log.Texts);
        running.Dispose();
    }
}
