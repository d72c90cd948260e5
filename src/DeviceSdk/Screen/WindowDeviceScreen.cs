using System.Numerics;
using VireoEngine;

namespace DeviceSdk.Screen;

/// <summary>
/// The device screen drawn in the window: each request of the stand-in opens a panel of the <see cref="DeviceOverlay"/>,
/// and the control panel on its key shows and edits the device's settings and traces.
/// </summary>
public sealed class WindowDeviceScreen : IDeviceScreen
{
    private static readonly NetworkReachability[] s_networks =
        [NetworkReachability.ReachableViaLocalAreaNetwork, NetworkReachability.ReachableViaCarrierDataNetwork, NetworkReachability.NotReachable];

    private static readonly NextAdResult[] s_nextAds =
        [NextAdResult.Show, NextAdResult.NoFill, NextAdResult.VideoPlaybackError, NextAdResult.InterstitialShowingError];

    private static readonly PermissionPolicy[] s_policies = [PermissionPolicy.Ask, PermissionPolicy.AlwaysGrant, PermissionPolicy.AlwaysDeny];

    private DeviceControlPanel? _panel;
    private int _linesVersion = -1;
    /// <summary>
    /// One array per tab, in the order of the indexes ControlContentOf passes to Lines.
    /// </summary>
    private string[][] _lines = [[], [], [], []];

    private static DeviceOverlay Overlay => DeviceOverlay.Instance;

    /// <summary>
    /// Each read asks the overlay to listen, so it is a request and not a plain look at a stored
    /// value.
    /// </summary>
    public float MicrophoneLevel => Overlay.ListenToMicrophone();

    public void Attach(DeviceControlPanel panel)
    {
        _panel = panel ?? throw new ArgumentNullException(nameof(panel));
        // Two panels may carry the same version number; without this reset the lines of the
        // earlier panel could stay on show.
        _linesVersion = -1;
        Overlay.ControlContent = ControlContentOf(panel);
    }

    public void ShowFullScreenAd(FullScreenAd ad, Action<AdOutcome> done)
    {
        ArgumentNullException.ThrowIfNull(ad);
        ArgumentNullException.ThrowIfNull(done);
        switch (ad.Kind)
        {
            // The rewarded ad hands done on as it is, since it can end in more than one outcome;
            // the other two can only report being closed, so their callbacks are wrapped to give
            // Closed.
            case FullScreenAdKind.Rewarded:
                // The reward's item name is the game's internal name, not a text for the player.
                Overlay.ShowRewarded(done, ad.CountdownSeconds, DeviceTexts.Current.RewardedHint);
                break;
            case FullScreenAdKind.CrossPromotion:
                Overlay.ShowCrossPromotion(() => done(AdOutcome.Closed));
                break;
            default:
                Overlay.ShowInterstitial(ad.AdType, () => done(AdOutcome.Closed));
                break;
        }
    }

    public void SetBanner(BannerView banner)
    {
        if (banner.Visible)
            Overlay.ShowBanner(new Vector2(banner.Width, banner.Height), banner.Position);
        else
            Overlay.HideBanner();
    }

    public void ShowAlert(string message, string button, Action? closed) => Overlay.ShowAlert(message, button, closed);

    public void ShowToast(string message) => Overlay.ShowToast(message);

    public void SetLoadingView(bool visible)
    {
        if (visible)
            Overlay.ShowLoading();
        else
            Overlay.HideLoading();
    }

    public void ShowRatingDialog(Action<bool> done) => Overlay.ShowRating(done);

    public void ShowNewsDialog(Action<bool> done) => Overlay.ShowNews(DeviceTexts.Current.NewsMessage, done);

    /// <summary>
    /// One answer covers the whole list, shown one permission per line. The requestCode is not
    /// passed on, so the caller must tie the answer to its request through the callback.
    /// </summary>
    public void ShowPermissionPrompt(int requestCode, IReadOnlyList<string> permissions, Action<bool> answer) =>
        Overlay.AskPermission(string.Join("\n", permissions), answer);

    public void ShowShareSheet(ShareRequest request, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(request);
        // A null target becomes false and any other true; which target was chosen is not reported.
        Overlay.ShowShareSheet(request.Subject, request.Message, request.ImagePath, target => done(target is not null));
    }

    public void PickAlbumImage(string albumFolder, Action<string?> done) => Overlay.PickImage(albumFolder, done);

    public void ShowPage(PagePanel page, Action? closed)
    {
        ArgumentNullException.ThrowIfNull(page);
        // An empty address is replaced by the PageOf text filled with the page's kind.
        Overlay.ShowPage(page.Title, page.Address.Length > 0 ? page.Address : DeviceTexts.Fill(DeviceTexts.Current.PageOf, page.Kind), closed);
    }

