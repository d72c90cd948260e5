using System.Numerics;

namespace VireoEngine;

/// <summary>Where a recogniser is in its gesture. A gesture that began ends once, as Ended or Cancelled.</summary>
public enum GestureState
{
    /// <summary>No gesture: waiting for touches, or following touches that have not made one yet.</summary>
    Idle = 0,
    /// <summary>The gesture has just been recognised.</summary>
    Began = 1,
    /// <summary>The recognised gesture changed.</summary>
    Changed = 2,
    /// <summary>The gesture is over (a tap is recognised here); back to Idle at the next frame.</summary>
    Ended = 3,
    /// <summary>The gesture was broken off (reset, touch cancelled, recogniser disabled or removed); back to Idle at the next frame.</summary>
    Cancelled = 4,
}

/// <summary>
/// A gesture recogniser fed by a <see cref="GestureManager"/>: it follows the touches that went down after it was added,
/// and tells its state changes through <see cref="StateChanged"/>, at most once per state a frame, in the manager's frame step.
/// Points are screen pixels from the bottom-left; distances a person makes are in inches (pixels divided by <see cref="Screen.dpi"/>).
/// </summary>
public abstract class GestureRecognizer
{
    /// <summary>Inches a touch may move before it counts as moving: a tap stays inside it, a pan begins past it.</summary>
    public const float DefaultSlop = 0.1f;

    private readonly List<TrackedTouch> _touches = new();
    private bool _enabled = true;
    private int _session;

    /// <summary>Raised on each change to Began, Changed, Ended or Cancelled; the return to Idle is silent.</summary>
    public event Action<GestureRecognizer>? StateChanged;

    /// <summary>The recogniser's state.</summary>
    public GestureState state { get; private set; }

    /// <summary>A name for the callers' own use.</summary>
    public string? tag { get; set; }

    /// <summary>See <see cref="DefaultSlop"/>; in inches.</summary>
    public float slop { get; set; } = DefaultSlop;

    /// <summary>Where the first touch of the current (or last) gesture went down.</summary>
    public Vector2 startPoint { get; private set; }

    /// <summary>The centre of the gesture's touches now (of their last places once they have lifted).</summary>
    public Vector2 focusPoint { get; private set; }

    /// <summary>Touches the recogniser follows now.</summary>
    public int touchCount => _touches.Count;

    /// <summary>The manager that feeds it; null when it is in none.</summary>
    public GestureManager? manager { get; internal set; }

    /// <summary>A disabled recogniser gets no touches; disabling it resets it.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (!value)
                Reset();
        }
    }

    /// <summary>Ends the gesture now: one Cancelled if it had begun; the touches down now are ignored until they lift.</summary>
    public void Reset()
    {
        _session++;
        _touches.Clear();
        OnReset();
        if (state is GestureState.Began or GestureState.Changed)
            SetState(GestureState.Cancelled);
    }

    /// <summary>Pixels per inch of the screen, from <see cref="Screen.dpi"/>.</summary>
    protected static float PixelsPerInch => Screen.dpi;

    /// <summary>The slop in pixels.</summary>
    protected float SlopPixels => slop * PixelsPerInch;

    /// <summary>The touches the recogniser follows.</summary>
    protected IReadOnlyList<TrackedTouch> Touches => _touches;

    /// <summary>Called in the frame step after this frame's touch events, with the engine's unscaled time.</summary>
    protected abstract void OnFrame(double time);

    /// <summary>Forgets the recogniser's own gesture data.</summary>
    protected virtual void OnReset()
    {
    }

    /// <summary>
    /// Sets the state and raises <see cref="StateChanged"/>; false when a handler reset the recogniser meanwhile,
    /// and the caller then stops its frame step.
    /// </summary>
    protected bool SetState(GestureState next)
    {
        int session = _session;
        state = next;
        Action<GestureRecognizer>? handlers = StateChanged;
        if (handlers is not null)
        {
            if (handlers.HasSingleTarget)
                Invoke(handlers);
            else
            {
                foreach (Action<GestureRecognizer> h in handlers.GetInvocationList())
                    Invoke(h);
            }
        }
        return session == _session;
    }

    private void Invoke(Action<GestureRecognizer> handler)
    {
        try
        {
            handler(this);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    internal void TouchBegan(in Touch touch)
    {
        if (_touches.Count == 0)
            startPoint = touch.position;
        _touches.Add(new TrackedTouch(touch.fingerId, touch.position, touch.position, touch.position, true, false, false));
    }

    internal void TouchMoved(in Touch touch)
    {
        int i = IndexOf(touch.fingerId);
        if (i >= 0)
            _touches[i] = _touches[i] with { Position = touch.position };
    }

    internal void TouchEnded(in Touch touch, bool cancelled)
    {
        int i = IndexOf(touch.fingerId);
        if (i >= 0)
            _touches[i] = _touches[i] with { Position = touch.position, Lifted = true, Cancelled = cancelled };
    }

    internal void Frame(double time)
    {
        if (state is GestureState.Ended or GestureState.Cancelled)
            state = GestureState.Idle;
        int session = _session;
        if (_touches.Count > 0)
            focusPoint = Centre();
        OnFrame(time);
        if (session != _session)
            return;
        // Lifted touches leave, the others start the next frame from where they are.
        for (int i = _touches.Count - 1; i >= 0; i--)
        {
            TrackedTouch t = _touches[i];
            if (t.Lifted)
                _touches.RemoveAt(i);
            else
                _touches[i] = t with { Previous = t.Position, New = false };
        }
    }

    /// <summary>The mean movement this frame of the touches that were already followed before it; zero for none.</summary>
    protected Vector2 MeanMovement()
    {
        Vector2 sum = Vector2.Zero;
        int n = 0;
        foreach (TrackedTouch t in _touches)
        {
            if (t.New)
                continue;
            sum += t.Position - t.Previous;
            n++;
        }
        return n == 0 ? Vector2.Zero : sum / n;
    }

    /// <summary>True when every followed touch lifted this frame (false with no touches).</summary>
    protected bool AllLifted()
    {
        if (_touches.Count == 0)
            return false;
        foreach (TrackedTouch t in _touches)
        {
            if (!t.Lifted)
                return false;
        }
        return true;
    }

    /// <summary>True when a followed touch was cancelled.</summary>
    protected bool AnyCancelled()
    {
        foreach (TrackedTouch t in _touches)
        {
            if (t.Cancelled)
                return true;
        }
        return false;
    }

    private Vector2 Centre()
    {
        // The touches still down; the last places of the lifted ones when none is.
        Vector2 sum = Vector2.Zero;
        int n = 0;
        foreach (TrackedTouch t in _touches)
        {
            if (!t.Lifted)
            {
                sum += t.Position;
                n++;
            }
        }
        if (n == 0)
        {
            foreach (TrackedTouch t in _touches)
            {
                sum += t.Position;
                n++;
            }
        }
        return sum / n;
    }

    private int IndexOf(int fingerId)
    {
        for (int i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].FingerId == fingerId)
                return i;
        }
        return -1;
    }

    /// <summary>
    /// A touch the recogniser follows: where it went down, where it was at the last frame and where it is;
    /// New on the frame it went down, Lifted on the frame it ended.
    /// </summary>
    protected readonly record struct TrackedTouch(int FingerId, Vector2 Start, Vector2 Previous, Vector2 Position, bool New, bool Lifted, bool Cancelled);
}
