/*
 * Passes the game's internal-services requests to the Java module through QNVInternalAdapter, each
 * behind a test that the app runs on a device. Two operations do more than forward: saveToAlbum
 * reports its outcome by message, and sendEmailAndFilePic first checks where the file lies. The
 * receiver's name is the only state that changes after construction, and
 * setGameObjectNameForInternal has to be called before saveToAlbum if the outcome is to reach
 * anyone.
 */
using VireoEngine;
using VireoEngine.Java;

/// <summary>
/// The internal-services facade: on a device (Android or iOS) each operation calls <see cref="QNVInternalAdapter"/>;
/// elsewhere it answers its fixed default and touches no Java.
/// </summary>
public class InternalSDKManagerScript
{
    /// <summary>
    /// Null until setGameObjectNameForInternal runs. NewsBlastScript passes its own name to the
    /// same adapter method without changing this field, so save reports still go to the name held
    /// here.
    /// </summary>
    private string? _gameObjectName;

    /// <summary>The registered receiver of this module's answers.</summary>
    internal string? GameObjectName => _gameObjectName;
    internal readonly QNV.ExceptionParser parser;

    public InternalSDKManagerScript()
    {
        parser = new QNV.ExceptionParser();
    }

    /// <summary>
    /// Worked out again at each use, because it also needs a current World: without one it is
    /// false, and guarded methods take their off-device path even on a phone.
    /// </summary>
    private static bool OnDevice => DevicePlatform.IsDevice;

    /// <summary>
    /// Fetching the adapter makes no Java call by itself. The module is looked up when an adapter
    /// method needs it, and a null module throws JavaException at that point, so read this only
    /// behind OnDevice.
    /// </summary>
    private static QNVInternalAdapter Adapter => QNVInternalAdapter.getInstance();

    public void setGameObjectNameForInternal(string gameObjectName)
    {
        // Stored before the Java call and also off a device, so the name stays known here even if
        // that call throws.
        _gameObjectName = gameObjectName;
        if (OnDevice)
            Adapter.setGameObjName(gameObjectName);
    }

    public void popAlertDialog(string message)
    {
        if (OnDevice)
            Adapter.popAlertDialog(message);
    }

    public void showNetworkAlert()
    {
        if (OnDevice)
            Adapter.showNetworkAlert();
    }

    /// <summary>
    /// Off a device the &amp;&amp; ends the test before Adapter is read, so false can mean no
    /// network or no device.
    /// </summary>
    public bool checkNetworkAvailable() => OnDevice && Adapter.checkNetworkAvailable();

    public bool isTablet() => OnDevice && Adapter.isTablet();

    public void showMoreGames()
    {
        if (OnDevice)
            Adapter.showMoreGames();
    }

    public void doNewsBlast()
    {
        if (OnDevice)
            Adapter.doNewsBlast();
    }

    public void refreshDCIM(string sFileDir)
    {
        if (OnDevice)
            Adapter.refreshDCIM(sFileDir);
    }

    /// <summary>
    /// A null from the module becomes the same empty string that is given off a device: callers
    /// need no null test, but they cannot tell the two cases apart.
    /// </summary>
    public string getSDCardPath() => OnDevice ? Adapter.getSdcardPath() ?? "" : "";

    public string getAppIconPath() => OnDevice ? Adapter.getAppIconPath() ?? "" : "";

    public string getAppName() => OnDevice ? Adapter.getAppName() ?? "" : "";

    public void makeToast(string message)
    {
        if (OnDevice)
            Adapter.makeToast(message);
    }

    public int listAssetFiles(string path) => OnDevice ? Adapter.listAssetFiles(path) : 0;

    /// <summary>Saves PNG bytes to the album and tells the registered object "OnSaveImageSuccessed" or "OnSaveImageFailed".</summary>
    public void saveToAlbum(byte[] imageBytes, int dataLength, string dir)
    {
        // Off a device nothing is saved and no message is sent, so a caller must not wait for an
        // answer there.
        if (!OnDevice)
            return;
        // The returned path is dropped, as the outcome travels by message. Without a registered
        // name the image is still saved, but no report is sent.
        SaveAndReport(_gameObjectName, dir, imageBytes);
    }

    /// <summary>
    /// Zero is the off-device answer, so a caller that divides by the scale has to handle it.
    /// </summary>
    public float densityScale() => OnDevice ? Adapter.densityScale() : 0f;

    public void rateUs()
    {
        if (OnDevice)
            Adapter.rateUs();
    }

    public void sendEmail(string subject, string body)
    {
        if (OnDevice)
            Adapter.sendEmail(subject, body);
    }

