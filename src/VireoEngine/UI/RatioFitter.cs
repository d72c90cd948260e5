namespace VireoEngine;

/// <summary>
/// Keeps its object's rectangle at <see cref="aspectRatio"/> (width over height), once a frame after the updates:
/// one side follows the other, or the rectangle fits inside or covers its parent's.
/// </summary>
public sealed class RatioFitter : Behaviour
{
    /// <summary>How the fitter keeps the aspect ratio.</summary>
    public enum AspectMode
    {
        /// <summary>It does not.</summary>
        None = 0,
        /// <summary>The width sets the height.</summary>
        WidthControlsHeight = 1,
        /// <summary>The height sets the width.</summary>
        HeightControlsWidth = 2,
        /// <summary>As large as fits inside the parent.</summary>
        FitInParent = 3,
        /// <summary>As small as covers the parent.</summary>
        EnvelopeParent = 4,
    }

    /// <summary>How the aspect ratio is kept.</summary>
    [field: SerializeField]
    public AspectMode aspectMode { get; set; }

    /// <summary>Width divided by height.</summary>
    [field: SerializeField]
    public float aspectRatio { get; set; } = 1f;

    /// <inheritdoc/>
    protected internal override void LateUpdate() => Fit();

    /// <summary>Applies the ratio now; a ratio that is not a positive number leaves the rectangle as it is.</summary>
    public void Fit()
    {
        if (aspectMode == AspectMode.None || !(aspectRatio > 0f) || float.IsInfinity(aspectRatio) || transform is not RectTransform rt)
            return;
        Rect own = rt.rect;
        switch (aspectMode)
        {
            case AspectMode.WidthControlsHeight:
                rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, own.width / aspectRatio);
                return;
            case AspectMode.HeightControlsWidth:
                rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, own.height * aspectRatio);
                return;
        }
        if (rt.parent is not RectTransform parent)
            return;
        Rect p = parent.rect;
        bool widthBound = (p.width / p.height > aspectRatio) == (aspectMode == AspectMode.EnvelopeParent);
        float width = widthBound ? p.width : p.height * aspectRatio;
        float height = widthBound ? p.width / aspectRatio : p.height;
        rt.anchorMin = new System.Numerics.Vector2(0.5f, 0.5f);
        rt.anchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
        rt.anchoredPosition = System.Numerics.Vector2.Zero;
        rt.sizeDelta = new System.Numerics.Vector2(width, height);
    }
}
