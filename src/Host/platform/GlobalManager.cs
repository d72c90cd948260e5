using VireoEngine;
using VireoEngine.UI;
using VireoEngine.Java;

/// <summary>App-wide settings applied at wake, and the receiver on "[GlobalManager]" of the app's return to the foreground.</summary>
public class GlobalManager : Behaviour
{
    public const string ObjectName = "[GlobalManager]";

    private static GlobalManager? m_instance;

    public int frameRate = 60;
    public bool multiTouchEnabled;
    public UIEvent onAppResume = new();
    public bool resumeShowAd = true;
    public UIEvent onInterstitialWillShow = new();

    public static GlobalManager Instance
    {
        get
        {
            if (m_instance == null)
                new GameObject(ObjectName).AddComponent<GlobalManager>();
            return m_instance!;
        }
    }

    [JavaMessageHandler]
    public void OnApplicationWillEnterForeground()
    {
        onAppResume.Invoke();
    }

    protected override void Awake()
    {
        if (m_instance != null && m_instance != this)
        {
            Destroy(gameObject);
            return;
        }
        gameObject.name = ObjectName;
        m_instance = this;
        KeepAcrossSceneLoads(gameObject);
        Application.targetFrameRate = frameRate;
        Input.multiTouchEnabled = multiTouchEnabled;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_instance, this))
            m_instance = null;
    }
}
