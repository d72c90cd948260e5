using System.Numerics;

namespace VireoEngine;

/// <summary>
/// A pan: touches that move together past the slop. It begins once they have moved more than the slop from where they went down,
/// changes on each frame they move, and ends when they all lift (Cancelled when a touch is cancelled or the recogniser is reset).
/// Velocity is in inches per second: pixels per second divided by <see cref="Screen.dpi"/> (the player's "screenDpi" setting).
/// </summary>
public sealed class PanRecognizer : GestureRecognizer
{
    private readonly VelocityTracker _tracker = new();
    private Vector2 _travel;
    private double _now;
    private bool _over = true;

    /// <summary>This frame's movement of the touches, in screen pixels; the first one has the slop taken off, so content does not jump.</summary>
    public Vector2 deltaTranslation { get; private set; }

    /// <summary>
    /// Inches per second, from the last 100 ms of movement; zero once the touches have rested 40 ms,
    /// so a finger that stops before it lifts does not fling.
    /// </summary>
    public Vector2 velocity => _tracker.Velocity(_now) / PixelsPerInch;

    /// <inheritdoc/>
    protected override void OnFrame(double time)
    {
        _now = time;
        deltaTranslation = Vector2.Zero;
        if (Touches.Count == 0)
            return;
        if (_over)
        {
            // A new gesture: the last one's samples stay readable until now, for a velocity read after its end.
            _tracker.Clear();
            _over = false;
        }
        // Travel adds up the touches' mean movement, so a finger that joins or leaves moves nothing.
        Vector2 movement = MeanMovement();
        _travel += movement;
        _tracker.Add(time, startPoint + _travel);
        bool lifted = AllLifted();
        if (state is GestureState.Idle)
        {
            float distance = _travel.Length();
            float slopPixels = SlopPixels;
            if (distance > slopPixels)
            {
                deltaTranslation = _travel * ((distance - slopPixels) / distance);
                if (!SetState(GestureState.Began))
                    return;
            }
        }
        else if (movement != Vector2.Zero)
        {
            deltaTranslation = movement;
            if (!SetState(GestureState.Changed))
                return;
        }
        if (!lifted)
            return;
        bool began = state is not GestureState.Idle;
        _travel = Vector2.Zero;
        _over = true;
        if (began)
            SetState(AnyCancelled() ? GestureState.Cancelled : GestureState.Ended);
    }

    /// <inheritdoc/>
    protected override void OnReset()
    {
        _travel = Vector2.Zero;
        deltaTranslation = Vector2.Zero;
        _tracker.Clear();
        _over = true;
    }
}
