/*
 * Looks up three script functions once, in Restart, and keeps them as typed delegates that the
 * engine callbacks then call without another lookup. OnInit only passes on to Restart, and
 * OnDispose drops the delegates so that later callbacks do nothing. The methods first offer the
 * call to a script hook, and when its TryRun returns true the body below it is skipped.
 */
using VireoEngine;
using VireoEngine.Lua;

/// <summary>Forwards the frame, late-frame and fixed-step callbacks to the script globals "Update", "LateUpdate" and "FixedUpdate".</summary>
[ScriptHooked]
public sealed partial class LuaUpdater : Behaviour
{

    /// <summary>
    /// The two floats are the scaled and the unscaled frame time, in that order. Null means the
    /// script has no such function or the updater is disposed.
    /// </summary>
    private Action<float, float>? luaUpdate;
    private Action? luaLateUpdate;
    private Action<float>? luaFixedUpdate;

    public void OnInit(LuaEnv? luaEnv)
    {
        if (s_hook_OnInit.TryRun(this, luaEnv)) return;
        Restart(luaEnv);
    }

    /// <summary>
    /// Can be called again to pick up globals that were reassigned, since the delegates keep
    /// pointing at the functions found at the last call.
    /// </summary>
    public void Restart(LuaEnv? luaEnv)
    {
        if (s_hook_Restart.TryRun(this, luaEnv)) return;
        luaUpdate = ReadGlobal<Action<float, float>>(luaEnv, "Update");
        luaLateUpdate = ReadGlobal<Action>(luaEnv, "LateUpdate");
        luaFixedUpdate = ReadGlobal<Action<float>>(luaEnv, "FixedUpdate");
    }

    // A global that is not a function counts as missing, so a bad value never stops the entry modules after it.
    private static T? ReadGlobal<T>(LuaEnv? luaEnv, string name) where T : Delegate
    {
        if (s_hook_ReadGlobal.TryRun(null, luaEnv, name, out T? r)) return r;
        // A missing or closed environment gives null, which the callbacks treat as nothing to
        // call.
        if (luaEnv is null || luaEnv.IsDisposed)
            return null;
        try
        {
            return luaEnv.Global.Get<T>(name);
        }
        catch (InvalidCastException e)
        {
            EngineLog.Warning("LuaUpdater: the global " + name + " is not a function and is not called: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Must run before the environment closes, because the delegates lead into it;
    /// OrviManager.Dispose keeps that order.
    /// </summary>
    public void OnDispose()
    {
        if (s_hook_OnDispose.TryRun(this)) return;
        luaUpdate = null;
        luaLateUpdate = null;
        luaFixedUpdate = null;
    }

    protected override void Update()
    {
        if (s_hook_Update.TryRun(this)) return;
        if (luaUpdate is null)
            return;
        // A script error is logged here and goes no further, so the function is called again next
        // frame.
        try
        {
            luaUpdate(Time.deltaTime, Time.unscaledDeltaTime);
        }
        catch (Exception e)
        {
            Logger.LogError("luaUpdate err : " + e.Message + "\n" + e.StackTrace);
        }
    }

    protected override void LateUpdate()
    {
        if (s_hook_LateUpdate.TryRun(this)) return;
        if (luaLateUpdate is null)
            return;
        try
        {
            luaLateUpdate();
        }
        catch (Exception e)
        {
            Logger.LogError("luaLateUpdate err : " + e.Message + "\n" + e.StackTrace);
        }
    }

    protected override void FixedUpdate()
    {
        if (s_hook_FixedUpdate.TryRun(this)) return;
        if (luaFixedUpdate is null)
            return;
        try
        {
            luaFixedUpdate(Time.fixedDeltaTime);
        }
        catch (Exception e)
        {
            Logger.LogError("luaFixedUpdate err : " + e.Message + "\n" + e.StackTrace);
        }
    }

    protected override void OnDestroy()
    {
        if (s_hook_OnDestroy.TryRun(this)) return;
        OnDispose();
    }
}
