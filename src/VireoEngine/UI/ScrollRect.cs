using System.Numerics;

namespace VireoEngine.UI;

/// <summary>
/// A view that moves its content inside a viewport with the pointer: drag, wheel, and after a release inertia and,
/// past the content's edges, an elastic return. Inertia and elasticity are solved over elapsed time, so they move
/// the content the same at any frame rate. Positions are the content's anchored position, in the viewport's units.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>How the content behaves at its edges.</summary>
    public enum MovementType
    {
        /// <summary>The content may go past its edges and returns when let go.</summary>
        Elastic = 0,
        /// <summary>The content stops at its edges.</summary>
        Clamped = 1,
        /// <summary>No edges.</summary>
        Unrestricted = 2,
    }

    // Time over which the drag's speed is averaged for the throw.
    private const float VelocitySmoothing = 0.1f;
    // Below this speed in units per second a throw has ended.
    private const float StopSpeed = 1f;

    private Vector2 _pointerStartCursor;
    private Vector2 _contentStartPosition;
    private Vector2 _velocity;
    private bool _dragging;
    private Bounds2 _viewBounds, _contentBounds;
    private Bounds2 _prevViewBounds, _prevContentBounds;
    private Vector2 _prevPosition;
    private bool _hasPrev;

    /// <summary>The rectangle that scrolls.</summary>
    [field: SerializeField]
    public RectTransform? content { get; set; }

    /// <summary>The area the content shows through; the view's own rectangle when not set.</summary>
    [field: SerializeField]
    public RectTransform? viewport { get; set; }

    /// <summary>Whether the content scrolls across.</summary>
    [field: SerializeField]
    public bool horizontal { get; set; } = true;

    /// <summary>Whether the content scrolls up and down.</summary>
    [field: SerializeField]
    public bool vertical { get; set; } = true;

    /// <summary>How the content behaves at its edges.</summary>
    [field: SerializeField]
    public MovementType movementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds an elastic return takes, roughly: the smooth time of a critically damped spring.</summary>
    [field: SerializeField]
    public float elasticity { get; set; } = 0.1f;

    /// <summary>Whether the content keeps moving after a drag.</summary>
    [field: SerializeField]
    public bool inertia { get; set; } = true;

    /// <summary>The share of its speed a thrown content keeps after one second; 0 stops at once, 1 never slows.</summary>
    [field: SerializeField]
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Units moved per unit of wheel.</summary>
    [field: SerializeField]
    public float scrollSensitivity { get; set; } = 1f;

    /// <summary>Raised with the normalised position after a frame in which the content moved or its bounds changed.</summary>
    public UIEvent<Vector2> onValueChanged { get; set; } = new();

    /// <summary>The content's speed in units per second.</summary>
    public Vector2 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>True while the content is dragged.</summary>
    public bool isDragging => _dragging;

    /// <summary>The rectangle the content is seen through.</summary>
    public RectTransform viewRect => viewport is { IsDestroyed: false } v ? v : (RectTransform)gameObject.AddComponent<RectTransform>();

    /// <summary>Each axis from 0 (content at its lower or left edge) to 1 (at its upper or right edge).</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    /// <summary>The scroll across, 0 at the left and 1 at the right.</summary>
    public float horizontalNormalizedPosition
    {
        get => NormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>The scroll up and down, 0 at the bottom and 1 at the top.</summary>
    public float verticalNormalizedPosition
    {
        get => NormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>True while active, enabled and with content.</summary>
    public bool IsActive() => isActiveAndEnabled && content is { IsDestroyed: false };

    /// <summary>Stops the content's movement.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    /// <inheritdoc/>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == InputButton.Left)
            _velocity = Vector2.Zero;
    }

    /// <inheritdoc/>
    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != InputButton.Left || !IsActive())
            return;
        UpdateBounds();
        _pointerStartCursor = LocalCursor(eventData.position);
        _contentStartPosition = content!.anchoredPosition;
        // The throw's speed is measured from the drag alone, not from moves made to the content before it.
        _prevPosition = _contentStartPosition;
        _dragging = true;
    }

    /// <inheritdoc/>
    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!_dragging || eventData.button != InputButton.Left || !IsActive())
            return;
        UpdateBounds();
        Vector2 position = _contentStartPosition + LocalCursor(eventData.position) - _pointerStartCursor;
        Vector2 offset = CalculateOffset(position - content!.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            // Past an edge the content follows the pointer less and less, the farther it is stretched.
            if (offset.X != 0f)
                position.X -= RubberDelta(offset.X, _viewBounds.Size.X);
            if (offset.Y != 0f)
                position.Y -= RubberDelta(offset.Y, _viewBounds.Size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    /// <inheritdoc/>
    public virtual void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == InputButton.Left)
            _dragging = false;
    }

    /// <inheritdoc/>
    public virtual void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsActive())
            return;
        UpdateBounds();
        Vector2 delta = eventData.scrollDelta;
        // The wheel turned away from the user shows what lies above: the content moves down.
        delta.Y = -delta.Y;
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
                delta.Y = delta.X;
            delta.X = 0f;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
                delta.X = delta.Y;
            delta.Y = 0f;
        }
        Vector2 position = content!.anchoredPosition + delta * scrollSensitivity;
        if (movementType == MovementType.Clamped)
            position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <inheritdoc/>
    protected internal override void LateUpdate()
    {
        if (!IsActive())
            return;
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        RectTransform c = content!;
        if (dt > 0f && !_dragging && (CalculateOffset(Vector2.Zero) != Vector2.Zero || _velocity != Vector2.Zero))
        {
            Vector2 position = c.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                if (!(axis == 0 ? horizontal : vertical))
                {
                    _velocity = With(_velocity, axis, 0f);
                    continue;
                }
                (float p, float v) = Advance(axis, Get(position, axis), Get(_velocity, axis), dt);
                position = With(position, axis, p);
                _velocity = With(_velocity, axis, v);
            }
            SetContentAnchoredPosition(position);
        }
        if (dt > 0f && _dragging && inertia)
        {
            Vector2 moved = (c.anchoredPosition - _prevPosition) / dt;
            _velocity += (moved - _velocity) * (1f - MathF.Exp(-dt / VelocitySmoothing));
        }
        UpdateBounds();
        if (_hasPrev && (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || c.anchoredPosition != _prevPosition))
            onValueChanged.Invoke(normalizedPosition);
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
        _prevPosition = c.anchoredPosition;
        _hasPrev = true;
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
        _hasPrev = false;
    }

    /// <summary>
    /// One axis over <paramref name="dt"/> seconds after a release: a throw decays exponentially until it slows to a stop or
    /// meets an edge; past an edge an elastic view springs back, a clamped one stops there.
    /// </summary>
    private (float Position, float Velocity) Advance(int axis, float position, float velocity, float dt)
    {
        bool bounded = movementType != MovementType.Unrestricted;
        // The positions the content may take on this axis without leaving its bounds.
        float lo = position + Get(_viewBounds.Max, axis) - Get(_contentBounds.Max, axis);
        float hi = position + Get(_viewBounds.Min, axis) - Get(_contentBounds.Min, axis);
        if (bounded && (position < lo || position > hi))
        {
            if (movementType == MovementType.Clamped)
                return (Math.Clamp(position, lo, hi), 0f);
            return Spring(position, velocity, position < lo ? lo : hi, dt);
        }
        if (!inertia || velocity == 0f)
            return (position, 0f);
        float rate = Math.Clamp(decelerationRate, 0f, 1f);
        if (rate <= 0f)
            return (position, 0f);
        float logRate = MathF.Log(rate);
        // When the speed falls to the stop speed, the throw ends.
        float stopAt = rate < 1f ? (MathF.Abs(velocity) > StopSpeed ? MathF.Log(StopSpeed / MathF.Abs(velocity)) / logRate : 0f) : float.PositiveInfinity;
        float run = MathF.Min(dt, stopAt);
        if (bounded)
        {
            float edge = velocity > 0f ? hi : lo;
            float reach = TimeToReach(edge - position, velocity, logRate);
            if (reach < run)
            {
                position = edge;
                velocity = Decayed(velocity, logRate, reach);
                if (movementType == MovementType.Clamped)
                    return (position, 0f);
                return Spring(position, velocity, edge, dt - reach);
            }
        }
        position += Travel(velocity, logRate, run);
        velocity = run < stopAt ? Decayed(velocity, logRate, run) : 0f;
        return (position, velocity);
    }

    private static float Decayed(float velocity, float logRate, float t) => velocity * MathF.Exp(logRate * t);

    /// <summary>Distance a throw covers in <paramref name="t"/> seconds: the integral of v·rate^t.</summary>
    private static float Travel(float velocity, float logRate, float t) =>
        logRate == 0f ? velocity * t : velocity * (MathF.Exp(logRate * t) - 1f) / logRate;

    /// <summary>Seconds a throw takes to cover a distance in its own direction; infinity when it stops short.</summary>
    private static float TimeToReach(float distance, float velocity, float logRate)
    {
        if (distance * velocity < 0f)
            return 0f;
        if (logRate == 0f)
            return distance / velocity;
        float k = 1f + distance * logRate / velocity;
        return k > 0f ? MathF.Log(k) / logRate : float.PositiveInfinity;
    }

    /// <summary>A critically damped spring towards the edge, solved exactly over the time given.</summary>
    private (float Position, float Velocity) Spring(float position, float velocity, float edge, float t)
    {
        if (elasticity <= 0f)
            return (edge, 0f);
        float omega = 2f / elasticity;
        float e = position - edge;
        float k = velocity + omega * e;
        float decay = MathF.Exp(-omega * t);
        float e1 = (e + k * t) * decay;
        float v1 = (velocity - omega * k * t) * decay;
        // Close enough to rest: settle on the edge, so the view stops reporting changes.
        if (MathF.Abs(e1) < 0.01f && MathF.Abs(v1) < StopSpeed)
            return (edge, 0f);
        return (edge + e1, v1);
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    private Vector2 LocalCursor(Vector2 screen)
    {
        Vector3 local = viewRect.InverseTransformPoint(new Vector3(screen, 0f));
        return new Vector2(local.X, local.Y);
    }

    private void SetContentAnchoredPosition(Vector2 position)
    {
        RectTransform c = content!;
        Vector2 now = c.anchoredPosition;
        if (!horizontal)
            position.X = now.X;
        if (!vertical)
            position.Y = now.Y;
        if (position != now)
        {
            c.anchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>What the content must move by, after moving by <paramref name="delta"/>, to lie within its bounds.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted)
            return Vector2.Zero;
        Vector2 min = _contentBounds.Min + delta, max = _contentBounds.Max + delta;
        Vector2 offset = Vector2.Zero;
        if (horizontal)
        {
            if (min.X > _viewBounds.Min.X)
                offset.X = _viewBounds.Min.X - min.X;
            else if (max.X < _viewBounds.Max.X)
                offset.X = _viewBounds.Max.X - max.X;
        }
        if (vertical)
        {
            if (max.Y < _viewBounds.Max.Y)
                offset.Y = _viewBounds.Max.Y - max.Y;
            else if (min.Y > _viewBounds.Min.Y)
                offset.Y = _viewBounds.Min.Y - min.Y;
        }
        return offset;
    }

    private void UpdateBounds()
    {
        RectTransform view = viewRect;
        Rect vr = view.rect;
        _viewBounds = new Bounds2(vr.position, vr.position + vr.size);
        if (content is not { IsDestroyed: false } c)
        {
            _contentBounds = default;
            return;
        }
        var corners = new Vector3[4];
        c.GetWorldCorners(corners);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector3 corner in corners)
        {
            Vector3 p = view.InverseTransformPoint(corner);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        // Content smaller than the view is treated as filling it, placed by its pivot.
        Vector2 excess = _viewBounds.Size - (max - min);
        Vector2 pivot = c.pivot;
        if (excess.X > 0f)
        {
            min.X -= excess.X * pivot.X;
            max.X += excess.X * (1f - pivot.X);
        }
        if (excess.Y > 0f)
        {
            min.Y -= excess.Y * pivot.Y;
            max.Y += excess.Y * (1f - pivot.Y);
        }
        _contentBounds = new Bounds2(min, max);
    }

    private float NormalizedPosition(int axis)
    {
        UpdateBounds();
        float contentSize = Get(_contentBounds.Size, axis), viewSize = Get(_viewBounds.Size, axis);
        float viewMin = Get(_viewBounds.Min, axis), contentMin = Get(_contentBounds.Min, axis);
        if (contentSize <= viewSize)
            return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (!IsActive())
            return;
        UpdateBounds();
        float hidden = Get(_contentBounds.Size, axis) - Get(_viewBounds.Size, axis);
        float contentMinWanted = Get(_viewBounds.Min, axis) - value * hidden;
        RectTransform c = content!;
        Vector2 position = c.anchoredPosition;
        float next = Get(position, axis) + contentMinWanted - Get(_contentBounds.Min, axis);
        if (MathF.Abs(Get(position, axis) - next) > 0.01f)
        {
            c.anchoredPosition = With(position, axis, next);
            _velocity = With(_velocity, axis, 0f);
            UpdateBounds();
        }
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };

    private readonly record struct Bounds2(Vector2 Min, Vector2 Max)
    {
        public Vector2 Size => Max - Min;
    }
}
