using System.Numerics;

namespace VireoEngine.UI;

/// <summary>
/// Sets the scale factor of the canvas on its object from the screen size, so a layout made for one
/// resolution fits others. The canvas asks for it each time it fits itself to the screen (before it is
/// drawn and before it is hit-tested), so drawing and pointer hits always use the same scale.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    /// <summary>How the scaler sizes the canvas.</summary>
    public enum ScaleMode
    {
        /// <summary>One canvas unit is <see cref="scaleFactor"/> pixels, whatever the screen size.</summary>
        ConstantPixelSize = 0,

        /// <summary>Canvas units follow the screen's size against <see cref="referenceResolution"/>.</summary>
        ScaleWithScreenSize = 1,
    }

    /// <summary>How the scaler matches a reference resolution.</summary>
    public enum ScreenMatchMode
    {
        /// <summary>Follows the width, the height, or a log-interpolated mix of both by <see cref="matchWidthOrHeight"/>.</summary>
        MatchWidthOrHeight = 0,

        /// <summary>The smaller of the two ratios: the whole reference area always stays on the screen.</summary>
        Expand = 1,
    }

    /// <summary>How the canvas is sized.</summary>
    [field: SerializeField]
    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    /// <summary>Pixels per canvas unit in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    [field: SerializeField]
    public float scaleFactor { get; set; } = 1f;

    /// <summary>The screen size the layout was made for, in <see cref="ScaleMode.ScaleWithScreenSize"/>.</summary>
    [field: SerializeField]
    public Vector2 referenceResolution { get; set; } = new(800f, 600f);

    /// <summary>How a reference resolution is matched.</summary>
    [field: SerializeField]
    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 follows the width, 1 the height; values between mix the two.</summary>
    [field: SerializeField]
    public float matchWidthOrHeight { get; set; }

    /// <summary>The scale factor for a screen of that size in pixels; 1 for a setting that gives no positive scale.</summary>
    public float ScaleFactorFor(float screenWidth, float screenHeight)
    {
        float s = uiScaleMode == ScaleMode.ConstantPixelSize ? scaleFactor : ScreenSizeScale(screenWidth, screenHeight);
        return float.IsFinite(s) && s > 0f ? s : 1f;
    }

    private float ScreenSizeScale(float screenWidth, float screenHeight)
    {
        Vector2 reference = referenceResolution;
        if (!(reference.X > 0f && reference.Y > 0f && screenWidth > 0f && screenHeight > 0f))
            return 1f;
        float byWidth = screenWidth / reference.X, byHeight = screenHeight / reference.Y;
        if (screenMatchMode == ScreenMatchMode.Expand)
            return MathF.Min(byWidth, byHeight);
        // In log space, so that twice as wide and half as high cancel out at a match of 0.5.
        float match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        float log = (1f - match) * MathF.Log2(byWidth) + match * MathF.Log2(byHeight);
        return MathF.Pow(2f, log);
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => FitCanvas();

    private void FitCanvas()
    {
        if (gameObject.GetComponent<Canvas>() is { } canvas)
            canvas.FitToScreen();
    }
}
