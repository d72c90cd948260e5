/*
 * Tests AssetBundleManifest, which records the hash and direct dependencies of bundles, and the
 * Hash128 text form it relies on. Chain builds one small dependency graph in memory. The tests
 * query it directly, or write it as JSON into a bundle and load it back through the normal asset
 * path.
 */
namespace VireoEngine.Tests.Bundles;

public class ManifestTests
{
    private static readonly Hash128 HashA = Hash128.Md5Of(Samples.Text("a"));

    /// <summary>
    /// ui reaches base by two routes, through shared and through fonts, so a walk that forgets
    /// visited bundles would list base twice. The entry for ui alone has a real hash.
    /// </summary>
    private static AssetBundleManifest Chain() => new(new (string, Hash128, IReadOnlyList<string>)[]
    {
        ("ui.assetbundle", HashA, new[] { "shared.assetbundle", "fonts.assetbundle" }),
        ("shared.assetbundle", default, new[] { "base.assetbundle" }),
        ("fonts.assetbundle", default, new[] { "base.assetbundle" }),
        ("base.assetbundle", default, Array.Empty<string>()),
        ("lua.assetbundle", default, Array.Empty<string>()),
    });

    /// <summary>
    /// Dependencies are listed nearest first: shared and fonts, then base. Going depth first would
    /// put base before fonts. An unknown bundle gives an empty list instead of an error.
    /// </summary>
    [Theory]
    [InlineData("ui.assetbundle", "shared.assetbundle,fonts.assetbundle", "shared.assetbundle,fonts.assetbundle,base.assetbundle")]
    [InlineData("shared.assetbundle", "base.assetbundle", "base.assetbundle")]
    [InlineData("base.assetbundle", "", "")]
    [InlineData("unknown.assetbundle", "", "")]
    public void Dependencies_are_direct_or_followed_through_other_bundles(string bundle, string direct, string all)
    {
        AssetBundleManifest m = Chain();
        Assert.Equal(direct, string.Join(",", m.GetDirectDependencies(bundle)));
        Assert.Equal(all, string.Join(",", m.GetAllDependencies(bundle)));
    }

    [Fact]
    public void The_manifest_is_an_asset_of_the_manifest_bundle_and_keeps_names_and_hashes()
    {
        using var world = new World();
        var w = new BundleWriter(BundleNames.ManifestBundle);
        w.AddAsset(BundleNames.ManifestAsset, BundleAssetTypes.Manifest, Chain().ToJson());
        AssetBundle bundle = AssetBundle.LoadFromMemory(w.ToBytes())!;

        AssetBundleManifest m = bundle.LoadAsset<AssetBundleManifest>(BundleNames.ManifestAsset)!;

        // Names come back sorted, although Chain lists ui first.
        Assert.Equal(new[] { "base.assetbundle", "fonts.assetbundle", "lua.assetbundle", "shared.assetbundle", "ui.assetbundle" }, m.GetAllAssetBundles());
        Assert.Equal(HashA, m.GetAssetBundleHash("ui.assetbundle"));
        Assert.Equal("0cc175b9c0f1b6a831c399e269772661", m.GetAssetBundleHash("ui.assetbundle").ToString());
        // An unknown bundle yields the default hash, which is not valid and prints as 32 zeros.
        Assert.False(m.GetAssetBundleHash("unknown").isValid);
        Assert.Equal("00000000000000000000000000000000", m.GetAssetBundleHash("unknown").ToString());
        Assert.Empty(m.GetAllAssetBundlesWithVariant());
    }

    /// <summary>
    /// Either case parses, but printing gives lower case. 31 digits, a letter outside the hex range
    /// and empty text are refused without an exception.
    /// </summary>
    [Theory]
    [InlineData("0cc175b9c0f1b6a831c399e269772661", true)]
    [InlineData("0CC175B9C0F1B6A831C399E269772661", true)]
    [InlineData("0cc175b9c0f1b6a831c399e26977266", false)]
    [InlineData("0cc175b9c0f1b6a831c399e26977266z", false)]
    [InlineData("", false)]
    public void Hash_text_is_32_hex_digits_written_in_lower_case(string text, bool parses)
    {
        Assert.Equal(parses, Hash128.TryParse(text, out Hash128 h));
        if (parses)
            Assert.Equal(text.ToLowerInvariant(), h.ToString());
    }

    [Fact]
    public void A_manifest_that_does_not_parse_is_null_with_an_error_line()
    {
        using var log = new LogCapture();
        // One bad hash rejects the manifest as a whole, and the log line names the bundle it
        // belongs to.
        Assert.Null(AssetBundleManifest.FromJson("AssetBundleManifest", Samples.Text("{\"bundles\":[{\"name\":\"a\",\"hash\":\"xyz\",\"dependencies\":[]}]}")));
        Assert.Contains("hash of a", Assert.Single(log.Lines));
    }
}
