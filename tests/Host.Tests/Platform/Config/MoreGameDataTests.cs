/*
 * Exercises the cross-promotion list: which apps are accepted, how their icons are downloaded and
 * shared, which app is shown next and how a store link is built. Loaded hands a section to a new
 * MoreGameDataLoad, which fills showApps and marks the icons it starts to fetch. Icons meant to be
 * present are written to disk before that call, and _fx.Run lets started downloads finish. The
 * default desktop fixture has no Java activity, so store links are checked through the log.
 */
using VireoEngine;
using App = ConfigurationsR2.MoreGameAppConfig;

namespace Host.Tests.Platform.Config;

public sealed class MoreGameDataTests : IDisposable
{
    private readonly ConfigFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private static App Promo(string id, string iconName, string icon) => new() { store_id = id, icon_name = iconName, icon = icon };

    private static ConfigurationsR2.MoreGameConfig Section(params App[] apps) => new() { apps = apps.ToList() };

    /// <summary>
    /// A real encoded picture, so the icon loader can decode it. Its width of 4 is checked later to
    /// show that the file's own pixels were loaded.
    /// </summary>
    private static byte[] Png()
    {
        var texture = new Texture2D(4, 2);
        return texture.EncodeToPNG();
    }

    /// <summary>
    /// Frames are not stepped here, so downloads started by the call are still open when it
    /// returns.
    /// </summary>
    private MoreGameDataLoad Loaded(params App[] apps)
    {
        var data = new MoreGameDataLoad();
        data.InitMoreGameData(Section(apps));
        return data;
    }

    /// <summary>
    /// A bad name and a bad address have different results: the name drops the app from the list,
    /// while the address keeps the app and only skips its download. The name ending in a newline is
    /// there because a .NET pattern closed with $ also matches before a final newline. HTTPS in
    /// capitals is accepted, and the address is requested exactly as written.
    /// </summary>
    [Theory]
    [InlineData("moregame_a.png", "https://cdn.test/a.png", true, true)]
    [InlineData("A-b_c.9.png", "http://cdn.test/a.png", true, true)]
    [InlineData("a.png", "HTTPS://cdn.test/a.png?v=2", true, true)]
    [InlineData("../a.png", "https://cdn.test/a.png", false, false)]
    [InlineData("..", "https://cdn.test/a.png", false, false)]
    [InlineData(".", "https://cdn.test/a.png", false, false)]
    [InlineData("dir/a.png", "https://cdn.test/a.png", false, false)]
    [InlineData("dir\\a.png", "https://cdn.test/a.png", false, false)]
    [InlineData("/etc/passwd", "https://cdn.test/a.png", false, false)]
    [InlineData("C:a.png", "https://cdn.test/a.png", false, false)]
    [InlineData("a b.png", "https://cdn.test/a.png", false, false)]
    [InlineData("a.png\n", "https://cdn.test/a.png", false, false)]
    [InlineData("", "https://cdn.test/a.png", false, false)]
    [InlineData("a.png", "file:///etc/passwd", true, false)]
    [InlineData("a.png", "ftp://cdn.test/a.png", true, false)]
    [InlineData("a.png", "javascript:alert(1)", true, false)]
    [InlineData("a.png", "/local/a.png", true, false)]
    [InlineData("a.png", "", true, false)]
    public void Icon_names_stay_plain_files_in_the_icon_folder_and_addresses_are_http_or_https(string iconName, string icon, bool listed, bool downloaded)
    {
        MoreGameDataLoad data = Loaded(Promo("com.test.a", iconName, icon));

        Assert.Equal(listed, data.showApps.Count == 1);
        // The mark is checked before any frame runs, so it has to be set during InitMoreGameData
        // itself.
        Assert.Equal(downloaded ? [icon] : [], data.downloadingIcons);
        _fx.Run(0.1f);
        Assert.Equal(downloaded ? [icon] : [], _fx.Transport.Requests);
    }

