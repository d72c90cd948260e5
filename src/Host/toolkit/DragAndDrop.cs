/*
 * Turns pointer input into a press, a drag and a release for one object. Update calls Press, which
 * only records the hit; the next held frame enters DragStep, which calls DragBegin until the drag
 * is allowed and then moves targetDrag and raises the events. Release ends the drag and, with
 * autoBackPosition, hands over to BackPosition. m_isPress without m_isMoving means pressed but not
 * yet dragging. DragBegin saves the pose that a return restores, while the pose saved in Start
 * serves only the SetDefault methods.
 */
using System.Numerics;
using VireoEngine;

/// <summary>
/// Lets the player press a 3D object and drag it in the plane of its screen depth, on its own: it reads the primary
/// pointer every frame, picks its object with a ray, follows with the tightening follow factor, can lift, hold axes,
/// fill a progress ring, test what its detection point overlaps, and returns the object as <see cref="backType"/> says.
/// </summary>
public class DragAndDrop : Behaviour
{
    public enum TriggerShape
    {
        Circle = 0,
        Box = 1,
        Line = 2,
        TriggerScreen = 3,
    }

    /// <summary>The ring shader's float, in degrees 0 to 360.</summary>
    public static readonly string PROGRESS_FOR_ID = "_Progress";

    private const float PressRayLength = 1000f;
    private const float HoverRayLength = 200f;
    /// <summary>
    /// The follow factor is the share of the remaining distance covered in one step. It grows by
    /// FollowStep before use, so the first step covers 0.31 of the way, and after about 70 steps
    /// the target sits on its goal.
    /// </summary>
    private const float PickUpFollow = 0.3f;
    private const float FollowStep = 0.01f;
    private const float LiftSeconds = 0.25f;
    private const float TurnSeconds = 0.4f;

    public Transform? targetDrag;
    public Camera? rayCastCamera;
    /// <summary>
    /// A layer mask; -1 has all bits set and so lets every layer through.
    /// </summary>
    public int dargLayer = -1;
    public int detectLayer = -1;
    public bool detectUI = true;
    /// <summary>
    /// True tests only the first entry of the hit array for this object; false searches the whole
    /// array.
    /// </summary>
    public bool ignoreTop = true;
    /// <summary>
    /// True puts the target at the pointer plus offsettDrag; false keeps the gap it had to the
    /// pointer when the drag began, and offsettDrag is then not used.
    /// </summary>
    public bool isOriginPoint;
    /// <summary>
    /// A setting, not a state: when true, a step with an unmoved pointer raises no hover or drag
    /// event.
    /// </summary>
    public bool isMoving = true;
    public float totalTime = 2f;
    public float moveTime;
    /// <summary>
    /// Give the hold fields 0 to follow the pointer on that axis or 1 to keep the target's present
    /// world coordinate; values between blend the two.
    /// </summary>
    public int holdX;
    public int holdY;
    public int holdZ;
    public Vector3 offsettDrag;
    /// <summary>
    /// World offset on all three axes, added when the drag begins and taken off again at a release
    /// without automatic return.
    /// </summary>
    public Vector3 ffsetZ;
    public float changeScale = 1f;
    public Vector3 changeRotate;
    public Transform? detectPos;
    public Transform? progress;
    public TriggerShape triggerShape = TriggerShape.Circle;
    public float detectedRadius = 0.5f;
    public Vector3 triggerRange = new(0.5f, 0.5f, 0.5f);
    public bool callEvent;
    public bool autoBackPosition;
    public BackType backType = BackType.None;
    public float backTime = 0.5f;
    public Ease tweenEase = Ease.Linear;

    private float m_MoveDamp;
    /// <summary>
    /// A world position, whereas the begin scale and rotation are local; m_startPosition below is
    /// local too, so the two positions are not interchangeable.
    /// </summary>
    private Vector3 m_beginPosition;
    private Vector3 m_beginScale;
    private Vector3 m_beginRotation;
    private Vector3 m_startPosition;
    private Vector3 m_startScale;
    private Vector3 m_startRotation;
    private int m_SatrtCacheIndex;
    private Vector3 m_dragOffset;
    private Vector3 m_screenPos;
    private Vector3 m_currentPos;
    private Vector3 m_mousePressPos;
    private Vector3 m_hitPos;
    private RaycastHit m_triggerHit;
    private Material? m_proMatterial;
    private bool m_isPress;
    private bool m_isMoving;
    private bool m_canDrap = true;

