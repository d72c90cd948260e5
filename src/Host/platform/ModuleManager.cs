using VireoEngine;

/// <summary>Remembers the game module the player is in; entering another one sends a screen event and may show an interstitial.</summary>
public class ModuleManager : Behaviour
{
    public const string ObjectName = "[ModuleManager]";

    private static ModuleManager? m_instance;

    private string _currentModuleName = "";

    public static ModuleManager Instance
    {
        get
        {
            if (m_instance == null)
                new GameObject(ObjectName).AddComponent<ModuleManager>();
            return m_instance!;
        }
    }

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

    protected override void Awake()
    {
        if (m_instance != null && m_instance != this)
        {
            Destroy(gameObject);
            return;
        }
        m_instance = this;
        KeepAcrossSceneLoads(gameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_instance, this))
            m_instance = null;
    }
}