    [Fact]
    public void Two_apps_with_one_icon_address_start_one_download_and_both_get_the_icon()
    {
        _fx.Transport.Serve("https://cdn.test/same.png", Png());
        MoreGameDataLoad data = Loaded(Promo("com.test.a", "same.png", "https://cdn.test/same.png"), Promo("com.test.b", "same.png", "https://cdn.test/same.png"));
        _fx.Run(0.2f);

        Assert.Equal(["https://cdn.test/same.png"], _fx.Transport.Requests);
        Assert.All(data.showApps, m => Assert.True(m.iconDownloaded));
        // The mark is removed when the download ends; one left behind would look like a transfer
        // still running.
        Assert.Empty(data.downloadingIcons);
        Assert.True(File.Exists(Path.Combine(_fx.IconDir, "same.png")));
        Assert.True(data.CanShowMoreGame());
    }

    [Fact]
    public void A_failed_icon_download_only_clears_its_mark_and_an_icon_already_present_is_not_fetched()
    {
        // Only old.png is on disk, and gone.png is not served, so one app needs no request and the
        // other gets a refused one.
        _fx.WriteIcon("old.png", Png());
        MoreGameDataLoad data = Loaded(Promo("com.test.a", "old.png", "https://cdn.test/old.png"), Promo("com.test.b", "gone.png", "https://cdn.test/gone.png"));
        _fx.Run(0.2f);

        Assert.Equal(["https://cdn.test/gone.png"], _fx.Transport.Requests);
        Assert.Equal([true, false], data.showApps.Select(m => m.iconDownloaded));
        Assert.Empty(data.downloadingIcons);
    }

    [Fact]
    public void Only_the_first_section_handed_over_is_used()
    {
        var data = new MoreGameDataLoad();
        // A null section does not use up the single chance: the next call is still accepted, and
        // only the one after it is ignored.
        data.InitMoreGameData(null);
        data.InitMoreGameData(Section(Promo("com.test.a", "a.png", "https://cdn.test/a.png")));
        data.InitMoreGameData(Section(Promo("com.test.b", "b.png", "https://cdn.test/b.png"), Promo("com.test.c", "c.png", "https://cdn.test/c.png")));

        Assert.Equal(["com.test.a"], data.showApps.Select(m => m.oneApp.store_id));
    }

    /// <summary>
    /// The list holds zero-based positions in showApps. Icons exist for b and d, so a minimum of 2
    /// or 0 gives 1 and 3, while 3 or 5 is more than the two available and gives null.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 1, 3 })]
    [InlineData(3, null)]
    [InlineData(5, null)]
    [InlineData(0, new[] { 1, 3 })]
    public void The_icon_show_list_gives_positions_with_icons_when_enough_have_them(int compareMaxCount, int[]? expected)
    {
        // The icons for a and c stay missing because no frame is run after loading.
        _fx.WriteIcon("b.png", Png());
        _fx.WriteIcon("d.png", Png());
        MoreGameDataLoad data = Loaded(
            Promo("com.t.a", "a.png", "https://cdn.test/a.png"),
            Promo("com.t.b", "b.png", "https://cdn.test/b.png"),
            Promo("com.t.c", "c.png", "https://cdn.test/c.png"),
            Promo("com.t.d", "d.png", "https://cdn.test/d.png"));

        Assert.Equal(expected, data.GetIconShowList(compareMaxCount));
    }

