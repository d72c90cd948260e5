namespace VireoEngine;

/// <summary>Frame time of the current world. Every wait and budget reads this clock, never the machine's.</summary>
public static class Time
{
    private static FrameClock Clock => World.Current.Clock;

    /// <summary>Scaled seconds of this frame (the fixed step inside fixed updates).</summary>
    public static float deltaTime => Clock.InFixedStep ? Clock.FixedDeltaTime : Clock.DeltaTime;

    /// <summary>Seconds of this frame, not scaled.</summary>
    public static float unscaledDeltaTime => Clock.UnscaledDeltaTime;

    /// <summary>Seconds of one fixed step; positive.</summary>
    public static float fixedDeltaTime
    {
        get => Clock.FixedDeltaTime;
        set => Clock.FixedDeltaTime = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>How fast scaled time runs: 1 normal, 0 stopped.</summary>
    public static float timeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Largest scaled step a single frame may take, in seconds.</summary>
    public static float maximumDeltaTime
    {
        get => Clock.MaximumDeltaTime;
        set => Clock.MaximumDeltaTime = value;
    }

    /// <summary>Scaled seconds since the world started.</summary>
    public static float time => (float)Clock.Time;

    /// <summary>Unscaled seconds since the world started.</summary>
    public static float unscaledTime => (float)Clock.UnscaledTime;

    /// <summary>Unscaled seconds since start, from the engine clock.</summary>
    public static float realtimeSinceStartup => (float)Clock.UnscaledTime;

    /// <summary>Unscaled seconds since the world started, as a double.</summary>
    public static double realtimeSinceStartupAsDouble => Clock.UnscaledTime;

    /// <summary>Number of frames started so far; 1 during the first frame.</summary>
    public static int frameCount => Clock.FrameCount;

    /// <summary>Wall-clock milliseconds since 1970-01-01 UTC, from the world's injectable wall clock.</summary>
    public static long UnixMilliseconds => World.Current.WallClock().ToUnixTimeMilliseconds();

    /// <summary>The wall-clock time now, from the world's wall clock.</summary>
    public static DateTimeOffset Now => World.Current.WallClock();
}

/// <summary>The clock state the loop advances.</summary>
public sealed class FrameClock
{
    /// <summary>Scaled seconds of this frame.</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Seconds of this frame, not scaled.</summary>
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Seconds of one fixed step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>How fast scaled time runs: 1 normal, 0 stopped.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Largest scaled step a single frame may take, in seconds.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>Scaled seconds since the world started.</summary>
    public double Time { get; internal set; }
    /// <summary>Unscaled seconds since the world started.</summary>
    public double UnscaledTime { get; internal set; }
    /// <summary>Number of frames started so far.</summary>
    public int FrameCount { get; internal set; }
    internal bool InFixedStep { get; set; }
    internal double FixedAccumulator { get; set; }
}
