/*
 * Shows the module's button image with a changing app icon on top, and reports clicks on it. Start
 * finds the child images, registers the object's name with the module and calls Show, which
 * OnEnable and the module's "images finished" message call again. Show refreshes the button image
 * and then starts one of two loops: ChangeIcons, which draws at random from the module's icon
 * files, or, in the editor, UpdateAppLocalIcons, which walks through the configured apps in order.
 * Both loops put their icon up through ShowIcon, and OnClick reads the index that the running loop
 * left behind. OnDisable stops the loops and resets the indices.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using VireoEngine;
using VireoEngine.Java;
using VireoEngine.UI;

/// <summary>
/// The cross-promotion button of the Java more-games module: the module's button image, and over it one promoted-app
/// icon at a time, changed at random every 5 seconds with 0.3-second fades. Its object is named "[MoreGameButton]",
/// the name the module sends its messages to.
/// </summary>
public sealed class MoreGameButton : Behaviour
{
    /// <summary>
    /// Serves both as the template's resource name and as the object's name, so changing it affects
    /// the lookup in ShowMoreGameBtn and the delivery of the module's messages.
    /// </summary>
    public const string ObjectName = "[MoreGameButton]";

    private const float FadeSeconds = 0.3f;
    private const float ShowSeconds = 5f;
    private const float PixelsPerUnit = 100f;
    private static readonly Vector2 ButtonFilePivot = new(0.285f, 0.285f);
    private static readonly Vector2 CentrePivot = new(0.5f, 0.5f);
    private static readonly Vector2 BuiltInIconPivot = new(1f, 1f);

    /// <summary>The editor mode's configuration; read only inside the editor.</summary>
    public TextAsset? configFile;

    public AudioClip? clickSound;

    public Material? material;

    public UIEvent? OnMoreGameAppear = new();
    public UIEvent? OnMoreGameDisappear = new();
    public UIEvent? OnMoreGameButtonClicked = new();

    /// <summary>When set, a click raises it with the icon index in place of the module's click report.</summary>
    public VireoEventWithInt? OnMoreGameButtonClickedWithIndex;

    private Image? m_bgImage;
    private Image? m_Image;
    private Image? m_childImage;
    /// <summary>
    /// Index into _icons of the icon last drawn by ChangeIcons; -1 means none yet, which lets the
    /// next draw take any index.
    /// </summary>
    private int m_showingIconIndex = -1;
    /// <summary>
    /// Position in the editor configuration's app list. UpdateAppLocalIcons raises it after each
    /// showing, so between showings it is one past the visible icon.
    /// </summary>
    private int m_iconIndex;
    /// <summary>
    /// The list that m_showingIconIndex refers to. RandomShowingIndex replaces the list and the
    /// index together, so that they stay in step.
    /// </summary>
    private List<string>? _icons;
    private Sprite? _currentIconSprite;
    /// <summary>
    /// Sprites already loaded from files, looked up by path alone. Disabling the button leaves the
    /// list in place, so a re-enabled button need not load them again.
    /// </summary>
    private List<IconSprite> _iconSprites = new();
    private Routine? _changeIconsRoutine;
    private Routine? _localIconsRoutine;
    private AppClass? m_AppClass;

    /// <summary>One icon loaded from a file, kept for the next showing of the same file.</summary>
    public sealed class IconSprite
    {
        public string path = "";
        public Sprite? sprite;
    }

    /// <summary>The editor configuration's record.</summary>
    public sealed class AppClass
    {
        /// <summary>
        /// The serializer fills properties and not plain fields by default, and matches their names
        /// to the JSON keys with case, so renaming one breaks the reading of existing
        /// configurations.
        /// </summary>
        public string? btn_img { get; set; }
        public string? secondary_btn_img { get; set; }
        public string? default_app_icon { get; set; }
        public List<AppIcon>? apps { get; set; }
    }

    public sealed class AppIcon
    {
        public string? url { get; set; }
        public string? icon { get; set; }
        public string? icon_localpath { get; set; }
    }

    public int showingIconIndex => m_showingIconIndex;

    /// <summary>The rotating icon's image, once the button has started.</summary>
    public Image? iconImage => m_childImage;

    public Image? frontImage => m_Image;

    internal IReadOnlyList<IconSprite> iconSprites => _iconSprites;

    /// <summary>Makes a button from the built-in template "[MoreGameButton]"; null when the template is missing.</summary>
    public static GameObject? ShowMoreGameBtn()
    {
        // The new object is given no parent here; placing it in the interface is left to the
        // caller.
        ObjectTemplate? template = Resources.Load<ObjectTemplate>(ObjectName);
        if (template is null)
        {
            EngineLog.Error("MoreGameButton: no built-in template " + ObjectName);
            return null;
        }
        GameObject go = template.Instantiate();
        go.transform.localPosition = Vector3.Zero;
        go.transform.localScale = Vector3.One;
        return go;
    }

    /// <summary>
    /// Only null and "" are refused; a string of blanks counts as valid.
    /// </summary>
    public static bool IsValidString(string? value) => !string.IsNullOrEmpty(value);

    protected override void Awake()
    {
        // Has to happen before Start, which passes this name to the module as the address for its
        // messages.
        gameObject.name = ObjectName;
        _iconSprites = new List<IconSprite>();
    }

    protected override void Start()
    {
        EngineLog.Info(">>>>>>Start");
        PluginManager.Instance.analyticsPlugin.SendEvent("moregame_show", new Dictionary<string, string> { ["show"] = "yes" });
        m_bgImage = ChildImage("BgImage");
        m_Image = ChildImage("FrontImage");
        if (m_bgImage is not null)
        {
            m_bgImage.material = material;
            // Kept transparent until ShowFront has a sprite to show, so no blank white rectangle
            // appears meanwhile.
            m_bgImage.color = new Color(1f, 1f, 1f, 0f);
        }
        if (m_Image is not null)
        {
            // The front image must not take touches, because the click listener sits on the icon
            // image.
            m_Image.raycastTarget = false;
            m_Image.color = new Color(1f, 1f, 1f, 0f);
            m_Image.gameObject.SetActive(false);
        }
        PluginManager.Instance.moreGame.setGameObjectNameForMGM(gameObject.name);
        m_childImage = ChildImage("IconButton");
        if (m_childImage is not null)
        {
            m_childImage.GetComponent<Button>()?.onClick.AddListener(OnClick);
            // No clicks are taken until ShowIcon has put up a first icon and switches this on
            // again.
            m_childImage.raycastTarget = false;
            m_childImage.material = material;
            m_childImage.transform.localScale = Vector3.One;
            m_childImage.transform.localPosition = Vector3.Zero;
            m_childImage.rectTransform.anchoredPosition = Vector2.Zero;
        }
        // Comes last because Show writes to the images found above.
        Show();
    }

    protected override void OnEnable()
    {
        EngineLog.Info("===MoreGameButton: OnEnable===");
        // Until Start has found the images both fields are null and nothing happens here; Start
        // makes the first Show call itself. On a later enable this restarts the loop that
        // OnDisable stopped.
        if (m_bgImage != null || m_Image != null)
            Show();
    }

    protected override void OnDisable()
    {
        EngineLog.Info("===MoreGameButton: OnDisable===");
        // Both loops are stopped and both indices reset, so the next Show begins from a clean
        // state and cannot run beside an old loop.
        StopRoutine(_changeIconsRoutine);
        StopRoutine(_localIconsRoutine);
        _changeIconsRoutine = null;
        _localIconsRoutine = null;
        m_iconIndex = 0;
        m_showingIconIndex = -1;
    }

    protected override void OnDestroy()
    {
        StopAllRoutines();
        m_AppClass = null;
    }

    public void Show()
    {
        EngineLog.Info(">>>>>>Show More Games");
        UpdateButtonTexture();
        // The editor takes its icons from configFile, and the loop over the module's icon list is
        // not started there.
        if (Application.isEditor)
        {
            LoadFromLocal();
            return;
        }
        // Show can be called while a loop is running. Without this stop, two loops would write to
        // the same icon image and index.
        StopRoutine(_changeIconsRoutine);
        m_iconIndex = 0;
        m_showingIconIndex = -1;
        _icons = PluginManager.Instance.moreGame.getIconsPath();
        _changeIconsRoutine = StartRoutine(ChangeIcons());
    }

    /// <summary>
    /// ChangeIcons ends by itself when there are no icons or just one, so this call to Show is what
    /// picks up icons that arrive later.
    /// </summary>
    [JavaMessageHandler]
    public void OnMoreGameDownloadImagesFinished(string message)
    {
        EngineLog.Info(">>>>>>OnMoreGameDownloadImagesFinished");
        Show();
    }

    [JavaMessageHandler]
    public void OnMoreGameDidAppear(string message)
    {
        EngineLog.Info(">>>>>>OnMoreGameDidAppear");
        OnMoreGameAppear?.Invoke();
    }

    [JavaMessageHandler]
    public void OnMoreGameDidDisappear(string message)
    {
        EngineLog.Info(">>>>>>OnMoreGameDidDisappear");
        OnMoreGameDisappear?.Invoke();
    }

    private Image? ChildImage(string name) => transform.Find(name)?.gameObject.GetComponent<Image>();

    private void UpdateButtonTexture()
    {
        string path = PluginManager.Instance.moreGame.getButtonImagePath();
        Sprite sprite;
        // The module's answer is first tried as a file path and otherwise as the name of a
        // built-in texture. If neither gives an image, the method returns and the front image
        // stays as it was.
        if (File.Exists(path))
        {
            EngineLog.Info(">>>>>>File.Exists:" + path);
            // An unreadable, empty or undecodable file ends in a null texture, and there is no
            // fallback to a built-in one.
            byte[]? bytes = GameUtility.SafeReadAllBytes(path);
            Texture2D? texture = bytes is { Length: > 0 } ? Texture2D.FromImage(bytes) : null;
            if (texture is null)
                return;
            EngineLog.Info(">>>>>>File.isLoaded:" + path);
            sprite = MakeSprite(texture, ButtonFilePivot);
            EngineLog.Info(">>>>>>File.sprite:" + path);
        }
        else
        {
            EngineLog.Info(">>>>>>LoadFromLocal----: " + path);
            Texture2D? texture = BuiltInTexture(path);
            if (texture is null)
                return;
            sprite = MakeSprite(texture, CentrePivot);
            EngineLog.Info(">>>>>>LoadFromLocal----3");
        }
        ShowFront(sprite);
    }

    private void ShowFront(Sprite sprite)
    {
        if (m_Image is null)
            return;
        m_Image.sprite = sprite;
        // Undoes what Start did to hide the images: the front object is activated and both images
        // become opaque.
        m_Image.gameObject.SetActive(true);
        m_Image.color = Color.white;
        if (m_bgImage is not null)
            m_bgImage.color = Color.white;
    }

    private IEnumerator ChangeIcons()
    {
        while (true)
        {
            // Ends the loop when there is nothing to show; only another call to Show starts it
            // again.
            if (_icons is not { Count: > 0 })
                yield break;
            // Fetches the icon list anew on every pass, so icons added or removed by the module
            // count from the next change on.
            if (!RandomShowingIndex())
                yield break;
            PluginManager.Instance.moreGame.moreGameIconChanged(m_showingIconIndex);
            List<string> icons = _icons;
            string filePath = icons[m_showingIconIndex];
            // A single icon stays up without fading, as there is nothing to change to.
            bool fades = icons.Count > 1;
            // Fades the old icon out first and waits for the fade to finish, so the sprite is not
            // swapped while it is still visible.
            if (m_Image != null && m_Image.sprite != null && fades && m_childImage != null)
            {
                m_childImage.DoFade(0f, FadeSeconds).SetUpdate(true);
                yield return new WaitSeconds(FadeSeconds);
            }
            if (File.Exists(filePath))
            {
                // A file is loaded once per path; later draws of the same icon take the kept
                // sprite and skip the request.
                IconSprite? cached = _iconSprites.FirstOrDefault(e => e.path == filePath);
                if (cached is not null)
                    _currentIconSprite = cached.sprite;
                else
                    yield return LoadIconByWWW(filePath);
                if (_currentIconSprite != null)
                    ShowIcon(_currentIconSprite, fades);
            }
            else if (BuiltInTexture(filePath) is { } texture)
            {
                ShowIcon(MakeSprite(texture, BuiltInIconPivot), fades);
            }
            yield return new WaitSeconds(ShowSeconds);
            // With fewer than two icons the loop stops after this showing, and the icon stays on
            // screen.
            if (_icons is not { Count: >= 2 })
                yield break;
        }
    }

    /// <summary>
    /// Draws the next icon index from a fresh icon list, which becomes the list the index is read from. One icon gives
    /// index 0 at once; no icon gives false and nothing is shown.
    /// </summary>
    private bool RandomShowingIndex()
    {
        List<string>? fresh = PluginManager.Instance.moreGame.getIconsPath();
        int n = fresh?.Count ?? 0;
        if (n == 0)
            return false;
        _icons = fresh;
        int index = 0;
        if (n > 1)
        {
            // Redraws until the index differs from the one showing: with two icons and 0 on
            // screen, only 1 is accepted. This needs n > 1, since with one icon and index 0
            // showing it would loop forever.
            do
                index = Random.Shared.Next(n);
            while (index == m_showingIconIndex);
        }
        m_showingIconIndex = index;
        EngineLog.Info(">>>>>>The random index is: " + index);
        return true;
    }

    private void ShowIcon(Sprite sprite, bool fades)
    {
        if (m_childImage is null)
            return;
        m_childImage.sprite = sprite;
        m_childImage.color = Color.white;
        if (fades)
            m_childImage.DoFade(1f, FadeSeconds);
        // From here on the button can be clicked, as there is now an icon for the click to refer
        // to.
        m_childImage.raycastTarget = true;
    }

    /// <summary>
    /// Loads one icon file and leaves the result in _currentIconSprite, because an iterator cannot
    /// return it; ChangeIcons yields on this routine and then reads the field. Only a success is
    /// added to the list, so a file that failed is tried again when it is next drawn.
    /// </summary>
    private IEnumerator LoadIconByWWW(string path)
    {
        string url = "file://" + path;
        EngineLog.Info("####LoadIconByWWW:" + url);
        using UrlRequest request = UrlRequest.Get(url);
        yield return request.SendWebRequest();
        Texture2D? texture = null;
        string? error = request.error;
        if (request.result == WebRequestResult.Success)
        {
            byte[]? bytes = request.downloadHandler?.data;
            texture = bytes is { Length: > 0 } ? Texture2D.FromImage(bytes) : null;
            // Used only when the request succeeded but its bytes gave no texture; an error from
            // the request itself is kept.
            error ??= "not a PNG or JPG image";
        }
        if (texture is null)
        {
            EngineLog.Error("####LoadIconByWWW, error:" + error);
            yield break;
        }
        Sprite sprite = MakeSprite(texture, CentrePivot);
        yield return null;
        if (sprite == null)
            yield break;
        EngineLog.Info("####LoadIconByWWW: 成功加载Icon精灵");
        _currentIconSprite = sprite;
        _iconSprites.Add(new IconSprite { path = path, sprite = sprite });
    }

    private void OnClick()
    {
        int index;
        if (Application.isEditor)
        {
            // UpdateAppLocalIcons has already moved on by one: with the third icon showing,
            // m_iconIndex is 3 and the result is 2. The lower bound covers a click before the
            // first step, when it is 0.
            index = Math.Max(m_iconIndex - 1, 0);
            EngineLog.Info(">>>>>>>>>>>>>>Clicked More Game Button, index:" + index);
            PlayClickSound();
            return;
        }
        // Turns the "none yet" value -1 into 0, so listeners and the module do not receive a
        // negative index.
        index = Math.Max(m_showingIconIndex, 0);
        EngineLog.Info(">>>>>>>>>>>>>>Clicked More Game Button, index2:" + index);
        // A listener with an index takes over the whole click: OnMoreGameButtonClicked, the
        // module's report and the sound are all skipped.
        if (OnMoreGameButtonClickedWithIndex is not null)
        {
            OnMoreGameButtonClickedWithIndex.Invoke(index);
            return;
        }
        OnMoreGameButtonClicked?.Invoke();
        PluginManager.Instance.moreGame.clickedMoreGameButton(index);
        PlayClickSound();
    }

    private void PlayClickSound()
    {
        // The sound is played at the main camera's position, so without a main camera there is
        // none.
        if (clickSound != null && Camera.main is { } main)
            AudioSource.PlayClipAtPoint(clickSound, main.transform.position);
    }

    private void LoadFromLocal()
    {
        EngineLog.Info(">>>>>>LoadFromLocal----0");
        // A missing, empty or unreadable configuration returns before the stop below, so a loop
        // that is already running goes on.
        if (configFile == null)
            return;
        EngineLog.Info(">>>>>>LoadFromLocal----1");
        string text = configFile.text;
        if (!IsValidString(text))
            return;
        m_AppClass = ParseConfig(text);
        if (m_AppClass is null)
            return;
        EngineLog.Info(">>>>>>LoadFromLocal----2");
        if (IsValidString(m_AppClass.btn_img) && BuiltInTexture(m_AppClass.btn_img) is { } texture)
        {
            Sprite sprite = MakeSprite(texture, ButtonFilePivot);
            EngineLog.Info(">>>>>>LoadFromLocal----3");
            ShowFront(sprite);
        }
        // Stopped and reset before the new start, for the same reason as in Show: one loop at a
        // time, beginning with the first app.
        StopRoutine(_localIconsRoutine);
        m_iconIndex = 0;
        m_showingIconIndex = -1;
        _localIconsRoutine = StartRoutine(UpdateAppLocalIcons());
    }

    private IEnumerator UpdateAppLocalIcons()
    {
        while (true)
        {
            EngineLog.Info(">>>>>>UpdateAppLocalIcons----1");
            List<AppIcon>? apps = m_AppClass?.apps;
            if (apps is not { Count: > 0 })
                yield break;
            // Wraps around to the first app: with three apps the order is 0, 1, 2, and then 3
            // becomes 0. It also covers a list that has become shorter.
            if (m_iconIndex >= apps.Count)
                m_iconIndex = 0;
            EngineLog.Info(">>>>>>icons.Count2: " + apps.Count + " m_iconIndex: " + m_iconIndex);
            string? path = apps[m_iconIndex].icon;
            bool fades = apps.Count > 1;
            if (m_childImage != null && m_childImage.sprite != null && fades)
            {
                m_childImage.DoFade(0f, FadeSeconds);
                yield return new WaitSeconds(FadeSeconds);
            }
            // An app whose icon name is empty, refused or not found is not drawn, but it still
            // takes its five seconds before the next one.
            if (BuiltInTexture(path) is { } texture)
            {
                Sprite sprite = MakeSprite(texture, BuiltInIconPivot);
                yield return new WaitSeconds(0.1f);
                EngineLog.Info(">>>>>>UpdateAppLocalIcons----2");
                ShowIcon(sprite, fades);
            }
            m_iconIndex++;
            EngineLog.Info(">>>>>>UpdateAppLocalIcons----3");
            yield return new WaitSeconds(ShowSeconds);
            if (m_AppClass?.apps is not { Count: >= 2 })
                yield break;
        }
    }

    private static AppClass? ParseConfig(string text)
    {
        // Malformed JSON is logged and becomes null. The text "null" is valid JSON and also gives
        // null, so the caller checks for null in either case.
        try
        {
            return JsonSerializer.Deserialize<AppClass>(text);
        }
        catch (JsonException ex)
        {
            EngineLog.Warning("MoreGameButton: config not read: " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// A built-in texture named by the module or the configuration. Only a plain name is looked up: a path (with a
    /// folder, a drive or "..") would reach files outside the shipped resources, so it is refused.
    /// </summary>
    internal static Texture2D? BuiltInTexture(string? name)
    {
        if (!IsValidString(name))
            return null;
        // A name without separators cannot lead into another folder, except for "." and "..",
        // which contain none of the listed characters and are therefore compared separately.
        if (name!.IndexOfAny(['/', '\\', ':', '\0']) >= 0 || name == "." || name == "..")
        {
            EngineLog.Warning("MoreGameButton: built-in texture name refused: " + name);
            return null;
        }
        return Resources.Load<Texture2D>(name);
    }

    /// <summary>
    /// The sprite covers the whole texture; callers differ only in the pivot, given as a fraction
    /// of the width and height.
    /// </summary>
    private static Sprite MakeSprite(Texture2D texture, Vector2 pivot) =>
        Sprite.Create(texture, new Rect(0f, 0f, texture.width, texture.height), pivot, PixelsPerUnit);
}
