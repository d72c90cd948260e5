using VireoEngine;
using VireoEngine.UI;

/// <summary>
/// A world-space sprite that reacts to a finger: a press tints it, a release restores it, and a release on it within
/// half a second of the press counts as a click. Found by 3D ray casts against its own collider.
/// </summary>
public sealed class SpriteTouch : Behaviour
{
    private const float ClickSeconds = 0.5f;
    private const float TintSeconds = 0.15f;

    /// <summary>Declared; no behaviour.</summary>
    public bool supportMultiTouch;
    public Transition transition = Transition.None;
    public Color fadeTo = new(195f / 255f, 195f / 255f, 195f / 255f, 1f);

    private Collider? m_col;
    private SpriteRenderer? spriteRender;
    private bool m_isDown;
    private float m_touchTimeDelta;
#pragma warning disable CS0414 // declared with no behaviour
    private int m_fingerId = -1;
#pragma warning restore CS0414
    private readonly UIEvent m_onClick = new();
    private readonly UIEvent m_onDown = new();
    private readonly UIEvent m_onUp = new();

    public Collider? Col => m_col;

    public SpriteRenderer? SpriteRender => spriteRender ??= GetComponent<SpriteRenderer>();

    public UIEvent onClick => m_onClick;

    public UIEvent onDown => m_onDown;

    public UIEvent onUp => m_onUp;

    protected override void Start()
    {
        m_col = GetComponent<Collider>();
        spriteRender = GetComponent<SpriteRenderer>();
        if (m_col is not null)
            m_col.isTrigger = true;
    }

    protected override void OnEnable()
    {
        if (m_col is not null)
            m_col.enabled = true;
    }

    // A disabled target is invisible to ray casts.
    protected override void OnDisable()
    {
        m_col ??= GetComponent<Collider>();
        if (m_col is not null)
            m_col.enabled = false;
    }

    public void OnClickDown()
    {
        m_isDown = true;
        m_touchTimeDelta = Time.realtimeSinceStartup;
        Tint(fadeTo);
        m_onDown.Invoke();
    }

    /// <summary>Release with the 3D hits under the release point; a quick release on this target clicks.</summary>
    public void OnClickUp(RaycastHit[] hits)
    {
        if (!m_isDown)
            return;
        if (Time.realtimeSinceStartup - m_touchTimeDelta < ClickSeconds && HitsOwnCollider(hits))
            m_onClick.Invoke();
        Release();
    }

    /// <summary>Release that never clicks.</summary>
    public void OnClickUpWithoutClick(RaycastHit[] hits)
    {
        if (!m_isDown)
            return;
        Release();
    }

    /// <summary>Raises the click at once: no timing, no tint.</summary>
    public void OnClick() => m_onClick.Invoke();

    /// <summary>The number of listeners added to the event at run time.</summary>
    public static int GetVireoEventCount(UIEvent? vireoEvent)
    {
        if (vireoEvent is null)
        {
            Logger.LogError("nul delegate");
            return 0;
        }
        int count = vireoEvent.ListenerCount;
        Logger.Log("EventCount {0}  ", count);
        return count;
    }

    private void Release()
    {
        m_isDown = false;
        Tint(Color.white);
        m_onUp.Invoke();
    }

    private void Tint(Color to)
    {
        if (transition != Transition.ColorTint || SpriteRender is not { } renderer)
            return;
        Tween.Kill(renderer);
        renderer.DoColor(to, TintSeconds);
    }

    private bool HitsOwnCollider(RaycastHit[] hits)
    {
        foreach (RaycastHit hit in hits)
        {
            if (hit.collider is { } c && m_col is not null && ReferenceEquals(c, m_col))
                return true;
        }
        return false;
    }
}