    private ControlPanelContent ControlContentOf(DeviceControlPanel panel)
    {
        // The flip happens inside Update, on the settings it hands over, not on the value last
        // shown: a true BannerFill shows "fills", and the row's action sets it to false, shown as
        // "no fill".
        ControlSetting Fill(string label, Func<DeviceSettings, bool> get, Func<DeviceSettings, bool, DeviceSettings> set) =>
            new(label, () => get(panel.Settings) ? "fills" : "no fill", () => panel.Update(s => set(s, !get(s))));

        ControlSetting[] settings =
        [
            new("Network", () => panel.Settings.Reachability.ToString(), () => panel.Update(s => s with { Reachability = Next(s_networks, s.Reachability) })),
            Fill("Banner", s => s.BannerFill, (s, v) => s with { BannerFill = v }),
            Fill("Interstitial", s => s.InterstitialFill, (s, v) => s with { InterstitialFill = v }),
            Fill("Cross-promotion", s => s.CrossPromotionFill, (s, v) => s with { CrossPromotionFill = v }),
            Fill("Rewarded video", s => s.RewardedFill, (s, v) => s with { RewardedFill = v }),
            new("Next ad", () => NextAdText(panel.Settings.NextAd), () => panel.Update(s => s with { NextAd = Next(s_nextAds, s.NextAd) })),
            new("Permissions", () => panel.Settings.PermissionPolicy.ToString(), () => panel.Update(s => s with { PermissionPolicy = Next(s_policies, s.PermissionPolicy) })),
        ];
        // The numbers are indexes into _lines, so a tab added or moved here needs the same change
        // in Lines.
        ControlTab[] tabs =
        [
            new("Java calls", () => Lines(0)),
            new("Messages", () => Lines(1)),
            new("Analytics", () => Lines(2)),
            new("Crashes", () => Lines(3)),
        ];
        string? note = panel.StateFolder is { } folder
            ? "State (kept across starts):\n" + Path.Combine(folder, DeviceFiles.StateFileName) + "\nReset settings puts the rows above back to their defaults."
            : null;
        return new ControlPanelContent(settings, tabs, note, () => panel.ResetControls());
    }

    public static string NextAdText(NextAdResult next) => next switch
    {
        NextAdResult.NoFill => "no fill",
        NextAdResult.VideoPlaybackError => AdsModule.VideoPlaybackError,
        NextAdResult.InterstitialShowingError => AdsModule.InterstitialShowingError,
        _ => "show",
    };

    /// <summary>
    /// Wraps at the end: in s_networks index 2 gives 3 % 3 = 0. A value missing from the array has
    /// index -1 and so also leads to the first entry.
    /// </summary>
    private static T Next<T>(T[] cycle, T current) where T : struct, Enum =>
        cycle[(Array.IndexOf(cycle, current) + 1) % cycle.Length];

    // The panel asks every frame: lines are formatted again only when the traces changed.
    private IReadOnlyList<string> Lines(int tab)
    {
        if (_panel is not { } panel)
            return [];
        // Read before the traces: if they change while being formatted, the stored number is
        // already old and the next call formats again.
        int version = panel.Version;
        if (version != _linesVersion)
        {
            _linesVersion = version;
            // The tabs are formatted together because they share one version number; formatting
            // just the tab asked for would leave the others stale.
            _lines =
            [
                panel.JavaCalls.Select(static c => $"{ClockText(c.Time)}  {ShortClass(c.ClassName)}.{c.Method}({c.Arguments})").ToArray(),
                panel.Messages.Select(static m => $"{ClockText(m.Time)}  {m.ObjectName}.{m.Method} {m.Payload}").ToArray(),
                panel.AnalyticsEvents.Select(static a => $"{ClockText(a.Time)}  {a.Name} {string.Join(", ", a.Params.Select(static p => p.Key + "=" + p.Value))}").ToArray(),
                panel.CrashRecords.Select(static c => $"{ClockText(c.Time)}  {c.Name}: {c.Message}").ToArray(),
            ];
        }
        return _lines[tab];
    }

    /// <summary>The local time of day of a record, the one form every tab uses.</summary>
    public static string ClockText(long unixMilliseconds) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMilliseconds).ToLocalTime().ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);

    private static string ShortClass(string className)
    {
        // "a.b.Ads" is cut to "Ads"; a name without a dot stays whole.
        int dot = className.LastIndexOf('.');
        return dot >= 0 ? className[(dot + 1)..] : className;
    }
}
