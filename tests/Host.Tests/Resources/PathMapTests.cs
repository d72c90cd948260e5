/*
 * Checks how AssetsPathMapping turns lines of "bundle,asset path" text into lookups in both
 * directions. One theory parses good and damaged texts and compares the logged errors and the
 * assets listed for one bundle; a separate test covers paths and bundles the map does not know.
 * Each test has its own world and log capture.
 */
using AssetBundles;
using Host.Tests.Core;
using VireoEngine;

namespace Host.Tests.BundleLoading;

public class PathMapTests : IDisposable
{
    private readonly World _world = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Lines of the two bundles are interleaved, so the assets of one bundle must be gathered
    /// across the text in line order.
    /// </summary>
    private const string Lf = "lua.assetbundle,Lua/GameMain.lua.bytes\nui.assetbundle,UI/a.png\nlua.assetbundle,Lua/Common/Main.lua.bytes\n";

    /// <summary>
    /// Each case gives the text, the expected errors and the expected assets of lua.assetbundle.
    /// Carriage returns, blank lines and fields after the second leave no error; a line without a
    /// comma is logged and skipped, and a repeated path keeps its first bundle.
    /// </summary>
    public static TheoryData<string, string[], string[]> Cases => new()
    {
        { Lf, [], ["Lua/GameMain.lua.bytes", "Lua/Common/Main.lua.bytes"] },
        { Lf.Replace("\n", "\r\n"), [], ["Lua/GameMain.lua.bytes", "Lua/Common/Main.lua.bytes"] },
        { "lua.assetbundle,Lua/GameMain.lua.bytes\n\n\nno comma here\nlua.assetbundle,Lua/Common/Main.lua.bytes,extra,fields",
            ["splitArr length < 2 : no comma here"], ["Lua/GameMain.lua.bytes", "Lua/Common/Main.lua.bytes"] },
        { "lua.assetbundle,Lua/GameMain.lua.bytes\nother.assetbundle,Lua/GameMain.lua.bytes\nlua.assetbundle,Lua/Common/Main.lua.bytes",
            ["Duplicate asset path in map, first line kept : other.assetbundle,Lua/GameMain.lua.bytes"], ["Lua/GameMain.lua.bytes", "Lua/Common/Main.lua.bytes"] },
        { "", ["ResourceNameMap empty!!"], [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Parsing_the_map(string content, string[] errors, string[] luaAssets)
    {
        var map = new AssetsPathMapping();
        map.Initialize(content);

        Assert.Equal(errors, _log.Errors);
        Assert.Equal(luaAssets, map.GetAllAssetNames("lua.assetbundle"));
        foreach (string path in luaAssets)
        {
            Assert.True(map.MapAssetPath(path, out string bundle, out string asset));
            Assert.Equal("lua.assetbundle", bundle);
            Assert.Equal(path, asset);
            Assert.Equal("lua.assetbundle", map.GetAssetBundleName(path));
        }
        // In the duplicate case this shows that the rejected line left nothing listed under
        // other.assetbundle.
        Assert.Empty(map.GetAllAssetNames("other.assetbundle"));
    }

    [Fact]
    public void Unknown_paths_and_bundles_answer_empty()
    {
        var map = new AssetsPathMapping();
        map.Initialize(Lf);
        Assert.False(map.MapAssetPath("UI/missing.png", out string bundle, out string asset));
        Assert.Equal("", bundle);
        Assert.Equal("", asset);
        // A missing path gives null here, while MapAssetPath gives false and two empty strings.
        Assert.Null(map.GetAssetBundleName("UI/missing.png"));
        List<string> none = map.GetAllAssetNames("nothing.assetbundle");
        Assert.Empty(none);
        // Unknown bundles share one list object, so adding to a returned empty list would show up
        // in later misses.
        Assert.Same(none, map.GetAllAssetNames("another.assetbundle"));
        Assert.Equal(["UI/a.png"], map.GetAllAssetNames("ui.assetbundle"));
    }
}
