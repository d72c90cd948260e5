namespace DeviceSdk.Screen;

/// <summary>The buttons of the rewarded stand-in.</summary>
public enum RewardedButton
{
    Claim = 0,
    Skip = 1,
    Close = 2,
}

/// <summary>
/// The rewarded stand-in's clock: closing it while the countdown runs pays nothing; once it has run out the viewer
/// claims the reward (skipped 0, also by closing) or skips the rest (skipped 1).
/// </summary>
public sealed class RewardedCountdown
{
    private readonly DeviceTexts _texts;

    public RewardedCountdown(float seconds, DeviceTexts? texts = null)
    {
        _texts = texts ?? DeviceTexts.English;
        Seconds = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        Remaining = Seconds;
    }

    public float Seconds { get; }

    public float Remaining { get; private set; }

    public bool Finished => Remaining <= 0f;

    /// <summary>Whole seconds left, as the countdown shows them.</summary>
    public int ShownSeconds => (int)MathF.Ceiling(Remaining);

    public string Label => Finished ? _texts.RewardReady : DeviceTexts.Fill(_texts.RewardIn, ShownSeconds);

    public bool CanClaim => Finished;

    public bool CanSkip => Finished;

    public void Tick(float seconds)
    {
        if (seconds > 0f && float.IsFinite(seconds))
            Remaining = MathF.Max(0f, Remaining - seconds);
    }

    /// <summary>What a press of the button gives now; null when that button is not offered at this point.</summary>
    public AdOutcome? Press(RewardedButton button) => button switch
    {
        RewardedButton.Claim => Finished ? AdOutcome.Claimed : null,
        RewardedButton.Skip => Finished ? AdOutcome.Skipped : null,
        RewardedButton.Close => Finished ? AdOutcome.Claimed : AdOutcome.Closed,
        _ => null,
    };
}
