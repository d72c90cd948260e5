using System.Numerics;

namespace VireoEngine;

/// <summary>Something a canvas draws inside its object's RectTransform.</summary>
public abstract class Graphic : Behaviour
{
    [field: SerializeField]
    public Color color { get; set; } = Color.white;

    /// <summary>Whether pointer hits on this graphic count (read by the UI's ray caster).</summary>
    [field: SerializeField]
    public bool raycastTarget { get; set; } = true;

    [field: SerializeField]
    public Material? material { get; set; }

    /// <summary>The tint a button or other selectable lays over the colour for its state; white for none.</summary>
    public Color tintColor { get; set; } = Color.white;

    /// <summary>The colour drawn: colour, tint and the alpha of the canvas groups above.</summary>
    public Color drawColor
    {
        get
        {
            Color c = color * tintColor;
            return c with { a = c.a * CanvasGroup.AlphaOf(gameObject) };
        }
    }

    public RectTransform rectTransform => (RectTransform)gameObject.AddComponent<RectTransform>();

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>();

    /// <summary>The rectangle in screen pixels, from the world corners (rotation ignored).</summary>
    public Rect ScreenRect
    {
        get
        {
            var corners = new Vector3[4];
            rectTransform.GetWorldCorners(corners);
            float x0 = corners.Min(c => c.X), x1 = corners.Max(c => c.X);
            float y0 = corners.Min(c => c.Y), y1 = corners.Max(c => c.Y);
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    protected internal override void Awake() => _ = rectTransform;

    /// <summary>Adds the graphic's triangles in screen pixels; false when there is nothing to draw.</summary>
    internal virtual bool BuildGeometry(GeometryBuffer buffer, out Texture? tex)
    {
        tex = null;
        return false;
    }
}
