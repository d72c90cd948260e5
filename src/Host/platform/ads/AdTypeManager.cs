/// <summary>The ad type codes shared by every ad operation, event and Java call.</summary>
public class AdTypeManager
{
    /// <summary>Ad type codes; there is no 2721.</summary>
    public enum AdType
    {
        AdTypeNone = -1,
        AdTypeBannerAds = 2720,
        AdTypeInterstitialAds = 2722,
        AdTypeCrossPromoAds = 2723,
        AdTypeRewardedAds = 2724,
        AdTypeNativeAds = 2725,
    }
}

/// <summary>Banner positions as the Java ads module numbers them.</summary>
public enum BannerAdPosition
{
    kLayoutTopLeft = 160,
    kLayoutTopCenter = 161,
    kLayoutTopRight = 162,
    kLayoutCenterLeft = 163,
    kLayoutCenter = 164,
    kLayoutCenterRight = 165,
    kLayoutBottomLeft = 166,
    kLayoutBottomCenter = 167,
    kLayoutBottomRight = 168,
}
