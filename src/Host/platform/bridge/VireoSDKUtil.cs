using System.Globalization;
using VireoEngine.Java;

/// <summary>Calls on the current Android activity for store pages, web views, settings, toasts, alerts and disk space.</summary>
public static class VireoSDKUtil
{
    /// <summary>Set when a store page was opened outside the app; the app proxy clears it on regaining focus.</summary>
    public static bool goToStore;

    public static bool IsPad()
    {
        if (!DevicePlatform.IsDevice)
            return false;
        return CallActivity<bool>("isPad");
    }

    public static void OpenAppStoreById(string appStoreId, string pt, string ct, float offset, bool inapp)
    {
        if (!inapp)
            goToStore = true;
        if (!DevicePlatform.IsDevice)
            return;
        CallActivity("GotoGoogleStoreByUrl", appStoreId);
    }

    public static bool GetAppHasInstalled(string id)
    {
        if (!DevicePlatform.IsDevice)
            return false;
        return CallActivity<bool>("isAppInstalled", id);
    }

    /// <summary>Whether this is the China build; this build is not.</summary>
    public static bool IsCn() => false;

    public static void OpenURL(string url) => CallActivity("StartWebView", url);

    public static void JumpToWifiSetting() => CallActivity("ToWifiSettings");

    public static void JumpToNotiSetting() => CallActivity("ToNotifactionSetting");

    public static void RequestReview() => CallActivity("InAppRateus");

    public static void RequestReviewManually() => OpenAppStoreById("", "", "", 0f, false);

    public static void ShowToast(string msg) => CallActivity("ShowToast", msg);

    /// <summary>The activity's alert takes a message and a button text only; the title is not passed on.</summary>
    public static void ShowAlertPop(string msg, string title, string btnName) => CallActivity("ShowAlertDialog", msg, btnName);

    public static void AppHasHasNewVerision() => CallActivity("CheckUpdate");

    /// <summary>Free disk space in gigabytes; 100 when the activity's answer is no number, or when there is no activity.</summary>
    public static float FreeDiskSpaceGB()
    {
        using JavaObject? activity = AndroidHelper.getObj();
        if (activity is null)
            return 100f;
        string? answer = activity.Call<string>("FreeDiskSpaceGB");
        if (float.TryParse(answer, NumberStyles.Float, CultureInfo.InvariantCulture, out float gb))
        {
            Logger.Log("FreeDiskSpaceGB " + gb.ToString(CultureInfo.InvariantCulture));
            return gb;
        }
        Logger.Log("FreeDiskSpaceGB Fail::" + activity.Call<string>("FreeDiskSpaceGB"));
        return 100f;
    }

    public static void JumpToSetting()
    {
    }

    public static void OpenAppStoreByIdWithDelegate(string appStoreId, string pt, string ct, float offset)
    {
    }

    public static void ShowOverlayAppStore(string appStoreId, string pt, string ct, float offset)
    {
    }

    public static void DismissOverlayAppStore()
    {
    }

    public static void DisposeShowAppStoreOverlayUrl(string url)
    {
    }

    public static void SetShowAppStoreOverlayUrl(string url)
    {
    }

    private static void CallActivity(string method, params object?[] args)
    {
        using JavaObject? activity = AndroidHelper.getObj();
        activity?.Call(method, args);
    }

    private static T? CallActivity<T>(string method, params object?[] args)
    {
        using JavaObject? activity = AndroidHelper.getObj();
        return activity is null ? default : activity.Call<T>(method, args);
    }
}
