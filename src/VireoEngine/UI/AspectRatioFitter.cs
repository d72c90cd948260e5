namespace VireoEngine;

/// <summary>
/// Keeps its object's rectangle at <see cref="aspectRatio"/> (width over height), once a frame after the updates:
/// one side follows the other, or the rectangle fits inside or covers its parent's.
/// </summary>
public sealed class AspectRatioFitter : Behaviour
{
    public enum AspectMode
    {
        None = 0,
        WidthControlsHeight = 1,
        HeightControlsWidth = 2,
        FitInParent = 3,
        EnvelopeParent = 4,
    }

    [field: SerializeField]
    public AspectMode aspectMode { get; set; }

    [field: SerializeField]
    public float aspectRatio { get; set; } = 1f;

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
