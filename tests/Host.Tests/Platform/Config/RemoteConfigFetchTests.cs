/*
 * Follows the manager from InitSDK through the first request to a loaded configuration, on the
 * virtual clock. A failed first request sends a burst of rc_timeout events and then tries the
 * cache; without a usable cache, the manager asks again ten seconds after each failure. A
 * successful download is checked, moved over the cached file and loaded. Tests place the cache and
 * the served answer first, call Start, then run frames and count requests and events.
 */
using System.Globalization;
using VireoEngine;

namespace Host.Tests.Platform.Config;

public sealed class RemoteConfigFetchTests : IDisposable
{
    /// <summary>
    /// Good and Other name different apps, so the loaded store_id tells which of the two files was
    /// used.
    /// </summary>
    private const string Good = """{"more_games":{"apps":[{"store_id":"com.test.one","icon_name":"moregame_one.png","icon":"https://cdn.test/one.png"}]},"vitial_phone":{"apps":[{"store_id":"com.test.ad","rank":1}]}}""";
    private const string Other = """{"more_games":{"apps":[{"store_id":"com.test.two","icon_name":"moregame_two.png","icon":"https://cdn.test/two.png"}]}}""";

    private readonly ConfigFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private XPluginManager Start()
    {
        XPluginManager manager = XPluginManager.Instance;
        manager.InitSDK();
        return manager;
    }

    /// <summary>
    /// Counts the configuration address alone, because icon downloads go through the same
    /// transport.
    /// </summary>
    private int ConfigAsks() => _fx.Transport.Requests.Count(u => u == ConfigFixture.ConfigUrl);

    private float[] TimeoutTimes() => _fx.Events.Where(e => e.Name == "rc_timeout").Select(e => e.At).ToArray();

    [Fact]
    public void The_first_failure_sends_four_timeouts_in_a_second_and_a_half_then_loads_the_cache_and_asks_no_more()
    {
        _fx.WriteCache(Good);
        XPluginManager manager = Start();

        // Stops just before the fourth timeout at 1.5 s, to show the cache is not loaded early;
        // the next 0.2 s goes past it.
        _fx.Run(1.4f);
        Assert.False(manager.Configuration!.GetConfigHasInit());
        _fx.Run(0.2f);
        float[] at = TimeoutTimes();
        Assert.Equal(4, at.Length);
        // Times are taken from the first timeout and rounded to a tenth, since events fall on
        // frame steps and not on exact half seconds.
        Assert.Equal([0f, 0.5f, 1f, 1.5f], at.Select(t => MathF.Round(t - at[0], 1)));
        Assert.True(manager.Configuration.GetConfigHasInit());
        Assert.Equal("com.test.one", manager.Configuration.MoregameConfig!.apps![0].store_id);
        Assert.Single(manager.moregameData!.showApps);

        // Runs past the ten-second recheck, which must not ask again once the cache is loaded.
        _fx.Run(15f);
        Assert.Equal(1, ConfigAsks());
        Assert.Equal(4, TimeoutTimes().Length);
        Assert.Equal("[XPluginManager]", manager.gameObject.name);
        Assert.Equal("en", CultureInfo.DefaultThreadCurrentCulture!.Name);
        Assert.Equal("en", CultureInfo.DefaultThreadCurrentUICulture!.Name);
    }

    [Fact]
    public void Without_a_cache_it_asks_again_ten_seconds_after_every_failure_until_one_succeeds()
    {
        XPluginManager manager = Start();

        // Requests fall at about 0, 11.5, 21.5 and 31.5 s, so 32 s takes in four of them.
        _fx.Run(32f);
        // The first ask, then one 10 s after the burst's end (1.5 s) and after each later failure.
        Assert.Equal(4, ConfigAsks());
        // The first failure sends four timeouts and each of the three later ones sends a single
        // one.
        Assert.Equal(4 + 3, TimeoutTimes().Length);
        Assert.False(manager.Configuration!.GetConfigHasInit());

        _fx.Transport.Serve(ConfigFixture.ConfigUrl, Good);
        // The next request is due at about 41.5 s, just inside these ten seconds.
        _fx.Run(10f);
        Assert.Equal(5, ConfigAsks());
        Assert.Single(_fx.EventNames("rc_complete"));
        Assert.True(manager.Configuration.GetConfigHasInit());

        _fx.Run(30f);
        Assert.Equal(5, ConfigAsks());
    }

