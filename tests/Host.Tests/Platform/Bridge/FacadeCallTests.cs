/*
 * Drives the SDK facades from one table, first on a simulated device and then on each off-device
 * platform. The theories receive only a row key, look the row up in s_rows, run its lambda and
 * compare the answer and the recorded Java calls with the values kept in the row. BridgeFixture
 * supplies the call record, the world whose platform can be switched, and the persistent folder.
 * Live Java references are counted in static state, so the class joins an xUnit collection, whose
 * tests do not run in parallel with one another. A separate theory covers hasNotch, whose answer
 * depends on the window size.
 */
using System.Numerics;
using VireoEngine;
using VireoEngine.Java;
using static Host.Tests.Platform.Bridge.BridgeFixture;

namespace Host.Tests.Platform.Bridge;

/// <summary>Every facade call: the Java calls it makes on a device with their argument types, its answer there, and its default elsewhere.</summary>
[Collection(JavaRuntimeCollection.Name)]
public sealed class FacadeCallTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each theory case, so every row gets its own
    /// fixture. The assertions read Calls as a complete list, which only works if no call from an
    /// earlier row is in it.
    /// </summary>
    private readonly BridgeFixture _fx = new();

    /// <summary>
    /// xUnit calls this after each case, even when an assertion has failed, so one fixture is
    /// disposed before the next case of this class builds its own.
    /// </summary>
    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// An entry in JavaCalls is the class, a dot, the method, its JNI descriptor and then the
    /// arguments. For example, setBannerPosition(II)V 2720, 167 takes two ints and returns void. In
    /// descriptors J is a long, Z a boolean, F a float and Lname; an object type. Strings appear in
    /// quotes and longs with an L, as in 5L, so a changed argument type fails the row even if the
    /// value stays the same.
    /// </summary>
    private sealed record Row(Func<object?> Call, string[] JavaCalls, object? OnDevice, object? OffDevice);

    /// <summary>
    /// Filling a Java map is recorded too, as one put for each entry and ahead of the call that
    /// receives the map. Both parameters and the return value have the type Object in the
    /// descriptor, because Java erases the generic types of HashMap. Rows append the key and value
    /// to this text.
    /// </summary>
    private const string Put = "java.util.HashMap.put(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;";

    /// <summary>
    /// The entry order here is the order of the expected put calls: placement, then level. The map
    /// argument is printed the other way round, as {level=3, placement=shop}, so the two
    /// expectations in the ShowAdWithInfo row differ in order on purpose. Rows must not change this
    /// dictionary, since it is shared by the whole class.
    /// </summary>
    private static readonly Dictionary<string, string> s_placement = new() { ["placement"] = "shop", ["level"] = "3" };

    /// <summary>
    /// Takes the two answers before the Java calls, unlike the Row constructor, so that the calls
    /// can be a params list. With no calls given the list is empty, which asserts that the device
    /// run makes none: CanShowAdOnResume answers true on both sides without asking Java.
    /// </summary>
    private static Row R(Func<object?> call, object? onDevice, object? offDevice, params string[] javaCalls) => new(call, javaCalls, onDevice, offDevice);

    /// <summary>
    /// Wraps an action as a function returning null, so calls without a result go through the same
    /// assertions as the others, with null expected on and off a device. What such a row really
    /// checks is the list of Java calls; an empty list means the call must do nothing in Java, as
    /// with VireoIsReady.
    /// </summary>
    private static Row Void(Action call, params string[] javaCalls) => new(() => { call(); return null; }, javaCalls, null, null);

    /// <summary>
    /// Each facade call sits inside a lambda, so building this table runs none of them, and
    /// Application.persistentDataPath is read only once a test's fixture exists. Keys must be
    /// unique: the indexer syntax silently replaces an earlier row instead of throwing, and that
    /// row would no longer be tested. The device answer is not always Java's own value. setUserData
    /// answers true although updateUserData returns void, and FreeDiskSpaceGB turns a Java string
    /// into 12.5f. Off-device defaults are not always false or empty either: isTestMode and
    /// GetDebugMode answer true, and getAppStoreName answers AppStore.
    /// </summary>
    private static readonly Dictionary<string, Row> s_rows = new()
    {
        ["ads SetGameObjectName"] = Void(() => new AdsManagerScript().SetGameObjectName("[PluginManager]"), AdsClass + ".setGameObjName(Ljava/lang/String;)V \"[PluginManager]\""),
        ["ads ShowAd"] = R(() => new AdsManagerScript().ShowAd(2724), true, false, AdsClass + ".showAd(I)Z 2724"),
        ["ads ShowAdWithInfo"] = R(() => new AdsManagerScript().ShowAdWithInfo(2724, s_placement), true, false,
            Put + " \"placement\", \"shop\"", Put + " \"level\", \"3\"", AdsClass + ".showAdWithInfo(ILjava/util/HashMap;)Z 2724, {level=3, placement=shop}"),
        ["ads ShowAdWithInfo no map"] = R(() => new AdsManagerScript().ShowAdWithInfo(2722, null), true, false, AdsClass + ".showAdWithInfo(ILjava/util/HashMap;)Z 2722, {}"),
        ["ads RemoveAd"] = Void(() => new AdsManagerScript().RemoveAd(2720), AdsClass + ".removeAd(I)V 2720"),
        ["ads SetPosition"] = Void(() => new AdsManagerScript().SetPosition(2720, 167), AdsClass + ".setBannerPosition(II)V 2720, 167"),
        ["ads GetBannerSize"] = R(() => new AdsManagerScript().GetBannerSize(), new Vector2(320, 50), Vector2.Zero,
            AdsClass + ".getAdBannerWidth(I)I 2720", AdsClass + ".getAdBannerHeight(I)I 2720"),
        ["ads StartAdsRequests"] = Void(() => new AdsManagerScript().StartAdsRequests(), AdsClass + ".recoveryAds()V"),
        ["ads StopAdsRequests"] = Void(() => new AdsManagerScript().StopAdsRequests(), AdsClass + ".interruptAds()V"),
        ["ads NotifyToPreloadAds"] = Void(() => new AdsManagerScript().NotifyToPreloadAds(), AdsClass + ".notifyToPreloadAds()V"),
        ["ads IsBannerShowing"] = R(() => new AdsManagerScript().IsBannerShowing(), true, false, AdsClass + ".isBannerShowing()Z"),
        ["ads VireoIsReady"] = Void(() => new AdsManagerScript().VireoIsReady()),
        ["ads CanShowAdOnResume"] = R(() => new AdsManagerScript().CanShowAdOnResume(), true, true),

        ["analytics StartSession"] = Void(() => new AnalyticsSDKScript().StartSession(3), AnalyticsClass + ".startSession(I)V 3"),
        ["analytics StartAllSessions"] = Void(() => new AnalyticsSDKScript().StartAllSessions(), AnalyticsClass + ".startAllSessions()V"),
        ["analytics EndSession"] = Void(() => new AnalyticsSDKScript().EndSession(), AnalyticsClass + ".endSession()V"),
        ["analytics SendEvent 2"] = Void(() => new AnalyticsSDKScript().SendEvent("play", "level 1"),
            AnalyticsClass + ".sendEvent(Ljava/lang/String;Ljava/lang/String;)V \"play\", \"level 1\""),
        ["analytics SendEvent 4"] = Void(() => new AnalyticsSDKScript().SendEvent("game", "play", "level 1", 5L),
            AnalyticsClass + ".sendEvent(Ljava/lang/String;Ljava/lang/String;Ljava/lang/String;J)V \"game\", \"play\", \"level 1\", 5L"),
        ["analytics SendScreenEvent"] = Void(() => new AnalyticsSDKScript().SendScreenEvent("home"), AnalyticsClass + ".sendScreenEvent(Ljava/lang/String;)V \"home\""),
        ["analytics SendEvent map"] = Void(() => new AnalyticsSDKScript().SendEvent("unzip_finish", new Dictionary<string, string> { ["time"] = "3" }),
            Put + " \"time\", \"3\"",
            AnalyticsClass + ".sendEventByMap(Ljava/lang/String;Ljava/util/HashMap;)V \"unzip_finish\", {time=3}"),
        ["analytics SendEvent empty map"] = Void(() => new AnalyticsSDKScript().SendEvent("rc_complete", new Dictionary<string, string>()),
            AnalyticsClass + ".sendEventByMap(Ljava/lang/String;Ljava/util/HashMap;)V \"rc_complete\", {}"),
        ["analytics SendSubAppName"] = Void(() => new AnalyticsSDKScript().SendSubAppName("level_1"), AnalyticsClass + ".setSubAppName(Ljava/lang/String;)V \"level_1\""),
        ["analytics SetDebugMode"] = Void(() => new AnalyticsSDKScript().SetDebugMode(true), AnalyticsClass + ".setDebugMode(Z)V true"),
        ["analytics GetDebugMode"] = R(() => new AnalyticsSDKScript().GetDebugMode(), false, true, AnalyticsClass + ".getDebugMode()Z"),
        ["analytics SetUserProperty"] = Void(() => new AnalyticsSDKScript().SetUserProperty("vip", "yes"),
            AnalyticsClass + ".setUserProperties(Ljava/lang/String;Ljava/lang/String;)V \"vip\", \"yes\""),

        ["internal setGameObjectNameForInternal"] = Void(() => new InternalSDKManagerScript().setGameObjectNameForInternal("[PluginManager]"),
            InternalClass + ".setGameObjectName(Ljava/lang/String;)V \"[PluginManager]\""),
        ["internal popAlertDialog"] = Void(() => new InternalSDKManagerScript().popAlertDialog("hello"), InternalClass + ".popAlertDialog(Ljava/lang/String;)V \"hello\""),
        ["internal showNetworkAlert"] = Void(() => new InternalSDKManagerScript().showNetworkAlert(), InternalClass + ".showNetworkAlertDlg()V"),
        ["internal checkNetworkAvailable"] = R(() => new InternalSDKManagerScript().checkNetworkAvailable(), true, false, InternalClass + ".checkNetworkAvailable()Z"),
        ["internal isTablet"] = R(() => new InternalSDKManagerScript().isTablet(), true, false, InternalClass + ".isTablet()Z"),
        ["internal showMoreGames"] = Void(() => new InternalSDKManagerScript().showMoreGames(), InternalClass + ".showMoreGame()V"),
        ["internal doNewsBlast"] = Void(() => new InternalSDKManagerScript().doNewsBlast(), InternalClass + ".doNewsBlast()V"),
        ["internal refreshDCIM"] = Void(() => new InternalSDKManagerScript().refreshDCIM("/sdcard/a.png"), InternalClass + ".refreshDCIM(Ljava/lang/String;)V \"/sdcard/a.png\""),
        ["internal getSDCardPath"] = R(() => new InternalSDKManagerScript().getSDCardPath(), "/sdcard", "", InternalClass + ".getSdCardPath()Ljava/lang/String;"),
        ["internal getAppIconPath"] = R(() => new InternalSDKManagerScript().getAppIconPath(), "/icon.png", "", InternalClass + ".getAppIconPath()Ljava/lang/String;"),
        ["internal getAppName"] = R(() => new InternalSDKManagerScript().getAppName(), "Salon", "", InternalClass + ".getAppName()Ljava/lang/String;"),
        ["internal makeToast"] = Void(() => new InternalSDKManagerScript().makeToast("saved"), InternalClass + ".makeToast(Ljava/lang/String;)V \"saved\""),
        ["internal listAssetFiles"] = R(() => new InternalSDKManagerScript().listAssetFiles("Lua"), 4, 0, InternalClass + ".listAssetFiles(Ljava/lang/String;)I \"Lua\""),
        ["internal densityScale"] = R(() => new InternalSDKManagerScript().densityScale(), 2.5f, 0f, InternalClass + ".densityScale()F"),
        ["internal rateUs"] = Void(() => new InternalSDKManagerScript().rateUs(), InternalClass + ".rateUs()V"),
        ["internal sendEmail"] = Void(() => new InternalSDKManagerScript().sendEmail("Hi", "Body"),
            InternalClass + ".sendMailByIntent(Ljava/lang/String;Ljava/lang/String;)V \"Hi\", \"Body\""),
        ["internal sendEmailAndFilePic"] = Void(() => new InternalSDKManagerScript().sendEmailAndFilePic("Hi", "Body", Path.Combine(Application.persistentDataPath, "shot.png")),
            InternalClass + ".sendEmailAndFilePic(Ljava/lang/String;Ljava/lang/String;Ljava/lang/String;)V \"Hi\", \"Body\", \"<persistent>/shot.png\""),
        ["internal endSession"] = Void(() => new InternalSDKManagerScript().endSession(), InternalClass + ".endSession()V"),
        ["internal showLoadingView"] = Void(() => new InternalSDKManagerScript().showLoadingView(), InternalClass + ".showLoadingView()V"),
        ["internal removeLoadingView"] = Void(() => new InternalSDKManagerScript().removeLoadingView(), InternalClass + ".closeLoadingView()V"),
        ["internal getUserData"] = R(() => new InternalSDKManagerScript().getUserData(), "{\"coins\":5}", "", InternalClass + ".getUserData()Ljava/lang/String;"),
        ["internal setUserData"] = R(() => new InternalSDKManagerScript().setUserData("{}"), true, false, InternalClass + ".updateUserData(Ljava/lang/String;)V \"{}\""),
        ["internal dataSyncForAndroid"] = Void(() => new InternalSDKManagerScript().dataSyncForAndroid(), InternalClass + ".userDataSync()V"),
        ["internal dataSyncByUserid"] = Void(() => new InternalSDKManagerScript().dataSyncByUserid("u1"), InternalClass + ".dataManualRestore(Ljava/lang/String;)V \"u1\""),
        ["internal isAccountAvailable"] = R(() => new InternalSDKManagerScript().isAccountAvailable(), true, false, InternalClass + ".isAccountLoggedin()Z"),
        ["internal getUserID"] = R(() => new InternalSDKManagerScript().getUserID(), "user-1", "", InternalClass + ".getUserId()Ljava/lang/String;"),
        ["internal goAccountSetting"] = Void(() => new InternalSDKManagerScript().goAccountSetting(), InternalClass + ".goAddAccountSetting()V"),
        ["internal goNetworkSetting"] = Void(() => new InternalSDKManagerScript().goNetworkSetting(), InternalClass + ".goNetworkSetting()V"),
        ["internal isSysNotificationEnabled"] = R(() => new InternalSDKManagerScript().isSysNotificationEnabled(), true, false, InternalClass + ".isSystemNotificationAvailable()Z"),
        ["internal isUserNotificationEnabled"] = R(() => new InternalSDKManagerScript().isUserNotificationEnabled(), true, false, InternalClass + ".getUserNotificationStatus()Z"),
        ["internal switchNotificationStatus on"] = Void(() => new InternalSDKManagerScript().switchNotificationStatus(true), InternalClass + ".enableNotification()V"),
        ["internal switchNotificationStatus off"] = Void(() => new InternalSDKManagerScript().switchNotificationStatus(false), InternalClass + ".disableNotificaton()V"),
        ["internal getFreeSpaceSize"] = R(() => new InternalSDKManagerScript().getFreeSpaceSize(), 512, 0, InternalClass + ".getFreeSpace()I"),
        ["internal openUrlInApp"] = Void(() => new InternalSDKManagerScript().openUrlInApp("https://x"), InternalClass + ".openUrlInAPP(Ljava/lang/String;)V \"https://x\""),
        ["internal isTestMode"] = R(() => new InternalSDKManagerScript().isTestMode(), false, true, InternalClass + ".isDebug()Z"),
        ["internal startAutoRateUs"] = Void(() => new InternalSDKManagerScript().startAutoRateUs(), InternalClass + ".rateUsInApp()V"),
        ["internal goToNotificationSettings"] = Void(() => new InternalSDKManagerScript().goToNotificationSettings(), InternalClass + ".goNotificationSetting()V"),
        ["internal checkVersion"] = Void(() => new InternalSDKManagerScript().checkVersion(), InternalClass + ".checkAppVersion()V"),
        ["internal goToAppStore"] = R(() => new InternalSDKManagerScript().goToAppStore(), false, false, InternalClass + ".go2MarketDetail()V"),
        ["internal RecordCustomException"] = Void(() => new InternalSDKManagerScript().RecordCustomException("VireoException", "boom", "at A.B()"),
            InternalClass + ".recordVireoException(Ljava/lang/String;Ljava/lang/String;Ljava/lang/String;)V \"VireoException\", \"boom\", \"at A.B()\""),
        ["internal isInCN"] = R(() => new InternalSDKManagerScript().isInCN(), true, false, InternalClass + ".isCN()Z"),
        ["internal getAppStoreCode"] = R(() => new InternalSDKManagerScript().getAppStoreCode(), 3, 0, InternalClass + ".getAppStoreCode()I"),
        ["internal getAppStoreName"] = R(() => new InternalSDKManagerScript().getAppStoreName(), "GooglePlay", "AppStore", InternalClass + ".getAppStoreName()Ljava/lang/String;"),
        ["internal getPrivacyUrl"] = R(() => new InternalSDKManagerScript().getPrivacyUrl(), "https://privacy", "", InternalClass + ".getPrivacyUrl()Ljava/lang/String;"),
        ["internal getTermOfUseUrl"] = R(() => new InternalSDKManagerScript().getTermOfUseUrl(), "https://terms", "", InternalClass + ".getTermOfUseUrl()Ljava/lang/String;"),
        ["internal getContactUsUrl"] = R(() => new InternalSDKManagerScript().getContactUsUrl(), "https://contact", "", InternalClass + ".getContactUsUrl()Ljava/lang/String;"),
        ["internal pickImageFromAlbum"] = Void(() => new InternalSDKManagerScript().pickImageFromAlbum(), InternalClass + ".selectImageFromAlbum()V"),
        ["internal getMainAppUrls"] = R(() => new InternalSDKManagerScript().getMainAppUrls(), "https://a|https://b", "", InternalClass + ".getMainAppDynamicUrls()Ljava/lang/String;"),
        ["internal messageTriggerEvent"] = Void(() => new InternalSDKManagerScript().messageTriggerEvent("level_end"), InternalClass + ".inAppMsgTriggerEvent(Ljava/lang/String;)V \"level_end\""),
        ["internal messageTriggerEvent empty"] = Void(() => new InternalSDKManagerScript().messageTriggerEvent("")),
        ["internal getCommonValue"] = R(() => new InternalSDKManagerScript().getCommonValue(), "common", "", InternalClass + ".getCommonKeyValue()Ljava/lang/String;"),
        ["internal getCommonValueByIndex"] = R(() => new InternalSDKManagerScript().getCommonValueByIndex(2), "common 2", "", InternalClass + ".getCommonKeyValueByIndex(I)Ljava/lang/String; 2"),
        ["internal getRemoteConfigValueByKey"] = R(() => new InternalSDKManagerScript().getRemoteConfigValueByKey("main_app_urls"), "value of main_app_urls", "",
            InternalClass + ".getRemoteConfigValueByKey(Ljava/lang/String;)Ljava/lang/String; \"main_app_urls\""),
        ["internal getCountryCode"] = R(() => new InternalSDKManagerScript().getCountryCode(), "NZ", "", InternalClass + ".getCountryCode()Ljava/lang/String;"),
        ["internal startToCheckMicrophone"] = Void(() => new InternalSDKManagerScript().startToCheckMicrophone(), InternalClass + ".startToCheckMicrophone()V"),
        ["internal stopCheckingMicrophone"] = Void(() => new InternalSDKManagerScript().stopCheckingMicrophone(), InternalClass + ".stopCheckingMicrophone()V"),
        ["internal other platform only"] = Void(() =>
        {
            // These seven calls share one row because they have the same expectation: no Java
            // call, on a device or off it. If one of them starts calling Java, the row fails, and
            // the recorded call shows which one it was.
            var f = new InternalSDKManagerScript();
            f.startToCheckNetwork();
            f.registerNotification();
            f.setLanguage("zh");
            f.SignInWithApple();
            f.SignInWithFacebook();
            f.SignInWithWeChat();
            f.OpenStore("id", true, "ct", "pt", 1f);
        }),
        ["internal fixed answers"] = R(() =>
        {
            // The four answers are joined into one string so that a single row can compare them
            // all. The expected text is the same on both sides and no Java call is listed, so
            // these answers must not depend on the platform.
            var f = new InternalSDKManagerScript();
            // IsSignedIn prints as -1, so it answers with a number, while the other three print as
            // the .NET text False. The spaces between them keep the values apart in a failure
            // message.
            return f.IsSignedIn() + " " + f.IsFinishedSignIn() + " " + f.HasInstalledApp("t") + " " + f.OpenApp("t");
        }, "-1 False False False", "-1 False False False"),

        ["news SetGameObjectNameForNB"] = Void(() => new NewsBlastScript().SetGameObjectNameForNB("[PluginManager]"), InternalClass + ".setGameObjectName(Ljava/lang/String;)V \"[PluginManager]\""),
        ["news StartNews"] = Void(() => new NewsBlastScript().StartNews(true), InternalClass + ".doNewsBlast()V"),
        ["news CancelShowNewsBlast"] = Void(() => new NewsBlastScript().CancelShowNewsBlast()),
        ["rate SetGameObjectNameForRT"] = Void(() => new RateToolScript().SetGameObjectNameForRT("[PluginManager]"), InternalClass + ".setGameObjectName(Ljava/lang/String;)V \"[PluginManager]\""),
        ["rate RateForID"] = Void(() => new RateToolScript().RateForID("id", "rate us"), InternalClass + ".rateUs()V"),
        ["rate HasRated"] = R(() => new RateToolScript().HasRated(), true, false, InternalClass + ".isRate()Z"),
        ["rate OpenUrl"] = Void(() => new RateToolScript().OpenUrl("https://store"), InternalClass + ".openUrl(Ljava/lang/String;)V \"https://store\""),
        ["share SetGameObjectNameForShare"] = Void(() => new ShareControllerScript().SetGameObjectNameForShare("[PluginManager]"),
            InternalClass + ".setGameObjectName(Ljava/lang/String;)V \"[PluginManager]\""),
        ["share ShareToAll"] = Void(() => new ShareControllerScript().ShareToAll("look", Path.Combine(Application.persistentDataPath, "shot.png")),
            InternalClass + ".sendEmailAndFilePic(Ljava/lang/String;Ljava/lang/String;Ljava/lang/String;)V \"\", \"look\", \"<persistent>/shot.png\""),
        ["share ShareToEmail"] = Void(() => new ShareControllerScript().ShareToEmail("My salon", "look", Path.Combine(Application.persistentDataPath, "shot.png")),
            InternalClass + ".sendEmailAndFilePic(Ljava/lang/String;Ljava/lang/String;Ljava/lang/String;)V \"My salon\", \"look\", \"<persistent>/shot.png\""),
        ["share ShareToFacebook"] = Void(() => new ShareControllerScript().ShareToFacebook("look", ""),
            InternalClass + ".sendEmailAndFilePic(Ljava/lang/String;Ljava/lang/String;Ljava/lang/String;)V \"\", \"look\", \"\""),
        ["share ShareToTwitter"] = Void(() => new ShareControllerScript().ShareToTwitter("look", Path.Combine(Application.persistentDataPath, "shot.png")),
            InternalClass + ".sendEmailAndFilePic(Ljava/lang/String;Ljava/lang/String;Ljava/lang/String;)V \"\", \"look\", \"<persistent>/shot.png\""),
        ["permission setGameObjectName"] = Void(() => new RuntimePermissionScript().setGameObjectName("[PluginManager]"),
            PermissionClass + ".setGameObjectName(Ljava/lang/String;)V \"[PluginManager]\""),
        ["permission requestRuntimePermissions"] = Void(() => new RuntimePermissionScript().requestRuntimePermissions(100, PERMISSION.kWriteExternalStorage),
            PermissionClass + ".requestRuntimePermissionsForVireo3D(IJ)V 100, 8388608L"),

        ["moregame setGameObjectNameForMGM"] = Void(() => new MoreGameManagerScript().setGameObjectNameForMGM("[MoreGameButton]"),
            MoreGamesClass + ".setGameObjName(Ljava/lang/String;)V \"[MoreGameButton]\""),
        ["moregame getIconsPath"] = R(() => Icons(new MoreGameManagerScript().getIconsPath()), "a.png|b.png", "no list", MoreGamesClass + ".getIconsPathForViero3D()Ljava/lang/String;"),
        ["moregame getButtonImagePath"] = R(() => new MoreGameManagerScript().getButtonImagePath(), "/button.png", "", MoreGamesClass + ".getButtonImagePath()Ljava/lang/String;"),
        ["moregame getDefaultAppIconPath"] = R(() => new MoreGameManagerScript().getDefaultAppIconPath(), "/default.png", "", MoreGamesClass + ".getDefaultAppIconPath()Ljava/lang/String;"),
        ["moregame getFirstAppIconPath"] = R(() => new MoreGameManagerScript().getFirstAppIconPath(), "/first.png", "", MoreGamesClass + ".getFirstAppIconPath()Ljava/lang/String;"),
        ["moregame getSmallButtonImagePath"] = R(() => new MoreGameManagerScript().getSmallButtonImagePath(), "/small.png", "", MoreGamesClass + ".getSmallButtonImagePath()Ljava/lang/String;"),
        ["moregame refresh"] = Void(() => new MoreGameManagerScript().refresh(), MoreGamesClass + ".init()V"),
        ["moregame show"] = Void(() => new MoreGameManagerScript().show(MoreGameAnimationType.MGAT_BOUNCE), MoreGamesClass + ".show(I)V 1"),
        ["moregame clickedMoreGameButton"] = Void(() => new MoreGameManagerScript().clickedMoreGameButton(2), MoreGamesClass + ".clickedMoreGameButton(I)V 2"),
        ["moregame moreGameIconChanged"] = Void(() => new MoreGameManagerScript().moreGameIconChanged(1), MoreGamesClass + ".moreGameIconChanged(I)V 1"),

        ["util IsPad"] = R(() => VireoSDKUtil.IsPad(), true, false, ActivityClass + ".isPad()Z"),
        ["util OpenAppStoreById in app"] = Void(() => VireoSDKUtil.OpenAppStoreById("com.x", "pt", "ct", 1f, true), ActivityClass + ".GotoGoogleStoreByUrl(Ljava/lang/String;)V \"com.x\""),
        ["util GetAppHasInstalled"] = R(() => VireoSDKUtil.GetAppHasInstalled("com.x"), true, false, ActivityClass + ".isAppInstalled(Ljava/lang/String;)Z \"com.x\""),
        ["util IsCn"] = R(() => VireoSDKUtil.IsCn(), false, false),
        ["util OpenURL"] = Void(() => VireoSDKUtil.OpenURL("https://privacy"), ActivityClass + ".StartWebView(Ljava/lang/String;)V \"https://privacy\""),
        ["util JumpToWifiSetting"] = Void(() => VireoSDKUtil.JumpToWifiSetting(), ActivityClass + ".ToWifiSettings()V"),
        ["util JumpToNotiSetting"] = Void(() => VireoSDKUtil.JumpToNotiSetting(), ActivityClass + ".ToNotifactionSetting()V"),
        ["util RequestReview"] = Void(() => VireoSDKUtil.RequestReview(), ActivityClass + ".InAppRateus()V"),
        ["util RequestReviewManually"] = Void(() => VireoSDKUtil.RequestReviewManually(), ActivityClass + ".GotoGoogleStoreByUrl(Ljava/lang/String;)V \"\""),
        ["util ShowToast"] = Void(() => VireoSDKUtil.ShowToast("hi"), ActivityClass + ".ShowToast(Ljava/lang/String;)V \"hi\""),
        ["util ShowAlertPop"] = Void(() => VireoSDKUtil.ShowAlertPop("message", "title", "OK"),
            ActivityClass + ".ShowAlertDialog(Ljava/lang/String;Ljava/lang/String;)V \"message\", \"OK\""),
        ["util AppHasHasNewVerision"] = Void(() => VireoSDKUtil.AppHasHasNewVerision(), ActivityClass + ".CheckUpdate()V"),
        ["util FreeDiskSpaceGB"] = R(() => VireoSDKUtil.FreeDiskSpaceGB(), 12.5f, 100f, ActivityClass + ".FreeDiskSpaceGB()Ljava/lang/String;"),
        ["util store overlay calls"] = Void(() =>
        {
            // None of these six calls may reach Java, even on a device. OpenAppStoreById, tested
            // in its own row with true as its last argument, does call the activity, so the calls
            // here must not be routed through that path.
            VireoSDKUtil.JumpToSetting();
            VireoSDKUtil.OpenAppStoreByIdWithDelegate("id", "pt", "ct", 0f);
            VireoSDKUtil.ShowOverlayAppStore("id", "pt", "ct", 0f);
            VireoSDKUtil.DismissOverlayAppStore();
            VireoSDKUtil.DisposeShowAppStoreOverlayUrl("u");
            VireoSDKUtil.SetShowAppStoreOverlayUrl("u");
        }),

        ["helper openApplicationMarket"] = Void(() => AndroidHelper.openApplicationMarket("market://x", "com.android.vending"),
            ActivityClass + ".openApplicationMarket(Ljava/lang/String;Ljava/lang/String;)V \"market://x\", \"com.android.vending\""),
        ["helper IsAppInstall"] = R(() => AndroidHelper.IsAppInstall("com.a"), true, false,
            ActivityClass + ".getAllApp()Ljava/util/ArrayList;", "java.util.ArrayList.size()I", "java.util.ArrayList.get(I)Ljava/lang/Object; 0"),
        ["helper IsAppInstall missing"] = R(() => AndroidHelper.IsAppInstall("com.z"), false, false,
            ActivityClass + ".getAllApp()Ljava/util/ArrayList;", "java.util.ArrayList.size()I", "java.util.ArrayList.get(I)Ljava/lang/Object; 0", "java.util.ArrayList.get(I)Ljava/lang/Object; 1"),
        ["helper GetAllAppInstall"] = R(() =>
        {
            // The helper fills a list owned by the caller. On a device it reads size once and then
            // get for indexes 0 and 1, which gives com.a|com.b. Off a device the list stays empty
            // and joins to an empty string. The IsAppInstall rows walk the same Java list but stop
            // at a match: com.a needs index 0 only, while com.z needs both before the answer is
            // false.
            var list = new List<string>();
            AndroidHelper.GetAllAppInstall(list);
            return string.Join("|", list);
        }, "com.a|com.b", "",
            ActivityClass + ".getAllApp()Ljava/util/ArrayList;", "java.util.ArrayList.size()I", "java.util.ArrayList.get(I)Ljava/lang/Object; 0", "java.util.ArrayList.get(I)Ljava/lang/Object; 1"),
        ["helper goNetworkSetting"] = Void(() => AndroidHelper.goNetworkSetting(), ActivityClass + ".goNetworkSetting()V"),
        ["helper goNotificationSetting"] = Void(() => AndroidHelper.goNotificationSetting(), ActivityClass + ".jumpToNoti()V"),
        ["helper isNotificationEnable"] = R(() => AndroidHelper.isNotificationEnable(), true, false, ActivityClass + ".getNoti()Z"),
        ["helper isTablet"] = R(() => AndroidHelper.isTablet(), true, false, ActivityClass + ".isTablet()Z"),
        ["helper popAlertDialog"] = Void(() => AndroidHelper.popAlertDialog("m"), ActivityClass + ".popAlertDialog(Ljava/lang/String;)V \"m\""),
        ["helper goToAppStore"] = Void(() => AndroidHelper.goToAppStore("com.android.vending"), ActivityClass + ".goToAppStore(Ljava/lang/String;)V \"com.android.vending\""),
        ["helper openUrlInAPP"] = Void(() => AndroidHelper.openUrlInAPP("https://x"), ActivityClass + ".openUrlInAPP(Ljava/lang/String;)V \"https://x\""),
        ["helper GetFreeDiskSpace"] = R(() => AndroidHelper.GetFreeDiskSpace(), 42L, 0L, ActivityClass + ".GetFreeDiskSpace()J"),
        ["helper CheckUpdate"] = Void(() => AndroidHelper.CheckUpdate(), ActivityClass + ".checkUpdate()V"),
        ["helper GetUpdateStatus"] = R(() => AndroidHelper.GetUpdateStatus(), true, false, ActivityClass + ".getUpdateStatus()Z"),
        ["helper quitGame"] = Void(() => AndroidHelper.quitGame(), ActivityClass + ".quitGame()V"),
        ["helper getObj"] = R(() => AndroidHelper.getObj()?.ClassName ?? "none", ActivityClass, "none"),
        ["proxy GetCurrentActivity"] = R(() => AndroidProxy.GetCurrentActivity()?.ClassName ?? "none", ActivityClass, "none"),
    };

    /// <summary>
    /// Only the keys are handed to xUnit. Row is private, so it cannot appear in the signature of a
    /// public member or test method, and a key also gives each case a readable name. A row added to
    /// s_rows is picked up here and in OffDeviceRows without further work.
    /// </summary>
    public static TheoryData<string> Rows() => new(s_rows.Keys);

    /// <summary>
    /// Pairs each key with Desktop and with Editor, so one row in s_rows yields three cases in all:
    /// one on the device and two off it. Both platforms are checked against the same OffDevice
    /// value, so a facade that answers differently in the editor fails here.
    /// </summary>
    public static TheoryData<string, RuntimePlatform> OffDeviceRows()
    {
        var data = new TheoryData<string, RuntimePlatform>();
        foreach (string key in s_rows.Keys)
        {
            data.Add(key, RuntimePlatform.Desktop);
            data.Add(key, RuntimePlatform.Editor);
        }
        return data;
    }

    /// <summary>
    /// Keeps a null list apart from an empty one: null becomes "no list", while an empty list would
    /// join to an empty string. The getIconsPath row relies on this, as it expects null off a
    /// device. On a device the result is a.png|b.png, so the order of the icons is checked as well.
    /// </summary>
    private static string Icons(List<string>? icons) => icons is null ? "no list" : string.Join("|", icons);

    [Theory]
    [MemberData(nameof(Rows))]
    public void On_a_device_a_facade_call_makes_its_Java_calls_and_answers_what_Java_answered(string key)
    {
        // The platform is not set in this test, so it runs on whatever BridgeFixture starts with;
        // the off-device test has to switch it explicitly.
        Row row = s_rows[key];
        // The count is process-wide and may already include module objects cached by earlier rows,
        // so only the growth during this call means anything. The first row to use a module may
        // add one reference, while a later row for the same module adds none. Reading it just
        // before the call keeps the fixture's own setup out of the difference.
        int references = JavaRuntime.LiveReferenceCount;

        object? answer = row.Call();

        // The values are compared as boxed objects, so the type counts as well as the number. A
        // row must therefore give the type the facade returns, such as 42L for GetFreeDiskSpace,
        // 2.5f for densityScale or a Vector2 for GetBannerSize.
        Assert.Equal(row.OnDevice, answer);
        // At most the module's singleton stays referenced, cached for the process; maps, strings and activities are released.
        Assert.InRange(JavaRuntime.LiveReferenceCount - references, 0, 1);
        // Rows that pass a picture path cannot know the fixture's folder in advance, so its full
        // path is swapped for the marker <persistent>. Making the path absolute gives it the form
        // in which it is looked for in the recorded text; if the two forms differed, the
        // replacement would find nothing and the real path would fail the comparison.
        string persistent = Path.GetFullPath(_fx.Persistent.Path);
        // Compares number, order and exact text of the calls. GetBannerSize must ask for the width
        // before the height, and a repeated or additional call fails the row even if the answer is
        // right.
        Assert.Equal(row.JavaCalls, _fx.Calls.Select(c => c.Replace(persistent, "<persistent>")).ToArray());
    }

    [Theory]
    [MemberData(nameof(OffDeviceRows))]
    public void Off_a_device_a_facade_call_answers_its_default_and_touches_no_Java(string key, RuntimePlatform platform)
    {
        // This has to come before row.Call, because the lambda creates or calls the facade only
        // when it is run and so sees the platform set here.
        _fx.World.App.Platform = platform;
        Row row = s_rows[key];
        // Read after the platform switch and right before the call, so that the final check covers
        // the facade call alone.
        int references = JavaRuntime.LiveReferenceCount;

        object? answer = row.Call();

        // Rows made by Void expect null here, so for them the checks that matter are the two below
        // and the fact that the call does not throw.
        Assert.Equal(row.OffDevice, answer);
        // The row's JavaCalls are left out on purpose, since they describe the device run. Off a
        // device the list must be empty for each row, including those that expect several calls on
        // one.
        Assert.Empty(_fx.Calls);
        // This is stricter than the device test, which allows one more reference. Off a device not
        // even a module's singleton may be created, so the count has to be exactly the same.
        Assert.Equal(references, JavaRuntime.LiveReferenceCount);
    }

    /// <summary>
    /// The cases pin the long side divided by the short side, whichever way the window is turned.
    /// 2400 by 1080 is about 2.22 and counts as a notch in both orientations, while 2000 by 1000 is
    /// exactly 2.0 and does not, nor does 1280 by 720 at about 1.78. The cut-off must therefore lie
    /// from 2.0 up to, but below, 2.22. Android and IPhonePlayer answer false for the same 1080 by
    /// 2400 window that is true on Desktop.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Desktop, 1080, 2400, true)]
    [InlineData(RuntimePlatform.Editor, 2400, 1080, true)]
    [InlineData(RuntimePlatform.Desktop, 1000, 2000, false)]
    [InlineData(RuntimePlatform.Editor, 1280, 720, false)]
    [InlineData(RuntimePlatform.Android, 1080, 2400, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, 1080, 2400, false)]
    public void A_notch_is_guessed_from_a_long_window_off_a_device_and_never_reported_on_one(RuntimePlatform platform, int width, int height, bool notch)
    {
        _fx.World.App.Platform = platform;
        // Screen is static, so its size would carry over into later tests. Both values are read
        // before SetSize changes them.
        int oldWidth = Screen.width, oldHeight = Screen.height;
        Screen.SetSize(width, height);
        try
        {
            // The assertion sits inside the try so that a wrong answer, which throws, still passes
            // through the finally block.
            Assert.Equal(notch, new InternalSDKManagerScript().hasNotch());
        }
        finally
        {
            // Puts the window back whether the assertion passed or threw; otherwise one failing
            // case could change the result of other tests that read the screen size.
            Screen.SetSize(oldWidth, oldHeight);
        }
        // Holds for the Android case too: there hasNotch must answer false on its own, without
        // asking Java.
        Assert.Empty(_fx.Calls);
    }
}
