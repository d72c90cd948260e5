/*
 * Checks that the simulated Java modules accept exactly the signatures they declare and raise Java
 * errors for the rest. Two tables list calls by class, method, arguments and result type, one with
 * calls that must raise and one with calls that must answer and be recorded. Invoke makes each of
 * them, turning the result type of the row into the matching generic call. The remaining tests
 * cover the format of call records, Java lists, a platform without the device and quitting through
 * the activity.
 */
using VireoEngine;
using VireoEngine.Java;

namespace DeviceSdk.Tests;

[Collection(JavaRuntimeCollection.Name)]
public sealed class JavaSignatureTests : IDisposable
{
    private const string Ads = DeviceSdkHost.AdsClassName;
    private const string Analytics = DeviceSdkHost.AnalyticsClassName;
    private const string Internal = DeviceSdkHost.InternalClassName;
    private const string Permission = DeviceSdkHost.PermissionClassName;
    private const string MoreGames = DeviceSdkHost.MoreGamesClassName;
    private const string QvSdk = DeviceSdkHost.QvSdkClassName;
    /// <summary>
    /// A marker for the tables and not a Java class name: Invoke translates it to the player class
    /// and its currentActivity field.
    /// </summary>
    private const string Activity = "activity";

    private readonly DeviceFixture _device = new();

    public void Dispose() => _device.Dispose();

    // A wrong argument type, a missing argument, a wrong result type or a missing name raise like Java.
    public static TheoryData<string, string, object?[], Type> WrongCalls => new()
    {
        { Ads, "showAd", new object?[] { "2724" }, typeof(bool) },
        { Ads, "showAd", new object?[] { 2724L }, typeof(bool) },
        { Ads, "showAd", new object?[] { 2724 }, typeof(string) },
        { Ads, "showAds", new object?[] { 2724 }, typeof(bool) },
        { Ads, "showAdWithInfo", new object?[] { 2724, "placement" }, typeof(bool) },
        { Ads, "getAdBannerWidth", new object?[] { 2720f }, typeof(int) },
        { Ads, "setBannerPosition", new object?[] { 2720 }, typeof(void) },
        { Analytics, "sendEvent", new object?[] { "a", "b", "c" }, typeof(void) },
        { Analytics, "sendEvent", new object?[] { "a", "b", "c", 1 }, typeof(void) },
        { Analytics, "setDebugMode", new object?[] { 1 }, typeof(void) },
        { Analytics, "getDebugMode", new object?[] { }, typeof(int) },
        { Internal, "getRemoteConfigValueByKey", new object?[] { 1 }, typeof(string) },
        { Internal, "recordVireoException", new object?[] { "a", "b" }, typeof(void) },
        { Internal, "densityScale", new object?[] { }, typeof(double) },
        { Internal, "getCommonKeyValueByIndex", new object?[] { 1L }, typeof(string) },
        { Internal, "disableNotification", new object?[] { }, typeof(void) },
        { Internal, "closeLoadingView", new object?[] { }, typeof(bool) },
        { Permission, "requestRuntimePermissionsForVireo3D", new object?[] { 100, 8388608 }, typeof(void) },
        { MoreGames, "show", new object?[] { true }, typeof(void) },
        { MoreGames, "getIconsPath", new object?[] { }, typeof(string) },
        { QvSdk, "vireoIsReady", new object?[] { "now" }, typeof(void) },
        { Activity, "ShowAlertDialog", new object?[] { "message", "title", "OK" }, typeof(void) },
        { Activity, "GetFreeDiskSpace", new object?[] { }, typeof(int) },
        { Activity, "quitgame", new object?[] { }, typeof(void) },
    };