    public void sendEmailAndFilePic(string subject, string message, string fileName)
    {
        // A refused file cancels the whole mail, not only the attachment, while an empty name
        // passes and the mail goes ahead. OnDevice comes first because the file check may itself
        // ask the Java module for the storage root.
        if (!OnDevice || !ShareableFile(fileName))
            return;
        Adapter.sendEmailAndFilePic(subject, message, fileName);
    }

    public void endSession()
    {
        if (OnDevice)
            Adapter.endSession();
    }

    public void showLoadingView()
    {
        if (OnDevice)
            Adapter.showLoadingView();
    }

    public void removeLoadingView()
    {
        if (OnDevice)
            Adapter.removeLoadingView();
    }

    public string getUserData() => OnDevice ? Adapter.getUserData() ?? "" : "";

    /// <summary>
    /// True means that the adapter's call came back without throwing; it does not tell whether the
    /// module accepted the data.
    /// </summary>
    public bool setUserData(string jsonData) => OnDevice && Adapter.updateUserData(jsonData);

    public void dataSyncForAndroid()
    {
        if (OnDevice)
            Adapter.dataSync();
    }

    public void dataSyncByUserid(string userid)
    {
        if (OnDevice)
            Adapter.dataSyncByUserid(userid);
    }

    public bool isAccountAvailable() => OnDevice && Adapter.isAccountAvailable();

    public string getUserID() => OnDevice ? Adapter.getUserID() ?? "" : "";

    public void goAccountSetting()
    {
        if (OnDevice)
            Adapter.goAddAccount();
    }

    public void goNetworkSetting()
    {
        if (OnDevice)
            Adapter.goNetworkSetting();
    }

    public bool isSysNotificationEnabled() => OnDevice && Adapter.isSysNotificationEnable();

    public bool isUserNotificationEnabled() => OnDevice && Adapter.getUserNotificationStatus();

    public void switchNotificationStatus(bool enabled)
    {
        if (!OnDevice)
            return;
        // One flag chooses between two Java methods that take no argument.
        if (enabled)
            Adapter.enableNotification();
        else
            Adapter.disableNotification();
    }

    public int getFreeSpaceSize() => OnDevice ? Adapter.getFreeSpace() : 0;

    public void openUrlInApp(string url)
    {
        if (OnDevice)
            Adapter.openUrlInApp(url);
    }

    /// <summary>
    /// Off a device the || answers true without asking the module, the reverse of queries such as
    /// isTablet, which answer false there.
    /// </summary>
    public bool isTestMode() => !OnDevice || Adapter.isDebug();

    public void startAutoRateUs()
    {
        if (OnDevice)
            Adapter.rateUsInApp();
    }

    public void goToNotificationSettings()
    {
        if (OnDevice)
            Adapter.goNotificationSetting();
    }

    public void checkVersion()
    {
        if (OnDevice)
            Adapter.checkAppVersion();
    }

    /// <summary>Opens the store page; the answer is false on every platform.</summary>
    public bool goToAppStore()
    {
        if (OnDevice)
            Adapter.goAppStore();
        // The adapter's call returns nothing, so this value does not tell whether the page opened.
        return false;
    }

    /// <summary>Off a device: whether the window is more than twice as long as it is wide; a device answers false.</summary>
    public bool hasNotch()
    {
        if (OnDevice)
            return false;
        // Kept as floats so that the division keeps its fraction: 2400 by 1080 gives 2.22 and
        // true, where whole numbers would give 2 and false.
        float width = Screen.width;
        float height = Screen.height;
        // Testing both quotients gives portrait and landscape the same answer. The limit is
        // strict: 2160 by 1080 is exactly 2 and answers false.
        return width / height > 2.0f || height / width > 2.0f;
    }

    public void RecordCustomException(string name, string message, string stackTrace)
    {
        if (OnDevice)
            Adapter.recordVireoException(name, message, stackTrace);
    }

    public bool isInCN() => OnDevice && Adapter.isCN();

    public int getAppStoreCode() => OnDevice ? Adapter.getAppStoreCode() : 0;

    /// <summary>
    /// The fixed name applies only off a device; a null from the module on a device still becomes
    /// an empty string.
    /// </summary>
    public string getAppStoreName() => OnDevice ? Adapter.getAppStoreName() ?? "" : "AppStore";

    public string getPrivacyUrl() => OnDevice ? Adapter.getPrivacyUrl() ?? "" : "";

    public string getTermOfUseUrl() => OnDevice ? Adapter.getTermOfUseUrl() ?? "" : "";

    public string getContactUsUrl() => OnDevice ? Adapter.getContactUsUrl() ?? "" : "";

