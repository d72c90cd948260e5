/*
 * Runs iterator bodies across frames for a world. Starting a routine steps it at once; a step runs
 * the innermost enumerator until it yields something to wait on, which Suspend records on the
 * routine. Three passes resume it later: the frame pass for next-frame, time and pollable waits,
 * and one pass each for fixed-step and end-of-frame waits. Stopping or finishing only marks a
 * routine done; the frame pass drops it from the main list after its loop.
 */
using System.Collections;

namespace VireoEngine;

/// <summary>A running routine: a stack of enumerators stepped once per frame by its owner's world.</summary>
public sealed class Routine : IPollable
{
    internal readonly Stack<IEnumerator> Stack = new();

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    /// <summary>The behaviour the routine runs on.</summary>
    public Behaviour Owner { get; }

    /// <summary>True once the routine ran to its end, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True once the routine has been stopped.</summary>
    public bool IsStopped { get; private set; }

    internal WaitKind Wait { get; set; }
    /// <summary>
    /// A point on the scaled or the unscaled clock, whichever Wait names; other kinds of wait
    /// ignore it.
    /// </summary>
    internal double WaitUntilTime { get; set; }
    internal IPollable? WaitOn { get; set; }
    /// <summary>
    /// The frame of the latest step. ResumeFrame skips a routine already stepped in the current
    /// frame, so one just started or resumed by a fixed step does not move twice.
    /// </summary>
    internal int LastStepFrame { get; set; } = -1;
    /// <summary>
    /// Set while the body executes, so a body that leads back into Advance for its own routine does
    /// not call MoveNext inside MoveNext.
    /// </summary>
    internal bool Running { get; set; }

    /// <summary>Stops the routine before its next step.</summary>
    public void Stop()
    {
        IsStopped = true;
        Finish();
    }

    internal void Finish()
    {
        IsDone = true;
        Stack.Clear();
        WaitOn = null;
    }

    internal enum WaitKind
    {
        NextFrame,
        ScaledTime,
        UnscaledTime,
        EndOfFrame,
        FixedStep,
        Pollable,
    }
}

