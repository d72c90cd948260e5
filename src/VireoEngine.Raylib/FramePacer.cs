using System.Diagnostics;

namespace VireoEngine.Raylib;

/// <summary>
/// Holds the window to a frame rate by sleeping to each frame's deadline rather than spinning, at a lower
/// rate while the window is in the background (unfocused, hidden or minimized). Deadlines follow each other
/// at the period, so a sleep that wakes a little early or late does not change the average rate; a frame that
/// runs past its deadline starts the count again instead of rushing frames to catch up.
/// </summary>
public sealed class FramePacer
{
    public const int DefaultBackgroundFps = 10;

    private readonly Func<double> _clock;
    private readonly Action<TimeSpan> _sleep;
    private double? _deadline;

    /// <param name="clock">Seconds from any fixed point; a stopwatch when null.</param>
    /// <param name="sleep">Blocks for a while; <see cref="Thread.Sleep(TimeSpan)"/> when null.</param>
    public FramePacer(int targetFps, int backgroundFps = DefaultBackgroundFps, Func<double>? clock = null, Action<TimeSpan>? sleep = null)
    {
        TargetFps = targetFps;
        BackgroundFps = backgroundFps;
        if (clock is null)
        {
            var watch = Stopwatch.StartNew();
            clock = () => watch.Elapsed.TotalSeconds;
        }
        _clock = clock;
        _sleep = sleep ?? Thread.Sleep;
    }

    /// <summary>Frames a second in the foreground; 0 or less runs unpaced.</summary>
    public int TargetFps { get; }

    /// <summary>Frames a second in the background; never above <see cref="TargetFps"/>.</summary>
    public int BackgroundFps { get; }

    /// <summary>The rate for the window's state: 0 for unpaced.</summary>
    public int RateFor(bool background) =>
        TargetFps <= 0 ? 0 : background && BackgroundFps > 0 ? Math.Min(BackgroundFps, TargetFps) : TargetFps;

    /// <summary>
    /// Marks the start of a frame when no deadline runs yet (the first frame, or the first after running unpaced), so the
    /// wait after it counts from there: a first frame that took longer than a period is followed by no sleep at all.
    /// </summary>
    public void FrameBegins() => _deadline ??= _clock();

    /// <summary>Sleeps until the next frame is due at the rate for the window's state.</summary>
    public void WaitForNextFrame(bool background)
    {
        int fps = RateFor(background);
        double now = _clock();
        if (fps <= 0)
        {
            _deadline = null;
            return;
        }
        double next = (_deadline ?? now) + 1.0 / fps;
        if (next <= now)
        {
            _deadline = now;
            return;
        }
        _deadline = next;
        _sleep(TimeSpan.FromSeconds(next - now));
    }
}
