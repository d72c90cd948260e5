/*
 * Builds the overlay's dialog, toast, loading, page, album and microphone panels. Each constructor
 * lays out its objects under Root, which the OverlayPanel constructor has already made. The dialog
 * and the album picker keep a callback and a result field: a choice is stored first, then Close
 * takes the panel off the screen and runs the OnClosed action, which hands the result over.
 * Closing without a choice therefore delivers the field's starting value. Panels that change over
 * time do so in Tick.
 */
using System.Numerics;
using VireoEngine;
using VireoEngine.UI;

namespace DeviceSdk.Screen;

/// <summary>
/// A centred dialog box with a title, a message and a row of buttons; it answers with the index of the button
/// pressed, or -1 when it is closed another way.
/// </summary>
public sealed class DialogPanel : OverlayPanel
{
    private Action<int>? _answer;
    /// <summary>
    /// Stays -1 until Press accepts a button, so a Close from elsewhere answers -1.
    /// </summary>
    private int _pressed = -1;

    internal DialogPanel(DeviceOverlay owner, string name, string title, string message, IReadOnlyList<string> buttons, Action<int>? answer, Vector2? size = null)
        : base(owner, name, modal: true)
    {
        _answer = answer;
        // FitCanvas only shrinks: on a 600 by 400 canvas the default 640 by 320 becomes 560 by
        // 320, since 20 is kept free on each side.
        Box = UiBuild.At("Box", Root, new Vector2(0.5f, 0.5f), UiBuild.FitCanvas(owner, size ?? new Vector2(640f, 320f)));
        UiBuild.Fill(Box, UiBuild.PanelColor);
        UiBuild.Label(UiBuild.Rect("Title", Box, new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -70f), Vector2.Zero), "Text", title, 30);
        // The lower inset of 110 clears the button row, which reaches up to 40 + 52 = 92; the
        // upper one of 80 clears the title, which is 70 high.
        UiBuild.Label(UiBuild.Rect("Message", Box, Vector2.Zero, Vector2.One, new Vector2(24f, 110f), new Vector2(-24f, -80f)), "Text", message, 22);
        var row = new List<(string, string, Action)>();
        for (int i = 0; i < buttons.Count; i++)
        {
            // A copy for each turn: the lambdas would otherwise share i, which ends at
            // buttons.Count, an index Press refuses.
            int index = i;
            row.Add(("Button" + i, buttons[i], () => Press(index)));
        }
        Buttons = UiBuild.ButtonRow(Box, row);
        OnClosed(() =>
        {
            Action<int>? a = _answer;
            _answer = null;
            a?.Invoke(_pressed);
        });
    }

    public RectTransform Box { get; }

    public IReadOnlyList<Button> Buttons { get; }

    public void Press(int index)
    {
        // An index out of range leaves the dialog open, and a press after closing cannot change
        // the answer already given.
        if (!IsOpen || index < 0 || index >= Buttons.Count)
            return;
        // Must precede Close, which runs the answer before it returns.
        _pressed = index;
        Close();
    }
}

/// <summary>A short line near the bottom that stays a moment, fades out and goes; it never takes the pointer.</summary>
public sealed class ToastPanel : OverlayPanel
{
    public const float HoldSeconds = 2f;
    public const float FadeSeconds = 0.5f;

    private readonly CanvasGroup _group;
    private float _age;

    internal ToastPanel(DeviceOverlay owner, string message) : base(owner, "Toast", modal: false)
    {
        _group = Root.gameObject.AddComponent<CanvasGroup>();
        _group.blocksRaycasts = false;
        _group.interactable = false;
        // The width is estimated from the character count, not measured: 20 characters give 320,
        // and from 73 on the cap of 1000 holds.
        float width = MathF.Min(1000f, 60f + 13f * message.Length);
        RectTransform pill = UiBuild.At("Pill", Root, new Vector2(0.5f, 0f), new Vector2(width, 56f), new Vector2(0f, 150f));
        UiBuild.Fill(pill, new Color(0.1f, 0.1f, 0.1f, 0.85f), raycastTarget: false);
        Message = UiBuild.Label(pill, "Text", message, 22).text;
    }

