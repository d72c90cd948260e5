/*
 * Starts a routine that waits on what a script passes in and then invokes the callback, unless a
 * script hook takes over either step.
 */
using System.Collections;
using VireoEngine;
using VireoEngine.Lua;

/// <summary>Waits on an enumerator or a yield instruction for a script, then calls it back.</summary>
[ScriptHooked]
public sealed partial class CoroutineRunner : Behaviour
{

    public void YieldAndCallback(object toYield, Action callback)
    {
        if (s_hook_YieldAndCallback.TryRun(this, toYield, callback)) return;
        ArgumentNullException.ThrowIfNull(callback);
        StartRoutine(Run(toYield, callback));
    }

    private IEnumerator Run(object toYield, Action callback)
    {
        if (s_hook_Run.TryRun(this, toYield, callback, out IEnumerator e)) { yield return e; yield break; }
        // An enumerator runs as a routine of its own and is waited for; any other value is yielded
        // unchanged.
        if (toYield is IEnumerator inner)
            yield return StartRoutine(inner);
        else
            yield return toYield;
        callback();
    }
}
