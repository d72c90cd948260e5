/*
 * Provides C# objects that play the Java modules, the app's activity and the small Java classes it
 * answers with. BridgeFixture registers the modules under Java class names, and the bridge then
 * calls their methods by name, so spelling, letter case and parameter types are part of the
 * contract and a rename is not caught by the compiler. Module methods pass through Answer or Done,
 * which throw when a test has named that method in Fail. Apart from a few public fields the
 * answers are fixed, and setters store nothing: tests check them through the recorded calls.
 */
using System.Runtime.CompilerServices;
using VireoEngine.Java;

namespace Host.Tests.Platform.Bridge;

/// <summary>A Java module stand-in: fixed answers, and a Java error from every method named in <see cref="FailOn"/>.</summary>
public abstract class FakeJavaModule
{
    /// <summary>
    /// Letter case counts, since the activity has both CheckUpdate and checkUpdate. Names are never
    /// taken out again, so a failure lasts as long as the fake.
    /// </summary>
    private readonly HashSet<string> _failOn = new(StringComparer.Ordinal);

    /// <summary>Makes the named Java method throw; "*" makes every method throw.</summary>
    public void Fail(string method) => _failOn.Add(method);

    /// <summary>
    /// The compiler fills in the name of the calling method, so this has to be called directly from
    /// the method it answers for. After Fail("getSdCardPath"), getSdCardPath throws while the other
    /// methods still answer.
    /// </summary>
    protected T Answer<T>(T value, [CallerMemberName] string method = "")
    {
        if (_failOn.Contains(method) || _failOn.Contains("*"))
            throw new InvalidOperationException(method + " failed on the Java side");
        return value;
    }

    /// <summary>
    /// Takes the caller's name itself and passes it on. Without that, Answer would see "Done" as
    /// the name and Fail would not work for void methods.
    /// </summary>
    protected void Done([CallerMemberName] string method = "") => Answer(0, method);
}

/// <summary>
/// Keeps no state: an ad counts as shown and a banner as visible whatever was called before.
/// </summary>
public sealed class FakeAds : FakeJavaModule
{
    public void setGameObjName(string name) => Done();
    public bool showAd(int type) => Answer(true);
    public bool showAdWithInfo(int type, JavaHashMap info) => Answer(true);
    public void removeAd(int type) => Done();
    public void setBannerPosition(int type, int position) => Done();
    /// <summary>
    /// Width and height differ, so a caller that mixes them up gets a visibly wrong number.
    /// </summary>
    public int getAdBannerWidth(int type) => Answer(320);
    public int getAdBannerHeight(int type) => Answer(50);
    public void recoveryAds() => Done();
    public void interruptAds() => Done();
    public void notifyToPreloadAds() => Done();
    public bool isBannerShowing() => Answer(true);
}

/// <summary>
/// Remembers nothing between calls, so getDebugMode answers false even after setDebugMode(true).
/// </summary>
public sealed class FakeAnalytics : FakeJavaModule
{
    public void startSession(int types) => Done();
    public void startAllSessions() => Done();
    public void endSession() => Done();
    /// <summary>
    /// Shares its name with the longer form below, and failures go by name alone, so
    /// Fail("sendEvent") makes both throw.
    /// </summary>
    public void sendEvent(string action, string label) => Done();
    public void sendEvent(string category, string action, string label, long value) => Done();
    public void sendScreenEvent(string screen) => Done();
    public void setDebugMode(bool debug) => Done();
    public bool getDebugMode() => Answer(false);
    public void setGameObjName(string name) => Done();
    public void sendEventByMap(string name, JavaHashMap data) => Done();
    public void setSubAppName(string name) => Done();
    public void setUserProperties(string key, string value) => Done();
}

/// <summary>
/// The module behind album saves, sharing, app details and account data. Only the storage root can
/// be changed by a test, and the other answers are constant or built from the argument.
/// </summary>
public sealed class FakeInternal : FakeJavaModule
{
    /// <summary>What "getSdCardPath" answers: the storage root of album saves.</summary>
    public string? sdCardPath = "/sdcard";

