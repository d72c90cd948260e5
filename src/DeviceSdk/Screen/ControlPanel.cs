using System.Numerics;
using VireoEngine;
using VireoEngine.UI;

namespace DeviceSdk.Screen;

/// <summary>A setting of the control panel: its label, its value now, and the step to the next value (a click on its row).</summary>
public sealed record ControlSetting(string Label, Func<string> Value, Action Next);

/// <summary>A list tab of the control panel: its name and its lines, oldest first.</summary>
public sealed record ControlTab(string Name, Func<IReadOnlyList<string>> Lines);

/// <summary>
/// What the control panel shows: the settings on the left, the list tabs on the right; a note on where the device keeps its
/// state and a button that resets the settings, when given.
/// </summary>
public sealed record ControlPanelContent(IReadOnlyList<ControlSetting> Settings, IReadOnlyList<ControlTab> Tabs, string? StateNote = null, Action? ResetSettings = null);

/// <summary>
/// The stand-in's control panel: a row per setting that steps to its next value when clicked, and tabs of lists
/// (newest lines at the bottom, paged back with "Older"). It reads its content afresh every frame.
/// </summary>
public sealed class ControlPanelPanel : OverlayPanel
{
    public const int LinesShown = 20;
    public const int MaxLineLength = 110;

    private readonly ControlPanelContent _content;
    private readonly List<Text> _settingTexts = new();
    private readonly List<Image> _tabImages = new();
    private readonly Text _list;
    private readonly Text _page;
    private readonly Text? _stateNote;

    internal ControlPanelPanel(DeviceOverlay owner, ControlPanelContent content) : base(owner, "ControlPanel", modal: true)
    {
        _content = content;
        RectTransform sheet = UiBuild.Rect("Sheet", Root, Vector2.Zero, Vector2.One, new Vector2(30f, 30f), new Vector2(-30f, -30f));
        UiBuild.Fill(sheet, UiBuild.PanelColor);
        UiBuild.Label(UiBuild.Rect("Title", sheet, new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -56f), Vector2.Zero), "Text", "Device stand-in: control panel (F2)", 26, TextAnchor.MiddleLeft, 20f);
        UiBuild.MakeButton(sheet, "Close", "Close", Vector2.One, new Vector2(130f, 44f), new Vector2(-80f, -30f), Close, UiBuild.QuietButtonColor);

        for (int i = 0; i < content.Settings.Count; i++)
        {
            ControlSetting setting = content.Settings[i];
            Button row = UiBuild.MakeButton(sheet, "Setting" + i, "", new Vector2(0f, 1f), new Vector2(440f, 46f), new Vector2(240f, -100f - i * 54f), () =>
            {
                setting.Next();
                Refresh();
            }, UiBuild.QuietButtonColor);
            Text label = row.gameObject.GetComponentInChildren<Text>()!;
            label.fontSize = 20;
            _settingTexts.Add(label);
        }

        if (content.ResetSettings is { } reset)
        {
            UiBuild.MakeButton(sheet, "Reset", "Reset settings", new Vector2(0f, 1f), new Vector2(440f, 46f), new Vector2(240f, -100f - content.Settings.Count * 54f), () =>
            {
                reset();
                Refresh();
            }, UiBuild.QuietButtonColor);
        }
        if (content.StateNote is { } note)
            _stateNote = UiBuild.Label(UiBuild.Rect("State", sheet, Vector2.Zero, Vector2.Zero, new Vector2(20f, 20f), new Vector2(470f, 140f)), "Text", note, 14, TextAnchor.LowerLeft);

        for (int i = 0; i < content.Tabs.Count; i++)
        {
            int index = i;
            Button tab = UiBuild.MakeButton(sheet, "Tab" + i, content.Tabs[i].Name, new Vector2(0f, 1f), new Vector2(170f, 44f), new Vector2(575f + i * 180f, -100f), () => SelectTab(index));
            _tabImages.Add(tab.gameObject.GetComponent<Image>()!);
        }
        RectTransform listArea = UiBuild.Rect("List", sheet, Vector2.Zero, Vector2.One, new Vector2(490f, 80f), new Vector2(-20f, -130f));
        UiBuild.Fill(listArea, new Color(0.08f, 0.08f, 0.1f, 1f), raycastTarget: false);
        _list = UiBuild.Label(listArea, "Text", "", 15, TextAnchor.UpperLeft, 10f);
        _list.lineSpacing = 1.3f;
        UiBuild.MakeButton(sheet, "Older", "Older", new Vector2(0f, 0f), new Vector2(130f, 44f), new Vector2(565f, 42f), () => Scroll(LinesShown), UiBuild.QuietButtonColor);
        UiBuild.MakeButton(sheet, "Newer", "Newer", new Vector2(0f, 0f), new Vector2(130f, 44f), new Vector2(705f, 42f), () => Scroll(-LinesShown), UiBuild.QuietButtonColor);
        _page = UiBuild.Label(UiBuild.Rect("Page", sheet, Vector2.Zero, new Vector2(1f, 0f), new Vector2(790f, 20f), new Vector2(-20f, 64f)), "Text", "", 16, TextAnchor.MiddleLeft);
        Refresh();
    }

    public int SelectedTab { get; private set; }

    /// <summary>Lines from the newest one back to the last shown, 0 for the newest page.</summary>
    public int ScrollBack { get; private set; }

    /// <summary>The setting rows as shown: "label: value".</summary>
    public IReadOnlyList<string> SettingTexts => _settingTexts.Select(static t => t.text).ToArray();

    /// <summary>The note on where the device's state lives, as shown; null when there is none.</summary>
    public string? StateNote => _stateNote?.text;

    /// <summary>The lines of the selected tab shown now.</summary>
    public IReadOnlyList<string> ShownLines => _list.text.Length == 0 ? [] : _list.text.Split('\n');

    public void SelectTab(int index)
    {
        if (index < 0 || index >= _content.Tabs.Count)
            return;
        SelectedTab = index;
        ScrollBack = 0;
        Refresh();
    }

    public void Scroll(int lines)
    {
        ScrollBack = Math.Max(0, ScrollBack + lines);
        Refresh();
    }

    internal override void Tick(float seconds) => Refresh();

    private void Refresh()
    {
        for (int i = 0; i < _settingTexts.Count; i++)
            _settingTexts[i].text = _content.Settings[i].Label + ": " + _content.Settings[i].Value();
        for (int i = 0; i < _tabImages.Count; i++)
            _tabImages[i].color = i == SelectedTab ? UiBuild.ButtonColor : UiBuild.QuietButtonColor;
        if (_content.Tabs.Count == 0)
            return;
        IReadOnlyList<string> lines = _content.Tabs[SelectedTab].Lines();
        ScrollBack = Math.Min(ScrollBack, Math.Max(0, lines.Count - LinesShown));
        int end = lines.Count - ScrollBack;
        int start = Math.Max(0, end - LinesShown);
        var shown = new List<string>();
        for (int i = start; i < end; i++)
            shown.Add(Shorten(lines[i]));
        _list.text = string.Join("\n", shown);
        _page.text = lines.Count == 0 ? "nothing yet" : $"lines {start + 1} to {end} of {lines.Count}";
    }

    // Lines break only where the text says so: a long call would run off the panel.
    private static string Shorten(string line)
    {
        string one = line.Replace("\r", "").Replace('\n', ' ');
        return one.Length <= MaxLineLength ? one : one[..(MaxLineLength - 3)] + "...";
    }
}
