namespace DeviceSdk;

/// <summary>The full-screen ad kinds the stand-in shows.</summary>
public enum FullScreenAdKind
{
    Interstitial,
    CrossPromotion,
    Rewarded,
}

/// <summary>How the user left a full-screen ad.</summary>
public enum AdOutcome
{
    /// <summary>A rewarded video watched to the end and claimed.</summary>
    Claimed,

    /// <summary>A rewarded video skipped after its countdown: rewarded with isskipped 1.</summary>
    Skipped,

    /// <summary>The close button: the only way out of an interstitial; on a rewarded video before its end, no reward.</summary>
    Closed,

    /// <summary>The ad could not be shown or played.</summary>
    Failed,
}

/// <summary>One full-screen ad to show. A rewarded video counts down <see cref="CountdownSeconds"/> before it can be claimed.</summary>
public sealed record FullScreenAd(int AdType, FullScreenAdKind Kind, string AdId, float CountdownSeconds, string RewardItem, int RewardAmount);

/// <summary>The banner strip: whether it shows, its size in pixels and the position code the host set.</summary>
public sealed record BannerView(bool Visible, int Width, int Height, int Position);

public enum PageKind
{
    Web,
    Store,
    MoreGames,
    Settings,
}

/// <summary>A store, web or settings page shown as a panel with its address as text; never handed to a browser or shell.</summary>
public sealed record PagePanel(PageKind Kind, string Title, string Address);

/// <summary>What a share sheet offers: the subject (may be empty), the message and an image file (null for none).</summary>
public sealed record ShareRequest(string Subject, string Message, string? ImagePath);

/// <summary>
/// What the user sees of the device: the stand-in SDK asks, the screen shows and answers through the callback,
/// on the main thread, possibly frames later. A window draws these; tests use <see cref="HeadlessDeviceScreen"/>.
/// </summary>
public interface IDeviceScreen
{
    /// <summary>Gives the screen the control-panel model it shows and edits; called once when the screen is put in use.</summary>
    void Attach(DeviceControlPanel panel);

    /// <summary>Shows a full-screen ad; <paramref name="done"/> is called once, when the ad leaves the screen.</summary>
    void ShowFullScreenAd(FullScreenAd ad, Action<AdOutcome> done);

    /// <summary>Shows, moves, resizes or hides the banner strip.</summary>
    void SetBanner(BannerView banner);

    /// <summary>A native alert with one button; <paramref name="closed"/> runs when it is dismissed.</summary>
    void ShowAlert(string message, string button, Action? closed);

    /// <summary>A short message that fades by itself.</summary>
    void ShowToast(string message);

    /// <summary>The loading view on or off.</summary>
    void SetLoadingView(bool visible);

    /// <summary>The rating dialog; answers true when the user rated.</summary>
    void ShowRatingDialog(Action<bool> done);

    /// <summary>The news pop-up; answers true for OK, false for cancel.</summary>
    void ShowNewsDialog(Action<bool> done);

    /// <summary>A permission prompt for the named Android permissions; answers true when allowed.</summary>
    void ShowPermissionPrompt(int requestCode, IReadOnlyList<string> permissions, Action<bool> answer);

    /// <summary>A share sheet; answers true when shared.</summary>
    void ShowShareSheet(ShareRequest request, Action<bool> done);

    /// <summary>The album picker over the images of <paramref name="albumFolder"/> (or a dropped file); answers a file path, or null when cancelled.</summary>
    void PickAlbumImage(string albumFolder, Action<string?> done);

    /// <summary>A store, web or settings page as a panel; <paramref name="closed"/> runs when it is closed.</summary>
    void ShowPage(PagePanel page, Action? closed);

    /// <summary>The simulated microphone's input level now, 0 (silence) to 1 (a blow).</summary>
    float MicrophoneLevel { get; }
}
