/*
 * Saves the screen as a JPG through a coroutine and hands files to Android's media scanner.
 * CaptureImage only starts CoCapture, so the file does not exist yet when it returns; callers must
 * wait for the callback. RefreshPhoto is a separate step that the capture does not call.
 */
using System.Collections;
using VireoEngine;
using VireoEngine.Java;
using VireoEngine.Lua;

/// <summary>Captures the whole screen into a JPG file, and asks the device's media scanner to list a file in the gallery.</summary>
[ScriptHooked]
public static partial class ScreenshotTool
{
    public const string MediaScannerClassName = "android.media.MediaScannerConnection";


    public static void CaptureImage(string filePath, Action<string>? callback)
    {
        if (s_hook_CaptureImage.TryRun(null, filePath, callback)) return;
        CoroutineTool.Instance.StartRoutine(CoCapture(filePath, callback));
    }

    public static IEnumerator CoCapture(string filePath, Action<string>? callback)
    {
        if (s_hook_CoCapture.TryRun(null, filePath, callback, out IEnumerator e)) { yield return e; yield break; }
        string? target = AppFolders.InPersistent(filePath);
        if (target is null)
        {
            EngineLog.Error("ScreenshotTool>>> capture refused, path outside the persistent folder : " + filePath);
            // The callback also runs on refusal, with the same argument as after a capture, so
            // being called does not prove that a file was written.
            callback?.Invoke(filePath);
            yield break;
        }
        var texture = new Texture2D(Screen.width, Screen.height, TextureFormat.RGB24, true);
        // The pixels can be read only once the frame is fully drawn; reading earlier would catch
        // an incomplete picture.
        yield return WaitEndOfFrame.Instance;
        texture.ReadPixels(new Rect(0f, 0f, Screen.width, Screen.height), 0, 0, true);
        texture.Apply();
        yield return null;
        GameUtility.SafeWriteAllBytes(target, texture.EncodeToJPG());
        EngineObject.Destroy(texture);
        yield return WaitEndOfFrame.Instance;
        callback?.Invoke(filePath);
    }

    public static void RefreshPhoto(string path)
    {
        if (s_hook_RefreshPhoto.TryRun(null, path)) return;
        // Without an Android activity there is no scanner to call, so the request is dropped
        // silently.
        if (!DevicePlatform.HasActivity)
            return;
        using var player = new JavaClass(JavaRuntime.PlayerClassName);
        using JavaObject? activity = player.GetStatic<JavaObject>("currentActivity");
        using var scanner = new JavaObject(MediaScannerClassName, activity, null);
        scanner.CallStatic("scanFile", activity, new[] { path }, null, null);
    }
}
