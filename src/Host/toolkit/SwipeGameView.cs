/*
 * Routes taps and pans to one receiver each and keeps the strips aligned to a shared page index.
 * Init must run first: it registers the recognisers and, given a camera, fills the page tables
 * that ClosestPage and MovePage index. PanBegan chooses the receiver, PanMoved drives it and
 * PanEnded releases it or hands the settled page to MoveNext. The canUpdate flag gates both
 * gesture handlers; MoveNext clears it and the MovePage routine sets it again once the strips are
 * in place.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using VireoEngine;

/// <summary>
/// The play scene's gesture router and page strip: a tap goes to the sprite touch target under the finger or to <see cref="OnClickEvent"/>;
/// a pan goes to a drag tool under the finger, else to a scroll strip under it, else to the page layer, which moves every
/// horizontal node's strip together and snaps to a page on release.
/// </summary>
public class SwipeGameView : Behaviour
{
    public sealed class MoveNode
    {
        public SpriteScrollView? scrollNode;
        /// <summary>
        /// Indexed by page: the strip's local position when that page is showing. X falls as the
        /// page number rises.
        /// </summary>
        public Vector3[]? pageLocalPos;
    }

    /// <summary>
    /// The node's index in animationGroup is the page its animations belong to.
    /// </summary>
    public sealed class AnimationNode
    {
        public SkeletonAnimation[]? skeletonAnimations;
    }

    private const string PageAnimation = "animation";

    public int totalPage = 7;
    public BoxCollider2D? pageDectectCollider;
    /// <summary>
    /// Local X distance between neighbouring pages for the first horizontal node; the other nodes
    /// use toolGroupInterval.
    /// </summary>
    public float pageInterval = 7f;
    public float toolGroupInterval = 2.8f;
    /// <summary>
    /// A release faster than this turns the page even when the strip moved less than half a screen.
    /// </summary>
    public float compareScrollSpeed = 10f;
    public float swipeThresold = 1.5f;
    /// <summary>
    /// Set at each pan start: 1 for mostly horizontal, 2 for the rest, 0 when the velocity ratio is
    /// not a number. Drag tools are matched against it.
    /// </summary>
    public int moveOrientation;
    public Vector2 screenUnit;
    public MoveNode[]? honrizontalMoveNode;
    public MoveNode[]? verticalMoveNode;
    public AnimationNode[]? animationGroup;

    private int m_currentPage;
    private int m_currentTable = 0;
    [SerializeField]
    private int layerMask = 1;
    private SpriteScrollView? m_spriteScrollView;
    private DragTool? m_currentUsingTool;
    private bool m_isMoing;
    /// <summary>
    /// Starts false, so gestures are ignored until SetCanUpdate(true) or the end of a MovePage run.
    /// </summary>
    private bool canUpdate;
    private bool isValid;
    private TapRecognizer? tapGesture;
    private PanRecognizer? panGesture;

    public event Action? OnPageChangeed;
#pragma warning disable CS0067 // scripts subscribe to it; the host never raises it
    public event Action? OnTableChangeed;
#pragma warning restore CS0067
    public event Action? OnBeginMove;
    public event Action? OnClickEvent;

    public DragTool? CurrentUsingTool
    {
        get => m_currentUsingTool;
        set => m_currentUsingTool = value;
    }

    /// <summary>The page layer is being panned.</summary>
    public bool IsMoving => m_isMoing;

    public int CurrentPage => m_currentPage;

    public int CurrentTable => m_currentTable;

    public PanRecognizer? PanGesture => panGesture;

    /// <summary>Sets up the recognisers, fits the page collider to the screen and builds the page table and the first two strips' limits.</summary>
    public void Init()
    {
        GestureManager gestures = GestureManager.Instance;
        gestures.multiTouch = false;
        gestures.DenyPassThrough(typeof(Image));
        tapGesture = new TapRecognizer();
        panGesture = new PanRecognizer { tag = "Pan" };
        tapGesture.StateChanged += Tap_Updated;
        panGesture.StateChanged += Pan_Updated;
        gestures.Add(tapGesture);
        gestures.Add(panGesture);

        // Without a camera the recognisers stay registered, but the screen size and the page
        // tables are left as they were.
        Camera? camera = GameEvironment.Instance?.GameCamera;
        if (camera is null)
            return;
        screenUnit = new Vector2(2f * camera.orthographicSize * camera.aspect, 2f * camera.orthographicSize);
        if (pageDectectCollider is not null)
        {
            Transform page = pageDectectCollider.transform;
            page.localScale = new Vector3(screenUnit.X / page.lossyScale.X, page.localScale.Y, 1f);
            if (pageDectectCollider.GetComponent<SpriteRenderer>() is { } pageSprite)
                pageSprite.enabled = false;
        }
        BuildPages(camera);
    }

    public void SetCanUpdate(bool u) => canUpdate = u;

    public void SetCanSwipeView(bool u) => isValid = u;

    /// <summary>One scroll step of every horizontal node's strip, each within its own limits.</summary>
    public void MoveGround(float vx)
    {
        foreach (MoveNode node in honrizontalMoveNode ?? [])
            node.scrollNode?.Moveing(vx, 0f);
    }

    /// <summary>Makes <paramref name="page"/> current: input closes while the strips move there, and the page's animations restart.</summary>
    public void MoveNext(int page, bool hasAni)
    {
        canUpdate = false;
        StartRoutine(MovePage(page, hasAni));
        // Settling back on the same page leaves its animations running, though OnPageChangeed is
        // still raised below.
        if (page != m_currentPage)
        {
            foreach (SkeletonAnimation animation in AnimationsOf(m_currentPage))
                animation.AnimationState?.SetEmptyAnimation(0, 0f);
            foreach (SkeletonAnimation animation in AnimationsOf(page))
                animation.AnimationState?.SetAnimation(0, PageAnimation, true);
        }
        // Assigned after the loops because the first one needs the old index to find the
        // animations to clear.
        m_currentPage = page;
        OnPageChangeed?.Invoke();
    }

    /// <summary>The page a release with horizontal velocity <paramref name="v"/> settles on: one page on in the direction of the displacement, when it is far or fast enough.</summary>
    public int ClosestPage(float v)
    {
        MoveNode first = honrizontalMoveNode![0];
        // Negative when the strip lies left of the current page's rest position, which is towards
        // the next page.
        float d = first.scrollNode!.transform.localPosition.X - first.pageLocalPos![m_currentPage].X;
        Logger.Log(" Final CurrentVelocity " + v.ToString(CultureInfo.InvariantCulture));
        // With a screen 10 wide and a speed limit of 10, d = -3 at v = -4 stays, while d = -6 at v
        // = -4 or d = -1 at v = -12 goes one page on.
        if (MathF.Abs(d) < screenUnit.X * 0.5f && MathF.Abs(v) <= compareScrollSpeed)
            return m_currentPage;
        if (v > 0f && m_currentPage == 0)
            return 0;
        if (v < 0f && m_currentPage == totalPage - 1)
            return m_currentPage;
        int next = d < 0f ? m_currentPage + 1 : m_currentPage - 1;
        // Page 0 dragged right and released with v at or below 0 passes both end checks and gives
        // -1, which becomes 0 here.
        return Math.Clamp(next, 0, totalPage - 1);
    }

    /// <summary>
    /// Derives each strip's page positions from where it stands now, then the scroll limits of the
    /// first two strips. With rest X 2 and interval 7 the pages lie at 2, -5, -12 and so on.
    /// </summary>
    private void BuildPages(Camera camera)
    {
        MoveNode[] nodes = honrizontalMoveNode ?? [];
        for (int i = 0; i < nodes.Length; i++)
        {
            MoveNode node = nodes[i];
            if (node.scrollNode is null)
            {
                Logger.LogError("SwipeGameView  MoveNode null" + i);
                // Ends the loop, so nodes after the gap keep whatever table they had.
                break;
            }
            // A table that is already filled is kept, so running this again does not measure from
            // a strip that has since moved.
            if (node.pageLocalPos is { Length: > 0 })
                continue;
            Vector3 rest = node.scrollNode.transform.localPosition;
            float interval = i == 0 ? pageInterval : toolGroupInterval;
            node.pageLocalPos = new Vector3[totalPage];
            for (int k = 0; k < totalPage; k++)
                node.pageLocalPos[k] = rest with { X = rest.X - k * interval };
        }

        if (nodes.Length == 0 || nodes[0].scrollNode is not { } strip)
            return;
        Transform? left = strip.transform.Find("1");
        Transform? right = strip.transform.Find("6");
        // The children named "1" and "6" mark the strip's two ends; if either lacks a sprite, both
        // strips keep their present limits.
        if (left?.GetComponent<SpriteRenderer>()?.sprite is not { } leftSprite || right?.GetComponent<SpriteRenderer>()?.sprite is not { } rightSprite)
            return;
        float scale = strip.transform.lossyScale.X;
        float leftEdge = left.position.X - leftSprite.bounds.size.X * 0.5f;
        // The limit is the gap between the view's left edge and the strip's left end: -5 - (-6) =
        // 1 at scale 1. MinX below mirrors this on the right.
        strip.MaxX = (camera.ViewportToWorldPoint(Vector3.Zero).X - leftEdge) * scale;
        float rightEdge = right.position.X + rightSprite.rect.width * 0.5f * 0.01f;
        strip.MinX = (camera.ViewportToWorldPoint(new Vector3(1f, 1f, 0f)).X - rightEdge) * scale;
        if (nodes.Length < 2 || nodes[1] is not { scrollNode: { } second, pageLocalPos: { Length: > 0 } pages })
            return;
        // Keeps the second strip from scrolling past its last page; its MaxX is not set here.
        second.MinX = pages[totalPage - 1].X;
    }

    /// <summary>
    /// Acts only on a finished tap. The first hit with an enabled SpriteTouch takes the click, and
    /// OnClickEvent is raised only when no hit has one.
    /// </summary>
    private void Tap_Updated(GestureRecognizer gesture)
    {
        if (!canUpdate || gesture.state != GestureState.Ended)
            return;
        Ray ray = Camera.main!.ScreenPointToRay(new Vector3(gesture.focusPoint, 0f));
        foreach (RaycastHit hit in Physics.RaycastAll(ray, 20f, layerMask))
        {
            Logger.Log("TapGestureObj " + hit.collider!.gameObject.name);
            if (hit.collider.GetComponent<SpriteTouch>() is { enabled: true } touch)
            {
                touch.OnClick();
                return;
            }
        }
        OnClickEvent?.Invoke();
    }

    /// <summary>
    /// Every state is dropped while input is closed, including Ended, so a pan may finish without
    /// PanEnded running.
    /// </summary>
    private void Pan_Updated(GestureRecognizer gesture)
    {
        if (!canUpdate)
            return;
        switch (gesture.state)
        {
            case GestureState.Began:
                PanBegan();
                break;
            case GestureState.Changed:
                PanMoved();
                break;
            case GestureState.Ended:
                PanEnded();
                break;
        }
    }

    /// <summary>
    /// Picks the pan's receiver from its start point, not the finger's present position. The order
    /// matters: a matching drag tool returns before strips and the page layer are looked at.
    /// </summary>
    private void PanBegan()
    {
        PanRecognizer pan = panGesture!;
        OnBeginMove?.Invoke();
        // A pan whose end was dropped while input was closed left its tool or strip behind; this pan must not drive them.
        m_currentUsingTool = null;
        m_spriteScrollView = null;
        Vector2 velocity = pan.velocity;
        // The small addend avoids dividing by zero. At a threshold of 1.5, velocity (3, 1) gives
        // about 3 and counts as horizontal; (1, 1) gives just under 1 and does not.
        float ratio = MathF.Abs(velocity.X) / (MathF.Abs(velocity.Y) + 0.001f);
        moveOrientation = float.IsNaN(ratio) ? 0 : ratio >= swipeThresold ? 1 : 2;
        m_isMoing = false;

        Camera main = Camera.main!;
        Vector3 start = new(pan.startPoint, 0f);
        float reach = GameEvironment.Instance!.GameCamera!.farClipPlane * 0.5f;
        foreach (RaycastHit hit in Physics.RaycastAll(main.ScreenPointToRay(start), reach, layerMask))
        {
            // A tool with dragOrientation 0 accepts a pan in any direction.
            if (hit.collider!.GetComponent<DragTool>() is { enabled: true } tool && (tool.dragOrientation == 0 || tool.dragOrientation == moveOrientation))
            {
                m_currentUsingTool = tool;
                tool.OnBeginUse(start);
                return;
            }
        }
        // Strips and pages move only sideways, so any other pan ends its search here with no
        // receiver.
        if (moveOrientation != 1)
            return;
        Vector3 world = main.ScreenToWorldPoint(start);
        // Whichever comes first in the returned array, an enabled strip or the page collider,
        // takes the pan.
        foreach (Collider2D collider in Physics2D.OverlapPointAll(new Vector2(world.X, world.Y), layerMask))
        {
            if (collider.GetComponent<SpriteScrollView>() is { enabled: true } strip)
            {
                m_spriteScrollView = strip;
                strip.BeginMoveAction?.Invoke();
                strip.Moveing(velocity.X, velocity.Y);
                return;
            }
            if (ReferenceEquals(collider, pageDectectCollider))
            {
                m_isMoing = true;
                MoveGround(velocity.X);
                return;
            }
        }
    }

    private void PanMoved()
    {
        PanRecognizer pan = panGesture!;
        Vector2 velocity = pan.velocity;
        // A destroyed tool or strip counts as none, as the engine's object comparison says.
        if (m_currentUsingTool != null)
        {
            if (m_currentUsingTool.enabled)
                m_currentUsingTool.OnUsing(new Vector3(pan.focusPoint, 0f));
            else
            {
                // A tool disabled in mid-drag is let go without an OnEndUse call, and the
                // recogniser is reset.
                m_currentUsingTool = null;
                pan.Reset();
            }
        }
        else if (m_spriteScrollView != null)
            m_spriteScrollView.Moveing(velocity.X, velocity.Y);
        else if (m_isMoing)
            MoveGround(velocity.X);
    }

    private void PanEnded()
    {
        PanRecognizer pan = panGesture!;
        if (m_isMoing)
        {
            int page = ClosestPage(pan.velocity.X);
            Logger.Log(" NextPage: " + page);
            // When the page is unchanged the second argument is false, so the strips jump back to
            // rest without a tween.
            MoveNext(page, page != m_currentPage);
        }
        else
        {
            if (m_currentUsingTool != null)
                m_currentUsingTool.OnEndUse(new Vector3(pan.focusPoint, 0f));
            if (m_spriteScrollView != null)
                m_spriteScrollView.EndMoveAction?.Invoke();
            m_currentUsingTool = null;
            m_spriteScrollView = null;
        }
        // Cleared after MoveNext, so OnPageChangeed listeners still see IsMoving as true on a
        // swipe.
        m_isMoing = false;
    }

    /// <summary>
    /// Tweens the strips if asked, then puts each exactly on its page position. Every node needs a
    /// strip and a table entry for the page, as neither is checked.
    /// </summary>
    private IEnumerator MovePage(int page, bool hasAni)
    {
        MoveNode[] nodes = honrizontalMoveNode ?? [];
        if (hasAni)
        {
            float wait = 0f;
            for (int i = 0; i < nodes.Length; i++)
            {
                Transform strip = nodes[i].scrollNode!.transform;
                float target = nodes[i].pageLocalPos![page].X;
                // Time grows with distance up to one second: 7 units take 0.75 s, 2.8 take 0.33 s,
                // and 9.5 or more take 1 s.
                float duration = MathF.Min(MathF.Abs(strip.localPosition.X - target) * 0.1f + 0.05f, 1f);
                strip.DoLocalMoveX(target, duration);
                // The wait follows the first two strips only; later ones are snapped when it ends.
                if (i < 2)
                    wait = MathF.Max(wait, duration);
            }
            yield return new WaitSeconds(wait);
        }
        foreach (MoveNode node in nodes)
            node.scrollNode!.transform.localPosition = node.pageLocalPos![page];
        // Opens input even if SetCanUpdate(false) was called during the wait.
        canUpdate = true;
    }

    /// <summary>
    /// Gives an empty array for a page without a group, so animationGroup may be null or shorter
    /// than totalPage and callers can loop unchecked.
    /// </summary>
    private SkeletonAnimation[] AnimationsOf(int page) =>
        animationGroup is { } groups && page >= 0 && page < groups.Length && groups[page]?.skeletonAnimations is { } animations ? animations : [];
}
