using System.Collections;

namespace VireoEngine;

/// <summary>
/// A component with the frame life cycle: awake (inside add), enable, start (before its first
/// update), update, late update, fixed update, disable and destroy, plus the application callbacks.
/// Only overridden callbacks are called by the loop.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private bool _started;
    private int _updateSlot = -1;
    private int _lateUpdateSlot = -1;
    private int _fixedUpdateSlot = -1;

    /// <summary>Whether the frame callbacks run; they run only while the object is also active.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            RefreshRuns();
            World.Current.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !IsDestroyed && gameObject.activeInHierarchy;

    internal bool Started
    {
        get => _started;
        set
        {
            _started = value;
            RefreshRuns();
        }
    }

    /// <summary>Started, enabled, alive and on an active object: the per-frame callbacks run.</summary>
    internal bool Runs { get; private set; }

    /// <summary>This behaviour's place in the world's list of the callback, or -1 when it has none.</summary>
    internal ref int SlotOf(FrameCallback callback)
    {
        switch (callback)
        {
            case FrameCallback.Update: return ref _updateSlot;
            case FrameCallback.LateUpdate: return ref _lateUpdateSlot;
            default: return ref _fixedUpdateSlot;
        }
    }

    /// <summary>Recomputes <see cref="Runs"/> after one of its inputs changed and tells the world's lists.</summary>
    internal override void RefreshRuns()
    {
        bool runs = _started && _enabled && !IsDestroyed && OwnerActive;
        if (runs == Runs)
            return;
        Runs = runs;
        Owner?.World.OnRunsChanged(this);
    }

    internal bool EnableCalled { get; set; }
    internal int CreationOrder { get; set; }

    /// <summary>Called once when the component is created on an active object.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Called each time the component becomes enabled and active.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Called once before the first update of the component.</summary>
    protected internal virtual void Start() { }
    /// <summary>Called once a frame.</summary>
    protected internal virtual void Update() { }
    /// <summary>Called once a frame, after every update.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>Called on every fixed time step.</summary>
    protected internal virtual void FixedUpdate() { }
    /// <summary>Called each time the component becomes disabled or inactive.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Called once when the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroy() { }
    /// <summary>Called when the app gains or loses focus.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    /// <summary>Called when the app is paused or resumed.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    /// <summary>Called once when the run ends.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a routine on this component; it runs at once up to its first yield.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return World.Current.Routines.Start(this, routine);
    }

    /// <summary>Stops one routine; safe to call from inside it.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this))
            routine.Stop();
    }

    /// <summary>Stops every routine of this component; safe to call from inside one of them.</summary>
    public void StopAllRoutines() => World.Current.Routines.StopAll(this);

    /// <summary>Calls the action after the given scaled seconds, unless the component is gone by then.</summary>
    public void Invoke(Action action, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        World.Current.Routines.Start(this, InvokeAfter(action, delaySeconds));
    }

    private static IEnumerator InvokeAfter(Action action, float delaySeconds)
    {
        if (delaySeconds > 0f)
            yield return new WaitSeconds(delaySeconds);
        else
            yield return null;
        action();
    }
}
