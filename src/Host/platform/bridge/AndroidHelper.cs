/*
 * Two kinds of Java object pass through here, with different ownership. Module singletons go
 * through Lookup into static fields and are shared by all callers, whereas getObj fetches a new
 * activity reference that its caller releases. The activity operations go through CallActivity,
 * which fetches, uses and releases the activity in one step and does nothing or answers the
 * default value when there is none. The app queries share WalkInstalledApps, which drives a
 * visitor over the Java list.
 */
using VireoEngine;
using VireoEngine.Java;

/// <summary>
/// Finds each Java SDK module's singleton through its class's static "instance" and keeps it for the process;
/// calls on the current activity; builds java.util.HashMap objects from string maps.
/// </summary>
public class AndroidHelper
{
    private static readonly string _internalPkgName = "com.common.android.InternalInterfaceManager";
    private static readonly string _adsManagerPkgName = "com.common.android.ads.AdsManager";
    private static readonly string _analyticsManagerPkgName = "com.common.android.analyticscenter.AnalyticsManager";
    private static readonly string _permissionMangerPkgName = "com.common.android.permission.PermissionHelper";
    private static readonly string _moregameMangerPkgName = "com.common.android.moregame.MoreGames";

    /// <summary>
    /// These references are handed out again on later calls, so a caller must not dispose one.
    /// </summary>
    private static JavaObject? _internalJavaObj;
    private static JavaObject? _adsManagerJavaObj;
    private static JavaObject? _analyticsManagerJavaObj;
    private static JavaObject? _permissonManagerJavaObj;
    private static JavaObject? _moregameManagerJavaObj;

    private static AndroidHelper? _instance;

    private JavaObject? _androidJavaObj;

    public static AndroidHelper getInstance() => _instance ??= new AndroidHelper();

    /// <summary>The current activity, looked up once for this instance.</summary>
    public JavaObject? getAndroidJavaObject() => _androidJavaObj ??= getObj();

    public static JavaObject? getInternalAndroidObject() => Lookup(ref _internalJavaObj, _internalPkgName);

    public static JavaObject? getAdsManagerAndroidObject() => Lookup(ref _adsManagerJavaObj, _adsManagerPkgName);

    public static JavaObject? getAnalyticsManagerAndroidObject() => Lookup(ref _analyticsManagerJavaObj, _analyticsManagerPkgName);

    public static JavaObject? getPermissionManagerAndroidObject() => Lookup(ref _permissonManagerJavaObj, _permissionMangerPkgName);

    public static JavaObject? getMoregamesManagerAndroidObject() => Lookup(ref _moregameManagerJavaObj, _moregameMangerPkgName);

    /// <summary>The current activity, looked up afresh; off an Android device there is none (null).</summary>
    public static JavaObject? getObj()
    {
        // Checked before any Java class is touched, so callers off Android get null instead of a
        // failed class lookup.
        if (!DevicePlatform.HasActivity)
            return null;
        using var player = new JavaClass(JavaRuntime.PlayerClassName);
        return player.GetStatic<JavaObject>("currentActivity");
    }

    public static void openApplicationMarket(string url, string marketPackage) => CallActivity("openApplicationMarket", url, marketPackage);

    /// <summary>
    /// The visitor answers false at the first match, which ends the walk: looking for "b" among
    /// "a", "b", "c" visits two apps. The comparison is exact and case-sensitive, and without an
    /// activity the answer is false.
    /// </summary>
    public static bool IsAppInstall(string packageName)
    {
        bool found = false;
        WalkInstalledApps(name =>
        {
            found = name == packageName;
            return !found;
        });
        return found;
    }

    /// <summary>
    /// Appends to the list without clearing it. An app without a package name adds an empty string,
    /// and if the walk throws midway, the names added so far stay.
    /// </summary>
    public static void GetAllAppInstall(List<string> list)
    {
        // Checked before the walk, so a null list fails even where there is no activity.
        ArgumentNullException.ThrowIfNull(list);
        WalkInstalledApps(name =>
        {
            list.Add(name ?? "");
            return true;
        });
    }

    public static void goNetworkSetting() => CallActivity("goNetworkSetting");

