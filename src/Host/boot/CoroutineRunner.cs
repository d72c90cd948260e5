using System.Collections;
using VireoEngine;
using VireoEngine.Lua;

/// <summary>Waits on an enumerator or a yield instruction for a script, then calls it back.</summary>
[ScriptHooked]
public sealed class CoroutineRunner : Behaviour
{
    private static readonly HookSlot s_hook_YieldAndCallback = LuaHooks.Slot("CoroutineRunner.YieldAndCallback");
    private static readonly HookSlot s_hook_Run = LuaHooks.Slot("CoroutineRunner.Run");

    public void YieldAndCallback(object toYield, Action callback)
    {
        if (s_hook_YieldAndCallback.TryRun(this, toYield, callback)) return;
        ArgumentNullException.ThrowIfNull(callback);
        StartRoutine(Run(toYield, callback));
    }

    private IEnumerator Run(object toYield, Action callback)
    {
        if (s_hook_Run.TryRun(this, toYield, callback, out IEnumerator e)) { yield return e; yield break; }
        if (toYield is IEnumerator inner)
            yield return StartRoutine(inner);
        else
            yield return toYield;
        callback();
    }
}
