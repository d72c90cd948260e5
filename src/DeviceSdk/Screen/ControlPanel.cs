using System.Numerics;
using VireoEngine;
using VireoEngine.UI;

namespace DeviceSdk.Screen;

/// <summary>A setting of the control panel: its label, its value now, and the step to the next value (a click on its row).</summary>
public sealed record ControlSetting(string Label, Func<string> Value, Action Next);

/// <summary>A list tab of the control panel: its name and its lines, oldest first.</summary>
public sealed record ControlTab(string Name, Func<IReadOnlyList<string>> Lines);

/// <summary>
/// What the control panel shows: the settings (left of the list tabs, or above them in a portrait window); a note on where the device keeps its
/// state and a button that resets the settings, when given.
/// </summary>
public sealed record ControlPanelContent(IReadOnlyList<ControlSetting> Settings, IReadOnlyList<ControlTab> Tabs, string? StateNote = null, Action? ResetSettings = null);

/// <summary>
/// The stand-in's control panel: a row per setting that steps to its next value when clicked, and tabs of lists
/// (newest lines at the bottom, paged back with "Older" by the lines that fit). It reads its content afresh every frame.
/// </summary>
public sealed class ControlPanelPanel : OverlayPanel
{
    public const int LinesShown = 20;
    public const int MaxLineLength = 110;

    /// <summary>The smallest text of the panel, in canvas units: readable at the overlay's smallest scale.</summary>
    public const int ListFontSize = 17;

    private const float ListLineSpacing = 1.3f;
    private const float Margin = 20f;
    private const float Pad = 20f;
    private const float Gap = 10f;
    private const float TitleHeight = 56f;
    private const float ButtonHeight = 44f;
    private const float RowStep = 54f;
    private const float CloseWidth = 110f;
    private const float SettingsWidth = 440f;
    private const float ListMargin = 10f;

    private readonly ControlPanelContent _content;
    private readonly RectTransform _sheet;
    private readonly RectTransform _title;
    private readonly RectTransform _close;
    private readonly List<RectTransform> _rows = new();
    private readonly List<Text> _settingTexts = new();
    private readonly List<RectTransform> _tabs = new();
    private readonly List<Image> _tabImages = new();
    private readonly RectTransform _listArea;
    private readonly RectTransform _older;
    private readonly RectTransform _newer;
    private readonly RectTransform _pageArea;
    private readonly RectTransform? _stateArea;
    private readonly Text _list;
    private readonly Text _page;
    private readonly Text? _stateNote;
    private Vector2 _laidOutFor;
    private int _lineLength = MaxLineLength;

    internal ControlPanelPanel(DeviceOverlay owner, ControlPanelContent content) : base(owner, "ControlPanel", modal: true)
    {
        _content = content;
        _sheet = UiBuild.Rect("Sheet", Root, Vector2.Zero, Vector2.One, new Vector2(Margin, Margin), new Vector2(-Margin, -Margin));
        UiBuild.Fill(_sheet, UiBuild.PanelColor);
        _title = UiBuild.Rect("Title", _sheet, Vector2.Zero, Vector2.Zero);
        UiBuild.Label(_title, "Text", "Device stand-in: control panel (F2)", 24, TextAnchor.MiddleLeft);
        _close = UiBuild.MakeButton(_sheet, "Close", "Close", Vector2.Zero, Vector2.Zero, Vector2.Zero, Close, UiBuild.QuietButtonColor).RectOf();

        for (int i = 0; i < content.Settings.Count; i++)
        {
            ControlSetting setting = content.Settings[i];
            Button row = UiBuild.MakeButton(_sheet, "Setting" + i, "", Vector2.Zero, Vector2.Zero, Vector2.Zero, () =>
            {
                setting.Next();
                Refresh();
            }, UiBuild.QuietButtonColor);
            Text label = row.gameObject.GetComponentInChildren<Text>()!;
            label.fontSize = 20;
            _settingTexts.Add(label);
            _rows.Add(row.RectOf());
        }

        if (content.ResetSettings is { } reset)
        {
            _rows.Add(UiBuild.MakeButton(_sheet, "Reset", "Reset settings", Vector2.Zero, Vector2.Zero, Vector2.Zero, () =>
            {
                reset();
                Refresh();
            }, UiBuild.QuietButtonColor).RectOf());
        }
        if (content.StateNote is { } note)
        {
            _stateArea = UiBuild.Rect("State", _sheet, Vector2.Zero, Vector2.Zero);
            _stateNote = UiBuild.Label(_stateArea, "Text", note, ListFontSize, TextAnchor.LowerLeft);
            _stateNote.lineSpacing = ListLineSpacing;
        }

        for (int i = 0; i < content.Tabs.Count; i++)
        {
            int index = i;
            Button tab = UiBuild.MakeButton(_sheet, "Tab" + i, content.Tabs[i].Name, Vector2.Zero, Vector2.Zero, Vector2.Zero, () => SelectTab(index));
            _tabs.Add(tab.RectOf());
            _tabImages.Add(tab.gameObject.GetComponent<Image>()!);
        }
        _listArea = UiBuild.Rect("List", _sheet, Vector2.Zero, Vector2.Zero);
        UiBuild.Fill(_listArea, new Color(0.08f, 0.08f, 0.1f, 1f), raycastTarget: false);
        _list = UiBuild.Label(_listArea, "Text", "", ListFontSize, TextAnchor.UpperLeft, ListMargin);
        _list.lineSpacing = ListLineSpacing;
        _older = UiBuild.MakeButton(_sheet, "Older", "Older", Vector2.Zero, Vector2.Zero, Vector2.Zero, () => Scroll(PageLines), UiBuild.QuietButtonColor).RectOf();
        _newer = UiBuild.MakeButton(_sheet, "Newer", "Newer", Vector2.Zero, Vector2.Zero, Vector2.Zero, () => Scroll(-PageLines), UiBuild.QuietButtonColor).RectOf();
        _pageArea = UiBuild.Rect("Page", _sheet, Vector2.Zero, Vector2.Zero);
        _page = UiBuild.Label(_pageArea, "Text", "", ListFontSize, TextAnchor.MiddleLeft);
        Layout();
        Refresh();
    }

