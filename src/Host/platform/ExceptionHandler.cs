using VireoEngine;

/// <summary>
/// Forwards every error, failed assertion and exception of the engine's log to the crash reporter as a
/// "VireoException" record. Placed on a scene object by the content; lives across scene loads.
/// </summary>
public class ExceptionHandler : Behaviour
{
    // Set while this thread records: a failure of the forwarder itself must not come back through the hook.
    [ThreadStatic] private static bool t_recording;

    private InternalSDKManagerScript m_internalSdk = null!;

    protected override void Awake()
    {
        // Taken here on the main thread: the hook runs on the writing thread, which must not create the platform-services root.
        m_internalSdk = PluginManager.Instance.internalSDk;
        EngineLog.MessageLogged += Handler;
        KeepAcrossSceneLoads(gameObject);
    }

    protected override void OnDestroy()
    {
        EngineLog.MessageLogged -= Handler;
        Destroy(gameObject);
    }

    private void Handler(string logString, string stackTrace, LogType type)
    {
        if (t_recording || Application.platform == RuntimePlatform.IPhonePlayer)
            return;
        if (type is not (LogType.Error or LogType.Assert or LogType.Exception))
            return;
        t_recording = true;
        try
        {
            m_internalSdk.RecordCustomException("VireoException", logString, stackTrace);
        }
        catch (Exception ex)
        {
            // Written as a warning so that no error hook (this one or another) takes it for a new crash.
            EngineLog.Warning("ExceptionHandler>> recording failed: " + ex.Message);
        }
        finally
        {
            t_recording = false;
        }
    }
}