    /// <summary>
    /// Matching is exact and does no number widening: showAd takes 2724 but not 2724L, sendEvent
    /// needs 7L where a plain 1 raises, and densityScale answers as float but not as double. Names
    /// count to the letter, so disableNotificaton is the one that exists.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongCalls))]
    public void A_missing_method_or_wrong_signature_raises_to_the_caller(string className, string method, object?[] args, Type result)
    {
        var error = Assert.Throws<JavaException>(() => Invoke(className, method, args, result));
        // Either Java error is accepted, so the table need not say which kind of mismatch leads to
        // which class.
        Assert.Contains(error.JavaClassName, new[] { "java.lang.NoSuchMethodError", "java.lang.IllegalArgumentException" });
        // A rejected call leaves no trace, so the call log holds only calls that matched a method.
        Assert.Empty(_device.Device.Panel.JavaCalls);
    }

    /// <summary>
    /// The last column is the answer of a fresh device with unchanged settings, so changing a
    /// default means changing its row; null stands for a void method.
    /// </summary>
    public static TheoryData<string, string, object?[], Type, object?> RightCalls => new()
    {
        { Ads, "showAd", new object?[] { 2725 }, typeof(bool), false },
        { Ads, "getAdBannerWidth", new object?[] { 2720 }, typeof(int), 320 },
        { Ads, "getAdBannerHeight", new object?[] { 2720 }, typeof(int), 50 },
        { Ads, "isBannerShowing", new object?[] { }, typeof(bool), false },
        { Ads, "setBannerPosition", new object?[] { 2720, 161 }, typeof(void), null },
        { Ads, "recoveryAds", new object?[] { }, typeof(void), null },
        { Analytics, "getDebugMode", new object?[] { }, typeof(bool), true },
        { Analytics, "sendEvent", new object?[] { "c", "a", "l", 7L }, typeof(void), null },
        { Analytics, "setDebugMode", new object?[] { false }, typeof(void), null },
        { Analytics, "startSession", new object?[] { 1 }, typeof(void), null },
        { Internal, "isCN", new object?[] { }, typeof(bool), false },
        { Internal, "checkNetworkAvailable", new object?[] { }, typeof(bool), true },
        { Internal, "getAppStoreName", new object?[] { }, typeof(string), "GooglePlay" },
        { Internal, "getCountryCode", new object?[] { }, typeof(string), "US" },
        { Internal, "densityScale", new object?[] { }, typeof(float), 2f },
        { Internal, "isRate", new object?[] { }, typeof(bool), false },
        { Internal, "getRemoteConfigValueByKey", new object?[] { "absent" }, typeof(string), "" },
        { Internal, "getCommonKeyValueByIndex", new object?[] { 3 }, typeof(string), "" },
        { Internal, "disableNotificaton", new object?[] { }, typeof(void), null },
        { Internal, "getUserNotificationStatus", new object?[] { }, typeof(bool), true },
        { Permission, "setGameObjectName", new object?[] { "[PluginManager]" }, typeof(void), null },
        { MoreGames, "getIconsPathForViero3D", new object?[] { }, typeof(string), "" },
        { QvSdk, "vireoIsReady", new object?[] { }, typeof(void), null },
        { Activity, "isPad", new object?[] { }, typeof(bool), false },
        { Activity, "isAppInstalled", new object?[] { "com.qartel.vireo" }, typeof(bool), true },
        { Activity, "isAppInstalled", new object?[] { "com.other.app" }, typeof(bool), false },
        { Activity, "ShowAlertDialog", new object?[] { "message", "OK" }, typeof(void), null },
        { Activity, "getUpdateStatus", new object?[] { }, typeof(bool), false },
    };

    [Theory]
    [MemberData(nameof(RightCalls))]
    public void Calls_with_the_Java_signature_answer_and_are_recorded(string className, string method, object?[] args, Type result, object? answer)
    {
        Assert.Equal(answer, Invoke(className, method, args, result));
        // Exactly one record also proves that building the fixture and fetching the target object
        // are not logged as calls.
        JavaCallRecord call = Assert.Single(_device.Device.Panel.JavaCalls);
        Assert.Equal(method, call.Method);
        // Calls on the activity are logged under the activity's own Java name, not under the
        // player class through which it was reached.
        Assert.Equal(className == Activity ? DeviceActivity.JavaName : className, call.ClassName);
    }

