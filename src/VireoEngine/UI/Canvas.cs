using System.Numerics;

namespace VireoEngine;

/// <summary>
/// The root of a UI drawn over the scene, after every camera. Its rectangle covers the screen, with one
/// world unit per pixel divided by <see cref="scaleFactor"/>, so children place themselves by their RectTransforms in screen pixels.
/// Canvases draw by <see cref="sortingOrder"/>; inside one, graphics draw in hierarchy order (parents before children).
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>How the canvas is placed on the screen.</summary>
    [field: SerializeField]
    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Canvases with a higher order are drawn on top.</summary>
    [field: SerializeField]
    public int sortingOrder { get; set; }

    /// <summary>The scale of the canvas's units to screen pixels.</summary>
    [field: SerializeField]
    public float scaleFactor { get; set; } = 1f;

    /// <summary>A canvas under another canvas draws as part of the outer one.</summary>
    public bool isRootCanvas => transform.parent?.gameObject.GetComponentInParent<Canvas>() is null;

    /// <summary>The canvas's rectangle.</summary>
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

    /// <inheritdoc/>
    protected internal override void Awake() => FitToScreen();

    /// <inheritdoc/>
    protected internal override void OnEnable() => RenderRegistry.Of(gameObject).Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => RenderRegistry.Of(gameObject).Remove(this);
}
