using System.Globalization;
using VireoEngine;
using VireoEngine.Java;
using VireoEngine.Lua;

/// <summary>
/// Tells the scripts when the app comes back to the foreground, shows the upgrade alert through the scripts
/// and answers whether notifications are enabled.
/// </summary>
public sealed class GlobalProxy : MonoSingleton<GlobalProxy>
{
    /// <summary>Raised when the app regains focus; field-like, so adding and removing swap the list atomically.</summary>
    public static event Action? EnterForeground;

    protected override void OnApplicationFocus(bool hasFocus)
    {
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "OnApplicationFocussss focus {0}", hasFocus));
        if (!hasFocus)
            return;
        Action? listeners = EnterForeground;
        if (listeners is not null)
            listeners();
        else
            VireoSDKUtil.goToStore = false;
    }

    protected override void OnApplicationPause(bool paused)
    {
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "OnApplicationPauseeeee pause {0}", paused));
    }

    public void UpgradePop()
    {
        LuaTable? table = OrviManager.Instance.GetLuaTableInstance(false, ["MainAppUtil"]);
        if (table is null)
            return;
        Action<string, Action?>? showAlert = table.Get<Action<string, Action?>>("ShowAlert");
        showAlert!("UpgradeAlert", null);
        table.Dispose();
    }

    public void RequestNotificationState(Orvi.ImtermediateCallLua imtermediate)
    {
        ArgumentNullException.ThrowIfNull(imtermediate);
        using JavaObject? activity = AndroidProxy.GetCurrentActivity();
        // Off a device there is no activity to ask, and the answer is the facades' default.
        bool enabled = activity is not null && activity.Call<bool>("NotificationEnabled");
        imtermediate.CSCallLua(enabled ? "True" : "False");
    }
}
