using System.Numerics;
using VireoEngine;
using VireoEngine.UI;

namespace DeviceSdk.Screen;

/// <summary>
/// What the device stand-in draws over the game: ads, dialogs, toasts, the loading view, pickers and pages, on one
/// overlay canvas above every other. Each call opens a panel and answers through its callback once the viewer is done;
/// while a modal panel is open the pointer reaches nothing below it.
/// </summary>
public sealed class DeviceOverlay : Behaviour
{
    public const string ObjectName = "[DeviceScreen]";
    public const int SortingOrder = 30000;
    public const KeyCode MicrophoneKey = KeyCode.B;
    public const KeyCode ControlPanelKey = KeyCode.F2;

    /// <summary>How long the rewarded stand-in counts down before its reward can be claimed.</summary>
    public const float DefaultRewardedSeconds = 5f;

    /// <summary>The screen size the panels are laid out for in a landscape window; a portrait window takes it turned.</summary>
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>Halfway between following the width and the height, so a short or narrow window keeps its text readable.</summary>
    public const float MatchWidthOrHeight = 0.5f;

    /// <summary>How long the microphone's indicator stays after the game last asked for the level.</summary>
    public const float ListenGraceSeconds = 0.5f;

    private readonly List<OverlayPanel> _panels = new();
    private RectTransform? _canvasRoot;
    private CanvasScaler? _scaler;
    private BannerPanel? _banner;
    private LoadingPanel? _loading;
    private MicrophonePanel? _microphone;
    private ToastPanel? _toast;
    private ControlPanelPanel? _controlPanel;
    private float? _lastListen;

    /// <summary>The overlay of the current world, made on first use.</summary>
    public static DeviceOverlay Instance
    {
        get
        {
            if (GameObject.FindFirstOfType<DeviceOverlay>() is { IsDestroyed: false } live)
                return live;
            var go = new GameObject(ObjectName, typeof(RectTransform));
            KeepAcrossSceneLoads(go);
            return go.AddComponent<DeviceOverlay>();
        }
    }

    public float RewardedSeconds { get; set; } = DefaultRewardedSeconds;

    internal RectTransform CanvasRoot => _canvasRoot ?? throw new InvalidOperationException("The overlay has not woken yet.");

    public Canvas Canvas { get; private set; } = null!;

    /// <summary>The panels open now, oldest first.</summary>
    public IReadOnlyList<OverlayPanel> Panels => _panels;

    /// <summary>True while a modal panel takes the pointer.</summary>
    public bool IsBlocking => _panels.Any(static p => p.IsModal);

    public BannerPanel? Banner => _banner;

    public bool LoadingShown => _loading is not null;

    public MicrophonePanel? MicrophoneIndicator => _microphone;

    public ToastPanel? Toast => _toast;

    /// <summary>What the control panel shows; without it the panel's key does nothing.</summary>
    public ControlPanelContent? ControlContent { get; set; }

    public ControlPanelPanel? ControlPanel => _controlPanel;

    /// <summary>The open panel of that name (the newest one), or null.</summary>
    public OverlayPanel? Find(string name) => _panels.LastOrDefault(p => p.Name == name);

    public T? Top<T>() where T : OverlayPanel => _panels.OfType<T>().LastOrDefault();

    protected override void Awake()
    {
        _canvasRoot = (RectTransform)gameObject.AddComponent<RectTransform>();
        Canvas = gameObject.AddComponent<Canvas>();
        Canvas.sortingOrder = SortingOrder;
        gameObject.AddComponent<GraphicRaycaster>();
        _scaler = gameObject.AddComponent<CanvasScaler>();
        _scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        _scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.MatchWidthOrHeight;
        _scaler.matchWidthOrHeight = MatchWidthOrHeight;
        FitScale();
    }

    /// <summary>Screen pixels per canvas unit, as the canvas scaler gives it for the window's size.</summary>
    public float Scale => Canvas.scaleFactor;

    /// <summary>True when the window is taller than wide: the panels take their portrait layouts.</summary>
    public bool IsPortrait => VireoEngine.Screen.height > VireoEngine.Screen.width;

