/// <summary>The ads module's messages to the receiver, each with one text; the receiver handles them by name.</summary>
public interface IAdsInterface
{
    void OnAdsLoaded(string info);

    void OnAdsFailed(string info);

    void OnAdsWillCollapse(string info);

    void OnAdsCollapsed(string info);

    void OnAdsExpanded(string info);

    void OnAdsClicked(string info);

    void OnRewarded(string info);
}
