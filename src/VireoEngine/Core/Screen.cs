namespace VireoEngine;

/// <summary>How the screen is turned.</summary>
public enum ScreenOrientation
{
    /// <summary>Not known.</summary>
    Unknown = 0,
    /// <summary>Upright.</summary>
    Portrait = 1,
    /// <summary>Upside down.</summary>
    PortraitUpsideDown = 2,
    /// <summary>On its side, turned left.</summary>
    LandscapeLeft = 3,
    /// <summary>On its side, turned right.</summary>
    LandscapeRight = 4,
}

/// <summary>The screen (the window on the desktop) in pixels; the backend keeps it current.</summary>
public static class Screen
{
    private static int s_width = 1280;
    private static int s_height = 720;
    private static Rect? s_safeArea;

    /// <summary>The screen's width in pixels.</summary>
    public static int width => s_width;

    /// <summary>The screen's height in pixels.</summary>
    public static int height => s_height;

    /// <summary>Dots per inch of the screen.</summary>
    public static float dpi { get; set; } = 96f;

    /// <summary>Portrait when the screen is taller than wide, unless set explicitly.</summary>
    public static ScreenOrientation orientation
    {
        get => OrientationOverride ?? (s_height > s_width ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft);
        set => OrientationOverride = value;
    }

    /// <summary>The orientation set explicitly, or null to follow the screen's shape.</summary>
    public static ScreenOrientation? OrientationOverride { get; set; }

    /// <summary>Seconds before the screen dims; -1 never.</summary>
    public static int sleepTimeout { get; set; } = -2;

    /// <summary>The area not covered by notches and rounded corners; the whole screen unless set.</summary>
    public static Rect safeArea
    {
        get => s_safeArea ?? new Rect(0, 0, s_width, s_height);
        set => s_safeArea = value;
    }

    /// <summary>Sets the screen size in pixels; both must be positive.</summary>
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

    /// <summary>Restarts the numbers from a seed.</summary>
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

    /// <summary>A float from 0 to 1, 1 excluded.</summary>
    public static float value => (float)s_random.NextDouble();
}
