/*
 * Wraps the Java internal-services singleton, so that C# code calls typed methods instead of Java
 * names. A plain wrapper fetches the module through Module, which throws when there is none, and
 * passes its arguments on unchanged. The exception is saveImageToAlbum, which does its file work
 * in C#: it asks Java for the storage root, picks a folder below it, writes under a free name and
 * only then tells the module about the file. There is no device test here; facades such as
 * InternalSDKManagerScript make it before they call.
 */
using System.Globalization;
using VireoEngine;
using VireoEngine.Java;

/// <summary>Calls the Java internal-services module com.common.android.InternalInterfaceManager by method name.</summary>
public class QNVInternalAdapter
{
    /// <summary>
    /// Used only in the error text for a null module; the lookup itself goes through AndroidHelper.
    /// </summary>
    private const string ClassName = "com.common.android.InternalInterfaceManager";

    /// <summary>
    /// Created on first use and shared by the facades. It keeps no data between calls, so what a
    /// setter passes on is not remembered on this side.
    /// </summary>
    private static QNVInternalAdapter? _instance;

    /// <summary>
    /// The texts below are the names looked up in Java and must match them letter for letter.
    /// Several differ from the C# method: goAppStore calls "go2MarketDetail" and dataSyncByUserid
    /// calls "dataManualRestore". Renaming a C# method therefore never calls for a change of its
    /// text.
    /// </summary>
    private static readonly string _methodSetGameObjName = "setGameObjectName";
    private static readonly string _methodDoNewsBlast = "doNewsBlast";
    private static readonly string _methodRateUs = "rateUs";
    private static readonly string _methodRateUsInApp = "rateUsInApp";
    private static readonly string _methodDissmissRateUs = "dissmissRateUs";
    private static readonly string _methodIsRated = "isRate";
    private static readonly string _methodOpenUrl = "openUrl";
    private static readonly string _methodGetSdcardPath = "getSdCardPath";
    private static readonly string _methodGetAppIconPath = "getAppIconPath";
    private static readonly string _methodGetAppName = "getAppName";
    private static readonly string _methodGetAppStoreCode = "getAppStoreCode";
    private static readonly string _methodGetAppStoreName = "getAppStoreName";
    private static readonly string _methodGetPrivacyUrl = "getPrivacyUrl";
    private static readonly string _methodGetTermOfUseUrl = "getTermOfUseUrl";
    private static readonly string _methodGetContactUsUrl = "getContactUsUrl";
    private static readonly string _methodPickImageFromAlbum = "selectImageFromAlbum";
    private static readonly string _methodSendEmail = "sendMailByIntent";
    private static readonly string _methodSendEmailAndFilePic = "sendEmailAndFilePic";
    private static readonly string _methodShowMoreGames = "showMoreGame";
    private static readonly string _methodRefreshDCIM = "refreshDCIM";
    private static readonly string _methodMakeToast = "makeToast";
    private static readonly string _methodCheckNetworkAvailable = "checkNetworkAvailable";
    private static readonly string _methodIsTablet = "isTablet";
    private static readonly string _methodDensityScale = "densityScale";
    private static readonly string _methodListAssetFiles = "listAssetFiles";
    private static readonly string _methodEndSession = "endSession";
    private static readonly string _methodPopAlertDialog = "popAlertDialog";
    private static readonly string _methodShowNetworkAlert = "showNetworkAlertDlg";
    private static readonly string _methodShowLoadingView = "showLoadingView";
    private static readonly string _methodRemoveLoadingView = "closeLoadingView";
    private static readonly string _methodDataSync = "userDataSync";
    private static readonly string _methodDataSyncByUserid = "dataManualRestore";
    private static readonly string _methodIsAccountAvailable = "isAccountLoggedin";
    private static readonly string _methodGetUserData = "getUserData";
    private static readonly string _methodGetUserID = "getUserId";
    private static readonly string _methodUpdateUserData = "updateUserData";
    private static readonly string _methodGoAddAccount = "goAddAccountSetting";
    private static readonly string _methodOpenUrlInApp = "openUrlInAPP";
    private static readonly string _methodGetFreeSpace = "getFreeSpace";
    private static readonly string _methodIsDebug = "isDebug";
    private static readonly string _methodEnableNotification = "enableNotification";
    private static readonly string _methodDisableNotification = "disableNotificaton";
    private static readonly string _methodIsSysNotificationEnable = "isSystemNotificationAvailable";
    private static readonly string _methodGetUserNotificationStatus = "getUserNotificationStatus";
    private static readonly string _methodGoNotificationSetting = "goNotificationSetting";
    private static readonly string _methodGoNetworkSetting = "goNetworkSetting";
    private static readonly string _methodCheckAppVersion = "checkAppVersion";
    private static readonly string _methodGoAppStore = "go2MarketDetail";
    private static readonly string _methodRecordVireoException = "recordVireoException";
    private static readonly string _methodGetMainAppUrls = "getMainAppDynamicUrls";
    private static readonly string _methodIsCN = "isCN";
    private static readonly string _methodMessageTriggerEvent = "inAppMsgTriggerEvent";
    private static readonly string _methodGetCommonValue = "getCommonKeyValue";
    private static readonly string _methodGetCommonValueByIndex = "getCommonKeyValueByIndex";
    private static readonly string _methodGetRemoteConfigValueByKey = "getRemoteConfigValueByKey";
    private static readonly string _methodGetCountryCode = "getCountryCode";
    private static readonly string _methodStartToCheckMicrophone = "startToCheckMicrophone";
    private static readonly string _methodStopCheckingMicrophone = "stopCheckingMicrophone";

