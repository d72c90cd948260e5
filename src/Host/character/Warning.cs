using VireoEngine;

namespace VonkHair;

/// <summary>Writes the first warning of the whole run and drops every later one.</summary>
public static class Warning
{
    public static bool logged;

    public delegate void Logger(string message);

    public static void Log(string message, Logger? logger, bool logInEditMode = false)
    {
        if (!logInEditMode && !IsPlaying)
            return;
        logger?.Invoke(message);
    }

    public static void Log(string message, Transform? context, bool logInEditMode = false)
    {
        if (!logInEditMode && !IsPlaying)
            return;
        if (logged)
            return;
        EngineLog.Warning(message);
        logged = true;
    }

    // The host has no edit mode: whenever it runs, it plays.
    private static bool IsPlaying => true;
}
