/*
 * Simulates an ad service by answering show requests from the host's settings and reporting each
 * ad's course as named messages with JSON payloads. Show refuses a request, hands a banner to
 * ShowBanner, fails a full-screen ad as planned, or puts it on the screen with Finish as its
 * callback. Finish then sends the reward and close messages in the order the host chooses. The
 * banner and the one full-screen ad are tracked apart, so both can be up together.
 */
using VireoEngine.Java;

namespace DeviceSdk;

/// <summary>
/// The ads module. Its public methods are its Java methods. A full-screen request answers at once; the ad then
/// sends "OnAdsExpanded", for a rewarded video "OnRewarded" when earned, and "OnAdsCollapsed" when it closes.
/// Every accepted full-screen ad closes, a failed one too ("OnAdsFailed", then its close). What the contract leaves
/// open follows <see cref="DeviceSdkHost.Timing"/>: a reward before or after its close, and the optional
/// "OnAdsLoaded" (the next ad is ready), "OnAdsClicked" and "OnAdsWillCollapse".
/// </summary>
public sealed class AdsModule
{
    public const int Banner = 2720;
    public const int Interstitial = 2722;
    public const int CrossPromotion = 2723;
    public const int Rewarded = 2724;

    public const string VideoPlaybackError = "VIDEO_PLAYBACK_ERROR";
    public const string InterstitialShowingError = "INTERSTITIAL_SHOWING_ERROR";

    private readonly DeviceSdkHost _host;
    private string _objectName = "";
    private BannerView _banner = new(false, 0, 0, 167);
    private string _bannerId = "";
    /// <summary>
    /// Set from the moment an ad is accepted for the screen until Finish, and it blocks a second
    /// full-screen ad meanwhile. An ad that fails as planned never gets here.
    /// </summary>
    private FullScreenAd? _showing;
    /// <summary>
    /// Blocks new requests, banners included, but closes nothing that is already up.
    /// </summary>
    private bool _interrupted;
    private int _adCount;

    internal AdsModule(DeviceSdkHost host)
    {
        _host = host;
    }

    internal string ObjectName => _objectName;

    internal FullScreenAd? Showing => _showing;

    /// <summary>
    /// The name is read at each send, so changing it while an ad is up sends that ad's remaining
    /// messages to the new name.
    /// </summary>
    public void setGameObjName(string? name) => _objectName = name ?? "";

    public bool showAd(int type) => Show(type);

    public bool showAdWithInfo(int type, JavaHashMap? info) => Show(type);

    public void removeAd(int type)
    {
        // Full-screen types are ignored, since those ads end through Finish. A hidden banner sends
        // no second close message.
        if (type != Banner || !_banner.Visible)
            return;
        _banner = _banner with { Visible = false };
        _host.Screen.SetBanner(_banner);
        _host.Send(_objectName, "OnAdsCollapsed", AdRecord(Banner, null, _bannerId));
    }

    public void setBannerPosition(int type, int position)
    {
        if (type != Banner)
            return;
        // The position is kept even while the banner is hidden, and ShowBanner carries it over
        // when it next appears.
        _banner = _banner with { Position = position };
        if (_banner.Visible)
            _host.Screen.SetBanner(_banner);
    }

    public int getAdBannerWidth(int type) => type == Banner ? _host.Panel.Settings.BannerWidth : 0;

    public int getAdBannerHeight(int type) => type == Banner ? _host.Panel.Settings.BannerHeight : 0;

    public void interruptAds() => _interrupted = true;

    public void recoveryAds() => _interrupted = false;

    /// <summary>
    /// Loads nothing; it reports each full-screen type that the settings can fill as ready, and
    /// only when optional messages are on.
    /// </summary>
    public void notifyToPreloadAds()
    {
        DeviceSettings settings = _host.Panel.Settings;
        foreach (int type in new[] { Interstitial, CrossPromotion, Rewarded })
        {
            if (KindOf(type) is { } kind && settings.Fills(kind))
                SendOptional("OnAdsLoaded", AdRecord(type, null, ""));
        }
    }

    public bool isBannerShowing() => _banner.Visible;

    internal static FullScreenAdKind? KindOf(int type) => type switch
    {
        Interstitial => FullScreenAdKind.Interstitial,
        CrossPromotion => FullScreenAdKind.CrossPromotion,
        Rewarded => FullScreenAdKind.Rewarded,
        _ => null,
    };

    private static string AdRecord(int type, string? error, string id) =>
        DeviceSdkHost.Json(("ad_type", type), ("error_msg", error), ("ad_id", id));

