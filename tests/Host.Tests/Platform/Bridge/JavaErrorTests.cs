/*
 * Runs calls on the C# facades against fake Java modules that are broken in different ways, and
 * checks what the C# caller sees. The calls sit in tables keyed by text such as "ads ShowAd"; the
 * word before the space picks the Java class through s_classOf, so a test can break just the class
 * its call needs. Event sends have a table of their own because they are expected to log an error
 * and return, where the others throw. The failure has to be set up before the delegate is invoked,
 * since that is when the facade is built and the Java side is reached.
 */
using VireoEngine;
using VireoEngine.Java;
using static Host.Tests.Platform.Bridge.BridgeFixture;

namespace Host.Tests.Platform.Bridge;

/// <summary>Java errors are not caught by the bridge: they reach whoever called the facade, except while an analytics event is sent.</summary>
[Collection(JavaRuntimeCollection.Name)]
public sealed class JavaErrorTests : IDisposable
{
    private readonly BridgeFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Theory data carries the key, and the test looks the delegate up again, because xUnit can
    /// list and name cases by a string but not by an Action. The "util" and "helper" prefixes have
    /// no entry in s_classOf, which is what keeps them out of ModuleCalls.
    /// </summary>
    private static readonly Dictionary<string, Action> s_calls = new()
    {
        ["ads ShowAd"] = () => new AdsManagerScript().ShowAd(2724),
        ["ads ShowAdWithInfo"] = () => new AdsManagerScript().ShowAdWithInfo(2724, new Dictionary<string, string> { ["a"] = "b" }),
        ["ads GetBannerSize"] = () => new AdsManagerScript().GetBannerSize(),
        ["analytics GetDebugMode"] = () => new AnalyticsSDKScript().GetDebugMode(),
        ["analytics StartSession"] = () => new AnalyticsSDKScript().StartSession(1),
        ["internal getRemoteConfigValueByKey"] = () => new InternalSDKManagerScript().getRemoteConfigValueByKey("main_app_urls"),
        ["internal RecordCustomException"] = () => new InternalSDKManagerScript().RecordCustomException("VireoException", "m", "s"),
        ["news StartNews"] = () => new NewsBlastScript().StartNews(false),
        ["rate HasRated"] = () => new RateToolScript().HasRated(),
        ["share ShareToAll"] = () => new ShareControllerScript().ShareToAll("m", ""),
        ["permission requestRuntimePermissions"] = () => new RuntimePermissionScript().requestRuntimePermissions(100, PERMISSION.kCamera),
        ["moregame getIconsPath"] = () => new MoreGameManagerScript().getIconsPath(),
        ["util IsPad"] = () => VireoSDKUtil.IsPad(),
        ["util ShowToast"] = () => VireoSDKUtil.ShowToast("t"),
        ["helper IsAppInstall"] = () => AndroidHelper.IsAppInstall("com.a"),
        ["helper quitGame"] = () => AndroidHelper.quitGame(),
    };

    /// <summary>
    /// Four prefixes share InternalClass, so code that walks the values has to expect repeats.
    /// </summary>
    private static readonly Dictionary<string, string> s_classOf = new()
    {
        ["ads"] = AdsClass,
        ["analytics"] = AnalyticsClass,
        ["internal"] = InternalClass,
        ["news"] = InternalClass,
        ["rate"] = InternalClass,
        ["share"] = InternalClass,
        ["permission"] = PermissionClass,
        ["moregame"] = MoreGamesClass,
    };

    public static TheoryData<string> Calls() => new(s_calls.Keys);

    /// <summary>The calls that go to an SDK module rather than to the activity.</summary>
    public static TheoryData<string> ModuleCalls() => new(s_calls.Keys.Where(k => s_classOf.ContainsKey(Prefix(k))));

    /// <summary>
    /// "ads ShowAd" gives "ads". A key with no space would come back whole.
    /// </summary>
    private static string Prefix(string key) => key.Split(' ')[0];

