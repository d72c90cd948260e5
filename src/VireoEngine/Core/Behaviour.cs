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

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            World.Current.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !IsDestroyed && gameObject.activeInHierarchy;

    internal bool Started { get; set; }
    internal bool EnableCalled { get; set; }
    internal int CreationOrder { get; set; }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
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
