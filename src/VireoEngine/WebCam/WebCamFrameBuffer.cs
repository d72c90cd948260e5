namespace VireoEngine;

/// <summary>
/// The newest frame of a camera, handed from the thread that captures to the main thread: a writer on any thread
/// replaces the waiting frame, the main thread takes it at most once. Pixels are RGBA rows, bottom first, as in
/// <see cref="Texture2D"/>.
/// </summary>
public sealed class WebCamFrameBuffer
{
    /// <summary>The largest width or height a frame may have.</summary>
    public const int MaxSide = 8192;

    private readonly object _lock = new();
    private byte[] _ready = [];
    private byte[] _spare = [];
    private byte[] _taken = [];
    private int _readyWidth;
    private int _readyHeight;
    private bool _fresh;
    private long _written;

    /// <summary>Frames written so far.</summary>
    public long FramesWritten => Interlocked.Read(ref _written);

    /// <summary>
    /// Replaces the waiting frame with <paramref name="rgba"/>, <paramref name="width"/> × <paramref name="height"/> pixels,
    /// row 0 at the top when <paramref name="topFirst"/>. False, and nothing kept, when the sizes are bad or the bytes too few.
    /// </summary>
    public bool Write(ReadOnlySpan<byte> rgba, int width, int height, bool topFirst)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            return false;
        int stride = width * 4;
        int size = stride * height;
        if (rgba.Length < size)
            return false;
        byte[] target;
        lock (_lock)
        {
            target = _spare;
            _spare = [];
        }
        if (target.Length != size)
            target = new byte[size];
        if (topFirst)
        {
            for (int y = 0; y < height; y++)
                rgba.Slice(y * stride, stride).CopyTo(target.AsSpan((height - 1 - y) * stride, stride));
        }
        else
        {
            rgba[..size].CopyTo(target);
        }
        lock (_lock)
        {
            _spare = _ready;
            _ready = target;
            _readyWidth = width;
            _readyHeight = height;
            _fresh = true;
        }
        Interlocked.Increment(ref _written);
        return true;
    }

    /// <summary>Copies the frame that arrived since the last take into <paramref name="texture"/>, resizing it; false when none arrived.</summary>
    public bool TakeInto(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int width, height;
        lock (_lock)
        {
            if (!_fresh)
                return false;
            _fresh = false;
            (_taken, _ready) = (_ready, _taken);
            width = _readyWidth;
            height = _readyHeight;
        }
        if (texture.width != width || texture.height != height)
            texture.Resize(width, height);
        Buffer.BlockCopy(_taken, 0, texture.RawPixels, 0, width * height * 4);
        texture.Apply();
        return true;
    }
}
