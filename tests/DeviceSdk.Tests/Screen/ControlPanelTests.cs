/*
 * Checks the overlay's control panel: opening by key, stepping settings, choosing tabs, paging
 * through long lists and fitting the window. A test hands the overlay a content object made of
 * delegates, opens the panel, and steps a frame before it reads or clicks anything. The delegates
 * read and change fields of the test class, so a click can be checked both in the panel's text and
 * in the state behind it.
 */
using DeviceSdk.Screen;
using VireoEngine;

namespace DeviceSdk.Tests.Screen;

public sealed class ControlPanelTests : OverlayFixture
{
    private readonly string[] _networks = ["ReachableViaLocalAreaNetwork", "ReachableViaCarrierDataNetwork", "NotReachable"];
    /// <summary>
    /// Serves as the lines of the first tab in the small content, and as a log of clicks in the
    /// full content.
    /// </summary>
    private readonly List<string> _calls = new();
    private int _network;

    /// <summary>
    /// The lambdas read the fields when they are called, so lines added or a network changed after
    /// this point can show in an open panel. The step wraps round by the remainder: from index 2,
    /// (2 + 1) % 3 gives 0.
    /// </summary>
    private ControlPanelContent Content() => new(
        [new ControlSetting("Network", () => _networks[_network], () => _network = (_network + 1) % _networks.Length)],
        [new ControlTab("Java calls", () => _calls), new ControlTab("Messages", () => ["OnAdsExpanded"])]);

    /// <summary>
    /// The key is held for one frame and released for another. Without the released frame, a second
    /// call would look like one long press and not toggle the panel again.
    /// </summary>
    private void PressKey(KeyCode key)
    {
        Input.SetKey(key, true);
        World.Step(Frame);
        Input.SetKey(key, false);
        World.Step(Frame);
    }

    [Fact]
    public void Its_key_opens_and_closes_the_panel_only_when_there_is_something_to_show()
    {
        // With no content set, the key must do nothing.
        PressKey(DeviceOverlay.ControlPanelKey);
        Assert.Null(Overlay.ControlPanel);

        Overlay.ControlContent = Content();
        PressKey(DeviceOverlay.ControlPanelKey);
        Assert.NotNull(Overlay.ControlPanel);
        Assert.True(Overlay.IsBlocking);
        PressKey(DeviceOverlay.ControlPanelKey);
        Assert.Null(Overlay.ControlPanel);
        Assert.Empty(Overlay.Panels);
    }

    [Fact]
    public void A_click_on_a_setting_steps_it_to_its_next_value()
    {
        Overlay.ControlContent = Content();
        Overlay.ToggleControlPanel();
        ControlPanelPanel panel = Overlay.ControlPanel!;
        World.Step(Frame);
        Assert.Equal(["Network: ReachableViaLocalAreaNetwork"], panel.SettingTexts);
        // Two clicks move the index from 0 to 1 to 2, which is NotReachable. The button is looked
        // up again for the second click.
        Click(panel.FindButton("Sheet/Setting0")!);
        Click(panel.FindButton("Sheet/Setting0")!);
        Assert.Equal(["Network: NotReachable"], panel.SettingTexts);
        Assert.Equal(2, _network);
    }

