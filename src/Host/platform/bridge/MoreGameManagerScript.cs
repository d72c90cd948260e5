/// <summary>How the more-games page appears.</summary>
public enum MoreGameAnimationType
{
    MGAT_NORMAL = 0,
    MGAT_BOUNCE = 1,
    MGAT_EXPAND = 2,
}

/// <summary>The more-games facade: on a device (Android or iOS) it calls <see cref="QNVMoreGamesAdapter"/>, elsewhere it answers defaults.</summary>
public class MoreGameManagerScript
{
    private static bool OnDevice => DevicePlatform.IsDevice;

    private static QNVMoreGamesAdapter Adapter => QNVMoreGamesAdapter.getInstance();

    public void setGameObjectNameForMGM(string gameObjectName)
    {
        if (OnDevice)
            Adapter.setGameObjectName(gameObjectName);
    }

    /// <summary>The prepared icon paths in order; null (no list) off a device or when the module has none.</summary>
    public List<string>? getIconsPath() => OnDevice ? Adapter.getIconsPath() : null;

    public string getButtonImagePath() => OnDevice ? Adapter.getButtonImagePath() ?? "" : "";

    public string getDefaultAppIconPath() => OnDevice ? Adapter.getDefaultAppIconPath() ?? "" : "";

    public string getFirstAppIconPath() => OnDevice ? Adapter.getFirstAppIconPath() ?? "" : "";

    public string getSmallButtonImagePath() => OnDevice ? Adapter.getSmallButtonImagePath() ?? "" : "";

    public void refresh()
    {
        if (OnDevice)
            Adapter.refresh();
    }

    public void show(MoreGameAnimationType animation)
    {
        if (OnDevice)
            Adapter.show((int)animation);
    }

    public void clickedMoreGameButton(int index)
    {
        if (OnDevice)
            Adapter.clickedMoreGameButton(index);
    }

    public void moreGameIconChanged(int index)
    {
        if (OnDevice)
            Adapter.moreGameIconChanged(index);
    }
}

/// <summary>The messages of the more-games module, each with one text.</summary>
public interface IMoreGameInterface
{
    void OnMoreGameDownloadImagesFinished(string msg);

    void OnMoreGameDidAppear(string msg);

    void OnMoreGameDidDisappear(string msg);
}
