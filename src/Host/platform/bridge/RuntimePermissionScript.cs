/// <summary>Runtime permissions as bits of a 64-bit set.</summary>
[Flags]
public enum PERMISSION : long
{
    kReadCalendar = 1L << 0,
    kWriteCalendar = 1L << 1,
    kCamera = 1L << 2,
    kReadContacts = 1L << 3,
    kWriteContacts = 1L << 4,
    kGetAccounts = 1L << 5,
    kAccessFineLocation = 1L << 6,
    kAccessCoraseLocation = 1L << 7,
    kRecordAudio = 1L << 8,
    kReadPhoneState = 1L << 9,
    kCallPhone = 1L << 10,
    kReadCallLog = 1L << 11,
    kWriteCallLog = 1L << 12,
    kAddVoicemail = 1L << 13,
    kUseSIP = 1L << 14,
    kProcessOutgoingCalls = 1L << 15,
    kBodySensors = 1L << 16,
    kSendSMS = 1L << 17,
    kReadSMS = 1L << 18,
    kReceiveSMS = 1L << 19,
    kReceiveWapPush = 1L << 20,
    kReceiveMMS = 1L << 21,
    kReadExternalStorage = 1L << 22,
    kWriteExternalStorage = 1L << 23,
}

/// <summary>The runtime-permission facade; answers come as "onPermissionGranted" or "onPermissionDenied" with the request code.</summary>
public class RuntimePermissionScript
{
    private static RuntimePermissionScript? instance;

    private string? _gameObjectName;

    /// <summary>The registered receiver of this module's answers.</summary>
    internal string? GameObjectName => _gameObjectName;

    public static RuntimePermissionScript getInstance() => instance ??= new RuntimePermissionScript();

    public void setGameObjectName(string name)
    {
        _gameObjectName = name;
        if (DevicePlatform.IsDevice)
            QNVPermissionAdapter.getInstance().setGameObjectName(name);
    }

    public void requestRuntimePermissions(int requestCode, PERMISSION permission)
    {
        if (DevicePlatform.IsDevice)
            QNVPermissionAdapter.getInstance().requestRuntimePermissions(requestCode, (long)permission);
    }
}

/// <summary>The messages of the permission module, each carrying the request code.</summary>
public interface IPermissionInterface
{
    void onPermissionGranted(string requestCode);

    void onPermissionDenied(string requestCode);
}
