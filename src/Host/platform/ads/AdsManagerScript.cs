using System.Numerics;

/// <summary>
/// The ads facade: on a device (Android or iOS) each operation calls <see cref="QNVAdsVireoAdapter"/>; elsewhere it answers
/// false, (0, 0) or nothing. "showAd" and "showAdWithInfo" answer whether an ad of that type will now show.
/// </summary>
public class AdsManagerScript
{
    private static bool OnDevice => DevicePlatform.IsDevice;

    private static QNVAdsVireoAdapter Adapter => QNVAdsVireoAdapter.getInstance();

    public void SetGameObjectName(string gameObjectName)
    {
        if (OnDevice)
            Adapter.setGameObjName(gameObjectName);
    }

    public bool ShowAd(int adType) => OnDevice && Adapter.showAd(adType);

    public bool ShowAdWithInfo(int adType, Dictionary<string, string>? dic) => OnDevice && Adapter.showAdWithInfo(adType, dic);

    public void RemoveAd(int adType)
    {
        if (OnDevice)
            Adapter.removeAd(adType);
    }

    public void SetPosition(int adType, int positionType)
    {
        if (OnDevice)
            Adapter.setPosition(adType, positionType);
    }

    /// <summary>The banner's (width, height), always of the banner type 2720.</summary>
    public Vector2 GetBannerSize() => OnDevice ? Adapter.getBannerSize((int)AdTypeManager.AdType.AdTypeBannerAds) : Vector2.Zero;

    public void StartAdsRequests()
    {
        if (OnDevice)
            Adapter.StartAdsRequests();
    }

    public void StopAdsRequests()
    {
        if (OnDevice)
            Adapter.StopAdsRequests();
    }

    public void NotifyToPreloadAds()
    {
        if (OnDevice)
            Adapter.NotifyToPreloadAds();
    }

    public bool IsBannerShowing() => OnDevice && Adapter.IsBannerShowing();

    public void VireoIsReady()
    {
    }

    public bool CanShowAdOnResume() => true;
}