    private void FitScale()
    {
        _scaler!.referenceResolution = IsPortrait ? new Vector2(ReferenceHeight, ReferenceWidth) : new Vector2(ReferenceWidth, ReferenceHeight);
        Canvas.FitToScreen();
    }

    protected override void Update()
    {
        FitScale();
        if (Input.GetKeyDown(ControlPanelKey))
            ToggleControlPanel();
        float dt = Time.unscaledDeltaTime;
        Microphone.Tick(dt, Input.GetKey(MicrophoneKey));
        if (_microphone is not null && _lastListen is { } heard && Time.realtimeSinceStartup - heard > ListenGraceSeconds)
        {
            _lastListen = null;
            HideMicrophone();
        }
        foreach (OverlayPanel panel in _panels.ToArray())
        {
            if (panel.IsOpen)
                panel.Tick(dt);
        }
    }

    // Each panel takes the device's language when it opens.
    private static DeviceTexts Texts => DeviceTexts.Current;

    /// <summary>An interstitial stand-in; <paramref name="closed"/> runs when it is closed.</summary>
    public FullScreenAdPanel ShowInterstitial(int adType, Action? closed = null) =>
        Open(new FullScreenAdPanel(this, "Interstitial", Texts.InterstitialTitle, DeviceTexts.Fill(Texts.InterstitialDetail, adType), new Color(0.3f, 0.15f, 0.4f, 1f)), closed);

    /// <summary>A cross-promotion stand-in; <paramref name="closed"/> runs when it is closed.</summary>
    public FullScreenAdPanel ShowCrossPromotion(Action? closed = null) =>
        Open(new FullScreenAdPanel(this, "CrossPromotion", Texts.CrossPromotionTitle, Texts.CrossPromotionDetail, new Color(0.12f, 0.25f, 0.45f, 1f)), closed);

    /// <summary>The rewarded-video stand-in; <paramref name="finished"/> gets its outcome once, when it closes.</summary>
    public RewardedAdPanel ShowRewarded(Action<AdOutcome> finished, float? seconds = null, string reward = "")
    {
        ArgumentNullException.ThrowIfNull(finished);
        return Open(new RewardedAdPanel(this, seconds ?? RewardedSeconds, reward, finished, Texts), null);
    }

    /// <summary>Shows the banner strip at a size in pixels (at the bottom centre unless a layout code says otherwise), or moves and resizes the one shown.</summary>
    public BannerPanel ShowBanner(Vector2 size, int position = BannerPanel.BottomCenter)
    {
        if (_banner is { IsOpen: true } b)
        {
            b.Place(size, position);
            return b;
        }
        _banner = Open(new BannerPanel(this, size, position, Texts.Banner), null);
        _banner.OnClosed(() => _banner = null);
        return _banner;
    }

    public void HideBanner() => _banner?.Close();

    /// <summary>An alert with one button.</summary>
    public DialogPanel ShowAlert(string message, string? button = null, Action? closed = null, string? title = null) =>
        Dialog("Alert", title ?? Texts.AlertTitle, message, [button ?? Texts.Ok], closed is null ? null : _ => closed());

    /// <summary>A toast; a new one replaces the one shown.</summary>
    public ToastPanel ShowToast(string message)
    {
        _toast?.Close();
        _toast = Open(new ToastPanel(this, message ?? ""), null);
        ToastPanel shown = _toast;
        shown.OnClosed(() =>
        {
            if (ReferenceEquals(_toast, shown))
                _toast = null;
        });
        return shown;
    }

    /// <summary>Shows the loading view; a second call while it is shown changes nothing.</summary>
    public void ShowLoading()
    {
        if (_loading is not null)
            return;
        _loading = Open(new LoadingPanel(this, Texts.Loading), null);
        _loading.OnClosed(() => _loading = null);
    }

    public void HideLoading() => _loading?.Close();

    /// <summary>The rating dialog: true when the viewer chose to rate.</summary>
    public DialogPanel ShowRating(Action<bool> rated) =>
        Dialog("Rating", Texts.RatingTitle, Texts.RatingMessage, [Texts.Later, Texts.Rate], i => rated(i == 1));

    /// <summary>The news pop-up: true for OK, false for cancel (or any other close).</summary>
    public DialogPanel ShowNews(string message, Action<bool> ok) =>
        Dialog("News", Texts.NewsTitle, message, [Texts.Cancel, Texts.Ok], i => ok(i == 1));