    [Fact]
    public void The_next_app_wraps_to_the_start_and_skips_apps_without_an_icon()
    {
        _fx.WriteIcon("a.png", Png());
        _fx.WriteIcon("c.png", Png());
        MoreGameDataLoad data = Loaded(
            Promo("com.t.a", "a.png", "https://cdn.test/a.png"),
            Promo("com.t.b", "b.png", "https://cdn.test/b.png"),
            Promo("com.t.c", "c.png", "https://cdn.test/c.png"));

        var seen = new List<short>();
        for (int i = 0; i < 4; i++)
        {
            data.CheckNowShowingApp();
            seen.Add(data.nowShowingIdx);
        }
        // The first search lands on 0, the second passes over 1, which has no icon, to reach 2,
        // and the third wraps back to 0.
        Assert.Equal(new short[] { 0, 2, 0, 2 }, seen);
        Assert.Equal(4, data.GetNowShowingIcon()!.texture.width);
        // The same object twice means the sprite is kept, not built from the file again on every
        // call.
        Assert.Same(data.GetNowShowingIcon(), data.GetNowShowingIcon());
    }

    [Fact]
    public void Without_any_icon_the_next_app_search_ends_and_nothing_shows()
    {
        MoreGameDataLoad data = Loaded(Promo("com.t.a", "a.png", "https://cdn.test/a.png"));
        data.CheckNowShowingApp();
        // The index -1 stands for no app. The search has to stop after finding nothing, or this
        // call would never return.
        Assert.Equal(-1, data.nowShowingIdx);
        Assert.Null(data.GetNowShowingIcon());
        Assert.False(data.CanShowMoreGame());
    }

    [Fact]
    public void An_icon_file_that_is_no_picture_gives_no_sprite()
    {
        // The file exists, so no download replaces it, but its bytes cannot be decoded. This is
        // what a server's error page saved as an icon looks like.
        _fx.WriteIcon("bad.png", "<html>not found</html>"u8.ToArray());
        MoreGameDataLoad data = Loaded(Promo("com.t.a", "bad.png", "https://cdn.test/bad.png"));
        data.CheckNowShowingApp();

        Assert.Null(data.GetNowShowingIcon());
        // The argument starts with a slash like the regular icon path in the log line below, but
        // climbs out of the folder and must give null.
        Assert.Null(data.LoadMoreGameIconTextureFromPersistent("/../../escape.png"));
        Assert.Contains("load moregame icon texture fail:/bad.png", _fx.Log.Texts);
    }

    /// <summary>
    /// A package name needs at least two parts separated by dots, each starting with a letter;
    /// later characters may be letters, digits or underscores. So a1.b_2.C3 passes, while single,
    /// com.1test and com.test. do not. In the link %3D and %26 are the encoded = and &amp;, which
    /// keeps the whole referrer one value. The campaign is x for x.png and mg_unicorn for
    /// moregame_unicorn.png.
    /// </summary>
    [Theory]
    [InlineData("com.test.unicorn", "moregame_unicorn.png", "market://details?id=com.test.unicorn&referrer=utm_source%3Dmoregame%26utm_medium%3Dmoregame%26utm_campaign%3Dmg_unicorn")]
    [InlineData("a1.b_2.C3", "x.png", "market://details?id=a1.b_2.C3&referrer=utm_source%3Dmoregame%26utm_medium%3Dmoregame%26utm_campaign%3Dx")]
    [InlineData("single", "x.png", null)]
    [InlineData("com..test", "x.png", null)]
    [InlineData("com.1test", "x.png", null)]
    [InlineData("_com.test", "x.png", null)]
    [InlineData("com.test&referrer=evil", "x.png", null)]
    [InlineData("com.test.", "x.png", null)]
    [InlineData("com.te st", "x.png", null)]
    [InlineData("", "x.png", null)]
    public void A_store_link_is_built_only_from_a_package_name(string storeId, string iconName, string? link)
    {
        MoreGameDataLoad data = Loaded(Promo(storeId, iconName, "https://cdn.test/i.png"));
        data.moregameToAppStore(0);

        Assert.Equal(link is null ? [] : ["moregameToAppStore:" + link], _fx.Log.InfoBodies.Where(l => l.StartsWith("moregameToAppStore:", StringComparison.Ordinal)));
        // The click event goes with the link: a refused identifier must leave neither a log line
        // nor an event.
        var clicks = _fx.Events.Where(e => e.Name == "moregame_clicked").ToArray();
        if (link is null)
        {
            Assert.Empty(clicks);
            return;
        }
        var click = Assert.Single(clicks);
        // The event carries the icon's full file name, not the shortened campaign name used in the
        // link.
        Assert.Equal(new Dictionary<string, string> { ["icon"] = iconName, ["store_id"] = storeId, ["ads_id"] = data.ADS_ID_MOREGAME }, click.Params);
    }

