/*
 * Provides the components and the pollable flag that the engine tests attach, drive and wait on.
 * Recorder turns callbacks, notes and routine steps into strings in one static list, so the order
 * across several components can be compared. Tests must clear that list themselves, as it outlives
 * a world.
 */
using System.Collections;
using VireoEngine;

namespace VireoEngine.Tests.Core;

/// <summary>Writes "frame:callback" for every life-cycle callback it receives.</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Log = new();

    /// <summary>
    /// Read when an entry is written, so callbacks that run inside AddComponent are logged before a
    /// caller can set it.
    /// </summary>
    public string Tag = "";

    public Action? OnUpdate;

    /// <summary>When set, life-cycle callbacks are not written; notes and routine steps still are.</summary>
    public bool Quiet;

    private void Add(string what) => Log.Add($"{Time.frameCount}:{Tag}{what}");

    private void Callback(string what)
    {
        if (!Quiet)
            Add(what);
    }

    protected internal override void Awake() => Callback("Awake");
    protected internal override void OnEnable() => Callback("OnEnable");
    protected internal override void Start() => Callback("Start");
    protected internal override void Update()
    {
        // Written before the hook runs, so the entry exists even if the hook throws.
        Callback("Update");
        OnUpdate?.Invoke();
    }
    protected internal override void LateUpdate() => Callback("LateUpdate");
    protected internal override void FixedUpdate() => Callback("FixedUpdate");
    protected internal override void OnDisable() => Callback("OnDisable");
    protected internal override void OnDestroy() => Callback("OnDestroy");
    protected internal override void OnApplicationFocus(bool hasFocus) => Callback("Focus" + hasFocus);
    protected internal override void OnApplicationPause(bool paused) => Callback("Pause" + paused);
    protected internal override void OnApplicationQuit() => Callback("Quit");

    public void Note(string what) => Add(what);

    /// <summary>
    /// Writes one entry more than there are yields: two nulls give R0, R1 and R2. R0 is written
    /// when the enumerator is first advanced, not when Run is called.
    /// </summary>
    public IEnumerator Run(IEnumerable<object?> yields, string name = "R")
    {
        int i = 0;
        Add($"{name}{i}");
        foreach (object? y in yields)
        {
            yield return y;
            i++;
            Add($"{name}{i}");
        }
    }
}

/// <summary>A behaviour with no callbacks of its own.</summary>
public class Idle : Behaviour
{
}

/// <summary>
/// A wait condition that a test completes by hand.
/// </summary>
public sealed class Flag : IPollable
{
    public bool IsDone { get; set; }
}
