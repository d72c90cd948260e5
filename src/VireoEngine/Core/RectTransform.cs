using System.Numerics;

namespace VireoEngine;

/// <summary>An axis of a rectangle.</summary>
public enum RectAxis
{
    /// <summary>Along x.</summary>
    Horizontal = 0,
    /// <summary>Along y.</summary>
    Vertical = 1,
}

/// <summary>
/// The transform of a UI object: a rectangle placed by anchors (fractions of the parent's rectangle),
/// a pivot and a size. The local position is stored; anchored values derive from it, and when a
/// rectangle changes its size the rectangles below it keep their anchored positions.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);

    /// <summary>The lower-left anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMin
    {
        get => _anchorMin;
        set => KeepAnchored(() => _anchorMin = value);
    }

    /// <summary>The upper-right anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMax
    {
        get => _anchorMax;
        set => KeepAnchored(() => _anchorMax = value);
    }

    /// <summary>The point the rectangle turns and scales around, as a fraction of its size.</summary>
    public Vector2 pivot
    {
        get => _pivot;
        set => KeepAnchored(() => _pivot = value);
    }

    /// <summary>Size added to the span of the anchors; the full size when both anchors meet.</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set => KeepAnchored(() => _sizeDelta = value);
    }

    /// <summary>The pivot's offset from the anchors' reference point in the parent's rectangle.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            Vector3 lp = localPosition;
            return new Vector2(lp.X, lp.Y) - AnchorReference();
        }
        set
        {
            Vector2 p = AnchorReference() + value;
            localPosition = new Vector3(p, localPosition.Z);
        }
    }

    /// <summary>The rectangle in local space (relative to the pivot).</summary>
    public Rect rect
    {
        get
        {
            Vector2 size = Size();
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            Vector2 offsetMaxOld = offsetMax;
            Vector2 size = offsetMaxOld - value;
            Vector2 anchored = value + size * _pivot;
            _sizeDelta = size;
            anchoredPosition = anchored;
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            Vector2 min = offsetMin;
            Vector2 size = value - min;
            Vector2 anchored = min + size * _pivot;
            _sizeDelta = size;
            anchoredPosition = anchored;
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        Vector2 parentSize = ParentRect().size;
        Vector2 sd = _sizeDelta;
        if (axis == RectAxis.Horizontal)
            sd.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else
            sd.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        sizeDelta = sd;
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4)
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        Rect r = rect;
        corners[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0f));
        corners[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0f));
        corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0f));
        corners[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0f));
    }

    /// <summary>Sets an explicit rectangle size for a root (a canvas sized to the screen).</summary>
    public void SetRootSize(Vector2 size)
    {
        if (parent is RectTransform)
            sizeDelta = size;
        else
            KeepAnchored(() => _sizeDelta = size);
    }

    private Vector2 Size()
    {
        Vector2 parentSize = ParentRect().size;
        return parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
    }

    private Rect ParentRect() => parent is RectTransform p ? p.rect : new Rect(0f, 0f, 0f, 0f);

    private Vector2 AnchorReference()
    {
        Rect pr = ParentRect();
        Vector2 a = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return new Vector2(pr.x + pr.width * a.X, pr.y + pr.height * a.Y);
    }

    private void KeepAnchored(Action change)
    {
        // Children are placed relative to this rectangle: note where they sit, then put them back.
        var below = new List<(RectTransform Rect, Vector2 Anchored)>();
        CollectBelow(this, below);
        Vector2 anchored = anchoredPosition;
        change();
        anchoredPosition = anchored;
        foreach ((RectTransform rect, Vector2 position) in below)
            rect.anchoredPosition = position;
    }

    private static void CollectBelow(Transform t, List<(RectTransform, Vector2)> into)
    {
        foreach (Transform child in t.Children)
        {
            if (child is RectTransform r)
                into.Add((r, r.anchoredPosition));
            CollectBelow(child, into);
        }
    }
}
