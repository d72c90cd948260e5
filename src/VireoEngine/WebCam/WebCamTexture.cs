namespace VireoEngine;

/// <summary>
/// A camera's live picture as a texture: while it plays, the newest frame of its camera is copied into its pixels
/// once a frame on the main thread, and the backend uploads it like any <see cref="Texture2D"/>. Until the first frame
/// it is 16 × 16 pixels; after a stop it keeps the last picture.
/// </summary>
public sealed class WebCamTexture : Texture2D
{
    /// <summary>The width asked for when none is given.</summary>
    public const int DefaultWidth = 640;
    /// <summary>The height asked for when none is given.</summary>
    public const int DefaultHeight = 480;
    /// <summary>The frame rate asked for when none is given.</summary>
    public const int DefaultFps = 30;
    private const int MaxFps = 240;

    private IWebCamStream? _stream;
    private WebCamSystem? _system;
    private string _deviceName;
    private bool _paused;

    /// <summary>A texture of the default camera at the default size.</summary>
    public WebCamTexture() : this("", 0, 0, 0)
    {
    }

    /// <summary>A texture of the named camera at the default size.</summary>
    public WebCamTexture(string deviceName) : this(deviceName, 0, 0, 0)
    {
    }

    /// <summary>A preview of the named camera (the first one when empty) asking for a size and a rate; 0 or less asks for the defaults.</summary>
    public WebCamTexture(string? deviceName, int requestedWidth, int requestedHeight, int requestedFPS) : base(16, 16)
    {
        name = "WebCamTexture";
        _deviceName = deviceName ?? "";
        this.requestedWidth = requestedWidth > 0 ? Math.Min(requestedWidth, WebCamFrameBuffer.MaxSide) : DefaultWidth;
        this.requestedHeight = requestedHeight > 0 ? Math.Min(requestedHeight, WebCamFrameBuffer.MaxSide) : DefaultHeight;
        this.requestedFPS = requestedFPS > 0 ? Math.Min(requestedFPS, MaxFps) : DefaultFps;
    }

    /// <summary>The cameras of the current world.</summary>
    public static WebCamDevice[] devices => WebCamSystem.Of(World.Current).Devices.ToArray();

    /// <summary>The camera to open; a change takes effect at the next start.</summary>
    public string deviceName
    {
        get => _deviceName;
        set => _deviceName = value ?? "";
    }

    /// <summary>The width asked for.</summary>
    public int requestedWidth { get; }

    /// <summary>The height asked for.</summary>
    public int requestedHeight { get; }

    /// <summary>The frame rate asked for.</summary>
    public int requestedFPS { get; }

    /// <summary>True from a successful <see cref="Play"/> until <see cref="Pause"/> or <see cref="Stop"/>.</summary>
    public bool isPlaying => _stream is not null && !_paused;

    /// <summary>True in a frame whose start copied a new picture into the texture.</summary>
    public bool didUpdateThisFrame { get; private set; }

    /// <summary>Degrees the picture must be turned clockwise to read upright, as the camera reports it; 0 while no camera is open.</summary>
    public int videoRotationAngle => _stream?.RotationAngle ?? 0;

    /// <summary>True when the open camera reports its picture upside down.</summary>
    public bool videoVerticallyMirrored => _stream?.VerticallyMirrored ?? false;

    internal IWebCamSource? Source { get; private set; }

    internal string? OpenDevice { get; private set; }

    /// <summary>Starts the camera, or resumes a paused preview; without a camera nothing plays (logged once).</summary>
    public void Play()
    {
        if (IsDestroyed)
            return;
        if (_stream is not null)
        {
            _paused = false;
            return;
        }
        WebCamSystem system = WebCamSystem.Of(World.Current);
        if (system.Open(this) is not { } opened)
            return;
        _system = system;
        Source = opened.Source;
        OpenDevice = opened.Device;
        _stream = opened.Stream;
        _paused = false;
    }

    /// <summary>Keeps the camera open but shows no new pictures until <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (_stream is not null)
            _paused = true;
    }

    /// <summary>Closes the camera; the texture keeps its last picture.</summary>
    public void Stop()
    {
        IWebCamStream? stream = _stream;
        _stream = null;
        _paused = false;
        didUpdateThisFrame = false;
        Source = null;
        OpenDevice = null;
        if (stream is null)
            return;
        _system?.Closed(this);
        _system = null;
        try
        {
            stream.Dispose();
        }
        catch (Exception ex)
        {
            EngineLog.Warning("WebCam: closing the camera failed: " + ex.Message);
        }
    }

    internal void TakeFrame(double now)
    {
        didUpdateThisFrame = false;
        if (_stream is not { } stream)
            return;
        try
        {
            stream.Tick(now);
            if (!_paused)
                didUpdateThisFrame = stream.Frames.TakeInto(this);
        }
        catch (Exception ex)
        {
            EngineLog.Warning("WebCam: the camera stopped: " + ex.Message);
            Stop();
        }
    }

    internal override void DestroyCore()
    {
        Stop();
        base.DestroyCore();
    }
}
