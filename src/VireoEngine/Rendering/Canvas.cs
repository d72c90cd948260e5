using System.Numerics;

namespace VireoEngine;

public enum RenderMode
{
    ScreenSpaceOverlay = 0,
}

/// <summary>
/// The root of a UI drawn over the scene, after every camera. Its rectangle covers the screen, with one
/// world unit per pixel divided by <see cref="scaleFactor"/>, so children place themselves by their RectTransforms in screen pixels.
/// Canvases draw by <see cref="sortingOrder"/>; inside one, graphics draw in hierarchy order (parents before children).
/// </summary>
public sealed class Canvas : Behaviour
{
    [field: SerializeField]
    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    [field: SerializeField]
    public int sortingOrder { get; set; }

    [field: SerializeField]
    public float scaleFactor { get; set; } = 1f;

    /// <summary>A canvas under another canvas draws as part of the outer one.</summary>
    public bool isRootCanvas => transform.parent?.gameObject.GetComponentInParent<Canvas>() is null;

    public RectTransform rectTransform => (RectTransform)gameObject.AddComponent<RectTransform>();

    internal int RegistrationOrder { get; set; }

    /// <summary>Sizes the canvas to the screen, at the scale its scaler gives: the pipeline calls this every frame, tests may call it directly.</summary>
    public void FitToScreen()
    {
        if (!isRootCanvas)
            return;
        if (gameObject.GetComponent<UI.CanvasScaler>() is { enabled: true } scaler)
            scaleFactor = scaler.ScaleFactorFor(Screen.width, Screen.height);
        RectTransform rt = rectTransform;
        float s = scaleFactor > 0f ? scaleFactor : 1f;
        rt.SetRootSize(new Vector2(Screen.width / s, Screen.height / s));
        rt.localScale = new Vector3(s, s, 1f);
        rt.localRotation = Quaternion.Identity;
        rt.localPosition = new Vector3(Screen.width * rt.pivot.X, Screen.height * rt.pivot.Y, 0f);
    }

    protected internal override void Awake() => FitToScreen();

    protected internal override void OnEnable() => RenderRegistry.Of(gameObject).Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(gameObject).Remove(this);
}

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

/// <summary>A sprite, a texture or a plain colour filling its rectangle; a sliced image keeps its sprite's border at its own size.</summary>
public class Image : Graphic
{
    /// <summary>Sprite pixels per canvas unit at which a sliced border draws at its pixel size, over the sprite's own pixels per unit.</summary>
    public const float ReferencePixelsPerUnit = 100f;

    public enum Type
    {
        Simple = 0,
        Sliced = 1,
    }

    [field: SerializeField]
    public Sprite? sprite { get; set; }

    /// <summary>Shown when there is no sprite; the whole texture unless <see cref="uvRect"/> says otherwise.</summary>
    [field: SerializeField]
    public Texture? texture { get; set; }

    /// <summary>The area of <see cref="texture"/> shown, in fractions.</summary>
    [field: SerializeField]
    public Rect uvRect { get; set; } = new(0f, 0f, 1f, 1f);

    [field: SerializeField]
    public Type type { get; set; } = Type.Simple;

    public Texture? mainTexture => sprite is { IsDestroyed: false } s ? s.texture : texture is { IsDestroyed: false } t ? t : null;

    /// <summary>True when the image draws nine pieces: sliced, with a sprite that has a border.</summary>
    public bool hasBorder => sprite is { IsDestroyed: false } s && s.border != Vector4.Zero;

    internal override bool BuildGeometry(GeometryBuffer buffer, out Texture? tex)
    {
        tex = mainTexture;
        Color32 c = material is null ? drawColor : drawColor * material.color;
        if (type == Type.Sliced && hasBorder)
        {
            BuildSliced(buffer, sprite!, c);
            return true;
        }
        Vector2 uv0, uv1;
        if (sprite is { IsDestroyed: false } s)
            (uv0, uv1) = s.UvRect;
        else
            (uv0, uv1) = (uvRect.position, uvRect.position + uvRect.size);
        var corners = new Vector3[4];
        rectTransform.GetWorldCorners(corners);
        buffer.AddQuad(corners[0], corners[1], corners[2], corners[3], uv0, uv1, c);
        return true;
    }

