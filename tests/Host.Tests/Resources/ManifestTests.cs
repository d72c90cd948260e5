/*
 * Checks what a Manifest answers with and without a loaded bundle, how two manifests are compared,
 * and when its bytes reach the disk. The loaded cases go through a real round trip: Loaded writes
 * an engine manifest into a bundle in memory, opens it and hands it to a new Manifest. The fixture
 * supplies the captured log and the persistent folder, and is disposed after each test.
 */
using AssetBundles;
using VireoEngine;

namespace Host.Tests.BundleLoading;

public class ManifestTests : IDisposable
{
    private readonly ResourceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Builds a manifest from tuples of name, hash and direct dependencies. The bundle is closed
    /// with Unload(false) before the manifest is returned, so the tests query it when its source
    /// bundle is already gone.
    /// </summary>
    private static Manifest Loaded(params (string Name, string Hash, string[] Deps)[] bundles)
    {
        var engine = new AssetBundleManifest(bundles.Select(b => (b.Name, Hash128.Parse(b.Hash), (IReadOnlyList<string>)b.Deps)));
        var writer = new BundleWriter(BundleNames.ManifestBundle);
        writer.AddAsset(BundleNames.ManifestAsset, BundleAssetTypes.Manifest, engine.ToJson());
        AssetBundle bundle = AssetBundle.LoadFromMemory(writer.ToBytes())!;
        var manifest = new Manifest();
        manifest.LoadFromAssetbundle(bundle);
        bundle.Unload(false);
        return manifest;
    }

    private const string H1 = "0123456789abcdef0123456789abcdef";
    private const string H2 = "fedcba9876543210fedcba9876543210";

    [Fact]
    public void Without_a_manifest_every_query_answers_empty()
    {
        var manifest = new Manifest();
        Assert.Equal("AssetBundles", manifest.AssetbundleName);
        manifest.LoadFromAssetbundle(null);
        Assert.Equal(["Manifest LoadFromAssetbundle assetbundle null!"], _fx.Log.Errors);
        Assert.Null(manifest.assetbundleManifest);
        Assert.Equal(0, manifest.Length);
        Assert.Empty(manifest.GetAllAssetBundleNames());
        Assert.Empty(manifest.GetAllAssetBundlesWithVariant());
        Assert.Empty(manifest.GetAllDependencies("a"));
        Assert.Empty(manifest.GetDirectDependencies("a"));
        Assert.Equal(default, manifest.GetAssetBundleHash("a"));
        // Comparing two manifests that hold nothing must give an empty list rather than throw.
        Assert.Empty(new Manifest().CompareTo(manifest));
    }

    [Fact]
    public void A_loaded_manifest_answers_names_dependencies_and_hashes()
    {
        Manifest m = Loaded(("a", H1, ["b"]), ("b", H1, ["c"]), ("c", H2, []));
        Assert.Equal(3, m.Length);
        Assert.Equal(["a", "b", "c"], m.GetAllAssetBundleNames());
        Assert.Equal(["b"], m.GetDirectDependencies("a"));
        // "c" is reached through "b", so the full list has it while the direct list above stops at
        // "b".
        Assert.Equal(["b", "c"], m.GetAllDependencies("a"));
        Assert.Equal(H2, m.GetAssetBundleHash("c").ToString());
    }

    [Fact]
    public void CompareTo_lists_the_bundles_that_are_new_or_changed_in_the_other()
    {
        Manifest old = Loaded(("a", H1, []), ("b", H1, []), ("gone", H1, []));
        Assert.Empty(old.CompareTo(Loaded(("a", H1, []), ("b", H1, []), ("gone", H1, []))));
        // "a" keeps its hash and is left out, "b" goes from H1 to H2, and "new" is unknown to the
        // old manifest. "gone" exists just in the old one and is not reported.
        Assert.Equal(["b", "new"], old.CompareTo(Loaded(("a", H1, []), ("b", H2, []), ("new", H1, []))));
        Assert.Empty(old.CompareTo(new Manifest()));
    }

    [Fact]
    public void SaveToDiskCahce_writes_the_kept_bytes_to_the_persistent_folder_only_when_there_are_some()
    {
        var manifest = new Manifest();
        string path = Path.Combine(_fx.PersistentBundles, "AssetBundles");
        manifest.SaveToDiskCahce();
        // An empty array counts as nothing to save, the same as never having called SaveBytes.
        manifest.SaveBytes([]);
        manifest.SaveToDiskCahce();
        Assert.False(File.Exists(path));

        manifest.SaveBytes([1, 2, 3]);
        manifest.SaveToDiskCahce();
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
    }
}
