/*
 * Moves a content object so that one page at a time comes to rest in view. Initialize numbers the
 * pages with PageFlag markers; a drag runs through OnBeginDrag, OnDrag and OnEndDrag, which picks
 * a page through Pre or Next. These end in ToPage, which stores the goal in m_EndPos and sets
 * _canUpdate, and LateUpdate then closes the distance frame by frame. While m_Drag is set the base
 * scroll view moves the content; otherwise the settle does.
 */
using System.Numerics;

namespace VireoEngine.UI;

/// <summary>
/// A scroll view whose content holds one child object per page: a drag moves the content, and at its end the view
/// settles on the previous, the same or the next page, chosen by a quick flick or by how far the content was dragged.
/// The settle is a per-frame damped approach; only horizontal views settle.
/// </summary>
public class ScrollPage : ScrollRect, IPointerUpHandler, IPointerExitHandler
{
    // Pixels a drag must cover to count as a flick.
    private const float FlickTravel = 50f;

    public List<GameObject> pageObjs = new();
    public float duringTime = 0.2f;
    public float pageDistanceNor = 0.5f;
    /// <summary>
    /// Share of the viewport width that a slow drag must exceed to turn the page: 0.5 of a width of
    /// 800 asks for more than 400 units.
    /// </summary>
    public float pageDelta = 0.5f;
    /// <summary>
    /// Share of the remaining distance covered in each LateUpdate, whatever the frame time: at 0.2,
    /// 100 units left become 80, then 64.
    /// </summary>
    public float damping = 0.2f;
    public bool dragEnableOutSide = true;
    public bool loopScroll;
    public UIEvent onScrollDone = new();
    public UIEvent onPageChanged = new();
    public Action<Vector2>? onBeginDrag;
    public Action<Vector2>? onDrag;
    public Action<Vector2>? onEndDrag;

    private readonly List<PageFlag> pageFlags = new();
    private int m_TotalPage;
    private int m_currentPageindex;
    private Vector2 m_EndPos;
    private bool _canUpdate;
    private bool m_Drag;
    private float m_DragTIme;
    private Vector2 m_contentMarkPos;
    private Graphic? m_graphic;
    private PointerEventData? m_EventData;
    private bool m_isIn;

    /// <summary>The index of the last page (the page count less one).</summary>
    public int totalPage => m_TotalPage;

    public int currentPageIndex => m_currentPageindex;

    private bool GraphicTakesRaycasts => m_graphic is { IsDestroyed: false, raycastTarget: true };

    protected override void Start() => Initialize();

    /// <summary>Marks the page objects and shows the first page; it runs once, so a later call neither adds markers nor leaves the current page.</summary>
    public void Initialize()
    {
        // The marker list doubles as the "already done" flag. With no page objects it stays empty,
        // so a later call tries again.
        if (pageFlags.Count > 0)
            return;
        if (content is { IsDestroyed: false } c)
        {
            if (horizontal)
                c.pivot = new Vector2(0f, 0.5f);
            else if (vertical)
                c.pivot = new Vector2(0.5f, 1f);
        }
        m_graphic = GetComponent<Graphic>();
        if (pageObjs is null || pageObjs.Count == 0)
        {
            EngineLog.Error("page objects is nil");
            return;
        }
        for (int i = 0; i < pageObjs.Count; i++)
        {
            PageFlag flag = pageObjs[i].AddComponent<PageFlag>();
            flag.index = i;
            pageFlags.Add(flag);
        }
        // The last index, not the count: four pages give 3.
        m_TotalPage = pageObjs.Count - 1;
        // The content moves against the page: a page at x 800 is shown with the content at x -800.
        m_EndPos = -AnchoredPosition(pageFlags[0]);
        if (content is { IsDestroyed: false } shown)
            shown.anchoredPosition = m_EndPos;
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (Input.touchCount > 1 || !GraphicTakesRaycasts || eventData.button != InputButton.Left)
            return;
        // Refuses a drag that would pull past the first or the last page; a delta of exactly 0 is
        // refused there too.
        if ((m_currentPageindex == 0 && eventData.delta.X >= 0f) || (m_currentPageindex == m_TotalPage && eventData.delta.X <= 0f))
            return;
        // Setting _canUpdate here makes LateUpdate settle after release even when no page is
        // turned, as m_EndPos still holds the current page's position.
        m_Drag = _canUpdate = m_isIn = true;
        m_contentMarkPos = content is { IsDestroyed: false } c ? c.anchoredPosition : Vector2.Zero;
        m_DragTIme = Time.realtimeSinceStartup;
        base.OnBeginDrag(eventData);
        onBeginDrag?.Invoke(eventData.delta);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // With dragEnableOutSide off, leaving the area stops the movement until the next
        // OnBeginDrag; coming back in does not set m_isIn again.
        if (Input.touchCount > 1 || (!dragEnableOutSide && !m_isIn))
            return;
        m_EventData = eventData;
        if (GraphicTakesRaycasts)
            base.OnDrag(eventData);
        onDrag?.Invoke(eventData.delta);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // OnPointerUp also calls this method, so a release may arrive twice. The first call clears
        // m_Drag and the second stops here, which keeps one drag from turning two pages.
        if (!GraphicTakesRaycasts || eventData.button != InputButton.Left || !m_Drag)
            return;
        m_Drag = false;
        base.OnEndDrag(eventData);
        float travel = horizontal
            ? MathF.Abs(eventData.pressPosition.X - eventData.position.X)
            : MathF.Abs(eventData.pressPosition.Y - eventData.position.Y);
        float time = Time.realtimeSinceStartup - m_DragTIme;
        // A flick is short in time and long in travel: 60 pixels to the right within 0.1 s goes to
        // the previous page, although the content has hardly moved.
        if (time < duringTime && travel > FlickTravel)
        {
            if (horizontal)
            {
                float dx = eventData.position.X - eventData.pressPosition.X;
                if (dx >= pageDelta)
                    Pre();
                else if (dx <= -pageDelta)
                    Next();
            }
        }
        else if (horizontal && content is { IsDestroyed: false } c)
        {
            // A slower drag is judged by how far the content itself moved since the drag began.
            // With a limit of 400, -450 goes to the next page, while -400 stays and settles back.
            float d = c.anchoredPosition.X - m_contentMarkPos.X;
            // The viewport's drawn width: a stretched viewport has a size delta of zero.
            float w = viewRect.rect.width * pageDistanceNor;
            if (d > w)
                Pre();
            else if (d < -w)
                Next();
        }
        onEndDrag?.Invoke(eventData.delta);
    }