    public void setGameObjectName(string name) => Done();
    public void doNewsBlast() => Done();
    public void rateUs() => Done();
    public void rateUsInApp() => Done();
    public void dissmissRateUs() => Done();
    public bool isRate() => Answer(true);
    public void openUrl(string url) => Done();
    /// <summary>
    /// May answer null or an empty text, which the save and share tests use for a device without a
    /// storage root.
    /// </summary>
    public string? getSdCardPath() => Answer(sdCardPath);
    public string getAppIconPath() => Answer("/icon.png");
    public string getAppName() => Answer("Salon");
    public int getAppStoreCode() => Answer(3);
    public string getAppStoreName() => Answer("GooglePlay");
    public string getPrivacyUrl() => Answer("https://privacy");
    public string getTermOfUseUrl() => Answer("https://terms");
    public string getContactUsUrl() => Answer("https://contact");
    public void selectImageFromAlbum() => Done();
    public void sendMailByIntent(string subject, string message) => Done();
    /// <summary>
    /// The Java end of every file share that the album and share tests try, with the file as the
    /// last argument.
    /// </summary>
    public void sendEmailAndFilePic(string subject, string message, string file) => Done();
    public void showMoreGame() => Done();
    /// <summary>
    /// Receives the path of a saved image. Making it fail lets a test break a save at its album
    /// step.
    /// </summary>
    public void refreshDCIM(string path) => Done();
    public void makeToast(string message) => Done();
    public bool checkNetworkAvailable() => Answer(true);
    public bool isTablet() => Answer(true);
    /// <summary>
    /// Has a fraction, so a conversion to a whole number on the way would show.
    /// </summary>
    public float densityScale() => Answer(2.5f);
    public int listAssetFiles(string path) => Answer(4);
    public void endSession() => Done();
    public void popAlertDialog(string message) => Done();
    public void showNetworkAlertDlg() => Done();
    public void showLoadingView() => Done();
    public void closeLoadingView() => Done();
    public void userDataSync() => Done();
    public void dataManualRestore(string userId) => Done();
    public bool isAccountLoggedin() => Answer(true);
    public string getUserData() => Answer("{\"coins\":5}");
    public string getUserId() => Answer("user-1");
    public void updateUserData(string json) => Done();
    public void goAddAccountSetting() => Done();
    public void openUrlInAPP(string url) => Done();
    public int getFreeSpace() => Answer(512);
    public bool isDebug() => Answer(false);
    public void enableNotification() => Done();
    public void disableNotificaton() => Done();
    public bool isSystemNotificationAvailable() => Answer(true);
    public bool getUserNotificationStatus() => Answer(true);
    public void goNotificationSetting() => Done();
    public void goNetworkSetting() => Done();
    public void checkAppVersion() => Done();
    public void go2MarketDetail() => Done();
    public void recordVireoException(string name, string message, string stack) => Done();
    /// <summary>
    /// Two entries in a single text, parted by a bar.
    /// </summary>
    public string getMainAppDynamicUrls() => Answer("https://a|https://b");
    public bool isCN() => Answer(true);
    public void inAppMsgTriggerEvent(string name) => Done();
    public string getCommonKeyValue() => Answer("common");
    /// <summary>
    /// Repeats the index in the answer, so index 3 gives "common 3" and a test can tell that the
    /// argument arrived.
    /// </summary>
    public string getCommonKeyValueByIndex(int index) => Answer("common " + index);
    /// <summary>
    /// Repeats the key for the same reason: key "a" gives "value of a".
    /// </summary>
    public string getRemoteConfigValueByKey(string key) => Answer("value of " + key);
    public string getCountryCode() => Answer("NZ");
    public void startToCheckMicrophone() => Done();
    public void stopCheckingMicrophone() => Done();
}

/// <summary>
/// Records requests but sends no result back to the game object.
/// </summary>
public sealed class FakePermission : FakeJavaModule
{
    public void setGameObjectName(string name) => Done();
    /// <summary>
    /// The permissions travel as one 64-bit set, one bit for each. Bits 2 and 8 together arrive as
    /// 4 + 256 = 260.
    /// </summary>
    public void requestRuntimePermissionsForVireo3D(int requestCode, long permissions) => Done();
}

