/// <summary>The rating facade over the internal-services adapter.</summary>
public class RateToolScript
{
    public void SetGameObjectNameForRT(string gameObjectName)
    {
        // Off a device the name is dropped, not kept for later.
        if (DevicePlatform.IsDevice)
            QNVInternalAdapter.getInstance().setGameObjName(gameObjectName);
    }

    public void RateForID(string id, string alterMessage)
    {
        // Neither id nor alterMessage is passed on; rateUs takes no arguments.
        if (DevicePlatform.IsDevice)
            QNVInternalAdapter.getInstance().rateUs();
    }

    /// <summary>
    /// The &amp;&amp; stops early, so off a device the answer is false and the adapter is not
    /// created.
    /// </summary>
    public bool HasRated() => DevicePlatform.IsDevice && QNVInternalAdapter.getInstance().isRated();

    public void OpenUrl(string url)
    {
        // Off a device the call does nothing.
        if (DevicePlatform.IsDevice)
            QNVInternalAdapter.getInstance().openUrl(url);
    }
}

/// <summary>The messages of the store rating view.</summary>
public interface IRateToolInterface
{
    void willShowStoreProductViewController(string msg);

    void dismissedStoreProductViewController(string msg);
}
