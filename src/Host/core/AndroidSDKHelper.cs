using VireoEngine;

namespace GameChannel;

/// <summary>Calls a method of the Android activity by name; nothing calls it.</summary>
public static class AndroidSDKHelper
{
    /// <summary>Reaches the activity's method (name, arguments); set by the Java layer on a device.</summary>
    internal static Action<string, object[]>? ActivityCall { get; set; }

    public static void FuncCall(string methodName, params object[] args)
    {
        if (Application.platform != RuntimePlatform.Android)
            return;
        try
        {
            // No activity object without the Java layer: then there is nothing to call.
            ActivityCall?.Invoke(methodName, args);
        }
        catch (Exception ex)
        {
            Logger.Log("call sdk get exception methodName:" + methodName + " message: " + ex.Message);
        }
    }
}
