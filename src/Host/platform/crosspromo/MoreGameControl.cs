using System.Numerics;
using VireoEngine;
using VireoEngine.UI;

/// <summary>
/// The rotating cross-promotion button of the remote configuration's promoted apps: it shows one app's icon, turns once
/// around its centre after <see cref="totalAniTime"/> idle seconds, passes to the next app's icon, and opens the app's
/// store page when touched. It switches the UI particle effects under its parent with itself.
/// </summary>
public sealed class MoreGameControl : Behaviour
{
    public const float RotateFullTime = 0.4f;
    public const short RotateFullAngle = 360;

    private const float FadeSeconds = 0.15f;

    // The frame time a reset takes when the last frame had none (the very first frame).
    private const float NominalFrameTime = 1f / 60f;

    /// <summary>Idle seconds before the turn.</summary>
    public float totalAniTime = 10f;

    private Image? _IconImg;
    private Image? _FrameImg;
    private UIParticleEffect[] _particles = [];
    private float timeSpan;
    private int rotateTimes;
    private float rotateAngle;
    private int _nowRoateLeft;
    private readonly UIEvent _RotateOnceCall = new();

    /// <summary>Raised after each change of icon.</summary>
    public UIEvent rotateOnceCall => _RotateOnceCall;

    public int framesPerTurn => rotateTimes;

    public float degreesPerFrame => rotateAngle;

    public Image? iconImage => _IconImg;

    internal IReadOnlyList<UIParticleEffect> particles => _particles;

    private static MoreGameDataLoad? Data => XPluginManager.Instance.moregameData;

    protected override void Awake()
    {
        _IconImg = transform.Find("Icon_Moregame")?.gameObject.GetComponent<Image>();
        _FrameImg = transform.Find("Frame_Moregame")?.gameObject.GetComponent<Image>();
        _particles = transform.parent is { } parent ? parent.gameObject.GetComponentsInChildren<UIParticleEffect>(true) : [];
        ResetRotate();
    }

    protected override void OnEnable()
    {
        if (Data is not { } data || !data.CanShowMoreGame())
        {
            DisableSelf();
            return;
        }
        CheckShowNextIcon();
        data.SendShowEvent();
        foreach (UIParticleEffect p in _particles)
        {
            if (p != null)
                p.gameObject.SetActive(true);
        }
    }

    protected override void OnDisable()
    {
        ResetRotate();
        foreach (UIParticleEffect p in _particles)
        {
            if (p != null)
                p.gameObject.SetActive(false);
        }
    }

    protected override void Update()
    {
        timeSpan += Time.deltaTime;
        if (timeSpan < totalAniTime)
            return;
        _nowRoateLeft--;
        transform.Rotate(new Vector3(0f, 0f, rotateAngle));
        if (_nowRoateLeft <= 0)
            ChangeIcon();
    }

    public void ResetRotate()
    {
        timeSpan = 0f;
        float frame = Time.deltaTime > 0f ? Time.deltaTime : NominalFrameTime;
        rotateTimes = (int)MathF.Floor(RotateFullTime / frame);
        rotateAngle = rotateTimes > 0 ? RotateFullAngle / rotateTimes : 0;
        _nowRoateLeft = rotateTimes;
        transform.localRotation = Quaternion.Identity;
    }

    public void ChangeIcon()
    {
        ResetRotate();
        CheckShowNextIcon();
        _RotateOnceCall.Invoke();
    }

    public void CheckShowNextIcon()
    {
        if (Data is not { } data)
        {
            DisableSelf();
            return;
        }
        data.CheckNowShowingApp();
        Sprite? sprite = data.GetNowShowingIcon();
        if (sprite is null)
        {
            DisableSelf();
            return;
        }
        if (_IconImg is null)
            return;
        _IconImg.DoFade(0f, FadeSeconds);
        _IconImg.sprite = sprite;
        _IconImg.DoFade(1f, FadeSeconds);
    }

    public void OnMoreGameTouch()
    {
        if (Data is { } data)
            data.moregameToAppStore(data.nowShowingIdx);
        ChangeIcon();
    }

    public void SetFrameSpr()
    {
        if (_FrameImg is not null && Data?.GetMoreGameFrame() is { } frame)
            _FrameImg.sprite = frame;
    }

    public void DisableSelf() => gameObject.SetActive(false);
}