    [Fact]
    public void A_download_sends_its_times_moves_the_new_file_over_the_cache_and_loads_it()
    {
        _fx.WriteCache(Other);
        // A launch mark 12.7 s in the past gives "12" for both times, provided the download ends
        // within the remaining 0.3 s before the count reaches 13.
        SaveFiles.Save("home_loading_start_time", Time.UnixMilliseconds - 12_700);
        _fx.Transport.Serve(ConfigFixture.ConfigUrl, Good);
        SaveFiles.Save("ads_number_x", 2, "MaxSaveFile.qs3");
        XPluginManager manager = Start();
        // Checked before any frame runs, so InitSDK itself has to delete this save file.
        Assert.False(SaveFiles.FileExists("MaxSaveFile.qs3"));
        Assert.NotNull(manager.adsManager);
        _fx.Run(5f);

        var done = Assert.Single(_fx.Events, e => e.Name == "rc_complete");
        Assert.Equal("12", done.Params["start_time"]);
        Assert.Equal("12", done.Params["end_time"]);
        Assert.Equal(["rc_complete"], _fx.Events.Select(e => e.Name));
        Assert.Equal(Good, File.ReadAllText(_fx.CachedPath));
        Assert.False(File.Exists(_fx.NewPath));
        Assert.Equal("com.test.one", manager.Configuration!.MoregameConfig!.apps![0].store_id);
        Assert.Equal(1, ConfigAsks());
    }

    /// <summary>
    /// Part seconds are cut off, not rounded: 999 ms gives 0 and 12,700 ms gives 12. Minutes are
    /// not split off, so 61,000 ms gives 61.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "0")]
    [InlineData(12_700, "12")]
    [InlineData(61_000, "61")]
    public void Session_interval_is_the_whole_seconds_since_the_launch_mark(long millisecondsAgo, string expected)
    {
        SaveFiles.Save("home_loading_start_time", Time.UnixMilliseconds - millisecondsAgo);
        Assert.Equal(expected, XPluginManager.SessionInterval());
    }

    /// <summary>
    /// The last two are valid JSON whose root is an array or a string, so being able to parse the
    /// text is not enough.
    /// </summary>
    public static TheoryData<string> NotJson => new()
    {
        "",
        "<html>502 Bad Gateway</html>",
        """{"more_games":{"apps":[""",
        "[1, 2, 3]",
        "\"text\"",
    };

    [Theory]
    [MemberData(nameof(NotJson))]
    public void A_download_that_is_not_a_json_object_never_replaces_a_good_cache(string body)
    {
        _fx.WriteCache(Good);
        _fx.Transport.Serve(ConfigFixture.ConfigUrl, body);
        XPluginManager manager = Start();
        _fx.Run(5f);

        Assert.Equal(Good, File.ReadAllText(_fx.CachedPath));
        // The rejected download is removed as well, and the old cache is then loaded in its place.
        Assert.False(File.Exists(_fx.NewPath));
        Assert.True(manager.Configuration!.GetConfigHasInit());
        Assert.Equal("com.test.one", manager.Configuration.MoregameConfig!.apps![0].store_id);
    }

    [Theory]
    [MemberData(nameof(NotJson))]
    public void A_cache_that_is_not_a_json_object_is_not_loaded_so_the_recheck_downloads_again(string cached)
    {
        _fx.WriteCache(cached);
        XPluginManager manager = Start();

        // Nothing is served, so the first request fails, the cache is refused at about 1.5 s and
        // the second request comes at about 11.5 s.
        _fx.Run(12f);
        Assert.False(manager.Configuration!.GetConfigHasInit());
        Assert.Equal(2, ConfigAsks());
        Assert.Contains(_fx.Log.Errors, e => e.Contains("cached config is not valid JSON", StringComparison.Ordinal));

        _fx.Transport.Serve(ConfigFixture.ConfigUrl, Good);
        // The third request is due at about 21.5 s, and this run reaches 23 s.
        _fx.Run(11f);
        Assert.Equal(3, ConfigAsks());
        Assert.True(manager.Configuration.GetConfigHasInit());
        Assert.Equal("com.test.one", manager.Configuration.MoregameConfig!.apps![0].store_id);
    }

    /// <summary>
    /// Both spellings must give the same address, so a slash is added only when the root lacks one.
    /// </summary>
    [Theory]
    [InlineData("https://config.test/root")]
    [InlineData("https://config.test/root/")]
    public void The_download_address_is_the_host_root_with_the_identifier_and_the_app_version(string root)
    {
        using var world = new World();
        world.App.Identifier = ConfigFixture.Identifier;
        world.App.Version = ConfigFixture.Version;
        DeploymentSettings.Install(world, null, root, null);
        Assert.Equal("https://config.test/root/com.test.salon/1.4.json", XPluginManager.RemoteConfigUrl());
    }
}