    public event Action? OnBeginDragEvent;
    public event Action? OnDragEvent;
    public event Action? OnEndDragEvent;
    /// <summary>
    /// Raised when the return tween completes, for TweenPosition, TweenScale and ScaleDestroy only.
    /// </summary>
    public event Action? OnTweenBackEvent;
    /// <summary>
    /// With callEvent set, raised at every reported step whose hover test finds nothing, not just
    /// when an overlap ends.
    /// </summary>
    public event Action? OnHoverColliderOutEvent;
    public event Action<Collider[]>? OnHoverColliderEvent;
#pragma warning disable CS0067 // declared for the scripts; never raised
    public event Action<Collider[]>? OnDropColliderEvent;
#pragma warning restore CS0067
    /// <summary>Asked at every held frame until it answers true: may this drag start.</summary>
    public event Func<bool>? DragValidCheckEvent;

    /// <summary>
    /// Holds the press point at first, then the pointer position of the latest step that raised
    /// OnDragEvent.
    /// </summary>
    public Vector3 mousePressPosition => m_mousePressPos;

    public Vector3 hitPosition => m_hitPos;

    public bool isDragging => m_isMoving && m_isPress;

    /// <summary>False abandons the current drag without release handling; it does not prevent the next press.</summary>
    public bool canDrag
    {
        get => m_canDrap;
        set
        {
            m_canDrap = value;
            if (!value)
            {
                m_isPress = false;
                m_isMoving = false;
            }
        }
    }

    public Vector3 trigger2DT => targetDrag!.position - detectPos!.position;

    protected override void Start()
    {
        if (targetDrag == null)
            targetDrag = transform;
        if (detectPos == null)
            detectPos = targetDrag;
        if (rayCastCamera == null)
            rayCastCamera = Camera.main;
        m_startScale = targetDrag.localScale;
        m_startRotation = targetDrag.localEulerAngles;
        m_startPosition = targetDrag.localPosition;
        m_SatrtCacheIndex = targetDrag.GetSiblingIndex();
        if (progress != null)
            m_proMatterial = progress.GetComponent<Renderer>()?.material;
        // In the editor a held but unmoved pointer therefore still raises the drag events.
        if (Application.isEditor)
            isMoving = false;
    }

    protected override void OnEnable()
    {
        m_isPress = false;
        m_isMoving = false;
    }

    /// <summary>
    /// Disabling in mid-drag drops the drag without Release, so the target stays where it is and
    /// OnEndDragEvent is not raised.
    /// </summary>
    protected override void OnDisable()
    {
        m_isPress = false;
        m_isMoving = false;
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        // Losing focus ends a running drag like a normal release, so the return and OnEndDragEvent
        // do not depend on seeing the pointer go up.
        if (!hasFocus && m_canDrap && m_isMoving)
            Release();
    }

    protected override void Update()
    {
        // While a second finger is down no press, step or release is handled, so a running drag
        // stands still.
        if (Input.touchCount > 1)
            return;
        if (PrimaryPointer.WentDown)
        {
            if (m_isPress || (detectUI && GameUtility.IsPointerOverGameObject()))
                return;
            Press(PrimaryPointer.Position);
        }
        else if (m_isPress)
        {
            if (PrimaryPointer.Held)
                DragStep(PrimaryPointer.Position);
            else if (PrimaryPointer.WentUp)
                Release();
        }
    }

    public void SetDefaultPosition()
    {
        if (targetDrag != null)
            targetDrag.localPosition = m_startPosition;
    }

    public void SetDefaultRotation()
    {
        if (targetDrag != null)
            targetDrag.localEulerAngles = m_startRotation;
    }

    public void SetDefaultScale()
    {
        if (targetDrag != null)
            targetDrag.localScale = m_startScale;
    }

    public void SetDefaultSibling()
    {
    }