    public string Message { get; }

    public override bool FloatsAbove => true;

    public float Alpha => _group.alpha;

    internal override void Tick(float seconds)
    {
        _age += seconds;
        // Full until 2 s, then linear: at 2.25 s alpha is 1 - 0.25 / 0.5 = 0.5. A long frame can
        // take it below 0, but the same tick then closes the panel.
        _group.alpha = _age <= HoldSeconds ? 1f : 1f - (_age - HoldSeconds) / FadeSeconds;
        if (_age >= HoldSeconds + FadeSeconds)
            Close();
    }
}

/// <summary>The loading view: a dimmed screen with a moving "Loading" line, until it is closed.</summary>
public sealed class LoadingPanel : OverlayPanel
{
    private readonly Text _text;
    private readonly string _label;
    private float _age;

    internal LoadingPanel(DeviceOverlay owner, string label) : base(owner, "LoadingView", modal: true)
    {
        _label = label;
        RectTransform box = UiBuild.At("Box", Root, new Vector2(0.5f, 0.5f), new Vector2(320f, 120f));
        UiBuild.Fill(box, UiBuild.PanelColor, raycastTarget: false);
        _text = UiBuild.Label(box, "Text", label, 30);
    }

    internal override void Tick(float seconds)
    {
        _age += seconds;
        // Built from _label each time, so dots do not pile up. A dot is added every third of a
        // second and the fourth step returns to none: 1.1 s shows three, 1.4 s shows none.
        _text.text = _label + new string('.', (int)(_age * 3f) % 4);
    }
}

/// <summary>A store or web page: the address shown as text, never opened in a browser.</summary>
public sealed class WebPagePanel : OverlayPanel
{
    internal WebPagePanel(DeviceOverlay owner, string title, string address, string close) : base(owner, "Page", modal: true)
    {
        Address = address;
        RectTransform sheet = UiBuild.Rect("Sheet", Root, Vector2.Zero, Vector2.One, new Vector2(60f, 60f), new Vector2(-60f, -60f));
        UiBuild.Fill(sheet, new Color(0.93f, 0.93f, 0.95f, 1f));
        RectTransform bar = UiBuild.Rect("Bar", sheet, new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -80f), Vector2.Zero);
        UiBuild.Fill(bar, UiBuild.PanelColor);
        UiBuild.Label(bar, "Title", title, 26, TextAnchor.MiddleLeft, 24f);
        Text shown = UiBuild.Label(UiBuild.Rect("Address", sheet, Vector2.Zero, Vector2.One, new Vector2(40f, 0f), new Vector2(-40f, -80f)), "Text", address, 24);
        shown.color = new Color(0.1f, 0.2f, 0.5f, 1f);
        UiBuild.MakeButton(bar, "Close", close, new Vector2(1f, 0.5f), new Vector2(140f, 52f), new Vector2(-90f, 0f), Close, UiBuild.QuietButtonColor);
    }

    public string Address { get; }
}

/// <summary>The album picker: one button per picture of the folder; a picture file dropped on the window picks it too.</summary>
public sealed class AlbumPickerPanel : OverlayPanel
{
    public const int MaxShown = 8;

    private Action<string?>? _picked;
    /// <summary>
    /// Null until Pick stores a path, so closing by another road gives the same answer as Cancel.
    /// </summary>
    private string? _choice;

