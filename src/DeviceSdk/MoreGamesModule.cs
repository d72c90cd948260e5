/*
 * Supplies the more-games button with image files and opens its pages on the device screen.
 * Registering an object name runs init, which draws the images once and reports them finished to
 * that object. The path getters depend on the _prepared flag and answer "" until drawing has
 * succeeded. Opening and closing the more-games page are each reported by message.
 */
using VireoEngine;

namespace DeviceSdk;

/// <summary>
/// The more-games module. Its public methods are its Java methods. It "downloads" its button image and icons by
/// drawing them into its own folder, then tells the registered button with "OnMoreGameDownloadImagesFinished".
/// </summary>
public sealed class MoreGamesModule
{
    public const int DefaultIconCount = 3;
    private const int ImageSize = 128;

    private static readonly Color[] s_iconColours =
    {
        new(0.95f, 0.45f, 0.6f, 1f), new(0.4f, 0.7f, 0.95f, 1f), new(0.55f, 0.85f, 0.45f, 1f),
    };

    private readonly DeviceSdkHost _host;
    private string _objectName = "";
    private bool _prepared;
    private int _iconCount = DefaultIconCount;

    internal MoreGamesModule(DeviceSdkHost host)
    {
        _host = host;
    }

    internal string ObjectName => _objectName;

    /// <summary>How many promoted-app icons the module has prepared; a change shows in the next icon list.</summary>
    internal int IconCount
    {
        get => _iconCount;
        set
        {
            _iconCount = Math.Max(0, value);
            // Before the first preparation the new count is only stored. Afterwards the missing
            // icons are drawn at once, and a failure clears _prepared, so the getters answer ""
            // again. No message is sent either way.
            if (_prepared)
                _prepared = Prepare();
        }
    }

    public void setGameObjName(string? name)
    {
        // Must be set before init, which sends its message to this name.
        _objectName = name ?? "";
        init();
    }

    public string getButtonImagePath() => _prepared ? ButtonPath : "";

    public string getDefaultAppIconPath() => _prepared ? IconPath(0) : "";

    public string getFirstAppIconPath() => _prepared ? IconPath(0) : "";

    public string getSmallButtonImagePath() => _prepared ? ButtonPath : "";

    public void show(int animation)
    {
        Send("OnMoreGameDidAppear");
        _host.Screen.ShowPage(new PagePanel(PageKind.MoreGames, "More games", ""), () => Send("OnMoreGameDidDisappear"));
    }

    /// <summary>The prepared icons as a comma-separated list of file paths.</summary>
    public string getIconsPathForViero3D() => _prepared ? string.Join(",", Enumerable.Range(0, _iconCount).Select(IconPath)) : "";

    public void init()
    {
        // A failed attempt leaves the flag false, so the next init tries again. Once prepared,
        // each further call skips the drawing but still sends the finished message, which lets a
        // newly registered button hear it.
        if (!_prepared)
            _prepared = Prepare();
        if (_prepared)
            Send("OnMoreGameDownloadImagesFinished");
    }

    /// <summary>
    /// The index counts from 0 and the shown number from 1: index 0 opens "Promoted app 1".
    /// </summary>
    public void clickedMoreGameButton(int index) =>
        _host.Screen.ShowPage(new PagePanel(PageKind.Store, "Promoted app " + (index + 1), "market://details?id=com.promoted.app" + (index + 1)), null);

    public void moreGameIconChanged(int index)
    {
    }

    private string ButtonPath => Path.Combine(_host.Files.MoreGamesFolder, "button.png");

    private string IconPath(int index) => Path.Combine(_host.Files.MoreGamesFolder, "icon_" + index + ".png");

    private bool Prepare()
    {
        try
        {
            Directory.CreateDirectory(_host.Files.MoreGamesFolder);
            Write(ButtonPath, new Color(1f, 0.8f, 0.2f, 1f));
            // Colours repeat when there are more icons than colours: with three colours, icon 3
            // gets the first again.
            for (int i = 0; i < _iconCount; i++)
                Write(IconPath(i), s_iconColours[i % s_iconColours.Length]);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("DeviceSdk: more-games images not written: " + ex.Message);
            return false;
        }
    }

    private static void Write(string path, Color colour)
    {
        // Keeps files from earlier runs, so a changed colour or ImageSize shows only after the old
        // file is deleted.
        if (File.Exists(path))
            return;
        var texture = new Texture2D(ImageSize, ImageSize);
        texture.Fill(colour);
        File.WriteAllBytes(path, texture.EncodeToPNG());
    }

    private void Send(string method) => _host.Send(_objectName, method, "");
}