    /// <summary>Returns the object as <see cref="backType"/> says.</summary>
    public void BackPosition()
    {
        if (backType == BackType.Keep || targetDrag == null)
            return;
        Transform target = targetDrag;
        switch (backType)
        {
            case BackType.TweenPosition:
                // Keeps the object from being picked while it travels; the completion callback
                // below must enable it again.
                StopForReturn();
                target.DoLocalRotate(m_beginRotation, backTime).SetEase(tweenEase);
                target.DoScale(m_beginScale, backTime).SetEase(tweenEase);
                target.DoMove(m_beginPosition, backTime).SetEase(tweenEase).OnComplete(() =>
                {
                    enabled = true;
                    m_canDrap = true;
                    target.position = m_beginPosition;
                    OnTweenBackEvent?.Invoke();
                });
                break;
            case BackType.TweenScale:
                StopForReturn();
                // Jumps to the old place at zero size and grows there, so no travel is seen.
                target.position = m_beginPosition;
                target.localScale = Vector3.Zero;
                target.localEulerAngles = m_beginRotation;
                target.DoScale(m_beginScale, backTime).SetEase(tweenEase).OnComplete(() =>
                {
                    enabled = true;
                    m_canDrap = true;
                    OnTweenBackEvent?.Invoke();
                });
                break;
            case BackType.ScaleDestroy:
                // The component is not enabled again, as its target is destroyed when the tween
                // ends.
                StopForReturn();
                target.DoScale(Vector3.Zero, backTime).SetEase(tweenEase).OnComplete(() =>
                {
                    Destroy(target.gameObject);
                    OnTweenBackEvent?.Invoke();
                });
                break;
            case BackType.FadeOutDestroy:
                StopForReturn();
                // With the default backTime of 0.5 the object goes 0.6 seconds after this call.
                Destroy(target.gameObject, backTime + 0.1f);
                break;
            case BackType.Destroy:
                // With its target gone the component has nothing left to drag: it stops rather than run on a destroyed object.
                if (!ReferenceEquals(target.gameObject, gameObject))
                    StopForReturn();
                Destroy(target.gameObject);
                break;
            // None, Immediately and Custom land here: the pose snaps back within the call, the
            // component stays enabled and OnTweenBackEvent is not raised.
            default:
                target.position = m_beginPosition;
                target.localEulerAngles = m_beginRotation;
                target.localScale = m_beginScale;
                break;
        }
    }

    /// <summary>Returns the object as <paramref name="effect"/> says, this once.</summary>
    public void BackPosition(BackType effect) => BackTypeReturn.Once(ref backType, effect, BackPosition);

    private void Press(Vector3 pointer)
    {
        RaycastHit[] hits = Physics.RaycastAll(rayCastCamera!.ScreenPointToRay(pointer), PressRayLength, dargLayer);
        int found = -1;
        // With ignoreTop the loop ends after index 0. If this object is the second of three hits,
        // it is found at index 1 only when ignoreTop is false.
        for (int i = 0; i < hits.Length && (found < 0) && (i == 0 || !ignoreTop); i++)
        {
            // The collider must sit on this component's own object, even when targetDrag names
            // another one to move.
            if (hits[i].collider is { } c && ReferenceEquals(c.gameObject, gameObject))
                found = i;
        }
        if (found < 0)
            return;
        m_isPress = true;
        m_mousePressPos = pointer;
        m_hitPos = hits[found].point;
        m_triggerHit = hits[found];
    }

