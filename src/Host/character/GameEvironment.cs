using VireoEngine;

/// <summary>The play scene's hub: its camera on the child "Main Camera" and the swipe view on its own object.</summary>
public class GameEvironment : Behaviour
{
    private SwipeGameView? m_swipeGameView;
    private Camera? m_camera;

    /// <summary>The live hub: the first that woke, until it is destroyed.</summary>
    public static GameEvironment? Instance { get; private set; }

    public VonkToolBase? ActiveGameTool;

    public Camera? GameCamera => m_camera ??= transform.Find("Main Camera")?.GetComponent<Camera>();

    public SwipeGameView? VonkSwipeGameView => m_swipeGameView ??= GetComponent<SwipeGameView>();

    public void SetActiveTool(VonkToolBase? tool) => ActiveGameTool = tool;

    protected override void Awake()
    {
        if (Instance is not null)
        {
            Logger.LogError("Exception:  Another GameEvironment  saved mem   Check it!!! ");
            Destroy(gameObject);
            return;
        }
        Instance = this;
    }

    protected override void Start() => m_camera = transform.Find("Main Camera")?.GetComponent<Camera>();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
            ActiveGameTool = null;
        }
    }
}
