/*
 * Turns each ad operation into a call by method name on the Java ads singleton. AdsManagerScript
 * reaches it through getInstance after checking that it runs on a device; there is no such check
 * here. The singleton comes from AndroidHelper, which caches it, and Module asks for it again on
 * each call, so no Java reference is stored in this class.
 */
using System.Numerics;
using VireoEngine.Java;

/// <summary>Calls the Java ads module com.common.android.ads.AdsManager by method name.</summary>
public class QNVAdsVireoAdapter
{
    /// <summary>
    /// AndroidHelper finds the module by its own copy of this name, so the two must change
    /// together.
    /// </summary>
    private const string ClassName = "com.common.android.ads.AdsManager";

    private static QNVAdsVireoAdapter? _instance;

    /// <summary>
    /// These names are resolved at run time: a name or argument type that doesn't match the Java
    /// method compiles but fails when called.
    /// </summary>
    private readonly string _methodShowAd;
    private readonly string _methodRemoveAd;
    private readonly string _methodPosition;
    private readonly string _methodSetGameObjName;
    private readonly string _methodGetBannerWidth;
    private readonly string _methodGetBannerHeight;
    private readonly string _methodStopAdsRequest;
    private readonly string _methodStartAdsRequest;
    private readonly string _methodNotifyPreloadAds;
    private readonly string _methodIsBannerShowing;
    private readonly string _methodShowAdWithInfo;

    public QNVAdsVireoAdapter()
    {
        _methodShowAd = "showAd";
        _methodRemoveAd = "removeAd";
        _methodPosition = "setBannerPosition";
        _methodSetGameObjName = "setGameObjName";
        _methodGetBannerWidth = "getAdBannerWidth";
        _methodGetBannerHeight = "getAdBannerHeight";
        // Stopping and starting requests go by different words in Java: interruptAds and
        // recoveryAds.
        _methodStopAdsRequest = "interruptAds";
        _methodStartAdsRequest = "recoveryAds";
        _methodNotifyPreloadAds = "notifyToPreloadAds";
        _methodIsBannerShowing = "isBannerShowing";
        _methodShowAdWithInfo = "showAdWithInfo";
    }

    public static QNVAdsVireoAdapter getInstance() => _instance ??= new QNVAdsVireoAdapter();

    private static JavaObject Module => JavaModule.Require(AndroidHelper.getAdsManagerAndroidObject(), ClassName);

    public void setGameObjName(string name) => Module.Call(_methodSetGameObjName, name);

    public bool showAd(int adType) => Module.Call<bool>(_methodShowAd, adType);

    public bool showAdWithInfo(int adType, IDictionary<string, string>? dic)
    {
        using JavaObject map = AndroidHelper.javaMapFromDic(dic);
        // The Java map is released when this method ends, after the call has returned its answer.
        return Module.Call<bool>(_methodShowAdWithInfo, adType, map);
    }

    public void removeAd(int adType) => Module.Call(_methodRemoveAd, adType);

    public void setPosition(int adType, int positionType) => Module.Call(_methodPosition, adType, positionType);

    /// <summary>
    /// Width and height come from two separate Java calls, so a banner that changes between them
    /// can give a mixed pair.
    /// </summary>
    public Vector2 getBannerSize(int adType)
    {
        int width = Module.Call<int>(_methodGetBannerWidth, adType);
        int height = Module.Call<int>(_methodGetBannerHeight, adType);
        return new Vector2(width, height);
    }

    public void StartAdsRequests() => Module.Call(_methodStartAdsRequest);

    public void StopAdsRequests() => Module.Call(_methodStopAdsRequest);

    public void NotifyToPreloadAds() => Module.Call(_methodNotifyPreloadAds);

    public bool IsBannerShowing() => Module.Call<bool>(_methodIsBannerShowing);
}
