namespace DeviceSdk;

/// <summary>
/// The runtime-permission module. Its public methods are its Java methods. Each request is answered with
/// "onPermissionGranted" or "onPermissionDenied" carrying the request code, as the permission policy decides.
/// </summary>
public sealed class PermissionModule
{
    /// <summary>The Android permission of each bit of a request, bit 0 first.</summary>
    public static readonly IReadOnlyList<string> PermissionNames = new[]
    {
        "READ_CALENDAR", "WRITE_CALENDAR", "CAMERA", "READ_CONTACTS", "WRITE_CONTACTS", "GET_ACCOUNTS",
        "ACCESS_FINE_LOCATION", "ACCESS_COARSE_LOCATION", "RECORD_AUDIO", "READ_PHONE_STATE", "CALL_PHONE", "READ_CALL_LOG",
        "WRITE_CALL_LOG", "ADD_VOICEMAIL", "USE_SIP", "PROCESS_OUTGOING_CALLS", "BODY_SENSORS", "SEND_SMS",
        "READ_SMS", "RECEIVE_SMS", "RECEIVE_WAP_PUSH", "RECEIVE_MMS", "READ_EXTERNAL_STORAGE", "WRITE_EXTERNAL_STORAGE",
    }.Select(n => "android.permission." + n).ToArray();

    /// <summary>The camera's bit of a request.</summary>
    public const long CameraPermission = 1L << 2;

    /// <summary>The request code shown for the engine's camera request, which carries none of its own.</summary>
    public const int EngineRequestCode = -1;

    private readonly DeviceSdkHost _host;
    private string _objectName = "";

    internal PermissionModule(DeviceSdkHost host)
    {
        _host = host;
    }

    internal string ObjectName => _objectName;

    public void setGameObjectName(string? name) => _objectName = name ?? "";

    public void requestRuntimePermissionsForVireo3D(int requestCode, long permissions) =>
        Ask(requestCode, permissions, granted => _host.Send(_objectName, granted ? "onPermissionGranted" : "onPermissionDenied", requestCode.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>The engine's own camera request: the same policy and prompt as a Java request for the camera alone.</summary>
    internal void AskCamera(Action<bool> answer) => Ask(EngineRequestCode, CameraPermission, answer);

    private void Ask(int requestCode, long permissions, Action<bool> answer)
    {
        DeviceSettings s = _host.Panel.Settings;
        switch (s.PermissionPolicy)
        {
            case PermissionPolicy.AlwaysGrant:
                Answer(permissions, true, answer);
                return;
            case PermissionPolicy.AlwaysDeny:
                Answer(permissions, false, answer);
                return;
        }
        if ((s.GrantedPermissions & permissions) == permissions)
        {
            Answer(permissions, true, answer);
            return;
        }
        _host.Screen.ShowPermissionPrompt(requestCode, NamesOf(permissions), allowed => Answer(permissions, allowed, answer));
    }

    /// <summary>The Android names of the bits set in <paramref name="permissions"/>.</summary>
    public static IReadOnlyList<string> NamesOf(long permissions) =>
        Enumerable.Range(0, PermissionNames.Count).Where(bit => (permissions & (1L << bit)) != 0).Select(bit => PermissionNames[bit]).ToArray();

    private void Answer(long permissions, bool granted, Action<bool> answer)
    {
        if (granted && _host.Panel.Settings.PermissionPolicy == PermissionPolicy.Ask)
            _host.Panel.Update(s => s with { GrantedPermissions = s.GrantedPermissions | permissions });
        answer(granted);
    }
}
