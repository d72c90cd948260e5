/*
 * Checks how the more-games button rotates its icons, follows changes in the module's icon list
 * and answers clicks, on the simulated device of DeviceButtonFixture. Typically a test calls Place
 * to set the icon count and create the button, Settle to pump frames until the first icon is on
 * show, and NextShown to move on by one change. World time moves only as frames of 1/60 s are
 * stepped, so the 5-second rotation is counted in frames. Results are read from the button's
 * images, the recorded module calls and the captured log.
 */
using VireoEngine;
using VireoEngine.UI;

namespace Host.Tests.Platform.CrossPromo;

public sealed class MoreGameButtonTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with its
    /// own device, canvas and log.
    /// </summary>
    private readonly DeviceButtonFixture _f = new();

    public void Dispose() => _f.Dispose();

    private MoreGameButton Place(int icons)
    {
        // The count is set before the button exists, so the button's first questions to the module
        // are already answered from this list.
        _f.Device.MoreGames.IconCount = icons;
        GameObject go = MoreGameButton.ShowMoreGameBtn()!;
        go.transform.SetParent(_f.Canvas.transform, false);
        return go.GetComponent<MoreGameButton>()!;
    }

    /// <summary>
    /// Tests invoke this button's onClick directly, which bypasses the event system and its
    /// raycast. That is how a click can be tested even with an empty icon list.
    /// </summary>
    private static Button IconButton(MoreGameButton b) => b.transform.Find("IconButton")!.gameObject.GetComponent<Button>()!;

    /// <summary>
    /// Steps until the module's "images ready" message has restarted the rotation and its first icon is on show (icons are
    /// read on a worker, so frames are pumped until they arrive); with no icons, until the message was handled.
    /// </summary>
    private void Settle(MoreGameButton b)
    {
        // The log count is not reset, so this wait works for the first message only; a second
        // Settle on the same fixture would pass it at once.
        _f.StepUntil(() => _f.Count(">>>>>>OnMoreGameDownloadImagesFinished") > 0);
        if (_f.Device.MoreGames.IconCount == 0)
            return;
        // 0.35 s is 21 frames. They run before the check below so that an icon left at full alpha
        // from before the restart is not taken for the settled one.
        _f.Step(0.35f);
        _f.StepUntil(() => b.iconImage!.sprite != null && b.iconImage.raycastTarget && b.iconImage.color.a >= 0.999f);
    }

    /// <summary>Steps through the next icon change until the new icon is fully shown; returns its index.</summary>
    private int NextShown(MoreGameButton b)
    {
        // The count is taken first so that only a new change ends the wait, and the 6 s limit
        // leaves a second above the 5-second period. The alpha is checked 21 frames later, since
        // the outgoing icon can still be opaque when the change is reported.
        int changes = _f.MoreGamesCalls("moreGameIconChanged").Length;
        _f.StepUntil(() => _f.MoreGamesCalls("moreGameIconChanged").Length > changes, 6f);
        _f.Step(0.35f);
        _f.StepUntil(() => b.iconImage!.color.a >= 0.999f);
        return b.showingIconIndex;
    }

    [Fact]
    public void The_stand_ins_icons_change_every_5_seconds_with_fades_and_the_icon_takes_clicks_once_shown()
    {
        MoreGameButton b = Place(3);
        Assert.Equal(MoreGameButton.ObjectName, b.gameObject.name);
        Settle(b);

        Image icon = b.iconImage!;
        Assert.NotNull(b.frontImage!.sprite);
        Assert.True(b.frontImage.gameObject.activeSelf);
        int first = b.showingIconIndex;
        Sprite firstSprite = icon.sprite!;
        // Settle has already used up part of the 5 seconds, so the wait stops at 4.3 s (258
        // frames), where the first icon must still be on show.
        _f.Step(4.3f);
        Assert.Same(firstSprite, icon.sprite);

        var alphas = new List<float>();
        // Steps one frame at a time, because a longer step could jump over the low point of the
        // fade. The loop ends when a different sprite is at full alpha, or after 180 frames (3 s),
        // in which case the assertions below fail.
        for (int i = 0; i < 180 && (ReferenceEquals(icon.sprite, firstSprite) || icon.color.a < 0.999f); i++)
        {
            _f.Step(DeviceButtonFixture.Frame);
            alphas.Add(icon.color.a);
        }

        Assert.NotEqual(first, b.showingIconIndex);
        Assert.NotSame(firstSprite, icon.sprite);
        // The lowest alpha may be up to 0.2, as no frame has to land exactly on the end of the
        // fade-out.
        Assert.InRange(alphas.Min(), 0f, 0.2f);
        Assert.True(icon.raycastTarget);
        Assert.Contains(_f.Device.Panel.AnalyticsEvents, e => e.Name == "moregame_show" && e.Params.GetValueOrDefault("show") == "yes");
        Assert.Empty(_f.Log.Errors);
    }

    /// <summary>
    /// 1200 single frames make 20 s, several rotation periods. A minimum alpha of exactly 1 over
    /// all of them rules out even a one-frame fade, and the unchanged call count shows that no
    /// further draw was reported.
    /// </summary>
    [Fact]
    public void With_one_icon_it_shows_without_fades_the_rotation_ends_and_the_icon_stays()
    {
        MoreGameButton b = Place(1);
        Settle(b);
        Sprite shown = b.iconImage!.sprite!;
        int changes = _f.MoreGamesCalls("moreGameIconChanged").Length;
        float minAlpha = 1f;
        for (int i = 0; i < 60 * 20; i++)
        {
            _f.Step(DeviceButtonFixture.Frame);
            minAlpha = MathF.Min(minAlpha, b.iconImage.color.a);
        }

        Assert.Equal(1f, minAlpha);
        Assert.Equal(changes, _f.MoreGamesCalls("moreGameIconChanged").Length);
        Assert.All(_f.MoreGamesCalls("moreGameIconChanged"), a => Assert.Equal("0", a));
        Assert.Same(shown, b.iconImage.sprite);
        Assert.Equal(0, b.showingIconIndex);
    }

    [Fact]
    public void When_the_list_shrinks_to_one_icon_the_next_draw_ends_at_once_with_index_0()
    {
        MoreGameButton b = Place(2);
        Settle(b);
        // Index 0 has to be on show before the list shrinks, so that the draw from the one-icon
        // list gives the index already showing.
        while (b.showingIconIndex != 0)
            NextShown(b);

        _f.Device.MoreGames.IconCount = 1;
        int changes = _f.MoreGamesCalls("moreGameIconChanged").Length;
        // 6 s holds one 5-second period but not two, so exactly one more change is expected.
        _f.Step(6f);

        Assert.Equal(changes + 1, _f.MoreGamesCalls("moreGameIconChanged").Length);
        Assert.Equal(0, b.showingIconIndex);
        Assert.Empty(_f.Log.Errors);
    }

    /// <summary>
    /// Settle is not used here: the icon must refuse raycasts from the first frame on, so each of
    /// the 720 frames (12 s) is checked.
    /// </summary>
    [Fact]
    public void With_an_empty_list_no_icon_is_shown_and_it_never_becomes_clickable()
    {
        MoreGameButton b = Place(0);
        for (int i = 0; i < 60 * 12; i++)
        {
            _f.Step(DeviceButtonFixture.Frame);
            Assert.False(b.iconImage!.raycastTarget);
        }

        Assert.Null(b.iconImage!.sprite);
        Assert.Empty(_f.MoreGamesCalls("moreGameIconChanged"));
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void An_emptied_list_ends_the_rotation_with_nothing_new_shown()
    {
        MoreGameButton b = Place(2);
        Settle(b);
        Sprite shown = b.iconImage!.sprite!;
        int changes = _f.MoreGamesCalls("moreGameIconChanged").Length;
        // The list is emptied while an icon shows. The 12 s that follow cover two rotation
        // periods, in which neither a module call nor a sprite change may come.
        _f.Device.MoreGames.IconCount = 0;
        _f.Step(12f);

        Assert.Equal(changes, _f.MoreGamesCalls("moreGameIconChanged").Length);
        Assert.Same(shown, b.iconImage.sprite);
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void A_list_that_grows_while_showing_is_read_at_the_index_drawn_from_it()
    {
        MoreGameButton b = Place(2);
        Settle(b);
        _f.Device.MoreGames.IconCount = 3;
        var seen = new HashSet<int>();
        // The set ignores order and repeats, so the test only asks that indices 0, 1 and 2 all
        // come up within 12 changes. Index 2 exists only in the grown list.
        for (int round = 0; round < 12 && seen.Count < 3; round++)
            seen.Add(NextShown(b));

        Assert.Equal([0, 1, 2], seen.Order());
        Assert.Empty(_f.Log.Errors);
    }

    /// <summary>
    /// With two icons the rotation goes to the other one and back. Only the other file adds a load,
    /// hence loads + 1 after two changes, and the return to the first must give the same Sprite
    /// object.
    /// </summary>
    [Fact]
    public void A_file_shown_again_uses_its_cached_sprite_and_is_loaded_once()
    {
        MoreGameButton b = Place(2);
        Settle(b);
        int first = b.showingIconIndex;
        Sprite firstSprite = b.iconImage!.sprite!;
        int loads = _f.Count("####LoadIconByWWW:file://");
        Assert.NotEqual(first, NextShown(b));
        Assert.Equal(first, NextShown(b));

        Assert.Same(firstSprite, b.iconImage.sprite);
        Assert.Equal(loads + 1, _f.Count("####LoadIconByWWW:file://"));
        Assert.Equal(2, b.iconSprites.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_click_reports_the_drawn_index_or_0_before_any_draw_and_the_store_page_opens_as_a_panel(int icons)
    {
        MoreGameButton b = Place(icons);
        int clicked = 0;
        Settle(b);
        b.OnMoreGameButtonClicked!.AddListener(() => clicked++);
        // Before any draw the index is below 0, and Math.Max turns it into the 0 that the module
        // is expected to get. With three icons it is the drawn index itself.
        int expected = Math.Max(b.showingIconIndex, 0);

        IconButton(b).onClick.Invoke();

        Assert.Equal(1, clicked);
        Assert.Equal([expected.ToString(System.Globalization.CultureInfo.InvariantCulture)], _f.MoreGamesCalls("clickedMoreGameButton"));
        DeviceSdk.PagePanel page = Assert.Single(_f.DeviceScreen.Pages);
        Assert.Equal(DeviceSdk.PageKind.Store, page.Kind);
        Assert.StartsWith("market://details?id=", page.Address, StringComparison.Ordinal);
    }

    /// <summary>
    /// Once OnMoreGameButtonClickedWithIndex is set, the click goes to its listeners only: the
    /// module gets no call, and so no store page opens.
    /// </summary>
    [Fact]
    public void An_event_with_the_index_takes_the_click_in_place_of_the_module()
    {
        MoreGameButton b = Place(1);
        b.OnMoreGameButtonClickedWithIndex = new VireoEventWithInt();
        var got = new List<int>();
        b.OnMoreGameButtonClickedWithIndex.AddListener(got.Add);
        Settle(b);

        IconButton(b).onClick.Invoke();

        Assert.Equal([0], got);
        Assert.Empty(_f.MoreGamesCalls("clickedMoreGameButton"));
        Assert.Empty(_f.DeviceScreen.Pages);
    }

    [Theory]
    [InlineData("")]
    [InlineData("any text")]
    [InlineData("{\"json\":1}")]
    public void The_three_receivers_react_alike_whatever_the_message_text(string message)
    {
        MoreGameButton b = Place(1);
        Settle(b);
        int appear = 0, disappear = 0;
        b.OnMoreGameAppear!.AddListener(() => appear++);
        b.OnMoreGameDisappear!.AddListener(() => disappear++);
        // Settle has already handled one images message, so the log count is compared with this
        // baseline rather than with 0.
        int shows = _f.Count(">>>>>>Show More Games");

        // Messages find their receiver by object name and method name, so the button must keep the
        // name MoreGameButton.ObjectName.
        VireoEngine.Java.JavaMessages.Send(MoreGameButton.ObjectName, "OnMoreGameDidAppear", message);
        VireoEngine.Java.JavaMessages.Send(MoreGameButton.ObjectName, "OnMoreGameDidDisappear", message);
        VireoEngine.Java.JavaMessages.Send(MoreGameButton.ObjectName, "OnMoreGameDownloadImagesFinished", message);
        _f.Step(0.1f);

        Assert.Equal((1, 1), (appear, disappear));
        Assert.Equal(shows + 1, _f.Count(">>>>>>Show More Games"));
    }

    [Theory]
    [InlineData("promo", true)]
    [InlineData("sub/promo", false)]
    [InlineData("sub\\promo", false)]
    [InlineData("../promo", false)]
    [InlineData("/tmp/promo", false)]
    [InlineData("C:promo", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    public void Built_in_texture_names_from_the_module_are_plain_names_inside_the_resources(string name, bool found)
    {
        string root = Path.Combine(_f.TempFolder, "resources");
        // The file sub/promo.png really exists under the root, so a null for "sub/promo" comes
        // from the form of the name and not from a missing file.
        Directory.CreateDirectory(Path.Combine(root, "sub"));
        byte[] png = new Texture2D(4, 4).EncodeToPNG();
        File.WriteAllBytes(Path.Combine(root, "promo.png"), png);
        File.WriteAllBytes(Path.Combine(root, "sub", "promo.png"), png);
        Resources.Root = root;

        Assert.Equal(found, MoreGameButton.BuiltInTexture(name) is not null);
    }

    [Fact]
    public void Inside_the_editor_the_configuration_names_the_built_in_button_image_and_the_icons_in_turn()
    {
        MoreGameButton b = Place(3);
        string root = Path.Combine(_f.TempFolder, "editor-resources");
        Directory.CreateDirectory(root);
        // Each image has its own width (6, 4 and 5), which lets the assertions tell by width alone
        // which file was loaded.
        foreach ((string name, int width) in new[] { ("promo_button", 6), ("icon_a", 4), ("icon_b", 5) })
            File.WriteAllBytes(Path.Combine(root, name + ".png"), new Texture2D(width, 4).EncodeToPNG());
        Resources.Root = root;
        // No frame has been stepped since Place, so the platform and the configuration are both
        // set before the button's first frame.
        _f.World.App.Platform = RuntimePlatform.Editor;
        b.configFile = new TextAsset("config", System.Text.Encoding.UTF8.GetBytes(
            """{ "btn_img": "promo_button", "apps": [ { "icon": "icon_a" }, { "icon": "../icon_b" }, { "icon": "icon_b" } ] }"""));
        _f.Step(0.2f);

        Assert.Equal(6, b.frontImage!.sprite!.texture.width);
        Assert.Equal(4, b.iconImage!.sprite!.texture.width);
        // The second entry, "../icon_b", is not a plain name, so its turn leaves icon_a (width 4)
        // in place. The next 5.5 s reach the third entry, icon_b (width 5), and the click then
        // logs index 2.
        _f.Step(5.5f);
        Assert.Equal(4, b.iconImage.sprite!.texture.width);
        _f.Step(5.5f);
        Assert.Equal(5, b.iconImage.sprite!.texture.width);

        IconButton(b).onClick.Invoke();
        Assert.Contains(">>>>>>>>>>>>>>Clicked More Game Button, index:2", _f.Log.Texts);
        Assert.Empty(_f.MoreGamesCalls("clickedMoreGameButton"));
    }
}