    public void pickImageFromAlbum()
    {
        if (OnDevice)
            Adapter.pickImageFromAlbum();
    }

    public string getMainAppUrls() => OnDevice ? Adapter.getMainAppUrls() ?? "" : "";

    public void messageTriggerEvent(string eventName)
    {
        if (!OnDevice)
            return;
        // Null throws only on a device, since the method has already returned elsewhere. An empty
        // name is dropped without an error.
        ArgumentNullException.ThrowIfNull(eventName);
        if (eventName.Length > 0)
            Adapter.messageTriggerEvent(eventName);
    }

    public string getCommonValue() => OnDevice ? Adapter.getCommonValue() ?? "" : "";

    public string getCommonValueByIndex(int index) => OnDevice ? Adapter.getCommonValueByIndex(index) ?? "" : "";

    public string getRemoteConfigValueByKey(string key) => OnDevice ? Adapter.getRemoteConfigValueByKey(key) ?? "" : "";

    public string getCountryCode() => OnDevice ? Adapter.getCountryCode() ?? "" : "";

    public void startToCheckMicrophone()
    {
        if (OnDevice)
            Adapter.startToCheckMicrophone();
    }

    public void stopCheckingMicrophone()
    {
        if (OnDevice)
            Adapter.stopCheckingMicrophone();
    }

    // Operations of the other mobile platform: nothing to do on this one.
    public void startToCheckNetwork()
    {
    }

    public void registerNotification()
    {
    }

    public void setLanguage(string language)
    {
    }

    public void SignInWithApple()
    {
    }

    public void SignInWithFacebook()
    {
    }

    public void SignInWithWeChat()
    {
    }

    public void OpenStore(string storeId, bool inapp, string ct, string pt, float offsetY)
    {
    }

    public int IsSignedIn() => -1;

    public bool IsFinishedSignIn() => false;

    public bool HasInstalledApp(string token) => false;

    public bool OpenApp(string token) => false;

    /// <summary>
    /// Saves through the adapter and tells <paramref name="receiver"/> how it went. A failure of any kind is reported;
    /// an error of the Java bridge still reaches the caller after the report.
    /// </summary>
    internal static string? SaveAndReport(string? receiver, string? dir, byte[]? imageBytes)
    {
        string? path;
        try
        {
            // The adapter answers null for failures it handles itself, such as a refused folder or
            // a file error, and throws when the Java module cannot be reached. Both ways must end
            // in a report.
            path = QNVInternalAdapter.getInstance().saveImageToAlbum(dir, imageBytes);
        }
        catch
        {
            // The null path selects the failure message, and the bare throw then passes on the
            // same exception with its stack trace.
            ReportSave(receiver, null);
            throw;
        }
        ReportSave(receiver, path);
        // ReportSave treats an empty path as a failure, so it is returned as null to keep the
        // answer in step with the message.
        return string.IsNullOrEmpty(path) ? null : path;
    }

    /// <summary>
    /// Only a file inside the app's own folders, or below the SDK's storage root where album images are saved, goes to
    /// the share sheet; an empty name shares no file.
    /// </summary>
    internal static bool ShareableFile(string? filePath)
    {
        // The order saves work: StorageRoot calls Java, and it is reached only for a name that is
        // not empty and lies outside the persistent and temporary folders.
        if (string.IsNullOrEmpty(filePath) || AppFolders.Contains(filePath) || AppFolders.Contains(filePath, StorageRoot()))
            return true;
        Logger.LogError("share refused the file \"{0}\": it is outside the app's folders", filePath);
        return false;
    }

    // A storage root the SDK cannot tell only narrows what may be shared; the share itself does not fail for it.
    private static string? StorageRoot()
    {
        try
        {
            return QNVInternalAdapter.getInstance().getSdcardPath();
        }
        catch (JavaException ex)
        {
            Logger.LogError("share could not ask for the storage root: {0}", ex.Message);
            // AppFolders.Contains counts a null folder as no match, so ShareableFile then refuses
            // the file.
            return null;
        }
    }

    private static void ReportSave(string? receiver, string? path)
    {
        // The receiver is looked up at the time of the report, so an object that can no longer be
        // found is skipped without an error.
        if (string.IsNullOrEmpty(receiver) || GameObject.Find(receiver) is null)
            return;
        // The receiver is called by these exact method names, so its handlers must match them. The
        // text is fixed and does not carry the path.
        if (string.IsNullOrEmpty(path))
            JavaMessages.Send(receiver, "OnSaveImageFailed", "saved failed");
        else
            JavaMessages.Send(receiver, "OnSaveImageSuccessed", "saved successfully");
    }
}