    private bool Show(int type)
    {
        DeviceSettings settings = _host.Panel.Settings;
        if (_interrupted || !_host.Online)
            return false;
        if (type == Banner)
            return ShowBanner(settings);
        if (KindOf(type) is not { } kind || !settings.Fills(kind) || _showing is not null)
            return false;
        // A planned NoFill is used up by one request and reset to Show. It is checked after the
        // other refusals, so a request turned down because an ad is already showing leaves the
        // plan in place.
        if (settings.NextAd == NextAdResult.NoFill)
        {
            _host.Panel.Update(s => s with { NextAd = NextAdResult.Show });
            return false;
        }
        var ad = new FullScreenAd(type, kind, NewId(kind), kind == FullScreenAdKind.Rewarded ? settings.RewardedCountdownSeconds : 0f,
            settings.RewardItemName, settings.RewardAmount);
        // A planned error waits for a matching kind: VideoPlaybackError lets an interstitial show
        // normally and stays set until a rewarded ad is asked for. The failed request still
        // returns true, because the ad counts as accepted and sends its failure and close.
        NextAdResult planned = settings.NextAd;
        if ((planned == NextAdResult.VideoPlaybackError && kind == FullScreenAdKind.Rewarded)
            || (planned == NextAdResult.InterstitialShowingError && kind != FullScreenAdKind.Rewarded))
        {
            _host.Panel.Update(s => s with { NextAd = NextAdResult.Show });
            SendFailed(ad);
            return true;
        }
        // Must be set before ShowFullScreenAd, because Finish drops the outcome of any ad that is
        // not the current one.
        _showing = ad;
        _host.Send(_objectName, "OnAdsExpanded", AdRecord(type, null, ad.AdId));
        SendOptional("OnAdsClicked", AdRecord(type, null, ad.AdId));
        _host.Screen.ShowFullScreenAd(ad, outcome => Finish(ad, outcome));
        return true;
    }

    private bool ShowBanner(DeviceSettings settings)
    {
        if (!settings.BannerFill)
            return false;
        // Asking again for a visible banner succeeds without a new id or a second message.
        if (_banner.Visible)
            return true;
        _bannerId = NewId(null);
        _banner = _banner with { Visible = true, Width = settings.BannerWidth, Height = settings.BannerHeight };
        _host.Screen.SetBanner(_banner);
        _host.Send(_objectName, "OnAdsExpanded", AdRecord(Banner, null, _bannerId));
        return true;
    }

    private void Finish(FullScreenAd ad, AdOutcome outcome)
    {
        // Compared by reference, so a repeated outcome, or one from an earlier ad, sends nothing.
        if (!ReferenceEquals(_showing, ad))
            return;
        // Cleared before the messages go out, so a new ad can be accepted while they are handled.
        _showing = null;
        if (outcome == AdOutcome.Failed)
        {
            SendFailed(ad);
            return;
        }
        // The two outcomes form one pattern, so this reads as rewarded and (claimed or skipped).
        // Any other outcome that is not a failure only closes the ad.
        bool paid = ad.Kind == FullScreenAdKind.Rewarded && outcome is AdOutcome.Claimed or AdOutcome.Skipped;
        // The host is asked for the order only when there is a reward to send.
        bool closeFirst = paid && _host.CollapseBeforeReward();
        if (paid && !closeFirst)
            SendReward(ad, outcome);
        SendClose(ad);
        if (closeFirst)
            SendReward(ad, outcome);
        SendOptional("OnAdsLoaded", AdRecord(ad.AdType, null, ""));
    }

    /// <summary>
    /// A skipped ad pays the same item and amount as a claimed one and differs only in isskipped, 1
    /// against 0.
    /// </summary>
    private void SendReward(FullScreenAd ad, AdOutcome outcome) =>
        _host.Send(_objectName, "OnRewarded", DeviceSdkHost.Json(
            ("item_name", ad.RewardItem), ("amount", ad.RewardAmount), ("isskipped", outcome == AdOutcome.Skipped ? 1 : 0)));

    private void SendFailed(FullScreenAd ad)
    {
        _host.Send(_objectName, "OnAdsFailed", AdRecord(ad.AdType, ErrorOf(ad.Kind), ad.AdId));
        SendClose(ad);
    }

    /// <summary>
    /// Failed and finished ads both close through here, so the optional notice comes before the
    /// close message in either case.
    /// </summary>
    private void SendClose(FullScreenAd ad)
    {
        SendOptional("OnAdsWillCollapse", AdRecord(ad.AdType, null, ad.AdId));
        _host.Send(_objectName, "OnAdsCollapsed", AdRecord(ad.AdType, null, ad.AdId));
    }

    private void SendOptional(string method, string payload)
    {
        if (_host.Timing.OptionalMessages)
            _host.Send(_objectName, method, payload);
    }

    private static string ErrorOf(FullScreenAdKind kind) => kind == FullScreenAdKind.Rewarded ? VideoPlaybackError : InterstitialShowingError;

    /// <summary>
    /// One counter serves all kinds: a banner followed by a rewarded ad gives devsdk-banner-1 and
    /// devsdk-rewarded-2. Refused requests use no number.
    /// </summary>
    private string NewId(FullScreenAdKind? kind) =>
        "devsdk-" + (kind?.ToString().ToLowerInvariant() ?? "banner") + "-" + ++_adCount;
}
