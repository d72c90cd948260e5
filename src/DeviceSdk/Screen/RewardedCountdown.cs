namespace DeviceSdk.Screen;

/// <summary>How a rewarded stand-in ended: claimed (skipped 0), skipped (skipped 1), or closed before the end with no reward.</summary>
public enum RewardedOutcome
{
    Claimed = 0,
    Skipped = 1,
    ClosedEarly = 2,
}

/// <summary>The buttons of the rewarded stand-in.</summary>
public enum RewardedButton
{
    Claim = 0,
    Skip = 1,
    Close = 2,
}

/// <summary>
/// The rewarded stand-in's clock: a countdown during which the viewer may skip (paid as skipped) or close (not paid);
/// once it has run out the reward is claimed, by the claim button or by closing.
/// </summary>
public sealed class RewardedCountdown
{
    public RewardedCountdown(float seconds)
    {
        Seconds = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        Remaining = Seconds;
    }

    public float Seconds { get; }

    public float Remaining { get; private set; }

    public bool Finished => Remaining <= 0f;

    /// <summary>Whole seconds left, as the countdown shows them.</summary>
    public int ShownSeconds => (int)MathF.Ceiling(Remaining);

    public string Label => Finished ? "Reward ready" : "Reward in " + ShownSeconds + " s";

    public bool CanClaim => Finished;

    public bool CanSkip => !Finished;

    public void Tick(float seconds)
    {
        if (seconds > 0f && float.IsFinite(seconds))
            Remaining = MathF.Max(0f, Remaining - seconds);
    }

    /// <summary>What a press of the button gives now; null when that button is not offered at this point.</summary>
    public RewardedOutcome? Press(RewardedButton button) => button switch
    {
        RewardedButton.Claim => Finished ? RewardedOutcome.Claimed : null,
        RewardedButton.Skip => Finished ? null : RewardedOutcome.Skipped,
        RewardedButton.Close => Finished ? RewardedOutcome.Claimed : RewardedOutcome.ClosedEarly,
        _ => null,
    };
}
