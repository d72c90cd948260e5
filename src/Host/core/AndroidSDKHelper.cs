using VireoEngine.Java;

namespace GameChannel;

/// <summary>Calls a method of the Android activity by name; nothing calls it.</summary>
public static class AndroidSDKHelper
{
    public static void FuncCall(string methodName, params object[] args)
    {
        try
        {
            // Off an Android device there is no activity, so nothing is called.
            using JavaObject? activity = AndroidHelper.getObj();
            activity?.Call(methodName, args);
        }
        catch (Exception ex)
        {
            Logger.Log("call sdk get exception methodName:" + methodName + " message: " + ex.Message);
        }
    }
}