    /// <summary>
    /// The list has one app, so -1 lies just before it and 1 just past its end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void A_store_page_for_a_position_outside_the_show_list_opens_nothing(int index)
    {
        MoreGameDataLoad data = Loaded(Promo("com.test.a", "a.png", "https://cdn.test/a.png"));
        data.moregameToAppStore(index);
        Assert.Empty(_fx.Events);
        // The lookups answer with an empty string and null instead of throwing, so callers can
        // pass a stale position.
        Assert.Equal("", data.moregameInAppStore(index));
        Assert.Null(data.LoadByIndex(index));
    }

    [Fact]
    public void The_show_event_carries_the_placement_identifier()
    {
        var data = new MoreGameDataLoad();
        data.SendShowEvent();

        // The desktop fixture gets the mark IOS in the place where the Android one gets GP.
        Assert.Equal("SALONIOS-Phone-Moregame-v1.4", data.ADS_ID_MOREGAME);
        var shown = Assert.Single(_fx.Events);
        Assert.Equal("moregame_show", shown.Name);
        Assert.Equal(new Dictionary<string, string> { ["ads_id"] = "SALONIOS-Phone-Moregame-v1.4" }, shown.Params);
        Assert.Equal(Path.Combine(_fx.SdkDir, "MoreGame"), data.moreGameFullPath);
    }

    [Fact]
    public void Two_apps_that_share_an_icon_address_but_not_a_file_name_each_get_their_file()
    {
        _fx.Transport.Serve("https://cdn.test/same.png", Png());
        MoreGameDataLoad data = Loaded(Promo("com.test.a", "a.png", "https://cdn.test/same.png"), Promo("com.test.b", "b.png", "https://cdn.test/same.png"));
        _fx.Run(0.3f);

        // The address is asked for twice because each file name needs its own download. Sharing
        // one is right only when both address and name agree.
        Assert.Equal(["https://cdn.test/same.png", "https://cdn.test/same.png"], _fx.Transport.Requests);
        Assert.True(File.Exists(Path.Combine(_fx.IconDir, "a.png")));
        Assert.True(File.Exists(Path.Combine(_fx.IconDir, "b.png")));
        Assert.All(data.showApps, m => Assert.True(m.iconDownloaded));
        Assert.Empty(data.downloadingIcons);
        Assert.NotNull(data.LoadByIndex(1));
    }

    /// <summary>
    /// Two downloads into one file would overwrite each other, so the first app's address wins and
    /// the second is not requested, even when the first fails.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_apps_that_share_a_file_name_start_one_download_into_it(bool served)
    {
        if (served)
            _fx.Transport.Serve("https://cdn.test/one.png", Png());
        MoreGameDataLoad data = Loaded(Promo("com.test.a", "icon.png", "https://cdn.test/one.png"), Promo("com.test.b", "icon.png", "https://cdn.test/two.png"));
        _fx.Run(0.3f);

        Assert.Equal(["https://cdn.test/one.png"], _fx.Transport.Requests);
        // Both apps read the same file, so they gain or miss their icon together.
        Assert.All(data.showApps, m => Assert.Equal(served, m.iconDownloaded));
        Assert.Empty(data.downloadingIcons);
        // The folder may not exist when nothing was downloaded, and listing it would then throw.
        // With a served icon, the exact list also shows that no temporary file is left over.
        Assert.Equal(served ? ["icon.png"] : [], Directory.Exists(_fx.IconDir) ? Directory.GetFiles(_fx.IconDir).Select(Path.GetFileName) : []);
    }
}
