namespace VireoEngine;

public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
}

/// <summary>The screen (the window on the desktop) in pixels; the backend keeps it current.</summary>
public static class Screen
{
    private static int s_width = 1280;
    private static int s_height = 720;
    private static Rect? s_safeArea;

    public static int width => s_width;

    public static int height => s_height;

    public static float dpi { get; set; } = 96f;

    /// <summary>Portrait when the screen is taller than wide, unless set explicitly.</summary>
    public static ScreenOrientation orientation
    {
        get => OrientationOverride ?? (s_height > s_width ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft);
        set => OrientationOverride = value;
    }

    public static ScreenOrientation? OrientationOverride { get; set; }

    /// <summary>Seconds before the screen dims; -1 never.</summary>
    public static int sleepTimeout { get; set; } = -2;

    public static Rect safeArea
    {
        get => s_safeArea ?? new Rect(0, 0, s_width, s_height);
        set => s_safeArea = value;
    }

    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "Screen sizes are positive.");
        s_width = width;
        s_height = height;
    }
}

/// <summary>The engine's random numbers.</summary>
public static class EngineRandom
{
    private static Random s_random = new();

    public static void InitState(int seed) => s_random = new Random(seed);

    /// <summary>A whole number from min to max, max excluded (min when max is not above it).</summary>
    public static int Range(int min, int max) => max <= min ? min : s_random.Next(min, max);

    /// <summary>A float from min to max, both included.</summary>
    public static float Range(float min, float max)
    {
        // NextDouble never gives 1, so stretch by one ulp-ish step and clamp to include max.
        float v = min + (max - min) * (float)(s_random.NextDouble() * (1.0 + 1e-7));
        return min <= max ? Math.Clamp(v, min, max) : Math.Clamp(v, max, min);
    }

    public static float value => (float)s_random.NextDouble();
}
