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
/// The rewarded-video stand-in: a countdown, skip and close while it runs, claim once it has run out.
/// It answers its outcome once, whichever way it closes (closing it from outside counts as closing early).
/// </summary>
public sealed class RewardedAdPanel : OverlayPanel
{
    private readonly Text _countdownText;
    private readonly Image _progress;
    private Action<RewardedOutcome>? _finished;
    private RewardedOutcome _outcome = RewardedOutcome.ClosedEarly;

    internal RewardedAdPanel(DeviceOverlay owner, float seconds, Action<RewardedOutcome> finished)
        : base(owner, "RewardedVideo", modal: true)
    {
        Countdown = new RewardedCountdown(seconds);
        _finished = finished;
        RectTransform sheet = UiBuild.Stretch("Sheet", Root);
        UiBuild.Fill(sheet, new Color(0.1f, 0.32f, 0.26f, 1f));
        UiBuild.Label(UiBuild.Rect("Title", sheet, new Vector2(0f, 0.6f), new Vector2(1f, 0.8f)), "Text", "Rewarded video", 56);
        _countdownText = UiBuild.Label(UiBuild.Rect("Countdown", sheet, new Vector2(0f, 0.45f), new Vector2(1f, 0.58f)), "Text", Countdown.Label, 34);
        RectTransform bar = UiBuild.Rect("Progress", sheet, new Vector2(0.2f, 0.4f), new Vector2(0.8f, 0.4f), new Vector2(0f, -6f), new Vector2(0f, 6f));
        UiBuild.Fill(bar, new Color(0f, 0f, 0f, 0.35f), raycastTarget: false);
        RectTransform fill = UiBuild.Rect("Fill", bar, Vector2.Zero, new Vector2(0f, 1f));
        _progress = UiBuild.Fill(fill, new Color(0.95f, 0.8f, 0.2f, 1f), raycastTarget: false);
        SkipButton = UiBuild.MakeButton(sheet, "Skip", "Skip", new Vector2(0.5f, 0.22f), new Vector2(220f, 64f), Vector2.Zero, () => Press(RewardedButton.Skip), UiBuild.QuietButtonColor);
        ClaimButton = UiBuild.MakeButton(sheet, "Claim", "Claim reward", new Vector2(0.5f, 0.22f), new Vector2(260f, 64f), Vector2.Zero, () => Press(RewardedButton.Claim));
        CloseButton = UiBuild.MakeButton(sheet, "Close", "X", Vector2.One, new Vector2(72f, 72f), new Vector2(-56f, -56f), () => Press(RewardedButton.Close), UiBuild.QuietButtonColor);
        OnClosed(() =>
        {
            Action<RewardedOutcome>? done = _finished;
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

/// <summary>The banner strip along the bottom edge, at the size the banner answers; it takes the pointer only on itself.</summary>
public sealed class BannerPanel : OverlayPanel
{
    internal BannerPanel(DeviceOverlay owner, Vector2 size) : base(owner, "Banner", modal: false)
    {
        Strip = UiBuild.Rect("Strip", Root, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        Strip.pivot = new Vector2(0.5f, 0f);
        UiBuild.Fill(Strip, new Color(0.9f, 0.55f, 0.1f, 1f));
        UiBuild.Label(Strip, "Text", "Banner ad", 20);
        Resize(size);
    }

    public RectTransform Strip { get; }

    public Vector2 Size => Strip.sizeDelta;

    public void Resize(Vector2 size)
    {
        Strip.sizeDelta = new Vector2(MathF.Max(0f, size.X), MathF.Max(0f, size.Y));
        Strip.anchoredPosition = Vector2.Zero;
    }
}
