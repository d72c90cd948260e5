/*
 * Checks that icon downloads are told apart by target file name and not by address. Each test
 * serves images from the fixture's transport, passes two apps to InitMoreGameData, which starts
 * the downloads, and runs the world for 0.3 s before looking at the requests, the files and the
 * download flags.
 */
using Host.Tests.Platform.Config;
using VireoEngine;
using App = ConfigurationsR2.MoreGameAppConfig;

namespace Host.Tests.Platform.CrossPromo;

public sealed class MoreGameIconDownloadTests : IDisposable
{
    private readonly ConfigFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private static App Promo(string id, string iconName, string icon) => new() { store_id = id, icon_name = iconName, icon = icon };

    [Fact]
    public void Two_apps_that_share_an_icon_address_but_not_a_file_name_each_get_their_file()
    {
        _fx.Transport.Serve("https://cdn.test/same.png", new Texture2D(4, 2).EncodeToPNG());
        var data = new MoreGameDataLoad();
        data.InitMoreGameData(new ConfigurationsR2.MoreGameConfig
        {
            apps = [Promo("com.test.a", "a.png", "https://cdn.test/same.png"), Promo("com.test.b", "b.png", "https://cdn.test/same.png")],
        });
        _fx.Run(0.3f);

        // The same address is requested twice, once for each file. Loading index 1 with width 4
        // further down shows that the second file holds the served image too.
        Assert.Equal(["https://cdn.test/same.png", "https://cdn.test/same.png"], _fx.Transport.Requests);
        Assert.True(File.Exists(Path.Combine(_fx.IconDir, "a.png")));
        Assert.True(File.Exists(Path.Combine(_fx.IconDir, "b.png")));
        Assert.All(data.showApps, m => Assert.True(m.iconDownloaded));
        Assert.Empty(data.downloadingIcons);
        Assert.Equal(4, data.LoadByIndex(1)!.texture.width);
    }

    /// <summary>
    /// The first app's address wins, and two.png is never requested. When the download succeeds,
    /// both apps count as downloaded, since they share the file; when it fails, neither does, no
    /// file is left, and the name still leaves downloadingIcons.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_apps_that_share_a_file_name_start_one_download_into_it(bool served)
    {
        if (served)
            _fx.Transport.Serve("https://cdn.test/one.png", new Texture2D(4, 2).EncodeToPNG());
        var data = new MoreGameDataLoad();
        data.InitMoreGameData(new ConfigurationsR2.MoreGameConfig
        {
            apps = [Promo("com.test.a", "icon.png", "https://cdn.test/one.png"), Promo("com.test.b", "icon.png", "https://cdn.test/two.png")],
        });
        _fx.Run(0.3f);

        Assert.Equal(["https://cdn.test/one.png"], _fx.Transport.Requests);
        Assert.All(data.showApps, m => Assert.Equal(served, m.iconDownloaded));
        Assert.Empty(data.downloadingIcons);
        // The icon folder may not exist after a failed download, so its absence counts as an empty
        // list.
        Assert.Equal(served ? ["icon.png"] : [], Directory.Exists(_fx.IconDir) ? Directory.GetFiles(_fx.IconDir).Select(Path.GetFileName) : []);
    }
}
