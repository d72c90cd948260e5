namespace DeviceSdk.Screen;

/// <summary>
/// A microphone that hears a blow while a key is held: the level rises towards 1 while the key is down and falls back
/// to 0 when it is let go, so a short tap gives a small puff and a long hold a full blow.
/// </summary>
public sealed class SimulatedMicrophone
{
    /// <summary>Level gained per second while blowing.</summary>
    public const float RisePerSecond = 4f;

    /// <summary>Level lost per second while quiet.</summary>
    public const float FallPerSecond = 2.5f;

    /// <summary>The level from which the detector reports a blow.</summary>
    public const float BlowThreshold = 0.5f;

    public float Volume { get; private set; }

    public bool Blowing => Volume >= BlowThreshold;

    public void Tick(float seconds, bool keyHeld)
    {
        if (!(seconds > 0f) || !float.IsFinite(seconds))
            return;
        float change = keyHeld ? RisePerSecond * seconds : -FallPerSecond * seconds;
        Volume = Math.Clamp(Volume + change, 0f, 1f);
    }

    public void Reset() => Volume = 0f;
}