    /// <summary>Nine quads: corners at the border's size, edges stretched along one axis, the centre along both.</summary>
    private void BuildSliced(GeometryBuffer buffer, Sprite s, Color32 c)
    {
        Rect r = rectTransform.rect;
        Vector4 b = s.border * (ReferencePixelsPerUnit / s.pixelsPerUnit);
        // A rectangle smaller than its borders shrinks them in proportion, so the pieces never overlap.
        float fx = b.X + b.Z > r.width && b.X + b.Z > 0f ? r.width / (b.X + b.Z) : 1f;
        float fy = b.Y + b.W > r.height && b.Y + b.W > 0f ? r.height / (b.Y + b.W) : 1f;
        float[] xs = [r.xMin, r.xMin + b.X * fx, r.xMax - b.Z * fx, r.xMax];
        float[] ys = [r.yMin, r.yMin + b.Y * fy, r.yMax - b.W * fy, r.yMax];
        Rect sr = s.rect;
        float tw = s.texture.width, th = s.texture.height;
        float[] us = [sr.xMin / tw, (sr.xMin + s.border.X) / tw, (sr.xMax - s.border.Z) / tw, sr.xMax / tw];
        float[] vs = [sr.yMin / th, (sr.yMin + s.border.Y) / th, (sr.yMax - s.border.W) / th, sr.yMax / th];
        for (int yi = 0; yi < 3; yi++)
        {
            for (int xi = 0; xi < 3; xi++)
            {
                if (xs[xi + 1] - xs[xi] <= 0f || ys[yi + 1] - ys[yi] <= 0f)
                    continue;
                buffer.AddQuad(
                    transform.TransformPoint(new Vector3(xs[xi], ys[yi], 0f)),
                    transform.TransformPoint(new Vector3(xs[xi], ys[yi + 1], 0f)),
                    transform.TransformPoint(new Vector3(xs[xi + 1], ys[yi + 1], 0f)),
                    transform.TransformPoint(new Vector3(xs[xi + 1], ys[yi], 0f)),
                    new Vector2(us[xi], vs[yi]), new Vector2(us[xi + 1], vs[yi + 1]), c);
            }
        }
    }
}

public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

/// <summary>Lines of text placed in its rectangle by <see cref="alignment"/>; lines break only at "\n".</summary>
public class Text : Graphic
{
    [field: SerializeField]
    public string text { get; set; } = "";

    /// <summary>Height of a line in canvas pixels.</summary>
    [field: SerializeField]
    public int fontSize { get; set; } = 14;

    [field: SerializeField]
    public Font? font { get; set; }

    [field: SerializeField]
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Line height as a multiple of the font size.</summary>
    [field: SerializeField]
    public float lineSpacing { get; set; } = 1f;
}

/// <summary>One line of text ready to draw: where its top-left corner goes, in target pixels from the bottom-left.</summary>
public readonly record struct TextLine(string Text, Vector2 TopLeft, float Size, Color Color, Font Font);

internal static class TextLayout
{
    /// <summary>Places each line of the text inside the rectangle by the alignment, measuring with the backend.</summary>
    public static void Layout(Text t, Rect area, float scale, IRenderBackend backend, List<TextLine> into)
    {
        if (string.IsNullOrEmpty(t.text) || t.fontSize <= 0)
            return;
        Font font = t.font is { IsDestroyed: false } f ? f : Font.Default;
        float size = t.fontSize * scale;
        float lineHeight = size * (t.lineSpacing > 0f ? t.lineSpacing : 1f);
        string[] lines = t.text.Replace("\r\n", "\n").Split('\n');
        float total = lineHeight * (lines.Length - 1) + size;
        int row = (int)t.alignment / 3, col = (int)t.alignment % 3;
        float top = row switch
        {
            0 => area.yMax,
            1 => area.center.Y + total / 2f,
            _ => area.yMin + total,
        };
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            if (line.Length == 0)
                continue;
            float width = backend.MeasureText(font, line, size).X;
            float x = col switch
            {
                0 => area.xMin,
                1 => area.center.X - width / 2f,
                _ => area.xMax - width,
            };
            into.Add(new TextLine(line, new Vector2(x, top - i * lineHeight), size, t.drawColor, font));
        }
    }
}
