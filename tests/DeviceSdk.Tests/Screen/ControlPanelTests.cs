using DeviceSdk.Screen;
using VireoEngine;

namespace DeviceSdk.Tests.Screen;

public sealed class ControlPanelTests : OverlayFixture
{
    private readonly string[] _networks = ["ReachableViaLocalAreaNetwork", "ReachableViaCarrierDataNetwork", "NotReachable"];
    private readonly List<string> _calls = new();
    private int _network;

    private ControlPanelContent Content() => new(
        [new ControlSetting("Network", () => _networks[_network], () => _network = (_network + 1) % _networks.Length)],
        [new ControlTab("Java calls", () => _calls), new ControlTab("Messages", () => ["OnAdsExpanded"])]);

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
        Click(panel.FindButton("Sheet/Setting0")!);
        Click(panel.FindButton("Sheet/Setting0")!);
        Assert.Equal(["Network: NotReachable"], panel.SettingTexts);
        Assert.Equal(2, _network);
    }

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
        _calls.Add("showAd(2724)\nsecond line");
        World.Step(Frame);
        Assert.Equal(["showAd(2724) second line"], panel.ShownLines);
        Click(panel.FindButton("Sheet/Tab1")!);
        Assert.Equal(["OnAdsExpanded"], panel.ShownLines);
    }
}
