/*
 * Sets up a camera that draws into a render texture and reads textures back as PNG bytes.
 * CreateCamera makes the camera, CreateRender binds it to a new tool through AddRenderTex, and
 * SetTarget then hangs it in front of the object to show. Each method first offers the call to its
 * script hook; when TryRun returns true, the hook's result stands and the body is skipped.
 * SetTarget, SetVisible and Destroy need renderCamera to be set, so AddRenderTex has to come
 * first.
 */
using System.Numerics;
using VireoEngine;
using VireoEngine.Lua;

/// <summary>
/// A camera of its own that renders a scene object into a render texture, shown live in a UI image, and the
/// read-backs that turn such a texture, or any shown texture, into PNG bytes.
/// </summary>
[ScriptHooked]
public sealed partial class RenderCameraTool
{
    /// <summary>
    /// Default camera placement in the target's local space: 7 units along Z and slightly raised,
    /// with a half turn about Y to look back at it. Both values are static and writable, so a
    /// change affects later SetTarget calls on every tool that passes no placement.
    /// </summary>
    public static Vector3 TARGET_POS = new(0f, 0.55f, 7f);
    public static Vector3 TARGET_ROT = new(0f, 180f, 0f);


    public Camera? renderCamera;
    public GameObject? target;
    public RenderTexture? renderTexture;

    public static Camera CreateCamera(CameraClearFlags clearFlags, int layerMask)
    {
        if (s_hook_CreateCamera.TryRun(null, clearFlags, layerMask, out Camera c)) return c;
        Camera camera = new GameObject("ModelCamera").AddComponent<Camera>();
        camera.clearFlags = clearFlags;
        camera.cullingMask = layerMask;
        // Alpha 0 lets a solid-colour clear leave the area around the model transparent in the
        // texture.
        camera.backgroundColor = new Color(0f, 0f, 0f, 0f);
        camera.fieldOfView = 10f;
        return camera;
    }

    public static RenderCameraTool CreateRender(Camera camera, Image raw, int width, int height, int depth, int format)
    {
        if (s_hook_CreateRender.TryRun(null, camera, raw, width, height, depth, format, out RenderCameraTool t)) return t;
        // The inner overload has a hook check of its own, so a replacement there also takes effect
        // for this one.
        RenderCameraTool tool = CreateRender(camera, width, height, depth, format);
        raw.texture = tool.renderTexture;
        return tool;
    }

    public static RenderCameraTool CreateRender(Camera camera, int width, int height, int depth, int format)
    {
        if (s_hook_CreateRender.TryRun(null, camera, width, height, depth, format, out RenderCameraTool t)) return t;
        var tool = new RenderCameraTool();
        tool.AddRenderTex(camera, width, height, depth, format);
        return tool;
    }

    public void AddRenderTex(Camera camera, int width, int height, int depth, int format)
    {
        if (s_hook_AddRenderTex.TryRun(this, camera, width, height, depth, format)) return;
        renderCamera = camera;
        // An existing texture is kept, so on a second call the new size, depth and format are
        // ignored and only the camera changes.
        renderTexture ??= new RenderTexture(width, height, depth, (RenderTextureFormat)format);
        camera.targetTexture = renderTexture;
    }

    public void SetTarget(GameObject go, Vector3? pos = null, Vector3? rot = null)
    {
        if (s_hook_SetTarget.TryRun(this, go, pos, rot)) return;
        target = go;
        Transform t = renderCamera!.transform;
        // As a child of the target the camera moves and turns with it; the local position and
        // angles are then set outright.
        t.SetParent(go.transform, false);
        t.localPosition = pos ?? TARGET_POS;
        t.localEulerAngles = rot ?? TARGET_ROT;
    }

    public void SetVisible(bool visible)
    {
        if (s_hook_SetVisible.TryRun(this, visible)) return;
        renderCamera!.gameObject.SetActive(visible);
    }

    public void Destroy()
    {
        if (s_hook_Destroy.TryRun(this)) return;
        EngineObject.Destroy(renderTexture);
        // The tool takes over the camera it was given: its whole game object is destroyed, not
        // just the component.
        EngineObject.Destroy(renderCamera!.gameObject);
    }

    public byte[] GetBytes()
    {
        if (s_hook_GetBytes.TryRun(this, out byte[] b)) return b;
        return GetBytes(renderTexture!);
    }

    public static byte[] GetBytes(RenderTexture texture)
    {
        if (s_hook_GetBytes.TryRun(null, texture, out byte[] b)) return b;
        var plain = new Texture2D(texture.width, texture.height, TextureFormat.RGBA32, false);
        RenderTexture? previous = RenderTexture.active;
        // ReadPixels reads from the active render texture, so this one is made active for the copy
        // and the earlier one put back afterwards, or later drawing would land in the wrong
        // target.
        RenderTexture.active = texture;
        plain.ReadPixels(new Rect(0f, 0f, texture.width, texture.height), 0, 0);
        plain.Apply();
        RenderTexture.active = previous;
        return plain.EncodeToPNG();
    }

    public static byte[] GetBytes(Image image)
    {
        if (s_hook_GetBytes.TryRun(null, image, out byte[] b)) return b;
        return TextureToTexture2D(image.mainTexture!).EncodeToPNG();
    }

    public static Texture2D TextureToTexture2D(Texture texture)
    {
        if (s_hook_TextureToTexture2D.TryRun(null, texture, out Texture2D t)) return t;
        var plain = new Texture2D(texture.width, texture.height, TextureFormat.RGBA32, false);
        RenderTexture? previous = RenderTexture.active;
        RenderTexture temporary = RenderTexture.GetTemporary(texture.width, texture.height, 32);
        // The copy goes through a temporary render texture because ReadPixels cannot read an
        // ordinary texture directly. The temporary is released only after the pixels are read and
        // it is no longer active.
        Graphics.Blit(texture, temporary);
        RenderTexture.active = temporary;
        plain.ReadPixels(new Rect(0f, 0f, texture.width, texture.height), 0, 0);
        plain.Apply();
        RenderTexture.active = previous;
        RenderTexture.ReleaseTemporary(temporary);
        return plain;
    }
}