    [Fact]
    public void A_recorded_call_carries_its_signature_and_arguments()
    {
        using JavaObject map = JavaMaps.ToHashMap(new Dictionary<string, string> { ["ad_placement"] = "shop" });
        _device.Call<bool>(Ads, "showAdWithInfo", 2722, map);
        // Selected by name, so that any other recorded call would not disturb the check.
        JavaCallRecord call = _device.Device.Panel.JavaCalls.Single(c => c.Method == "showAdWithInfo");
        Assert.Equal("(ILjava/util/HashMap;)Z", call.Signature);
        // The map is written the way Java prints one, key=value in braces, so logged arguments
        // stay readable.
        Assert.Equal("2722, {ad_placement=shop}", call.Arguments);
    }

    [Fact]
    public void The_installed_apps_list_reads_like_a_Java_list_of_package_records()
    {
        // Names only the additional app; the game's own package is expected in front of it without
        // being listed.
        _device.Device.Panel.Update(s => s with { InstalledApps = new[] { "com.friend.game" } });
        using JavaObject? list = _device.CallActivity<JavaObject>("getAllApp");
        Assert.NotNull(list);
        int size = list!.Call<int>("size");
        var names = new List<string?>();
        for (int i = 0; i < size; i++)
        {
            using JavaObject? record = list.Call<JavaObject>("get", i);
            // packageName is read as a field with Get, as on Java's package records, and not
            // through a getter method.
            names.Add(record!.Get<string>("packageName"));
        }
        Assert.Equal(new[] { "com.qartel.vireo", "com.friend.game" }, names);
        // With two entries the valid indexes are 0 and 1, so asking for index 2, the size itself,
        // must raise as a Java list does.
        Assert.Equal("java.lang.IndexOutOfBoundsException", Assert.Throws<JavaException>(() => list.Call<JavaObject>("get", size)).JavaClassName);
    }

    [Fact]
    public void On_a_plain_desktop_nothing_is_registered()
    {
        // Registrations are shared by the process, so the first device has to go before the
        // desktop one is checked. The class disposes the same fixture again at the end, so its
        // Dispose must tolerate a second call.
        _device.Dispose();
        using var desktop = new DeviceFixture(RuntimePlatform.Desktop);
        Assert.Null(desktop.Host);
        Assert.False(JavaRuntime.IsRegistered(Ads));
        Assert.False(JavaRuntime.IsAvailable);
    }

    [Fact]
    public void Quitting_through_the_activity_ends_the_run()
    {
        // An ordinary activity call comes first to show that only quitGame, and not any use of the
        // activity, requests the end.
        _device.CallActivity<bool>("getNoti");
        Assert.False(_device.World.QuitRequested);
        using var cls = new JavaClass(JavaRuntime.PlayerClassName);
        using JavaObject activity = cls.GetStatic<JavaObject>("currentActivity")!;
        activity.Call("quitGame");
        Assert.True(_device.World.QuitRequested);
    }

    /// <summary>
    /// Modules are reached through a static instance field and the activity through
    /// currentActivity. A void call returns null, which matches the null answers in the table.
    /// </summary>
    private object? Invoke(string className, string method, object?[] args, Type result)
    {
        using var cls = new JavaClass(className == Activity ? JavaRuntime.PlayerClassName : className);
        using JavaObject target = cls.GetStatic<JavaObject>(className == Activity ? "currentActivity" : "instance")!;
        if (result == typeof(void))
        {
            // The array is spread over the method's parameters, so an empty one means a call
            // without arguments.
            target.Call(method, args);
            return null;
        }
        // The type is known only at run time while Call needs it as a type argument, hence one
        // branch for each result type.
        if (result == typeof(bool))
            return target.Call<bool>(method, args);
        if (result == typeof(int))
            return target.Call<int>(method, args);
        if (result == typeof(long))
            return target.Call<long>(method, args);
        if (result == typeof(float))
            return target.Call<float>(method, args);
        if (result == typeof(double))
            return target.Call<double>(method, args);
        // Whatever has no branch above is asked for as a string, so a row with a new result type
        // needs its own branch first.
        return target.Call<string>(method, args);
    }
}
