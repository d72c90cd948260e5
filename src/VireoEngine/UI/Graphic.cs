using System.Numerics;
using VireoEngine.UI;

namespace VireoEngine;

/// <summary>Something a canvas draws inside its object's RectTransform.</summary>
public abstract class Graphic : Behaviour
{
    private VertexHelper? _mesh;

    /// <summary>The colour the graphic is tinted with.</summary>
    [field: SerializeField]
    public Color color { get; set; } = Color.white;

    /// <summary>Whether pointer hits on this graphic count (read by the UI's ray caster).</summary>
    [field: SerializeField]
    public bool raycastTarget { get; set; } = true;

    /// <summary>The material drawn with; null for the default one.</summary>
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

    /// <summary>The graphic's rectangle.</summary>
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

    /// <inheritdoc/>
    protected internal override void Awake() => _ = rectTransform;

    /// <summary>The texture the mesh is drawn with; none draws plain vertex colours.</summary>
    public virtual Texture? mainTexture => null;

    /// <summary>Builds the graphic's mesh in its local space; the mesh effects on its object run after it. Plain: its rectangle in its colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vh.Clear();
        vh.AddRect(rectTransform.rect, Vector2.Zero, Vector2.Zero, drawColor);
    }

    /// <summary>Populates the mesh, lets the object's enabled mesh effects change it in order, and adds it in screen pixels; false when there is nothing to draw.</summary>
    internal bool BuildGeometry(GeometryBuffer buffer, out Texture? tex)
    {
        tex = mainTexture;
        VertexHelper vh = _mesh ??= new VertexHelper();
        vh.Clear();
        try
        {
            OnPopulateMesh(vh);
            foreach (Component c in gameObject.Components.ToArray())
            {
                if (c is IMeshModifier modifier && (c is not Behaviour b || b.isActiveAndEnabled))
                    modifier.ModifyMesh(vh);
            }
        }
        catch (Exception ex)
        {
            // A broken effect leaves its own graphic out of the frame, not the rest of the UI.
            EngineLog.Exception(ex);
            return false;
        }
        vh.CopyTo(buffer, transform);
        return buffer.VertexCount > 0 && buffer.Indices.Count > 0;
    }
}
