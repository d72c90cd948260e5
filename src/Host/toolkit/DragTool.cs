using System.Numerics;
using VireoEngine;

/// <summary>
/// The draggable tool: lifted at pick-up (scale and rotation), it follows the finger with a follow factor that
/// tightens every move step, can hold axes and clamp its position, reports the 2D colliders under its tip, and
/// returns to its rest pose as <see cref="backType"/> says when released.
/// </summary>
public class DragTool : VonkToolBase
{
    public enum TriggerShape
    {
        Circle = 0,
        Box = 1,
        Oberlap = 2,
    }

    /// <summary>The pan directions that may pick a tool: any, horizontal, vertical.</summary>
    public static readonly List<int> Orientation = [0, 1, 2];

    public bool autoInit;
    public Transform? dragTarget;
    public Camera? raycastCamera;
    public bool clampAxis;
    public Vector2 minmax_X;
    public Vector2 minmax_Y;
    public int holdX;
    public int holdY;
    public int holdZ = 1;
    public float scaleMulti = 1f;
    public Vector3 offsettDrag;
    public Vector3 changeRotate;
    public bool isOriginPoint;
    public int dragOrientation;
    public bool callEvent;
    public int layerMask = 1;
    public TriggerShape triggerType = TriggerShape.Oberlap;
    public Vector3 triggerLocalPosition;
    public float radius = 0.3f;
    public Vector2 boxSize = Vector2.One;
    public float boxAngle;
    public bool autoBackPosition;
    public BackType backType = BackType.None;
    public float backTime = 0.5f;
    public Ease tweenEase = Ease.Linear;
    public Transform? originParent;
    public Vector3 originPosition;
    public Vector3 originScale;
    public Vector3 originRotation;

    private const float PickUpFollow = 0.3f;
    private const float FollowStep = 0.01f;

    private float m_MoveDamp;
    private float m_deepth;
    private Vector3 m_dragOffset;
    private Vector3 m_currentPos;
    private bool m_moving;

    public event Action? OnBeginUseEvent;
    public event Action? OnUsingEvent;
    public event Action? OnEndUseEvent;
    public event Action? OnTweenBackEvent;
    public event Action<RaycastHit2D[]?>? OnHoverColliderEvent;

    /// <summary>Whether a move step has happened since the last pick-up.</summary>
    public bool Moving => m_moving;

    protected override void Start()
    {
        if (autoInit)
            Initialize();
    }

    public override void Initialize()
    {
        base.Initialize();
        if (dragTarget == null)
            dragTarget = transform;
        if (raycastCamera == null)
            raycastCamera = Camera.main;
        SetLocate();
    }

    /// <summary>Makes the drag target's current pose the rest pose.</summary>
    public void SetLocate()
    {
        Transform target = dragTarget!;
        originParent = target.parent;
        originScale = target.localScale;
        originRotation = target.localEulerAngles;
        originPosition = target.localPosition;
    }

    public override void OnBeginUse(Vector3 screenPos)
    {
        Transform target = dragTarget!;
        EnableTool(false);
        Tween.Kill(target);
        if (scaleMulti != 1f)
            target.localScale = originScale * scaleMulti;
        if (changeRotate.Length() > 0.2f)
            target.DoLocalRotate(originRotation + changeRotate, 0.4f);
        m_MoveDamp = PickUpFollow;
        m_currentPos = originPosition;
        m_dragOffset = Vector3.Zero;
        m_deepth = MathF.Abs(raycastCamera!.transform.position.Z - target.position.Z);
        if (!isOriginPoint)
            m_dragOffset = target.position - raycastCamera.ScreenToWorldPoint(new Vector3(screenPos.X, screenPos.Y, m_deepth));
        m_moving = false;
    }