    /// <summary>The lines one page of the list shows: as many as fit its height now, at most <see cref="LinesShown"/>.</summary>
    public int PageLines { get; private set; } = LinesShown;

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

    internal override void Tick(float seconds)
    {
        Layout();
        Refresh();
    }

    /// <summary>
    /// Places everything for the canvas's size now: in a landscape window the settings sit left of the tabs' list, in a
    /// portrait one above it; the state note runs along the bottom. Each rectangle is given from the sheet's top-left corner.
    /// </summary>
    private void Layout()
    {
        Vector2 canvas = Owner.CanvasRoot.rect.size;
        if (canvas == _laidOutFor)
            return;
        _laidOutFor = canvas;
        float width = MathF.Max(0f, canvas.X - 2f * Margin), height = MathF.Max(0f, canvas.Y - 2f * Margin);
        Place(_title, Pad, 0f, width - 3f * Pad - CloseWidth, TitleHeight);
        Place(_close, width - Pad - CloseWidth, (TitleHeight - ButtonHeight) / 2f, CloseWidth, ButtonHeight);

        float top = TitleHeight + Gap, bottom = height - Pad;
        if (_stateArea is not null)
        {
            int lines = _stateNote!.text.Split('\n').Length;
            float noteHeight = ListFontSize * (1f + (lines - 1) * ListLineSpacing);
            Place(_stateArea, Pad, bottom - noteHeight, width - 2f * Pad, noteHeight);
            bottom -= noteHeight + Gap;
        }

        bool portrait = Owner.IsPortrait;
        float rowsWidth = portrait ? width - 2f * Pad : SettingsWidth;
        float step = portrait || _rows.Count == 0 ? RowStep : MathF.Min(RowStep, (bottom - top) / _rows.Count);
        for (int i = 0; i < _rows.Count; i++)
            Place(_rows[i], Pad, top + i * step, rowsWidth, step - 8f);

        float listLeft = portrait ? Pad : Pad + SettingsWidth + 3f * Pad / 2f;
        float listTop = portrait ? top + _rows.Count * RowStep + Gap : top;
        float listWidth = width - Pad - listLeft;
        if (_tabs.Count > 0)
        {
            float tabWidth = MathF.Min(170f, (listWidth - (_tabs.Count - 1) * Gap) / _tabs.Count);
            for (int i = 0; i < _tabs.Count; i++)
                Place(_tabs[i], listLeft + i * (tabWidth + Gap), listTop, tabWidth, ButtonHeight);
        }
        float pagerTop = bottom - ButtonHeight;
        Place(_older, listLeft, pagerTop, 130f, ButtonHeight);
        Place(_newer, listLeft + 140f, pagerTop, 130f, ButtonHeight);
        Place(_pageArea, listLeft + 290f, pagerTop, MathF.Max(0f, listWidth - 290f), ButtonHeight);
        float boxTop = listTop + ButtonHeight + Gap;
        float boxHeight = MathF.Max(0f, pagerTop - Gap - boxTop);
        Place(_listArea, listLeft, boxTop, listWidth, boxHeight);

        float inner = boxHeight - 2f * ListMargin;
        PageLines = Math.Clamp((int)((inner - ListFontSize) / (ListFontSize * ListLineSpacing)) + 1, 1, LinesShown);
        // A character of the panel's fonts is at most about half the size wide.
        _lineLength = Math.Clamp((int)((listWidth - 2f * ListMargin) / (ListFontSize * 0.5f)), 4, MaxLineLength);
    }

    private static void Place(RectTransform rt, float left, float top, float width, float height)
    {
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 1f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(MathF.Max(0f, width), MathF.Max(0f, height));
        rt.anchoredPosition = new Vector2(left + width / 2f, -(top + height / 2f));
    }

    private void Refresh()
    {
        for (int i = 0; i < _settingTexts.Count; i++)
            _settingTexts[i].text = _content.Settings[i].Label + ": " + _content.Settings[i].Value();
        for (int i = 0; i < _tabImages.Count; i++)
            _tabImages[i].color = i == SelectedTab ? UiBuild.ButtonColor : UiBuild.QuietButtonColor;
        if (_content.Tabs.Count == 0)
            return;
        IReadOnlyList<string> lines = _content.Tabs[SelectedTab].Lines();
        ScrollBack = Math.Min(ScrollBack, Math.Max(0, lines.Count - PageLines));
        int end = lines.Count - ScrollBack;
        int start = Math.Max(0, end - PageLines);
        var shown = new List<string>();
        for (int i = start; i < end; i++)
            shown.Add(Shorten(lines[i]));
        _list.text = string.Join("\n", shown);
        _page.text = lines.Count == 0 ? "nothing yet" : $"lines {start + 1} to {end} of {lines.Count}";
    }

    // Lines break only where the text says so: a long call would run off the panel.
    private string Shorten(string line)
    {
        string one = line.Replace("\r", "").Replace('\n', ' ');
        return one.Length <= _lineLength ? one : one[..(_lineLength - 3)] + "...";
    }
}
