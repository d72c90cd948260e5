namespace DeviceSdk;

/// <summary>Where a rewarded video's "OnRewarded" falls against its "OnAdsCollapsed".</summary>
public enum RewardOrder
{
    RewardedFirst,
    CollapsedFirst,

    /// <summary>Drawn for each show from <see cref="SdkTiming.Seed"/>.</summary>
    Either,
}

/// <summary>
/// The choices the SDK contract leaves open, made explicit so a test can run each of them against the host:
/// the order of a reward and its close, whether the optional messages ("OnAdsLoaded", "OnAdsClicked",
/// "OnAdsWillCollapse") are sent, and how long the SDK thread holds each message before it hands it on.
/// </summary>
public sealed record SdkTiming
{
    public RewardOrder RewardOrder { get; init; } = RewardOrder.Either;

    public bool OptionalMessages { get; init; } = true;

    /// <summary>Real time between the SDK deciding to send a message and the message reaching the engine's queue.</summary>
    public TimeSpan Latency { get; init; } = TimeSpan.FromMilliseconds(30);

    /// <summary>Seeds the draws of <see cref="RewardOrder.Either"/>, so a run can be repeated.</summary>
    public int Seed { get; init; }
}
