using System.Numerics;
using VireoEngine;
using VireoEngine.UI;

namespace DeviceSdk.Screen;

/// <summary>A full-screen stand-in ad (interstitial or cross-promotion) with a title and a close button.</summary>
public sealed class FullScreenAdPanel : OverlayPanel
{
    internal FullScreenAdPanel(DeviceOverlay owner, string name, string title, string detail, Color background)
        : base(owner, name, modal: true)
    {
        RectTransform sheet = UiBuild.Stretch("Sheet", Root);
        UiBuild.Fill(sheet, background);
        UiBuild.Label(UiBuild.Rect("Title", sheet, new Vector2(0f, 0.55f), new Vector2(1f, 0.8f)), "Text", title, 56);
        UiBuild.Label(UiBuild.Rect("Detail", sheet, new Vector2(0f, 0.4f), new Vector2(1f, 0.55f)), "Text", detail, 26);
        CloseButton = UiBuild.MakeButton(sheet, "Close", "X", Vector2.One, new Vector2(72f, 72f), new Vector2(-56f, -56f), Close, UiBuild.QuietButtonColor);
    }

    public Button CloseButton { get; }
}

/// <summary>
/// The rewarded-video stand-in: a countdown with only a close button, then claim or skip.
/// It answers its outcome once, whichever way it closes (closing it from outside before the end pays nothing).
/// </summary>
public sealed class RewardedAdPanel : OverlayPanel
{
    private readonly Text _countdownText;
    private readonly Image _progress;
    private Action<AdOutcome>? _finished;
    private AdOutcome _outcome = AdOutcome.Closed;

    internal RewardedAdPanel(DeviceOverlay owner, float seconds, string reward, Action<AdOutcome> finished, DeviceTexts texts)
        : base(owner, "RewardedVideo", modal: true)
    {
        Countdown = new RewardedCountdown(seconds, texts);
        _finished = finished;
        RectTransform sheet = UiBuild.Stretch("Sheet", Root);
        UiBuild.Fill(sheet, new Color(0.1f, 0.32f, 0.26f, 1f));
        UiBuild.Label(UiBuild.Rect("Title", sheet, new Vector2(0f, 0.62f), new Vector2(1f, 0.82f)), "Text", texts.RewardedTitle, 56);
        UiBuild.Label(UiBuild.Rect("Reward", sheet, new Vector2(0f, 0.56f), new Vector2(1f, 0.64f)), "Text", reward, 24);
        _countdownText = UiBuild.Label(UiBuild.Rect("Countdown", sheet, new Vector2(0f, 0.45f), new Vector2(1f, 0.58f)), "Text", Countdown.Label, 34);
        RectTransform bar = UiBuild.Rect("Progress", sheet, new Vector2(0.2f, 0.4f), new Vector2(0.8f, 0.4f), new Vector2(0f, -6f), new Vector2(0f, 6f));
        UiBuild.Fill(bar, new Color(0f, 0f, 0f, 0.35f), raycastTarget: false);
        RectTransform fill = UiBuild.Rect("Fill", bar, Vector2.Zero, new Vector2(0f, 1f));
        _progress = UiBuild.Fill(fill, new Color(0.95f, 0.8f, 0.2f, 1f), raycastTarget: false);
        SkipButton = UiBuild.MakeButton(sheet, "Skip", texts.Skip, new Vector2(0.5f, 0.22f), new Vector2(220f, 64f), new Vector2(-150f, 0f), () => Press(RewardedButton.Skip), UiBuild.QuietButtonColor);
        ClaimButton = UiBuild.MakeButton(sheet, "Claim", texts.Claim, new Vector2(0.5f, 0.22f), new Vector2(260f, 64f), new Vector2(150f, 0f), () => Press(RewardedButton.Claim));
        CloseButton = UiBuild.MakeButton(sheet, "Close", "X", Vector2.One, new Vector2(72f, 72f), new Vector2(-56f, -56f), () => Press(RewardedButton.Close), UiBuild.QuietButtonColor);
        OnClosed(() =>
        {
            Action<AdOutcome>? done = _finished;
            _finished = null;
            done?.Invoke(_outcome);
        });
        Refresh();
    }

    public RewardedCountdown Countdown { get; }

    public Button SkipButton { get; }

    public Button ClaimButton { get; }

    public Button CloseButton { get; }

    /// <summary>Presses a button as the viewer would; a button not offered now does nothing.</summary>
    public void Press(RewardedButton button)
    {
        if (!IsOpen || Countdown.Press(button) is not { } outcome)
            return;
        _outcome = outcome;
        Close();
    }

    internal override void Tick(float seconds)
    {
        Countdown.Tick(seconds);
        Refresh();
    }

    private void Refresh()
    {
        _countdownText.text = Countdown.Label;
        float done = Countdown.Seconds > 0f ? 1f - Countdown.Remaining / Countdown.Seconds : 1f;
        _progress.rectTransform.anchorMax = new Vector2(done, 1f);
        if (SkipButton.gameObject.activeSelf != Countdown.CanSkip)
            SkipButton.gameObject.SetActive(Countdown.CanSkip);
        if (ClaimButton.gameObject.activeSelf != Countdown.CanClaim)
            ClaimButton.gameObject.SetActive(Countdown.CanClaim);
    }
}

/// <summary>
/// The banner strip at the size the banner answers, at the bottom centre unless the host placed it elsewhere;
/// it takes the pointer only on itself.
/// </summary>
public sealed class BannerPanel : OverlayPanel
{
    /// <summary>The banner layout codes: top-left first, row by row (top, centre, bottom), to bottom-right.</summary>
    public const int TopLeft = 160;
    public const int BottomCenter = 167;

    internal BannerPanel(DeviceOverlay owner, Vector2 size, int position, string label) : base(owner, "Banner", modal: false)
    {
        Strip = UiBuild.Rect("Strip", Root, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        UiBuild.Fill(Strip, new Color(0.9f, 0.55f, 0.1f, 1f));
        UiBuild.Label(Strip, "Text", label, 20);
        Place(size, position);
    }

    private Vector2 _pixels;

    public RectTransform Strip { get; }

    /// <summary>The size in screen pixels, as asked.</summary>
    public Vector2 Size => _pixels;

    public int Position { get; private set; } = BottomCenter;

    public void Place(Vector2 size, int position)
    {
        _pixels = new Vector2(MathF.Max(0f, size.X), MathF.Max(0f, size.Y));
        Position = position is >= TopLeft and <= TopLeft + 8 ? position : BottomCenter;
        int row = (Position - TopLeft) / 3, column = (Position - TopLeft) % 3;
        // Rows run from the top down, the engine's y from the bottom up.
        var anchor = new Vector2(column / 2f, 1f - row / 2f);
        Strip.anchorMin = Strip.anchorMax = anchor;
        Strip.pivot = anchor;
        Resize();
    }

    // The banner's size is in screen pixels whatever the overlay's scale.
    internal override void Tick(float seconds) => Resize();

    private void Resize()
    {
        Strip.sizeDelta = _pixels / Owner.Scale;
        Strip.anchoredPosition = Vector2.Zero;
    }
}