    internal AlbumPickerPanel(DeviceOverlay owner, string? folder, Action<string?> picked, DeviceTexts texts) : base(owner, "AlbumPicker", modal: true)
    {
        _picked = picked;
        Images = AlbumFolder.ListImages(folder);
        RectTransform box = UiBuild.At("Box", Root, new Vector2(0.5f, 0.5f), UiBuild.FitCanvas(owner, new Vector2(720f, 600f)));
        UiBuild.Fill(box, UiBuild.PanelColor);
        UiBuild.Label(UiBuild.Rect("Title", box, new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -70f), Vector2.Zero), "Text", texts.ChoosePicture, 30);
        string hint = Images.Count == 0 ? DeviceTexts.Fill(texts.NoPictures, folder ?? texts.TheAlbumFolder) : texts.OrDrop;
        UiBuild.Label(UiBuild.Rect("Hint", box, new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -130f), new Vector2(0f, -70f)), "Text", hint, 18);
        // The pictures fill the room between the hint and the cancel button, as many as fit.
        Vector2 boxSize = box.sizeDelta;
        // Counts rows of 50: the first button's top edge is 138 down (160 less half of 44), and 24
        // + 52 + 8 are kept for Cancel and a gap. A box 600 high has 378 left, so 7 rows; an
        // eighth would overlap Cancel. A box too low gives 0.
        int fit = Math.Max(0, (int)((boxSize.Y - 138f - 24f - 52f - 8f) / 50f));
        for (int i = 0; i < Images.Count && i < MaxShown && i < fit; i++)
        {
            string path = Images[i];
            UiBuild.MakeButton(box, "Image" + i, Path.GetFileName(path), new Vector2(0.5f, 1f), new Vector2(MathF.Min(600f, boxSize.X - 40f), 44f), new Vector2(0f, -160f - i * 50f), () => Pick(path), UiBuild.QuietButtonColor);
        }
        UiBuild.ButtonRow(box, [("Cancel", texts.Cancel, () => Pick(null))], bottom: 24f);
        OnClosed(() =>
        {
            Action<string?>? a = _picked;
            _picked = null;
            a?.Invoke(_choice);
        });
    }

    public IReadOnlyList<string> Images { get; }

    /// <summary>Answers with the path (null for none) and closes.</summary>
    public void Pick(string? path)
    {
        if (!IsOpen)
            return;
        _choice = path;
        Close();
    }

    internal override void Tick(float seconds)
    {
        // Goes through Pick like a button press; the dropped path need not be in Images.
        if (AlbumFolder.PickDropped(Input.droppedFiles) is { } dropped)
            Pick(dropped);
    }
}

/// <summary>The microphone's indicator while the game listens: a level bar and the key that blows.</summary>
public sealed class MicrophonePanel : OverlayPanel
{
    private readonly Image _level;
    private readonly SimulatedMicrophone _microphone;

    internal MicrophonePanel(DeviceOverlay owner, KeyCode key, SimulatedMicrophone microphone, string hint) : base(owner, "Microphone", modal: false)
    {
        _microphone = microphone;
        RectTransform box = UiBuild.At("Box", Root, new Vector2(1f, 1f), new Vector2(300f, 80f), new Vector2(-170f, -60f));
        UiBuild.Fill(box, new Color(0.1f, 0.1f, 0.1f, 0.8f), raycastTarget: false);
        UiBuild.Label(UiBuild.Rect("Hint", box, new Vector2(0f, 0.5f), Vector2.One), "Text", DeviceTexts.Fill(hint, key), 18);
        RectTransform bar = UiBuild.Rect("Bar", box, new Vector2(0.1f, 0.2f), new Vector2(0.9f, 0.42f));
        UiBuild.Fill(bar, new Color(0.3f, 0.3f, 0.3f, 1f), raycastTarget: false);
        // Starts with both horizontal anchors at the left edge, so the bar is empty until Tick
        // moves the right one.
        _level = UiBuild.Fill(UiBuild.Rect("Level", bar, Vector2.Zero, new Vector2(0f, 1f)), new Color(0.3f, 0.85f, 0.4f, 1f), raycastTarget: false);
    }

    public override bool FloatsAbove => true;

    /// <summary>
    /// The right anchor is the share of the bar to fill: 0.5 reaches the middle. Volume is clamped
    /// to 0..1, which keeps the fill inside the bar.
    /// </summary>
    internal override void Tick(float seconds) => _level.rectTransform.anchorMax = new Vector2(_microphone.Volume, 1f);
}