    private void DragBegin(Vector3 pointer)
    {
        if (!enabled || !m_isPress)
            return;
        // With several subscribers, only the answer of the last one counts.
        if (DragValidCheckEvent is { } check && !check())
        {
            // Writes the field, not the property, whose setter would clear m_isPress; the press
            // stays alive and the next held frame asks again.
            m_canDrap = false;
            return;
        }
        Transform target = targetDrag!;
        moveTime = 0f;
        m_MoveDamp = PickUpFollow;
        m_isMoving = true;
        m_canDrap = true;
        // Ends running tweens first, so that none of them fights the lift and the follow.
        Tween.Kill(target);
        // Saved before the scale, turn and offset below, so a return undoes all three.
        m_beginPosition = target.position;
        m_beginScale = target.localScale;
        m_beginRotation = target.localEulerAngles;
        if (changeScale != 1f)
            target.DoScale(m_beginScale * changeScale, LiftSeconds);
        if (changeRotate != Vector3.Zero)
            target.DoLocalRotate(m_beginRotation + changeRotate, TurnSeconds);
        // Applied before the screen depth is read, so the pointer is projected at the lifted
        // depth.
        target.position += ffsetZ;
        m_currentPos = m_beginPosition;
        m_dragOffset = Vector3.Zero;
        m_screenPos = rayCastCamera!.WorldToScreenPoint(target.position);
        // The gap between target and pointer at equal depth, which stops the target from jumping
        // to the finger. With the target at x 3 and the pointer at x 2 the gap is 1, so a pointer
        // moved to 4 gives the goal 5.
        if (!isOriginPoint)
            m_dragOffset = target.position - rayCastCamera.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, m_screenPos.Z));
        OnBeginDragEvent?.Invoke();
    }

    private void DragStep(Vector3 pointer)
    {
        if (enabled && !m_isMoving)
            DragBegin(pointer);
        // Reached without a drag when DragBegin was refused, or when a handler of OnBeginDragEvent
        // cancelled or disabled it.
        if (!m_isMoving || !enabled)
            return;
        Transform target = targetDrag!;
        Camera camera = rayCastCamera!;
        if (m_MoveDamp < 1f)
            m_MoveDamp += FollowStep;
        if (progress != null)
        {
            // Counts held time even while the pointer rests, but only when a progress object is
            // set; DragBegin resets it.
            moveTime += Time.deltaTime;
            if (m_proMatterial is { } ring)
            {
                Tween.Kill(ring);
                // With totalTime 2, half a second of holding gives 0.25 and so 90 degrees; past
                // the full time it stays at 360.
                ring.SetFloat(PROGRESS_FOR_ID, MathUtil.Clamp01(moveTime / totalTime) * 360f);
            }
        }
        // Depth is read again at every step, so the pointer is projected at the target's present
        // distance from the camera.
        m_screenPos = camera.WorldToScreenPoint(target.position);
        Vector3 goal = camera.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, m_screenPos.Z)) + (isOriginPoint ? offsettDrag : m_dragOffset);
        Vector3 at = target.position;
        goal = new Vector3(Hold(at.X, goal.X, holdX), Hold(at.Y, goal.Y, holdY), Hold(at.Z, goal.Z, holdZ));
        m_currentPos = goal;
        // From 0 towards a goal of 10, a factor of 0.31 moves the target to 3.1. The clamp keeps a
        // factor that has stepped past 1 from overshooting.
        target.position = at + (goal - at) * MathUtil.Clamp01(m_MoveDamp);
        // Placed after the move, so the target still closes in on a resting pointer and only the
        // reporting is skipped.
        if (isMoving && pointer == m_mousePressPos)
            return;
        // Until the ring is full the target follows, but hover and drag events are held back.
        if (progress != null && moveTime < totalTime)
            return;
        if (callEvent)
        {
            Collider[] found = HoverTest(camera);
            if (found.Length == 0)
                OnHoverColliderOutEvent?.Invoke();
            else
                OnHoverColliderEvent?.Invoke(found);
        }
        OnDragEvent?.Invoke();
        m_mousePressPos = pointer;
    }

    private void Release()
    {
        // Cleared before the test, so a press that never became a drag ends without
        // OnEndDragEvent.
        m_isPress = false;
        if (!enabled || !m_isMoving)
            return;
        m_isMoving = false;
        Transform target = targetDrag!;
        // A lift tween still running would otherwise work against the way back.
        Tween.Kill(target);
        if (changeScale != 1f)
            target.DoScale(m_beginScale, LiftSeconds);
        if (changeRotate != Vector3.Zero)
            target.DoLocalRotate(m_beginRotation, LiftSeconds);
        if (autoBackPosition)
            BackPosition();
        else
            target.position -= ffsetZ;
        m_proMatterial?.SetFloat(PROGRESS_FOR_ID, 0f);
        // Raised after the return has started: with a snapping backType the handlers see the
        // target already at its old pose, and with a tweening one the component is already
        // disabled.
        OnEndDragEvent?.Invoke();
    }

    private Collider[] HoverTest(Camera camera)
    {
        Transform from = detectPos!;
        // Line looks along the detection point's forward axis, while TriggerScreen looks from the
        // camera through that point, so it also finds colliders in front of or behind it. An
        // unknown shape finds nothing, which DragStep reports as hovering out.
        return triggerShape switch
        {
            TriggerShape.Circle => Physics.OverlapSphere(from.position, detectedRadius, detectLayer),
            TriggerShape.Box => Physics.OverlapBox(from.position, triggerRange, from.rotation, detectLayer),
            TriggerShape.Line => Colliders(Physics.RaycastAll(from.position, from.forward, HoverRayLength, detectLayer)),
            TriggerShape.TriggerScreen => Colliders(Physics.RaycastAll(camera.ScreenPointToRay(camera.WorldToScreenPoint(from.position)), HoverRayLength, detectLayer)),
            _ => [],
        };
    }

    private static Collider[] Colliders(RaycastHit[] hits) => hits.Where(static h => h.collider is not null).Select(static h => h.collider!).ToArray();

    /// <summary>
    /// At 2 with a goal of 5, hold 0 gives 5 and hold 1 gives 2.
    /// </summary>
    private static float Hold(float at, float goal, int hold) => at * hold + goal * (1 - hold);

    private void StopForReturn()
    {
        // Disabling stops Update, and with it any new press, until a completion callback sets
        // enabled again.
        enabled = false;
        m_canDrap = false;
    }
}
