using VireoEngine;

namespace DeviceSdk;

/// <summary>What the next full-screen ad does instead of showing; used once, by the next ad of the kind it fits.</summary>
public enum NextAdResult
{
    /// <summary>Ads show normally and the user decides how they end.</summary>
    Show,

    /// <summary>The next full-screen request is refused (no fill).</summary>
    NoFill,

    /// <summary>The next rewarded video is accepted, then fails with "VIDEO_PLAYBACK_ERROR".</summary>
    VideoPlaybackError,

    /// <summary>The next interstitial or cross-promotion is accepted, then fails with "INTERSTITIAL_SHOWING_ERROR".</summary>
    InterstitialShowingError,
}

/// <summary>How permission requests are answered.</summary>
public enum PermissionPolicy
{
    /// <summary>The permission prompt asks the user; permissions once allowed stay allowed.</summary>
    Ask,
    AlwaysGrant,
    AlwaysDeny,
}

/// <summary>The control-panel settings of the simulated device, kept in the stand-in's state file.</summary>
public sealed record DeviceSettings
{
    public NetworkReachability Reachability { get; init; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public bool BannerFill { get; init; } = true;
    public bool InterstitialFill { get; init; } = true;
    public bool CrossPromotionFill { get; init; } = true;
    public bool RewardedFill { get; init; } = true;

    public NextAdResult NextAd { get; init; } = NextAdResult.Show;

    public PermissionPolicy PermissionPolicy { get; init; } = PermissionPolicy.Ask;

    /// <summary>Permission bits allowed so far.</summary>
    public long GrantedPermissions { get; init; }

    public float RewardedCountdownSeconds { get; init; } = 5f;
    public string RewardItemName { get; init; } = "reward_video";
    public int RewardAmount { get; init; } = 1;

    public int BannerWidth { get; init; } = 320;
    public int BannerHeight { get; init; } = 50;

    public bool IsTablet { get; init; }
    public float DensityScale { get; init; } = 2f;
    public string CountryCode { get; init; } = "US";
    public bool TestMode { get; init; } = true;
    public bool Rated { get; init; }
    public bool SystemNotifications { get; init; } = true;
    public bool UserNotifications { get; init; } = true;
    public bool NeedsUpgrade { get; init; }

    public bool AccountSignedIn { get; init; }
    public string UserId { get; init; } = "";
    public string UserData { get; init; } = "";

    /// <summary>Package names the device reports as installed.</summary>
    public IReadOnlyList<string> InstalledApps { get; init; } = Array.Empty<string>();

    /// <summary>Whether a full-screen request for the kind finds an ad.</summary>
    public bool Fills(FullScreenAdKind kind) => kind switch
    {
        FullScreenAdKind.Interstitial => InterstitialFill,
        FullScreenAdKind.CrossPromotion => CrossPromotionFill,
        _ => RewardedFill,
    };
}