    /// <summary>
    /// A page holds 20 lines at this window size. With 45 lines the newest page is 26 to 45, and
    /// one click back ends at 45 - 20 = 25, so it shows 6 to 25. Three clicks would go back 60
    /// lines but stop at the oldest full page, 1 to 20. A list shorter than a page does not move.
    /// </summary>
    public static TheoryData<int, int, int, int> Pages => new()
    {
        // lines in the tab, "Older" clicks, first and last line number shown (1-based; 0 0 for none)
        { 0, 0, 0, 0 },
        { 5, 0, 1, 5 },
        { 5, 1, 1, 5 },
        { 45, 0, 26, 45 },
        { 45, 1, 6, 25 },
        { 45, 3, 1, 20 },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void A_tab_shows_its_newest_lines_and_pages_back_to_older_ones(int count, int olderClicks, int first, int last)
    {
        for (int i = 1; i <= count; i++)
            _calls.Add("call " + i);
        Overlay.ControlContent = Content();
        Overlay.ToggleControlPanel();
        ControlPanelPanel panel = Overlay.ControlPanel!;
        World.Step(Frame);
        for (int i = 0; i < olderClicks; i++)
            Click(panel.FindButton("Sheet/Older")!);
        string[] expected = first == 0 ? [] : Enumerable.Range(first, last - first + 1).Select(i => "call " + i).ToArray();
        Assert.Equal(expected, panel.ShownLines);
    }

    [Fact]
    public void Lines_added_while_open_appear_and_another_tab_shows_its_own_list()
    {
        Overlay.ControlContent = Content();
        Overlay.ToggleControlPanel();
        ControlPanelPanel panel = Overlay.ControlPanel!;
        // The line break inside an entry is shown as a space, so one entry takes one row and the
        // paging arithmetic holds.
        _calls.Add("showAd(2724)\nsecond line");
        World.Step(Frame);
        Assert.Equal(["showAd(2724) second line"], panel.ShownLines);
        Click(panel.FindButton("Sheet/Tab1")!);
        Assert.Equal(["OnAdsExpanded"], panel.ShownLines);
    }

    /// <summary>
    /// Fills the panel to test its layout: seven settings, four tabs of 45 long lines, a state text
    /// and a reset action. A setting's value is the number of its own "step" entries in the click
    /// log, so clicking it changes both the log and the text shown.
    /// </summary>
    private ControlPanelContent FullContent()
    {
        ControlSetting[] settings = Enumerable.Range(0, 7).Select(i => new ControlSetting("Setting " + i, () => "value " + _calls.Count(c => c == "step " + i), () => _calls.Add("step " + i))).ToArray();
        ControlTab[] tabs = new[] { "Java calls", "Messages", "Analytics", "Crashes" }.Select((n, i) => new ControlTab(n, () => Enumerable.Range(1, 45).Select(k => $"12:00:00.000  tab {i} line {k} " + new string('x', 120)).ToArray())).ToArray();
        return new ControlPanelContent(settings, tabs, "State (kept across starts):\n/home/player/.local/share/Vireo/DeviceSdk/state.json\nReset settings puts the rows above back to their defaults.", () => _calls.Add("reset"));
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void At_each_window_size_the_panel_stays_on_the_screen_apart_readable_and_clickable(int width, int height)
    {
        VireoEngine.Screen.SetSize(width, height);
        World.Step(Frame);
        Overlay.ControlContent = FullContent();
        Overlay.ToggleControlPanel();
        ControlPanelPanel panel = Overlay.ControlPanel!;
        World.Step(Frame);

        string[] parts = ["Sheet/Title", "Sheet/Close", .. Enumerable.Range(0, 7).Select(i => "Sheet/Setting" + i), "Sheet/Reset", "Sheet/State",
            .. Enumerable.Range(0, 4).Select(i => "Sheet/Tab" + i), "Sheet/List", "Sheet/Older", "Sheet/Newer", "Sheet/Page"];
        AssertLaidOut(panel.Root, parts);
        Assert.Equal(panel.PageLines, panel.ShownLines.Count);
        // The text's box must be tall enough for all but one of the page's lines, at 1.3 times the
        // font size per line and scaled to pixels. Otherwise ShownLines could list rows that do
        // not fit on the screen.
        Assert.True(ScreenRectOf(panel.Find("Sheet/List/Text")!).height >= (panel.PageLines - 1) * ControlPanelPanel.ListFontSize * 1.3f * Overlay.Scale);

        // Clicks at the drawn places: a setting steps, a tab is chosen, "Older" pages back by a whole page.
        ClickAt(ScreenRectOf(panel.Find("Sheet/Setting6")!).center);
        Assert.Equal(["step 6"], _calls);
        ClickAt(ScreenRectOf(panel.Find("Sheet/Tab3")!).center);
        Assert.Equal(3, panel.SelectedTab);
        ClickAt(ScreenRectOf(panel.Find("Sheet/Older")!).center);
        Assert.Equal(panel.PageLines, panel.ScrollBack);
        Assert.StartsWith($"12:00:00.000  tab 3 line {45 - 2 * panel.PageLines + 1} ", panel.ShownLines[0]);
    }

    [Fact]
    public void A_live_resize_lays_the_open_panel_out_again()
    {
        Overlay.ControlContent = FullContent();
        Overlay.ToggleControlPanel();
        ControlPanelPanel panel = Overlay.ControlPanel!;
        World.Step(Frame);
        // Measured before the resize, so the two layouts can be compared. The panel is not
        // reopened in between; one frame after the new size must be enough.
        Rect wide = ScreenRectOf(panel.Find("Sheet/List")!);
        VireoEngine.Screen.SetSize(640, 1136);
        World.Step(Frame);
        Rect tall = ScreenRectOf(panel.Find("Sheet/List")!);
        // Screen y grows upwards, so a list below the settings has its top edge under the bottom
        // edge of the reset button.
        Assert.True(tall.yMax < ScreenRectOf(panel.Find("Sheet/Reset")!).yMin, $"the list {tall} is not below the settings");
        Assert.NotEqual(wide, tall);
    }
}
