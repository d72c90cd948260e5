using VireoEngine;
using VireoEngine.Java;

/// <summary>A second entry to the current Android activity, looked up afresh on every call.</summary>
public static class AndroidProxy
{
    /// <summary>The current activity (a new reference the caller releases); off an Android device there is none.</summary>
    public static JavaObject? GetCurrentActivity()
    {
        if (!DevicePlatform.HasActivity)
            return null;
        using var player = new JavaClass(JavaRuntime.PlayerClassName);
        JavaObject? activity = player.GetStatic<JavaObject>("currentActivity");
        Logger.Log("AndroidJavaClass not null");
        return activity;
    }
}