    public static QNVInternalAdapter getInstance() => _instance ??= new QNVInternalAdapter();

    /// <summary>
    /// Fetched again at each use rather than stored, so a module that was null at one call can be
    /// found at a later one. While it is null, each wrapper that reads it throws JavaException.
    /// </summary>
    private static JavaObject Module => JavaModule.Require(AndroidHelper.getInternalAndroidObject(), ClassName);

    /// <summary>
    /// Does nothing and reads no module, so it can be called without a device.
    /// </summary>
    public void cancelShowNewsBlast()
    {
    }

    /// <summary>
    /// Writes the PNG bytes to a new file named by the local time in <paramref name="dir"/> under the storage root and adds it
    /// to the album. Null when nothing was saved: no data or root, a folder that leaves the root, or a file error.
    /// </summary>
    public string? saveImageToAlbum(string? dir, byte[]? data)
    {
        // The root is asked for before the data is tested, so a module that cannot be reached
        // throws even when there is nothing to save.
        string? root = getSdcardPath();
        // Only null data is turned away. An empty array goes on and is written as an empty file,
        // which counts as saved.
        if (data is null || string.IsNullOrEmpty(root))
            return null;
        // With root "/sdcard", an empty dir gives "/sdcard" itself and "Pictures/App" gives
        // "/sdcard/Pictures/App", while "../other" leaves the root and gives null.
        string? folder = string.IsNullOrEmpty(dir) ? Path.GetFullPath(root) : SafePath.Join(root, dir);
        if (folder is null)
        {
            Logger.LogError("QNVInternalAdapter>>saveImageToAlbum refused the folder \"{0}\": it leaves the storage root", dir);
            return null;
        }
        string filePath;
        try
        {
            // The folder must exist before the write. Missing parents are created too, and an
            // existing folder is left as it is.
            Directory.CreateDirectory(folder);
            // The name is chosen inside the try block, so that a file-system error met on the way
            // is handled like a failed write.
            filePath = NewImagePath(folder);
            File.WriteAllBytes(filePath, data);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // These file errors become a logged null, which SaveAndReport turns into the failure
            // message. PathTooLongException and DirectoryNotFoundException are covered as kinds of
            // IOException; exceptions outside the filter reach the caller.
            Logger.LogError("QNVInternalAdapter>>saveImageToAlbum failed: {0}", ex.Message);
            return null;
        }
        // Comes after the write, so the module is given the path of a finished file. It stands
        // outside the try block: if the Java call throws, the exception reaches the caller
        // although the file is already on disk.
        refreshDCIM(filePath);
        return filePath;
    }

