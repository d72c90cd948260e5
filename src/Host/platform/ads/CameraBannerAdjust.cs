using System.Numerics;
using VireoEngine;
using VireoEngine.UI;

/// <summary>
/// Squeezes what its camera draws into the top part of the screen and covers the freed bottom with one opaque black
/// strip over everything (shared by every squeezed camera), so that a bottom banner hides no game picture.
/// </summary>
public sealed class CameraBannerAdjust : Behaviour
{
    private const string BottomCanvasName = "__BottomCanvas__";
    private const string BottomImageName = "__Img__";
    private const int BottomSortingOrder = 9999;

    private static readonly List<CameraBannerAdjust> _instances = new();
    private static RectTransform? _Bottom;

    /// <summary>When true the squeeze also works off a device.</summary>
    public bool debug;

    private Camera? m_Camera;
    private float m_HeightScale = 1f;
    private float m_CurrHeightScale = 1f;
    private float m_OffsetY;

    public Camera? cam => m_Camera;

    /// <summary>The target share of the screen height the picture keeps.</summary>
    public float heightScale => m_HeightScale;

    /// <summary>The share kept now, moving toward <see cref="heightScale"/> frame by frame.</summary>
    public float currentHeightScale => m_CurrHeightScale;

    /// <summary>The strip's share of the screen height.</summary>
    public float offsetY => m_OffsetY;

    internal static IReadOnlyList<CameraBannerAdjust> instances => _instances;

    /// <summary>The strip's image, or null before the first matrix update and after a scene load.</summary>
    internal static RectTransform? bottom => _Bottom == null ? null : _Bottom;

    public static void Enable()
    {
        if (_Bottom != null)
            _Bottom.transform.parent!.gameObject.SetActive(true);
        foreach (CameraBannerAdjust adjust in _instances.ToArray())
        {
            if (adjust == null || adjust.m_Camera == null)
                continue;
            adjust.enabled = true;
            adjust.UpdateCameraMatrix();
        }
    }

    public static void Disable()
    {
        foreach (CameraBannerAdjust adjust in _instances.ToArray())
        {
            if (adjust == null || adjust.m_Camera == null)
                continue;
            adjust.enabled = false;
            adjust.m_Camera.ResetProjectionMatrix();
        }
        if (_Bottom != null)
            _Bottom.transform.parent!.gameObject.SetActive(false);
    }

    /// <summary>
    /// Sets the target share of the screen height for every registered camera, clamped to [0, 1]; the applied share
    /// follows it frame by frame. The scripts set it from the banner's height.
    /// </summary>
    public static void SetHeightScale(float scale)
    {
        float s = float.IsNaN(scale) ? 1f : Math.Clamp(scale, 0f, 1f);
        foreach (CameraBannerAdjust adjust in _instances)
        {
            if (adjust != null)
                adjust.m_HeightScale = s;
        }
    }

    public void UpdateHeightScaleByAdHeight()
    {
    }

    protected override void Start()
    {
        if (!debug && !DevicePlatform.IsDevice)
            return;
        m_Camera = GetComponent<Camera>();
        _instances.Add(this);
    }

    protected override void Update()
    {
        if (m_Camera == null)
            return;
        if (m_HeightScale == m_CurrHeightScale)
            return;
        float t = MathUtil.Clamp01(Time.deltaTime * 3f);
        m_CurrHeightScale += (m_HeightScale - m_CurrHeightScale) * t;
        UpdateCameraMatrix();
    }

    protected override void OnDestroy()
    {
        _instances.RemoveAll(a => ReferenceEquals(a, this) || a == null);
    }

    public void UpdateCameraMatrix()
    {
        if (m_Camera == null)
            return;
        m_Camera.ResetProjectionMatrix();
        Matrix4x4 p = m_Camera.projectionMatrix;
        float s = m_CurrHeightScale;
        m_OffsetY = 1f - s;
        // The engine's matrices take row vectors: the vertical scale is M22 and the vertical offset M42.
        p.M22 *= s;
        p.M42 += 1f - s;
        m_Camera.projectionMatrix = p;
        if (_Bottom == null)
            CreateBottomCanvas();
        _Bottom!.sizeDelta = new Vector2(Screen.width, m_OffsetY * Screen.height);
    }

    private static void CreateBottomCanvas()
    {
        var go = new GameObject(BottomCanvasName, typeof(RectTransform));
        go.transform.localPosition = Vector3.Zero;
        go.transform.localScale = Vector3.One;
        Canvas canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = BottomSortingOrder;
        go.AddComponent<GraphicRaycaster>();

        var img = new GameObject(BottomImageName, typeof(RectTransform));
        img.transform.SetParent(go.transform, false);
        img.transform.localPosition = Vector3.Zero;
        img.transform.localScale = Vector3.One;
        Image image = img.AddComponent<Image>();
        image.color = new Color(0f, 0f, 0f, 1f);

        var rt = (RectTransform)img.transform;
        rt.anchoredPosition = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0f);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = new Vector2(1f, 0f);
        rt.offsetMin = Vector2.Zero;
        _Bottom = rt;
    }
}
