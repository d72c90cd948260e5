using VireoEngine;

/// <summary>The one device test of the Java facades: the app runs on Android or iOS.</summary>
internal static class DevicePlatform
{
    internal static bool IsDevice => World.HasCurrent && Application.isMobilePlatform;

    /// <summary>Only an Android device has a current activity to call.</summary>
    internal static bool HasActivity => World.HasCurrent && Application.platform == RuntimePlatform.Android;
}
