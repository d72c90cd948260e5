using System.Numerics;

namespace VireoEngine.UI;

/// <summary>
/// A value between a minimum and a maximum shown by a fill rectangle that spans its parent up to the
/// normalised value (and a handle placed there); pressing or dragging over it sets the value while interactable.
/// </summary>
public class Slider : Selectable, IDragHandler
{
    /// <summary>Which way the slider's value grows.</summary>
    public enum Direction
    {
        /// <summary>From left to right.</summary>
        LeftToRight = 0,
        /// <summary>From right to left.</summary>
        RightToLeft = 1,
        /// <summary>From bottom to top.</summary>
        BottomToTop = 2,
        /// <summary>From top to bottom.</summary>
        TopToBottom = 3,
    }

    [SerializeField]
    private float _value;
    [SerializeField]
    private float _minValue;
    [SerializeField]
    private float _maxValue = 1f;
    [SerializeField]
    private bool _wholeNumbers;
    [SerializeField]
    private RectTransform? _fillRect;
    [SerializeField]
    private RectTransform? _handleRect;
    [SerializeField]
    private Direction _direction;

    /// <summary>Raised with the new value when it changes.</summary>
    public UIEvent<float> onValueChanged { get; set; } = new();

    /// <summary>The rectangle filled up to the value.</summary>
    public RectTransform? fillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>The rectangle of the handle.</summary>
    public RectTransform? handleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Which way the value grows.</summary>
    public Direction direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>The value at the start.</summary>
    public float minValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            Set(_value, true);
        }
    }

    /// <summary>The value at the end.</summary>
    public float maxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, true);
        }
    }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, true);
        }
    }

    /// <summary>Clamped between the minimum and the maximum; a change calls <see cref="onValueChanged"/>.</summary>
    public float value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction from the minimum (0) to the maximum (1); 0 when both are equal.</summary>
    public float normalizedValue
    {
        get => _minValue == _maxValue ? 0f : MathUtil.Clamp01((value - _minValue) / (_maxValue - _minValue));
        set => this.value = _minValue + (_maxValue - _minValue) * MathUtil.Clamp01(value);
    }

    /// <summary>Sets the value without raising the change event.</summary>
    public void SetValueWithoutNotify(float input) => Set(input, false);

    /// <inheritdoc/>
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable())
            SetFromPointer(eventData.position);
    }

    /// <inheritdoc/>
    public void OnDrag(PointerEventData eventData)
    {
        if (isActiveAndEnabled && IsInteractable())
            SetFromPointer(eventData.position);
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        Set(_value, false);
        UpdateVisuals();
    }

    private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private void Set(float input, bool notify)
    {
        float lo = Math.Min(_minValue, _maxValue), hi = Math.Max(_minValue, _maxValue);
        float v = float.IsNaN(input) ? lo : Math.Clamp(input, lo, hi);
        if (_wholeNumbers)
            v = MathF.Round(v);
        if (v == _value)
        {
            UpdateVisuals();
            return;
        }
        _value = v;
        UpdateVisuals();
        if (notify)
            onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Axis;
        if (_fillRect is { IsDestroyed: false } fill)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed)
                SetAxis(ref min, axis, 1f - n);
            else
                SetAxis(ref max, axis, n);
            fill.anchorMin = min;
            fill.anchorMax = max;
        }
        if (_handleRect is { IsDestroyed: false } handle)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reversed ? 1f - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handle.anchorMin = min;
            handle.anchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
            v.X = value;
        else
            v.Y = value;
    }

    /// <summary>Maps a screen point onto the area the fill (else the handle) moves in.</summary>
    private void SetFromPointer(Vector2 screen)
    {
        RectTransform? area = _fillRect?.parent as RectTransform ?? _handleRect?.parent as RectTransform;
        if (area is null || area.IsDestroyed)
            return;
        Vector3 local = area.InverseTransformPoint(new Vector3(screen, 0f));
        Rect r = area.rect;
        float size = Axis == 0 ? r.width : r.height;
        if (size <= 0f)
            return;
        float t = MathUtil.Clamp01(Axis == 0 ? (local.X - r.x) / size : (local.Y - r.y) / size);
        normalizedValue = Reversed ? 1f - t : t;
    }
}
