/*
 * Answers the host's calls about the simulated device. Plain questions are read at once from the
 * panel's settings, the app or the files, while dialogs, pickers and share sheets pass a callback
 * to the screen and report later through Send. Messages go to the object named by
 * setGameObjectName, so that call has to come first. Microphone checking is the one continuous
 * job: starting it adds a frame hook that samples the level each frame and reports at intervals
 * until it is stopped.
 */
using VireoEngine;

namespace DeviceSdk;

/// <summary>
/// The internal-services module. Its public methods are its Java methods: device questions answer at once,
/// dialogs and pickers go to the screen and answer later by message to the registered object.
/// </summary>
public sealed class InternalModule
{
    private const float MicrophoneIntervalSeconds = 0.2f;
    private const float BlowLevel = 0.8f;
    /// <summary>
    /// A blow counts once the level has stayed at BlowLevel or above for this long without a single
    /// frame below it.
    /// </summary>
    private const float BlowHoldSeconds = 0.4f;

    private readonly DeviceSdkHost _host;
    private string _objectName = "";
    private bool _listening;
    private double _nextMicrophoneSample;
    /// <summary>
    /// Time at which the present blow began, or -1 for none. The marker is negative because 0 can
    /// be a real time.
    /// </summary>
    private double _blowStarted = -1;
    /// <summary>
    /// The app's own switch, kept only in this object: it starts on again with each new module and
    /// is not written to the device settings.
    /// </summary>
    private bool _notifications = true;

    internal InternalModule(DeviceSdkHost host)
    {
        _host = host;
    }

    internal string ObjectName => _objectName;

    internal bool Listening => _listening;

    public void setGameObjectName(string? name) => _objectName = name ?? "";

    public void doNewsBlast()
    {
        if (!_host.Online)
        {
            Send("NBViewDidNotShow", "");
            return;
        }
        // Sent before the dialog is requested, so "NBViewDidShow" comes ahead of the answer even
        // if a screen answers at once.
        Send("NBViewDidShow", "");
        _host.Screen.ShowNewsDialog(ok => Send(ok ? "viewDidClickOK" : "NBViewDidClickCancel", ""));
    }

    public void rateUs() => ShowRating();

    public void rateUsInApp() => ShowRating();

    public void dissmissRateUs()
    {
    }

    public bool isRate() => _host.Panel.Settings.Rated;

    public void openUrl(string? url) => ShowPage(PageKind.Web, "Web page", url);

    public string getSdCardPath()
    {
        Directory.CreateDirectory(_host.Files.StorageFolder);
        return _host.Files.StorageFolder;
    }

    public string getAppIconPath() => "";

    public string getAppName() => _host.World.App.ProductName;

    public int getAppStoreCode() => 1;

    public string getAppStoreName() => "GooglePlay";

    public string getPrivacyUrl() => "";

    public string getTermOfUseUrl() => "";

    public string getContactUsUrl() => "";

    public void selectImageFromAlbum()
    {
        // Created first so that the picker is handed a folder that exists, even before any picture
        // was saved.
        Directory.CreateDirectory(_host.Files.StorageFolder);
        // Both outcomes use the same message: a picked file sends JSON with its path, a cancelled
        // pick sends an empty payload instead of JSON.
        _host.Screen.PickAlbumImage(_host.Files.StorageFolder,
            path => Send("OnPickImageFinished", string.IsNullOrEmpty(path) ? "" : DeviceSdkHost.Json(("path", path))));
    }

    public void sendMailByIntent(string? subject, string? message) => Share(subject, message, null);

    public void sendEmailAndFilePic(string? subject, string? message, string? imageFilePath) => Share(subject, message, imageFilePath);

    public void showMoreGame() => ShowPage(PageKind.MoreGames, "More games", "");

    /// <summary>Files saved below the storage root are in the album already; nothing more to do.</summary>
    public void refreshDCIM(string? filePath)
    {
    }

    public void makeToast(string? message) => _host.Screen.ShowToast(message ?? "");

    public bool checkNetworkAvailable() => _host.Online;

    public bool isTablet() => _host.Panel.Settings.IsTablet;

    public float densityScale() => _host.Panel.Settings.DensityScale;

