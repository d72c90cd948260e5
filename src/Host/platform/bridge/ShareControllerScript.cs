/// <summary>
/// The share facade over the internal-services adapter: every share reaches the Java "sendEmailAndFilePic", and only with a
/// file inside the app's own folders.
/// </summary>
public class ShareControllerScript
{
    private string? _gameObjectName;

    /// <summary>The registered receiver of this module's answers.</summary>
    internal string? GameObjectName => _gameObjectName;

    public void SetGameObjectNameForShare(string gameObjectName)
    {
        _gameObjectName = gameObjectName;
        if (DevicePlatform.IsDevice)
            QNVInternalAdapter.getInstance().setGameObjName(gameObjectName);
    }

    public void ShareToAll(string message, string imagePath) => Share("", message, imagePath);

    public void ShareToEmail(string subject, string message, string imagePath) => Share(subject, message, imagePath);

    public void ShareToFacebook(string message, string imagePath) => Share("", message, imagePath);

    public void ShareToTwitter(string message, string imagePath) => Share("", message, imagePath);

    /// <summary>Saves PNG bytes to the album under <paramref name="path"/>; the saved file's path, or null (always null off a device).</summary>
    public string? SaveImage(string path, byte[] imageBytes, int length)
    {
        if (!DevicePlatform.IsDevice)
            return null;
        return InternalSDKManagerScript.SaveAndReport(_gameObjectName, path, imageBytes);
    }

    private static void Share(string subject, string message, string imagePath)
    {
        if (DevicePlatform.IsDevice && InternalSDKManagerScript.ShareableFile(imagePath))
            QNVInternalAdapter.getInstance().sendEmailAndFilePic(subject, message, imagePath);
    }
}

/// <summary>The messages of sharing and saving images.</summary>
public interface IShareInterface
{
    void OnShareSuccessed(string msg);

    void OnShareFailed(string msg);

    void OnSaveImageSuccessed(string msg);

    void OnSaveImageFailed(string msg);
}