    private void FailEverywhere()
    {
        // The activity is in the list as well as the modules, so a test can fail any key without
        // knowing which object its call ends in.
        foreach (FakeJavaModule module in new FakeJavaModule[] { _fx.Ads, _fx.Analytics, _fx.Internal, _fx.Permission, _fx.MoreGames, _fx.Activity })
            module.Fail("*");
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void An_error_thrown_on_the_Java_side_reaches_the_caller(string key)
    {
        FailEverywhere();

        JavaException error = Assert.Throws<JavaException>(s_calls[key]);

        // The Java class name tells this failure apart from the missing method and missing class
        // cases below, which arrive as the same C# exception type.
        Assert.Equal("java.lang.RuntimeException", error.JavaClassName);
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_method_missing_on_the_Java_side_reaches_the_caller(string key)
    {
        // A plain object has none of the bridge's methods. The class is therefore still found, and
        // it is the method lookup that fails.
        foreach (string name in s_classOf.Values.Distinct())
            JavaRuntime.Register(name, new object());
        // The util and helper calls have no module class, so the activity has to be replaced for
        // them to fail in the same way.
        JavaRuntime.RegisterCurrentActivity(new object());

        JavaException error = Assert.Throws<JavaException>(s_calls[key]);

        Assert.Equal("java.lang.NoSuchMethodError", error.JavaClassName);
    }

    [Theory]
    [MemberData(nameof(ModuleCalls))]
    public void A_module_that_is_not_there_reaches_the_caller(string key)
    {
        string className = s_classOf[Prefix(key)];
        // Just the class behind this key is removed: for "news StartNews" that is InternalClass.
        JavaRuntime.Unregister(className);

        JavaException error = Assert.Throws<JavaException>(s_calls[key]);

        Assert.Equal("java.lang.ClassNotFoundException", error.JavaClassName);
    }

    [Theory]
    [MemberData(nameof(ModuleCalls))]
    public void A_module_whose_instance_is_still_null_reaches_the_caller_and_is_looked_up_again(string key)
    {
        string className = s_classOf[Prefix(key)];
        // The class stays registered while its static instance field holds null, so the failure
        // comes from the instance and not from the class lookup.
        JavaRuntime.SetStaticField(className, "instance", null);

        Assert.Throws<JavaException>(s_calls[key]);

        // The same delegate runs again once the field is filled. It would fail here if the bridge
        // had kept the null from the first attempt.
        JavaRuntime.SetStaticField(className, "instance", ModuleOf(className));
        s_calls[key]();
        Assert.NotEmpty(_fx.Calls);
    }

    /// <summary>
    /// Leads back from a class name to the fixture's module. The last arm answers with the
    /// more-games module for any other name, so a class added to s_classOf needs its own arm here.
    /// </summary>
    private object ModuleOf(string className) => className switch
    {
        AdsClass => _fx.Ads,
        AnalyticsClass => _fx.Analytics,
        InternalClass => _fx.Internal,
        PermissionClass => _fx.Permission,
        _ => _fx.MoreGames,
    };

    public static TheoryData<string> EventSends() => new(s_eventSends.Keys);

    /// <summary>
    /// Each send carries "update_start" as its event or screen name, because the test searches the
    /// log line for that text. In the four-argument overload it is the second argument.
    /// </summary>
    private static readonly Dictionary<string, Action> s_eventSends = new()
    {
        ["map"] = () => new AnalyticsSDKScript().SendEvent("update_start", new Dictionary<string, string> { ["version"] = "1.0.1" }),
        ["action and label"] = () => new AnalyticsSDKScript().SendEvent("update_start", "label"),
        ["category and value"] = () => new AnalyticsSDKScript().SendEvent("update", "update_start", "label", 1L),
        ["screen"] = () => new AnalyticsSDKScript().SendScreenEvent("update_start"),
    };

    [Theory]
    [MemberData(nameof(EventSends))]
    public void A_Java_error_while_sending_an_event_is_logged_and_does_not_break_the_sender(string key)
    {
        _fx.Analytics.Fail("*");

        s_eventSends[key]();

        // Assert.Single also proves that one failed send writes one error line, not several.
        string line = Assert.Single(_fx.Log.Errors);
        Assert.Contains("update_start", line);
        Assert.Contains("failed on the Java side", line);
    }

    [Fact]
    public void An_event_sent_to_a_missing_analytics_module_is_logged_and_does_not_break_the_sender()
    {
        JavaRuntime.Unregister(AnalyticsClass);

        new AnalyticsSDKScript().SendEvent("resource_loading_finish", new Dictionary<string, string>());

        // The log line has to keep the Java class name, as the exception itself does not reach the
        // sender.
        Assert.Contains("java.lang.ClassNotFoundException", Assert.Single(_fx.Log.Errors));
    }

    [Fact]
    public void An_event_without_a_map_is_an_error_of_the_caller()
    {
        // The cast picks the dictionary overload; a bare null would fit the string label overload
        // too and would not compile.
        Assert.Throws<ArgumentNullException>(() => new AnalyticsSDKScript().SendEvent("e", (Dictionary<string, string>)null!));
        // No recorded call means the argument is refused before anything goes over to Java.
        Assert.Empty(_fx.Calls);
    }
}
