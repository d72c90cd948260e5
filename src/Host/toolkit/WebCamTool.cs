using System.Collections;
using System.Numerics;
using VireoEngine;
using VireoEngine.Lua;

/// <summary>
/// Shows the live picture of the front or back camera in a UI image, at the picture's aspect ratio,
/// turned and mirrored so that it reads upright.
/// </summary>
[ScriptHooked]
public sealed partial class WebCamTool : MonoSingleton<WebCamTool>
{

    public Image? background;
    public RatioFitter? fit;
    public bool isFront;
    public string DeviceName = "";
    public WebCamTexture? webCamera;
    public float Scale = 0.5f;

    private Routine? opening;

    public void StartWebCamera(Image raw, bool front)
    {
        if (s_hook_StartWebCamera.TryRun(this, raw, front)) return;
        ArgumentNullException.ThrowIfNull(raw);
        // One preview at a time: a new start ends the running one and any question still open.
        StopWebCamera();
        background = raw;
        isFront = front;
        fit = raw.GetComponent<RatioFitter>() ?? raw.gameObject.AddComponent<RatioFitter>();
        opening = StartRoutine(OpenCamera());
    }

    public void StopWebCamera()
    {
        if (s_hook_StopWebCamera.TryRun(this)) return;
        // A preview stopped while the person is still being asked must not start when the answer comes.
        StopRoutine(opening);
        opening = null;
        if (webCamera != null)
            webCamera.Stop();
        webCamera = null;
    }

    public void Destroy()
    {
        if (s_hook_Destroy.TryRun(this)) return;
        StopWebCamera();
        DestroySelf();
    }

    private IEnumerator OpenCamera()
    {
        if (s_hook_OpenCamera.TryRun(this, out IEnumerator e)) { yield return e; yield break; }
        yield return Application.RequestUserAuthorization(UserAuthorization.WebCam);
        opening = null;
        if (!Application.HasUserAuthorization(UserAuthorization.WebCam))
            yield break;
        foreach (WebCamDevice device in WebCamTexture.devices)
        {
            if (device.isFrontFacing != isFront)
                continue;
            DeviceName = device.name;
            webCamera = new WebCamTexture(DeviceName, Screen.width, Screen.height, 60);
            if (background != null)
                background.texture = webCamera;
            webCamera.Play();
            yield break;
        }
    }

    protected override void Update()
    {
        if (s_hook_Update.TryRun(this)) return;
        if (webCamera == null)
            return;
        if (fit != null)
            fit.aspectRatio = (float)webCamera.width / webCamera.height;
        if (background == null)
            return;
        Transform t = background.transform;
        t.localScale = new Vector3(Scale, webCamera.videoVerticallyMirrored ? -Scale : Scale, Scale);
        t.localEulerAngles = new Vector3(0f, isFront ? 180f : 0f, -webCamera.videoRotationAngle);
    }
}