/// <summary>Steps every routine of a world in the order they were started.</summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _endOfFrame = new();
    private bool _fixedWaiters;

    internal RoutineScheduler(World world) => _world = world;

    /// <summary>The number of routines still running.</summary>
    public int Count => _routines.Count(r => !r.IsDone);

    /// <summary>
    /// The body runs up to its first wait before this returns. For an inactive or destroyed owner
    /// the result is finished but not marked stopped, so a routine that yields on it is not held
    /// up.
    /// </summary>
    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            EngineLog.Warning($"Routine not started: '{owner.name}' is inactive or destroyed.");
            routine.Finish();
            return routine;
        }
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (Routine r in _routines)
        {
            if (ReferenceEquals(r.Owner, owner) && !r.IsDone)
                r.Stop();
        }
        foreach (Routine r in _endOfFrame)
        {
            if (ReferenceEquals(r.Owner, owner) && !r.IsDone)
                r.Stop();
        }
    }

    /// <summary>The per-frame resume pass.</summary>
    internal void ResumeFrame()
    {
        int frame = _world.Clock.FrameCount;
        // Bodies may start routines during the loop. Those are appended past this count and have
        // already had their first step; a foreach would throw once the list grew.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _routines[i];
            if (r.IsDone || r.LastStepFrame >= frame || !Ready(r))
                continue;
            Advance(r);
        }
        _routines.RemoveAll(r => r.IsDone);
    }

    internal void ResumeFixedStep()
    {
        if (!_fixedWaiters)
            return;
        // Lowered before the loop, because a body that waits for a fixed step again raises it for
        // the next pass.
        _fixedWaiters = false;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _routines[i];
            if (!r.IsDone && r.Wait == Routine.WaitKind.FixedStep)
            {
                r.Wait = Routine.WaitKind.NextFrame;
                Advance(r);
            }
        }
    }

    internal void ResumeEndOfFrame()
    {
        if (_endOfFrame.Count == 0)
            return;
        // A routine that waits for the end of the frame again is queued for the next frame's end.
        Routine[] batch = _endOfFrame.ToArray();
        _endOfFrame.Clear();
        foreach (Routine r in batch)
        {
            if (r.IsDone)
                continue;
            // This pass does not go through Ready, so it checks the owner itself.
            if (!OwnerAlive(r))
            {
                r.Stop();
                continue;
            }
            r.Wait = Routine.WaitKind.NextFrame;
            Advance(r);
        }
    }

    /// <summary>
    /// Also stops a routine whose owner is gone. End-of-frame and fixed-step waits give false here
    /// because their own passes resume them. A wait of 0.5 seconds begun at 10.0 is due at 10.5: a
    /// frame at 10.48 leaves it waiting, one at 10.51 resumes it.
    /// </summary>
    private bool Ready(Routine r)
    {
        if (!OwnerAlive(r))
        {
            r.Stop();
            return false;
        }
        return r.Wait switch
        {
            Routine.WaitKind.NextFrame => true,
            Routine.WaitKind.ScaledTime => _world.Clock.Time >= r.WaitUntilTime,
            Routine.WaitKind.UnscaledTime => _world.Clock.UnscaledTime >= r.WaitUntilTime,
            Routine.WaitKind.Pollable => PollDone(r),
            _ => false,
        };
    }

    /// <summary>
    /// IsDone may run a caller's delegate, as WaitUntil does. If it throws, this routine alone
    /// ends, and false keeps it from being advanced.
    /// </summary>
    private static bool PollDone(Routine r)
    {
        try
        {
            return r.WaitOn is null || r.WaitOn.IsDone;
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            r.Finish();
            return false;
        }
    }

    private static bool OwnerAlive(Routine r) => !r.Owner.IsDestroyed && r.Owner.gameObject.activeInHierarchy;

    /// <summary>
    /// When a nested enumerator ends it is popped and its parent continues in the same call,
    /// without losing a frame. An exception in a nested body ends the whole routine; the parent
    /// enumerator gets no chance to catch it.
    /// </summary>
    private void Advance(Routine r)
    {
        if (r.Running)
            return;
        r.Running = true;
        r.LastStepFrame = _world.Clock.FrameCount;
        try
        {
            while (!r.IsDone && r.Stack.Count > 0)
            {
                IEnumerator top = r.Stack.Peek();
                bool moved;
                try
                {
                    moved = top.MoveNext();
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                    r.Finish();
                    return;
                }
                // The body may have stopped its own routine during MoveNext. The stack is then
                // empty, so Pop would throw.
                if (r.IsDone)
                    return;
                if (!moved)
                {
                    r.Stack.Pop();
                    continue;
                }
                if (Suspend(r, top.Current))
                    return;
            }
            r.Finish();
        }
        finally
        {
            r.Running = false;
        }
    }

    /// <summary>Records what the routine waits on; false when it should keep running now (a nested enumerator).</summary>
    private bool Suspend(Routine r, object? yielded)
    {
        r.WaitOn = null;
        switch (yielded)
        {
            case null:
                r.Wait = Routine.WaitKind.NextFrame;
                return true;
            // Tested before IPollable, so an object that is both runs as a nested body instead of
            // being polled.
            case IEnumerator nested:
                r.Stack.Push(nested);
                return false;
            case WaitSeconds s:
                r.Wait = Routine.WaitKind.ScaledTime;
                // Zero seconds is due at once, yet LastStepFrame still holds the routine until a
                // later frame.
                r.WaitUntilTime = _world.Clock.Time + s.Seconds;
                return true;
            case WaitRealSeconds s:
                r.Wait = Routine.WaitKind.UnscaledTime;
                r.WaitUntilTime = _world.Clock.UnscaledTime + s.Seconds;
                return true;
            case WaitEndOfFrame:
                r.Wait = Routine.WaitKind.EndOfFrame;
                _endOfFrame.Add(r);
                return true;
            case WaitFixedStep:
                r.Wait = Routine.WaitKind.FixedStep;
                _fixedWaiters = true;
                return true;
            // Another Routine lands here too; it counts as done when it ended, failed or was
            // stopped, so the waiter goes on in each case.
            case IPollable p:
                r.Wait = Routine.WaitKind.Pollable;
                r.WaitOn = p;
                return true;
            default:
                r.Wait = Routine.WaitKind.NextFrame;
                return true;
        }
    }
}