/// <summary>
/// Gives each image getter a path of its own, so a call to the wrong one is noticed.
/// </summary>
public sealed class FakeMoreGames : FakeJavaModule
{
    /// <summary>What "getIconsPathForViero3D" answers.</summary>
    public string iconsPath = "a.png,,b.png,";

    public void setGameObjName(string name) => Done();
    public string getButtonImagePath() => Answer("/button.png");
    public string getDefaultAppIconPath() => Answer("/default.png");
    public string getFirstAppIconPath() => Answer("/first.png");
    public string getSmallButtonImagePath() => Answer("/small.png");
    public void show(int animation) => Done();
    /// <summary>
    /// One text with commas between the paths. The preset "a.png,,b.png," splits into four pieces,
    /// of which the second and the last are empty.
    /// </summary>
    public string getIconsPathForViero3D() => Answer(iconsPath);
    public void init() => Done();
    public void clickedMoreGameButton(int index) => Done();
    public void moreGameIconChanged(int index) => Done();
}

/// <summary>
/// The attribute gives the Java class name under which the bridge sees this object, and packageName
/// is read as a Java field.
/// </summary>
[JavaClass("android.content.pm.PackageInfo")]
public sealed class FakeAppRecord
{
    public string packageName = "";
}

/// <summary>
/// Offers only size and get, so a caller has to walk it by index from 0 to size - 1. An index
/// outside that range throws.
/// </summary>
[JavaClass("java.util.ArrayList")]
public sealed class FakeAppList
{
    public readonly List<FakeAppRecord> items = new();

    public int size() => items.Count;
    public object get(int index) => items[index];
}

/// <summary>The app's activity, reached through the player class's "currentActivity".</summary>
public sealed class FakeActivity : FakeJavaModule
{
    /// <summary>What "FreeDiskSpaceGB" answers.</summary>
    public string freeDiskSpace = "12.5";

    /// <summary>
    /// Two entries, so a caller that stops after the first is found out.
    /// </summary>
    public readonly FakeAppList apps = new() { items = { new FakeAppRecord { packageName = "com.a" }, new FakeAppRecord { packageName = "com.b" } } };

    public bool isPad() => Answer(true);
    public void GotoGoogleStoreByUrl(string id) => Done();
    /// <summary>
    /// Answers true for any id, whether or not it is in the apps list.
    /// </summary>
    public bool isAppInstalled(string id) => Answer(true);
    public void StartWebView(string url) => Done();
    public void ToWifiSettings() => Done();
    public void ToNotifactionSetting() => Done();
    public void InAppRateus() => Done();
    public void ShowToast(string message) => Done();
    public void ShowAlertDialog(string message, string button) => Done();
    /// <summary>
    /// A different Java method from checkUpdate further down. The two names differ only in the case
    /// of the first letter, and each can be made to fail by itself.
    /// </summary>
    public void CheckUpdate() => Done();
    /// <summary>
    /// Answers text, not a number, so parsing it and coping with unreadable text is up to the
    /// caller.
    /// </summary>
    public string FreeDiskSpaceGB() => Answer(freeDiskSpace);
    public void openApplicationMarket(string url, string marketPackage) => Done();
    public FakeAppList getAllApp() => Answer(apps);
    public void goNetworkSetting() => Done();
    public void jumpToNoti() => Done();
    public bool getNoti() => Answer(true);
    public bool isTablet() => Answer(true);
    public void popAlertDialog(string message) => Done();
    public void goToAppStore(string marketPackage) => Done();
    public void openUrlInAPP(string url) => Done();
    /// <summary>
    /// A long, unlike the text answered by FreeDiskSpaceGB, so the two are read in different ways.
    /// </summary>
    public long GetFreeDiskSpace() => Answer(42L);
    public void checkUpdate() => Done();
    public bool getUpdateStatus() => Answer(true);
    public void quitGame() => Done();
}