    /// <summary>The number of files in a folder of the app's packaged assets (the streaming folder).</summary>
    public int listAssetFiles(string? path)
    {
        // An empty path means the streaming folder itself. A null from SafePath.Join is treated
        // like a missing folder and counts 0.
        string? folder = string.IsNullOrEmpty(path) ? _host.World.App.StreamingAssetsPath : SafePath.Join(_host.World.App.StreamingAssetsPath, path);
        if (folder is null || !Directory.Exists(folder))
            return 0;
        try
        {
            // Counts only files directly in the folder; subfolders and their contents are left
            // out.
            return Directory.GetFiles(folder).Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    public void endSession()
    {
    }

    public void popAlertDialog(string? message) => _host.Screen.ShowAlert(message ?? "", _host.Texts.Ok, null);

    public void showNetworkAlertDlg() => _host.Screen.ShowAlert(_host.Texts.NoNetwork, _host.Texts.Ok, null);

    public void showLoadingView() => _host.Screen.SetLoadingView(true);

    public void closeLoadingView() => _host.Screen.SetLoadingView(false);

    public void userDataSync() => Send("OnUserDataIsReady", _host.Panel.Settings.UserData);

    /// <summary>
    /// Succeeds only for a signed-in account whose id equals the given one. The empty check matters
    /// because UserId is "" by default: without it, an empty id would match an account that has no
    /// id set.
    /// </summary>
    public void dataManualRestore(string? userid)
    {
        DeviceSettings s = _host.Panel.Settings;
        if (s.AccountSignedIn && !string.IsNullOrEmpty(userid) && userid == s.UserId)
            Send("OnRestoreUserDataSuccessfully", s.UserData);
        else
            Send("OnRestoreUserDataFailed", "no account data for user " + (userid ?? ""));
    }

    public bool isAccountLoggedin() => _host.Panel.Settings.AccountSignedIn;

    public string getUserData() => _host.Panel.Settings.UserData;

    public string getUserId() => _host.Panel.Settings.UserId;

    /// <summary>
    /// Null clears the stored data. What is stored here is what getUserData, userDataSync and a
    /// successful dataManualRestore hand back.
    /// </summary>
    public void updateUserData(string? json) => _host.Panel.Update(s => s with { UserData = json ?? "" });

    public void goAddAccountSetting() => ShowPage(PageKind.Settings, "Accounts", "settings://accounts");

    public void openUrlInAPP(string? url) => ShowPage(PageKind.Web, "Web page", url);

    /// <summary>Free space of the persistent folder's drive, in megabytes.</summary>
    public int getFreeSpace()
    {
        try
        {
            // The fallback covers only a null root. A relative folder has an empty root, for which
            // DriveInfo throws ArgumentException, and the answer is then 0.
            long bytes = new DriveInfo(Path.GetPathRoot(_host.Files.Folder) ?? "/").AvailableFreeSpace;
            // Whole megabytes, rounded down: 1,572,864 bytes give 1. The cap is applied before the
            // cast, since a larger count would not fit an int.
            return (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return 0;
        }
    }

    public bool isDebug() => _host.Panel.Settings.TestMode;

    public void enableNotification() => _notifications = true;

    public void disableNotificaton() => _notifications = false;

    public bool isSystemNotificationAvailable() => _host.Panel.Settings.SystemNotifications;

    /// <summary>
    /// Needs both the app's switch and the device setting; isSystemNotificationAvailable looks at a
    /// separate setting and ignores the switch.
    /// </summary>
    public bool getUserNotificationStatus() => _notifications && _host.Panel.Settings.UserNotifications;

    public void goNotificationSetting() => ShowPage(PageKind.Settings, "Notifications", "settings://notifications");

    public void goNetworkSetting() => ShowPage(PageKind.Settings, "Network", "settings://network");

    public void checkAppVersion() => Send("OnNeedUpgradeVersion", _host.Panel.Settings.NeedsUpgrade ? "true" : "false");

    public void go2MarketDetail() => ShowPage(PageKind.Store, "Store", "market://details?id=" + _host.World.App.Identifier);

    /// <summary>Safe from any thread: the exception capture records from the thread that failed.</summary>
    public void recordVireoException(string? name, string? message, string? stackTrace)
    {
        // The thread id is read here, on the calling thread, so it names the thread that reported
        // the exception. File and panel then get the same record.
        var record = new CrashRecord(_host.NowMilliseconds, name ?? "", message ?? "", stackTrace ?? "", Environment.CurrentManagedThreadId);
        _host.Files.AppendCrash(record);
        _host.Panel.Add(record);
    }

    public string getMainAppDynamicUrls() => _host.Files.RemoteValue("main_app_urls");

    public bool isCN() => false;

    public void inAppMsgTriggerEvent(string? eventName)
    {
    }

    public string getCommonKeyValue() => _host.Files.RemoteValue("common_key");

    /// <summary>
    /// Index 2 reads "common_key_2"; index 0 reads "common_key_0", which is a different key from
    /// the plain "common_key".
    /// </summary>
    public string getCommonKeyValueByIndex(int index) => _host.Files.RemoteValue("common_key_" + index);

    public string getRemoteConfigValueByKey(string? key) => _host.Files.RemoteValue(key);

    public string getCountryCode() => _host.Panel.Settings.CountryCode;

    public void startToCheckMicrophone()
    {
        if (_listening)
            return;
        DeviceSettings s = _host.Panel.Settings;
        // Only AlwaysDeny refuses; under Ask, listening starts without a prompt.
        bool allowed = s.PermissionPolicy != PermissionPolicy.AlwaysDeny;
        if (!allowed)
        {
            Send("MicrophoneStatusInfo", DeviceSdkHost.Json(("volume", -100), ("error", "RECORD_AUDIO permission denied"), ("state", "ERROR")));
            return;
        }
        _listening = true;
        _blowStarted = -1;
        // Makes the first report due at once instead of one interval later.
        _nextMicrophoneSample = _host.Now;
        _host.World.AddFrameHook(FramePhase.Input, SampleMicrophone);
    }

    public void stopCheckingMicrophone() => StopMicrophone();

    internal void StopMicrophone()
    {
        // Lets a stop come twice or without a start; the flag and the frame hook change together,
        // so the hook is present just while _listening is true.
        if (!_listening)
            return;
        _listening = false;
        _host.World.RemoveFrameHook(FramePhase.Input, SampleMicrophone);
    }

    private void SampleMicrophone()
    {
        double now = _host.Now;
        float level = Math.Clamp(_host.Screen.MicrophoneLevel, 0f, 1f);
        // Runs on every frame, ahead of the interval check, so a short dip between two reports
        // still restarts the blow.
        if (level >= BlowLevel)
        {
            if (_blowStarted < 0)
                _blowStarted = now;
        }
        else
        {
            _blowStarted = -1;
        }
        if (now < _nextMicrophoneSample)
            return;
        _nextMicrophoneSample = now + MicrophoneIntervalSeconds;
        // Checked only when a report is due. With reports at 0.2, 0.4 and 0.6 s and a blow from
        // 0.1 s, the first two find it held 0.1 and 0.3 s and send "OK"; the third finds 0.5 s and
        // sends "BLOWED". Clearing the start makes a continued blow last another full hold before
        // it is reported again.
        if (_blowStarted >= 0 && now - _blowStarted >= BlowHoldSeconds)
        {
            _blowStarted = -1;
            Send("MicrophoneStatusInfo", DeviceSdkHost.Json(("volume", Volume(level)), ("state", "BLOWED")));
            return;
        }
        Send("MicrophoneStatusInfo", DeviceSdkHost.Json(("volume", Volume(level)), ("state", "OK")));
    }

    // The level as a whole volume from 0 (silence) to 100 (a blow).
    private static int Volume(float level) => (int)MathF.Round(level * 100f);

    /// <summary>
    /// A refusal writes nothing, so a Rated that is already true stays true.
    /// </summary>
    private void ShowRating() =>
        _host.Screen.ShowRatingDialog(rated =>
        {
            if (rated)
                _host.Panel.Update(s => s with { Rated = true });
        });

    /// <summary>
    /// An empty image path becomes null, which is how ShareRequest says there is no picture. Mail
    /// with and without a picture answers with the same two messages.
    /// </summary>
    private void Share(string? subject, string? message, string? imagePath) =>
        _host.Screen.ShowShareSheet(new ShareRequest(subject ?? "", message ?? "", string.IsNullOrEmpty(imagePath) ? null : imagePath),
            shared => Send(shared ? "OnShareSuccessed" : "OnShareFailed", ""));

    private void ShowPage(PageKind kind, string title, string? address) =>
        _host.Screen.ShowPage(new PagePanel(kind, title, address ?? ""), null);

    /// <summary>
    /// Reads the name at the moment of sending, so a late dialog answer goes to the object
    /// registered by then, not the one registered when the dialog opened.
    /// </summary>
    private void Send(string method, string payload) => _host.Send(_objectName, method, payload);
}