    public void OnPointerUp(PointerEventData eventData) => OnEndDrag(eventData);

    public void OnPointerExit(PointerEventData eventData) => m_isIn = false;

    public override void OnScroll(PointerEventData eventData)
    {
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
            m_isIn = false;
    }

    public void ToPage(int pageIndex, bool anim)
    {
        m_Drag = false;
        // The current page needs no new goal; clearing m_Drag above is enough for LateUpdate to
        // settle a drag cut short.
        if (pageIndex == m_currentPageindex)
            return;
        if (loopScroll)
        {
            // Any overshoot wraps to the opposite end rather than by remainder: with last index 3,
            // both 4 and 6 give page 0.
            if (pageIndex < 0)
                pageIndex = m_TotalPage;
            else if (pageIndex > m_TotalPage)
                pageIndex = 0;
        }
        else
        {
            pageIndex = Math.Clamp(pageIndex, 0, m_TotalPage);
        }
        m_currentPageindex = pageIndex;
        PageFlag? flag = pageFlags.Find(f => !f.IsDestroyed && f.index == pageIndex);
        if (flag is null)
            return;
        m_EndPos = -AnchoredPosition(flag);
        _canUpdate = true;
        // Raised once the index and goal are set but before the content moves, so listeners see
        // the new page index with the old position.
        onPageChanged.Invoke();
        if (!anim)
        {
            // A jump stops the settle, so onScrollDone is not raised for it.
            _canUpdate = false;
            if (content is { IsDestroyed: false } c)
                c.anchoredPosition = m_EndPos;
        }
    }

    public void Pre()
    {
        if (hasPreP())
            ToPage(m_currentPageindex - 1, true);
    }

    public void Next()
    {
        if (hasNextP())
            ToPage(m_currentPageindex + 1, true);
    }

    /// <summary>
    /// Looping needs at least three pages, since m_TotalPage is the last index; with two pages the
    /// ends stay closed.
    /// </summary>
    public bool hasPreP() => (loopScroll && m_TotalPage > 1) || m_currentPageindex >= 1;

    public bool hasNextP() => (loopScroll && m_TotalPage > 1) || m_currentPageindex < m_TotalPage;

    protected override void LateUpdate()
    {
        if (m_Drag)
        {
            base.LateUpdate();
            return;
        }
        if (!_canUpdate || !horizontal || content is not { IsDestroyed: false } c)
            return;
        Vector2 position = c.anchoredPosition;
        // Only X decides the arrival. Within 1 unit the content snaps to the exact goal, because
        // the damped steps alone would keep shrinking without reaching it.
        if (MathF.Abs(position.X - m_EndPos.X) > 1f)
        {
            c.anchoredPosition = position + (m_EndPos - position) * Math.Clamp(damping, 0f, 1f);
            return;
        }
        c.anchoredPosition = m_EndPos;
        // Cleared before the event, so a listener that calls ToPage can start a new settle that is
        // not cancelled here.
        _canUpdate = false;
        onScrollDone.Invoke();
    }

    private static Vector2 AnchoredPosition(PageFlag flag) =>
        flag.transform is RectTransform rt ? rt.anchoredPosition : new Vector2(flag.transform.localPosition.X, flag.transform.localPosition.Y);
}
