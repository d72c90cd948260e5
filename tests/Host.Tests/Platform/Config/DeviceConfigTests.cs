/*
 * Covers the decisions that depend on the device, with FakeActivity giving the answers through the
 * Java bridge. Each test sets the activity's answers first, then loads the configuration or runs
 * the manager, and looks at which apps, files and store links come out. The fixture has to be
 * built for Android, because that is when it registers the activity.
 */
using VireoEngine;
using App = ConfigurationsR2.MoreGameAppConfig;

namespace Host.Tests.Platform.Config;

/// <summary>What the remote configuration and the cross-promotion data ask the device: tablet or phone, installed apps, free disk, the store.</summary>
public sealed class DeviceConfigTests : IDisposable
{
    /// <summary>
    /// Holds both the phone and the tablet list, so one document serves either device kind. The app
    /// com.installed appears in the banner and in more_games, which lets one test check both
    /// filters.
    /// </summary>
    private const string Config = """
        {"vitial_phone":{"apps":[{"store_id":"com.phone.ad"}]},
         "vitial_tablet":{"apps":[{"store_id":"com.tablet.ad"}]},
         "scrolling_banner":{"apps":[{"store_id":"com.installed","rank":1},{"store_id":"com.other","rank":2}]},
         "more_games":{"apps":[{"store_id":"com.installed","icon_name":"a.png","icon":"https://cdn.test/a.png"},
                               {"store_id":"com.other","icon_name":"b.png","icon":"https://cdn.test/b.png"}]}}
        """;

    private readonly ConfigFixture _fx = new(RuntimePlatform.Android);

    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData(false, "com.phone.ad", "Phone")]
    [InlineData(true, "com.tablet.ad", "Tablet")]
    public void The_ad_app_list_and_the_placement_follow_the_device_kind(bool pad, string adApp, string kind)
    {
        // Set before the load, because vitialAppConfig ends up holding just one of the two lists.
        _fx.Activity.Pad = pad;
        _fx.WriteCache(Config);
        var model = new ConfigurationsR2();
        model.CheckIfNotInitData(_fx.CachedPath);

        Assert.Equal([adApp], model.vitialAppConfig!.apps!.Select(a => a.store_id));
        Assert.Equal(kind, XPluginManager.GetPhoneTablet_Str());
        Assert.Equal("GP", XPluginManager.GetGPIOS_Str());
        // The identifier joins the product name in capitals, the store mark GP, the device kind
        // and the app version: Salon on a phone gives SALONGP-Phone-Moregame-v1.4.
        Assert.Equal("SALONGP-" + kind + "-Moregame-v1.4", new MoreGameDataLoad().ADS_ID_MOREGAME);
    }

    [Fact]
    public void Installed_apps_are_left_out_of_the_banner_and_the_show_list()
    {
        _fx.Activity.Installed.Add("com.installed");
        _fx.WriteCache(Config);
        var model = new ConfigurationsR2();
        model.CheckIfNotInitData(_fx.CachedPath);
        var data = new MoreGameDataLoad();
        data.InitMoreGameData(model.MoregameConfig);

        Assert.Equal(["com.other"], model.scrollingData!.Select(a => a.store_id));
        Assert.Equal(["com.other"], data.showApps.Select(m => m.oneApp.store_id));
    }

    /// <summary>
    /// The limit itself is enough: 0.05 passes and 0.04 does not. An answer that cannot be read as
    /// a number counts as enough space.
    /// </summary>
    [Theory]
    [InlineData("0.04", false)]
    [InlineData("0.05", true)]
    [InlineData("3.5", true)]
    [InlineData("not a number", true)]
    public void Below_fifty_megabytes_free_a_download_is_reported_but_nothing_is_loaded_or_moved(string freeGB, bool loaded)
    {
        _fx.Activity.FreeGB = freeGB;
        _fx.Transport.Serve(ConfigFixture.ConfigUrl, Config);
        XPluginManager manager = XPluginManager.Instance;
        manager.InitSDK();
        // Fifteen seconds is longer than the ten-second recheck delay, so the single request
        // asserted at the end shows that low disk space does not cause another download.
        _fx.Run(15f);

        Assert.Single(_fx.EventNames("rc_complete"));
        Assert.Equal(loaded, manager.Configuration!.GetConfigHasInit());
        Assert.Equal(loaded, File.Exists(_fx.CachedPath));
        // With too little space the download stays at its new path, and the cached path is left
        // without a file.
        Assert.Equal(!loaded, File.Exists(_fx.NewPath));
        Assert.Single(_fx.Transport.Requests, u => u == ConfigFixture.ConfigUrl);
    }

    /// <summary>
    /// The second identifier would add a parameter of its own to the link, so it must be refused as
    /// a whole.
    /// </summary>
    [Theory]
    [InlineData("com.test.app", true)]
    [InlineData("com.test.app&x=1", false)]
    public void The_store_page_opens_on_the_device_only_for_a_package_name(string storeId, bool opened)
    {
        var data = new MoreGameDataLoad();
        data.InitMoreGameData(new ConfigurationsR2.MoreGameConfig { apps = [new App { store_id = storeId, icon_name = "moregame_x.png", icon = "https://cdn.test/x.png" }] });
        data.moregameToAppStore(0);

        // The campaign comes from the icon name: moregame_x.png loses its extension and its
        // moregame_ start becomes mg_, giving mg_x.
        string link = "market://details?id=" + storeId + "&referrer=utm_source%3Dmoregame%26utm_medium%3Dmoregame%26utm_campaign%3Dmg_x";
        Assert.Equal(opened ? [link] : [], _fx.Activity.StoreLinks);
        Assert.Equal(opened, VireoSDKUtil.goToStore);
    }
}
