using GameChannel;
using VireoEngine;

/// <summary>
/// Records every exception of the engine's log and every unhandled exception with the native crash reporter;
/// in test builds it also shows the start of the trace and the message as a toast.
/// </summary>
public sealed class CatchException : MonoSingleton<CatchException>
{
    public const string ObjectName = "CatchException";
    public const string RecordName = "VireoException";
    private const int ShortTraceLength = 99;

    // The unhandled-exception hook runs on the failing thread: one recording at a time, on any thread.
    private static readonly object s_recordLock = new();

    // Set while this thread records, so a failure of the recording does not come back through the log.
    [ThreadStatic] private static bool t_collecting;

    private bool m_testMode;
    private InternalSDKManagerScript? m_internalSdk;
    private World? m_world;
    private bool m_subscribed;

    public override void Init()
    {
        base.Init();
        gameObject.name = ObjectName;
    }

    protected override void Start()
    {
        m_testMode = ChannelManager.Instance.DebugMode;
        // Taken here on the main thread: a failing worker thread must not create the platform-services root.
        m_internalSdk = PluginManager.Instance.internalSDk;
        m_world = World.Current;
        EngineLog.MessageLogged += CollectLog;
        AppDomain.CurrentDomain.UnhandledException += GotException;
        m_subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!m_subscribed)
            return;
        EngineLog.MessageLogged -= CollectLog;
        AppDomain.CurrentDomain.UnhandledException -= GotException;
        m_subscribed = false;
    }

    public void CollectLog(string logString, string stackTrace, LogType type)
    {
        if (type != LogType.Exception || t_collecting)
            return;
        stackTrace ??= "";
        string shortTrace = stackTrace.Length > ShortTraceLength ? stackTrace[..ShortTraceLength] : stackTrace;
        bool toast = m_testMode && !string.IsNullOrEmpty(logString);
        // The toast builds scene objects, which only the main thread may do: another thread posts it there.
        if (toast && m_world is { IsMainThread: false } world)
        {
            string text = shortTrace + logString;
            world.Post(() => Report(() => VireoSDKUtil.ShowToast(text)));
            toast = false;
        }
        Report(() =>
        {
            if (toast)
                VireoSDKUtil.ShowToast(shortTrace + logString);
            if (Application.platform != RuntimePlatform.IPhonePlayer)
                (m_internalSdk ?? PluginManager.Instance.internalSDk).RecordCustomException(RecordName, logString, shortTrace);
        });
    }

    private static void Report(Action calls)
    {
        lock (s_recordLock)
        {
            t_collecting = true;
            try
            {
                calls();
            }
            finally
            {
                t_collecting = false;
            }
        }
    }

    public void GotException(object sender, UnhandledExceptionEventArgs args)
    {
        var e = args.ExceptionObject as Exception;
        CollectLog(e?.Message ?? args.ExceptionObject?.ToString() ?? "", e?.StackTrace ?? "", LogType.Exception);
    }

    public string[] getMessageParts(string message)
    {
        string[] parts = message.Split(':', 2);
        if (parts.Length != 2)
            return ["Exception", message];
        return [parts[0].Trim(), parts[1].Trim()];
    }
}