    public override void OnUsing(Vector3 screenPos)
    {
        Transform target = dragTarget!;
        if (!m_moving)
        {
            OnBeginUseEvent?.Invoke();
            m_moving = true;
        }
        Vector3 goal = raycastCamera!.ScreenToWorldPoint(new Vector3(screenPos.X, screenPos.Y, m_deepth)) + offsettDrag;
        if (!isOriginPoint)
            goal += m_dragOffset;
        Vector3 at = target.position;
        goal = new Vector3(Hold(at.X, goal.X, holdX), Hold(at.Y, goal.Y, holdY), Hold(at.Z, goal.Z, holdZ));
        m_currentPos = goal;
        if (m_MoveDamp < 1f)
            m_MoveDamp += FollowStep;
        at = target.position;
        Vector3 next = at + (goal - at) * MathUtil.Clamp01(m_MoveDamp);
        if (!clampAxis)
        {
            target.position = next;
        }
        else
        {
            // The result becomes the drag target's local position, so it is clamped in the drag target's parent space.
            Vector3 local = target.parent is { } parent ? parent.InverseTransformPoint(next) : next;
            float x = holdX == 1 ? local.X : Clamp(local.X, minmax_X);
            float y = holdY == 1 ? local.Y : Clamp(local.Y, minmax_Y);
            float z = holdZ == 0 ? local.Z : originPosition.Z;
            target.localPosition = new Vector3(x, y, z);
        }
        if (callEvent && OnHoverColliderEvent is { } hover)
            hover(HoverCast());
        OnUsingEvent?.Invoke();
    }

    public override void OnEndUse(Vector3 screenPos)
    {
        Transform target = dragTarget!;
        Tween.Kill(target);
        if (autoBackPosition)
        {
            BackPosition();
        }
        else
        {
            if (scaleMulti != 1f)
                target.DoScale(originScale, 0.25f);
            if (changeRotate != Vector3.Zero)
                target.DoLocalRotate(originRotation, 0.25f);
            EnableTool(true);
        }
        OnEndUseEvent?.Invoke();
        m_moving = false;
    }

    /// <summary>Returns the tool as <see cref="backType"/> says.</summary>
    public void BackPosition()
    {
        Transform target = dragTarget!;
        switch (backType)
        {
            case BackType.Immediately:
                Restore(target);
                EnableTool(true);
                break;
            case BackType.TweenPosition:
                EnableTool(false);
                target.DoLocalRotate(originRotation, backTime).SetEase(tweenEase);
                target.DoScale(originScale, backTime).SetEase(tweenEase);
                target.DoLocalMove(originPosition, backTime).SetEase(tweenEase).OnComplete(() =>
                {
                    EnableTool(true);
                    target.localPosition = originPosition;
                    OnTweenBackEvent?.Invoke();
                });
                break;
            case BackType.Keep:
                break;
            case BackType.Custom:
                OnTweenBackEvent?.Invoke();
                break;
            default:
                Restore(target);
                break;
        }
    }

    /// <summary>Returns the tool as <paramref name="effect"/> says, this once.</summary>
    public void BackPosition(BackType effect) => BackTypeReturn.Once(ref backType, effect, BackPosition);

    /// <summary>The hover point in world space.</summary>
    public Vector3 TrigegrWorld() => (dragTarget != null ? dragTarget : transform).TransformPoint(triggerLocalPosition);

    /// <summary>The hover point in screen pixels.</summary>
    public Vector3 TriggerScreen() => raycastCamera!.WorldToScreenPoint(TrigegrWorld());

    // Min first, then max: a range set the wrong way round gives its min or max rather than an exception.
    private static float Clamp(float v, Vector2 range) => v < range.X ? range.X : v > range.Y ? range.Y : v;

    private static float Hold(float at, float goal, int hold) => at * hold + goal * (1 - hold);

    private void Restore(Transform target)
    {
        target.SetParent(originParent, false);
        target.localPosition = originPosition;
        target.localEulerAngles = originRotation;
        target.localScale = originScale;
    }

    // Zero-length casts in no direction: each answers the colliders that its shape overlaps at the point.
    private RaycastHit2D[]? HoverCast()
    {
        Vector3 world = TrigegrWorld();
        var point = new Vector2(world.X, world.Y);
        return triggerType switch
        {
            TriggerShape.Oberlap => Physics2D.RaycastAll(point, Vector2.Zero, 0f, layerMask),
            TriggerShape.Box => Physics2D.BoxCastAll(point, boxSize, BoxHoverAngle() + boxAngle, Vector2.Zero, 0f, layerMask),
            TriggerShape.Circle => Physics2D.CircleCastAll(point, radius * scaleMulti, Vector2.Zero, 0f, layerMask),
            _ => null,
        };
    }

    // Signed, so a tool turned clockwise turns its box clockwise too.
    private float BoxHoverAngle()
    {
        Vector3 right = transform.right;
        var planar = new Vector2(right.X, right.Y);
        if (planar.Length() < 1e-15f)
            return 0f;
        return MathF.Atan2(planar.Y, planar.X) * MathUtil.Rad2Deg;
    }
}