    /// <summary>The whole screen read into a new RGB texture.</summary>
    public Texture2D getTexture2D()
    {
        // Sized to the screen so that the rectangle read below fills it exactly from offset 0, 0.
        // Each call makes a new texture and no reference is kept here, so the caller owns it.
        var texture = new Texture2D(Screen.width, Screen.height, TextureFormat.RGB24, false);
        texture.ReadPixels(new Rect(0, 0, Screen.width, Screen.height), 0, 0);
        // Must follow ReadPixels, as it applies the pixels just read.
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Both InternalSDKManagerScript and NewsBlastScript register their receiver through this one
    /// call.
    /// </summary>
    public void setGameObjName(string name) => Module.Call(_methodSetGameObjName, name);

    public void doNewsBlast() => Module.Call(_methodDoNewsBlast);

    public void rateUs() => Module.Call(_methodRateUs);

    public void rateUsInApp() => Module.Call(_methodRateUsInApp);

    public void dissmissRateUs() => Module.Call(_methodDissmissRateUs);

    public bool isRated() => Module.Call<bool>(_methodIsRated);

    public void openUrl(string url) => Module.Call(_methodOpenUrl, url);

    /// <summary>
    /// May be null. The answer serves as the root for saved images and also as a folder that
    /// ShareableFile accepts, so a change here moves both limits together.
    /// </summary>
    public string? getSdcardPath() => Module.Call<string>(_methodGetSdcardPath);

    public string? getAppIconPath() => Module.Call<string>(_methodGetAppIconPath);

    public string? getAppName() => Module.Call<string>(_methodGetAppName);

    public int getAppStoreCode() => Module.Call<int>(_methodGetAppStoreCode);

    public string? getAppStoreName() => Module.Call<string>(_methodGetAppStoreName);

    public string? getPrivacyUrl() => Module.Call<string>(_methodGetPrivacyUrl);

    public string? getTermOfUseUrl() => Module.Call<string>(_methodGetTermOfUseUrl);

    public string? getContactUsUrl() => Module.Call<string>(_methodGetContactUsUrl);

    public void pickImageFromAlbum() => Module.Call(_methodPickImageFromAlbum);

    public void sendEmail(string subject, string message) => Module.Call(_methodSendEmail, subject, message);

    /// <summary>
    /// Passes the path on as given; InternalSDKManagerScript runs ShareableFile on it before
    /// calling.
    /// </summary>
    public void sendEmailAndFilePic(string subject, string message, string imageFilePath) => Module.Call(_methodSendEmailAndFilePic, subject, message, imageFilePath);

    public void showMoreGames() => Module.Call(_methodShowMoreGames);

    /// <summary>
    /// Takes the path of a single new file when called from saveImageToAlbum; the facade hands over
    /// whatever its caller supplies.
    /// </summary>
    public void refreshDCIM(string filePath) => Module.Call(_methodRefreshDCIM, filePath);

    public void makeToast(string message) => Module.Call(_methodMakeToast, message);

    public bool checkNetworkAvailable() => Module.Call<bool>(_methodCheckNetworkAvailable);

    public bool isTablet() => Module.Call<bool>(_methodIsTablet);

    public float densityScale() => Module.Call<float>(_methodDensityScale);

    public int listAssetFiles(string path) => Module.Call<int>(_methodListAssetFiles, path);

    public void endSession() => Module.Call(_methodEndSession);

    public void popAlertDialog(string message) => Module.Call(_methodPopAlertDialog, message);

    public void showNetworkAlert() => Module.Call(_methodShowNetworkAlert);

    public void showLoadingView() => Module.Call(_methodShowLoadingView);

    public void removeLoadingView() => Module.Call(_methodRemoveLoadingView);

    public void dataSync() => Module.Call(_methodDataSync);

    public void dataSyncByUserid(string userid) => Module.Call(_methodDataSyncByUserid, userid);

    public bool isAccountAvailable() => Module.Call<bool>(_methodIsAccountAvailable);

    public string? getUserData() => Module.Call<string>(_methodGetUserData);

    public string? getUserID() => Module.Call<string>(_methodGetUserID);

    public bool updateUserData(string json)
    {
        // The Java method is called without asking for a result, so true stands for a call that
        // returned and false is never given. A failure shows only as an exception.
        Module.Call(_methodUpdateUserData, json);
        return true;
    }

    public void goAddAccount() => Module.Call(_methodGoAddAccount);

    public void openUrlInApp(string url) => Module.Call(_methodOpenUrlInApp, url);

    public int getFreeSpace() => Module.Call<int>(_methodGetFreeSpace);

    public bool isDebug() => Module.Call<bool>(_methodIsDebug);

    public void enableNotification() => Module.Call(_methodEnableNotification);

    public void disableNotification() => Module.Call(_methodDisableNotification);

    public bool isSysNotificationEnable() => Module.Call<bool>(_methodIsSysNotificationEnable);

    public bool getUserNotificationStatus() => Module.Call<bool>(_methodGetUserNotificationStatus);

    public void goNotificationSetting() => Module.Call(_methodGoNotificationSetting);

    public void goNetworkSetting() => Module.Call(_methodGoNetworkSetting);

    public void checkAppVersion() => Module.Call(_methodCheckAppVersion);

    public void goAppStore() => Module.Call(_methodGoAppStore);

    public void recordVireoException(string name, string message, string stackTrace) => Module.Call(_methodRecordVireoException, name, message, stackTrace);

    public string? getMainAppUrls() => Module.Call<string>(_methodGetMainAppUrls);

    public bool isCN() => Module.Call<bool>(_methodIsCN);

    public void messageTriggerEvent(string eventName) => Module.Call(_methodMessageTriggerEvent, eventName);

    public string? getCommonValue() => Module.Call<string>(_methodGetCommonValue);

    /// <summary>
    /// The index is not checked here, and a null answer is passed on; the facade turns it into an
    /// empty string.
    /// </summary>
    public string? getCommonValueByIndex(int index) => Module.Call<string>(_methodGetCommonValueByIndex, index);

    public string? getRemoteConfigValueByKey(string key) => Module.Call<string>(_methodGetRemoteConfigValueByKey, key);

    public string? getCountryCode() => Module.Call<string>(_methodGetCountryCode);

    public void startToCheckMicrophone() => Module.Call(_methodStartToCheckMicrophone);

    public void stopCheckingMicrophone() => Module.Call(_methodStopCheckingMicrophone);

    // Two saves in one second must not replace each other: a taken name gets a counter.
    private static string NewImagePath(string folder)
    {
        // The world's clock is preferred, so file names follow the time the running app sees; the
        // system clock serves when there is no current World.
        DateTimeOffset now = World.HasCurrent ? World.Current.WallClock() : DateTimeOffset.UtcNow;
        // The invariant culture keeps the name independent of the device's language settings.
        // Under a culture with a Buddhist calendar, for example, the year would come out 543
        // higher.
        string stamp = now.ToLocalTime().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stamp + ".png");
        // Tries the plain stamp, then stamp_1, stamp_2 and so on until a name is free. This also
        // covers stamps that come round again when the local clock is set back.
        for (int n = 1; File.Exists(path); n++)
            path = Path.Combine(folder, stamp + "_" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        return path;
    }
}
