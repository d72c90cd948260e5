using VireoEngine;

/// <summary>Remembers the game module the player is in; entering another one sends a screen event and may show an interstitial.</summary>
public class ModuleManager : AppWideBehaviour<ModuleManager>, IAppWideObject
{
    public const string ObjectName = "[ModuleManager]";

    public static string AppObjectName => ObjectName;

    protected override bool TakesObjectName => false;

    private string _currentModuleName = "";

    public bool EnterModule(string moduleName, bool isShowAd)
    {
        if (moduleName == _currentModuleName)
            return false;
        _currentModuleName = moduleName;
        PluginManager root = PluginManager.Instance;
        root.analyticsPlugin.SendScreenEvent(moduleName);
        if (!isShowAd)
            return false;
        if (World.Current.ActiveScene.buildIndex >= root.showBannerSceneIdx)
            return root.adsPlugin.ShowAd((int)AdTypeManager.AdType.AdTypeInterstitialAds);
        return false;
    }
}
