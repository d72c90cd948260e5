namespace VireoEngine;

/// <summary>
/// A tap: touches that go down and all lift within <see cref="maxDuration"/> seconds, none moving past the slop.
/// It has no Began: it goes straight to Ended when the last touch lifts, with <see cref="GestureRecognizer.focusPoint"/> where they lifted.
/// </summary>
public sealed class TapRecognizer : GestureRecognizer
{
    private double _downTime;
    private bool _failed;

    /// <summary>Seconds from the first touch down to the last touch up.</summary>
    public float maxDuration { get; set; } = 0.5f;

    /// <inheritdoc/>
    protected override void OnFrame(double time)
    {
        IReadOnlyList<TrackedTouch> touches = Touches;
        if (touches.Count == 0)
            return;
        bool fresh = true;
        foreach (TrackedTouch t in touches)
            fresh &= t.New;
        if (fresh)
        {
            _downTime = time;
            _failed = false;
        }
        float slopSquared = SlopPixels * SlopPixels;
        foreach (TrackedTouch t in touches)
        {
            if ((t.Position - t.Start).LengthSquared() > slopSquared)
                _failed = true;
        }
        if (time - _downTime > maxDuration + 1e-6)
            _failed = true;
        if (AllLifted() && !_failed && !AnyCancelled())
            SetState(GestureState.Ended);
    }

    /// <inheritdoc/>
    protected override void OnReset() => _failed = false;
}
