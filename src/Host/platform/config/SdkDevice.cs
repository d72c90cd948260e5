using VireoEngine;

/// <summary>The device answers the remote configuration and the cross-promotion data rely on.</summary>
internal static class SdkDevice
{
    public static bool IsDevice =>
        Application.platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static bool IsPad() => false;

    public static bool GetAppHasInstalled(string id) => false;

    /// <summary>Free disk space in GB; off a device there is no activity to ask, so the space counts as ample.</summary>
    public static float FreeDiskSpaceGB() => 100f;

    public static void OpenAppStoreById(string link)
    {
    }
}
