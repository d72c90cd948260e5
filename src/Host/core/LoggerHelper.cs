using VireoEngine;
using VireoEngine.Lua;

/// <summary>
/// The main-thread log queue: any thread appends under one lock, the main thread swaps the two
/// lists each frame and writes the entries outside the lock. Also writes engine errors once more
/// with their stack.
/// </summary>
[ScriptHooked]
public partial class LoggerHelper : MonoSingleton<LoggerHelper>
{

    // Scripts run on the main thread only; a line queued from another thread never enters a hook.
    private static bool OnMainThread => World.HasCurrent && World.Current.IsMainThread;

    public enum LOG_TYPE
    {
        LOG = 0,
        LOG_ERR = 1,
    }

    public struct log_info
    {
        public int type;
        public string msg;
    }

    // Static so the queue exists before any thread appends, even before the component does.
    private static readonly object m_lock = new();
    private static List<log_info> backList = new(100);
    private static List<log_info> frontList = new(100);
    private static World? s_creationPostedTo;

    [ThreadStatic] private static bool t_inHook;

    private bool _hooked;

    public void LogToMainThread(LOG_TYPE type, string msg)
    {
        if (s_hook_LogToMainThread.TryRun(this, type, msg)) return;
        Append(type, msg);
    }

    public void CheckReport()
    {
        if (s_hook_CheckReport.TryRun(this)) return;
        Logger.CheckReportError();
    }

    public override void Init()
    {
        if (s_hook_Init.TryRun(this)) return;
        if (Application.isEditor)
            return;
        EngineLog.MessageLogged += HandleLog;
        _hooked = true;
    }

    public override void Dispose()
    {
        if (s_hook_Dispose.TryRun(this)) return;
        lock (m_lock)
            backList.Clear();
        frontList.Clear();
        base.Dispose();
    }

    /// <summary>
    /// Appends one line for the main thread. Creating the component is main-thread work: on the main
    /// thread it is created at once; from another thread the line waits in the queue and the creation
    /// is posted to the main thread.
    /// </summary>
    internal static void Queue(LOG_TYPE type, string msg)
    {
        if (OnMainThread && s_hook_Queue.TryRun(null, type, msg)) return;
        if (!World.HasCurrent)
        {
            Append(type, msg);
            return;
        }
        World world = World.Current;
        if (world.IsMainThread)
        {
            Instance.LogToMainThread(type, msg);
            return;
        }
        Append(type, msg);
        if (mInstance != null)
            return;
        if (ReferenceEquals(Interlocked.Exchange(ref s_creationPostedTo, world), world))
            return;
        world.Post(() =>
        {
            Interlocked.CompareExchange(ref s_creationPostedTo, null, world);
            Instance.Startup();
        });
    }

    /// <summary>Writes out every queued line; runs on the main thread each frame.</summary>
    internal static void Flush()
    {
        if (s_hook_Flush.TryRun(null)) return;
        lock (m_lock)
        {
            if (backList.Count > 0)
                (backList, frontList) = (frontList, backList);
        }
        foreach (log_info info in frontList)
        {
            if (info.type == (int)LOG_TYPE.LOG_ERR)
                Logger.LogError(info.msg);
            else if (info.type == (int)LOG_TYPE.LOG)
                Logger.Log(info.msg);
        }
        frontList.Clear();
    }

    internal void HandleLog(string condition, string stackTrace, LogType type)
    {
        if (OnMainThread && s_hook_HandleLog.TryRun(this, condition, stackTrace, type)) return;
        if (Application.isEditor)
            return;
        if (type is not (LogType.Error or LogType.Assert or LogType.Exception))
            return;
        // The line written here is itself an engine error: never feed on it, whatever the engine re-raises.
        if (t_inHook)
            return;
        t_inHook = true;
        try
        {
            Logger.LogError(condition + " \n" + stackTrace);
        }
        finally
        {
            t_inHook = false;
        }
    }

    protected override void Update()
    {
        if (s_hook_Update.TryRun(this)) return;
        Flush();
    }

    protected override void OnDestroy()
    {
        if (s_hook_OnDestroy.TryRun(this)) return;
        if (_hooked)
            EngineLog.MessageLogged -= HandleLog;
        _hooked = false;
    }

    private static void Append(LOG_TYPE type, string msg)
    {
        if (OnMainThread && s_hook_Append.TryRun(null, type, msg)) return;
        lock (m_lock)
            backList.Add(new log_info { type = (int)type, msg = msg });
    }
}