    /// <summary>A permission prompt: true when allowed.</summary>
    public DialogPanel AskPermission(string what, Action<bool> allowed) =>
        Dialog("Permission", Texts.PermissionTitle, DeviceTexts.Fill(Texts.PermissionAsk, what), [Texts.Deny, Texts.Allow], i => allowed(i == 1));

    /// <summary>The share sheet: the chosen target's name, or null when cancelled.</summary>
    public DialogPanel ShowShareSheet(string subject, string message, string? imagePath, Action<string?> shared)
    {
        string[] targets = ["Email", "Facebook", "Twitter"];
        DeviceTexts texts = Texts;
        string text = string.Join("\n", new[] { subject, message, string.IsNullOrEmpty(imagePath) ? "" : DeviceTexts.Fill(texts.SharePicture, Path.GetFileName(imagePath)) }.Where(static l => !string.IsNullOrEmpty(l)));
        return Dialog("ShareSheet", texts.ShareTitle, text, [texts.Cancel, .. texts.ShareTargets], i => shared(i >= 1 ? targets[i - 1] : null), new Vector2(860f, 320f));
    }

    /// <summary>The album picker over a folder: the chosen file's path, or null when cancelled.</summary>
    public AlbumPickerPanel PickImage(string? folder, Action<string?> picked)
    {
        ArgumentNullException.ThrowIfNull(picked);
        return Open(new AlbumPickerPanel(this, folder, picked, Texts), null);
    }

    /// <summary>A store or web page, shown as its address.</summary>
    public WebPagePanel ShowPage(string title, string address, Action? closed = null) => Open(new WebPagePanel(this, title, address ?? "", Texts.Close), closed);

    /// <summary>The simulated microphone: its level follows the microphone key, held or not, every frame.</summary>
    public SimulatedMicrophone Microphone { get; } = new();

    /// <summary>Shows the microphone's indicator (the game listens); a second call changes nothing.</summary>
    public void ShowMicrophone()
    {
        if (_microphone is not null)
            return;
        _microphone = Open(new MicrophonePanel(this, MicrophoneKey, Microphone, Texts.MicrophoneHint), null);
        _microphone.OnClosed(() => _microphone = null);
    }

    public void HideMicrophone() => _microphone?.Close();

    /// <summary>The level for a game that listens now: the indicator shows while it keeps asking.</summary>
    public float ListenToMicrophone()
    {
        _lastListen = Time.realtimeSinceStartup;
        ShowMicrophone();
        return Microphone.Volume;
    }

    /// <summary>Opens the control panel over everything, or closes it when it is open.</summary>
    public void ToggleControlPanel()
    {
        if (_controlPanel is not null)
        {
            _controlPanel.Close();
            return;
        }
        if (ControlContent is null)
            return;
        _controlPanel = Open(new ControlPanelPanel(this, ControlContent), null);
        _controlPanel.OnClosed(() => _controlPanel = null);
    }

    /// <summary>Closes every open panel; the answers of those that answer are "closed".</summary>
    public void CloseAll()
    {
        foreach (OverlayPanel p in _panels.ToArray())
            p.Close();
    }

    internal void Forget(OverlayPanel panel) => _panels.Remove(panel);

    private DialogPanel Dialog(string name, string title, string message, IReadOnlyList<string> buttons, Action<int>? answer, Vector2? size = null) =>
        Open(new DialogPanel(this, name, title, message ?? "", buttons, answer, size), null);

    private T Open<T>(T panel, Action? closed) where T : OverlayPanel
    {
        // Made only when a panel needs the pointer and the game has none, so a scene's own event system keeps its place.
        if (EventSystem.current is not { IsDestroyed: false } es || !es.isActiveAndEnabled)
            new GameObject("[DeviceScreen EventSystem]").AddComponent<EventSystem>().transform.SetParent(transform, false);
        _panels.Add(panel);
        if (closed is not null)
            panel.OnClosed(closed);
        foreach (OverlayPanel p in _panels.Where(static p => p.FloatsAbove).ToArray())
            p.Root.SetAsLastSibling();
        return panel;
    }

    protected override void OnDestroy()
    {
        _panels.Clear();
    }
}