    public static void goNotificationSetting() => CallActivity("jumpToNoti");

    /// <summary>
    /// Without an activity this answers false, which can't be told from a real "no"; the other bool
    /// queries here behave the same.
    /// </summary>
    public static bool isNotificationEnable() => CallActivity<bool>("getNoti");

    public static bool isTablet() => CallActivity<bool>("isTablet");

    public static void popAlertDialog(string message) => CallActivity("popAlertDialog", message);

    public static void goToAppStore(string marketPackage) => CallActivity("goToAppStore", marketPackage);

    public static void openUrlInAPP(string url) => CallActivity("openUrlInAPP", url);

    /// <summary>
    /// Answers 0 without an activity, so 0 doesn't prove that the disk is full.
    /// </summary>
    public static long GetFreeDiskSpace() => CallActivity<long>("GetFreeDiskSpace");

    public static void CheckUpdate() => CallActivity("checkUpdate");

    public static bool GetUpdateStatus() => CallActivity<bool>("getUpdateStatus");

    /// <summary>Asks the activity to quit; off an Android device it quits the engine's run instead.</summary>
    public static void quitGame()
    {
        if (!DevicePlatform.HasActivity)
        {
            // Application.Quit is called only while a world is current; with neither an activity
            // nor a world, the method does nothing.
            if (World.HasCurrent)
                Application.Quit();
            return;
        }
        CallActivity("quitGame");
    }

    /// <summary>A new java.util.HashMap holding every entry as a pair of Java strings; the caller owns it.</summary>
    public static JavaObject javaMapFromDic(IDictionary<string, string>? dic) => JavaMaps.ToHashMap(dic);

    /// <summary>Forgets the cached module singletons, for a process that swaps its Java side (tests).</summary>
    internal static void ForgetJavaObjects()
    {
        // References are dropped, not disposed, and the next Lookup fetches each one again.
        // Clearing _instance also lets go of the activity that instance had cached.
        _internalJavaObj = null;
        _adsManagerJavaObj = null;
        _analyticsManagerJavaObj = null;
        _permissonManagerJavaObj = null;
        _moregameManagerJavaObj = null;
        _instance = null;
    }

    /// <summary>
    /// Fills the caller's static field by reference on first use. A null "instance" isn't
    /// remembered as an answer, so the class is asked again on the next call and a module that
    /// appears later is still found.
    /// </summary>
    private static JavaObject? Lookup(ref JavaObject? cached, string className)
    {
        if (cached is null)
        {
            using var cls = new JavaClass(className);
            cached = cls.GetStatic<JavaObject>("instance");
        }
        return cached;
    }

    private static void CallActivity(string method, params object?[] args)
    {
        using JavaObject? activity = getObj();
        // Without an activity the call is dropped silently, so callers need no platform check of
        // their own.
        activity?.Call(method, args);
    }

    private static T? CallActivity<T>(string method, params object?[] args)
    {
        using JavaObject? activity = getObj();
        return activity is null ? default : activity.Call<T>(method, args);
    }

    /// <summary>Hands each installed app's "packageName" to <paramref name="visit"/> until it answers false.</summary>
    private static void WalkInstalledApps(Func<string?, bool> visit)
    {
        using JavaObject? activity = getObj();
        if (activity is null)
            return;
        using JavaObject? apps = activity.Call<JavaObject>("getAllApp");
        // A null list is an error, unlike an empty one, which gives no visits; it is reported
        // under the name Java uses for a null access.
        if (apps is null)
            throw new JavaException("java.lang.NullPointerException", "getAllApp answered null");
        // The size is read once, so the walk relies on the list not shrinking while it runs.
        int size = apps.Call<int>("size");
        for (int i = 0; i < size; i++)
        {
            using JavaObject? app = apps.Call<JavaObject>("get", i);
            if (app is null)
                throw new JavaException("java.lang.NullPointerException", "installed app " + i + " is null");
            // Each app's reference is released at the end of its own pass, also on this early
            // return, so a long list doesn't pile up Java references.
            if (!visit(app.Get<string>("packageName")))
                return;
        }
    }
}
