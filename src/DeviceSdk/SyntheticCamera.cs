using System.Diagnostics;
using VireoEngine;

namespace DeviceSdk;

/// <summary>
/// One camera of the simulated device: its name, its facing, and how its picture arrives: turned counter-clockwise by
/// <see cref="RotationAngle"/> (0, 90, 180 or 270), and upside down when <see cref="VerticallyMirrored"/>, as a sensor
/// mounted that way delivers it and reports it.
/// </summary>
public sealed record SyntheticCameraDevice
{
    public SyntheticCameraDevice(string name, bool isFront, int rotationAngle = 0, bool verticallyMirrored = false)
    {
        if (rotationAngle is not (0 or 90 or 180 or 270))
            throw new ArgumentOutOfRangeException(nameof(rotationAngle), "A camera is turned by 0, 90, 180 or 270 degrees.");
        Name = name ?? throw new ArgumentNullException(nameof(name));
        IsFront = isFront;
        RotationAngle = rotationAngle;
        VerticallyMirrored = verticallyMirrored;
    }

    public string Name { get; }
    public bool IsFront { get; }
    public int RotationAngle { get; }
    public bool VerticallyMirrored { get; }
}

/// <summary>
/// The simulated device's cameras: each shows a moving test pattern at the requested size and rate. Frames are drawn
/// on a thread of their own in real time, or, when stepped, on the engine clock in the main thread's frame, so tests
/// get the same frames on every run.
/// </summary>
public sealed class SyntheticCameraSource : IWebCamSource
{
    public const string BackName = "Simulated back camera";
    public const string FrontName = "Simulated front camera";

    private readonly SyntheticCameraDevice[] _devices;
    private readonly WebCamDevice[] _listed;

    /// <summary>A source with the given cameras; by default a back camera, then a front one, as phones list them.</summary>
    public SyntheticCameraSource(IReadOnlyList<SyntheticCameraDevice>? devices = null)
    {
        _devices = (devices ?? [new SyntheticCameraDevice(BackName, false), new SyntheticCameraDevice(FrontName, true)]).ToArray();
        _listed = _devices.Select(static d => new WebCamDevice(d.Name, d.IsFront)).ToArray();
    }

    /// <summary>True (the default) when frames are made on the engine clock in the main thread instead of on a thread; read when a camera opens.</summary>
    public bool Stepped { get; set; } = true;

    public IReadOnlyList<WebCamDevice> Devices => _listed;

    public IWebCamStream? Open(string deviceName, int width, int height, int fps)
    {
        SyntheticCameraDevice? device = _devices.FirstOrDefault(d => d.Name == deviceName);
        if (device is null || width <= 0 || height <= 0 || fps <= 0 || width > WebCamFrameBuffer.MaxSide || height > WebCamFrameBuffer.MaxSide)
            return null;
        return new Stream(device, width, height, fps, Stepped);
    }

    private sealed class Stream : IWebCamStream
    {
        private readonly SyntheticCameraDevice _device;
        private readonly int _width;
        private readonly int _height;
        private readonly double _interval;
        private readonly byte[] _pixels;
        private readonly byte[]? _upright;
        private readonly Thread? _thread;
        private readonly ManualResetEventSlim _stop = new();
        private double? _start;
        private long _frame;

        public Stream(SyntheticCameraDevice device, int width, int height, int fps, bool stepped)
        {
            _device = device;
            _width = width;
            _height = height;
            _interval = 1d / fps;
            _pixels = new byte[width * height * 4];
            if (device.RotationAngle != 0)
                _upright = new byte[_pixels.Length];
            if (stepped)
                return;
            _thread = new Thread(Run) { IsBackground = true, Name = "Synthetic camera" };
            _thread.Start();
        }

        public WebCamFrameBuffer Frames { get; } = new();

        public int RotationAngle => _device.RotationAngle;

        public bool VerticallyMirrored => _device.VerticallyMirrored;

        public void Tick(double unscaledSeconds)
        {
            if (_thread is not null)
                return;
            _start ??= unscaledSeconds;
            // Frames due since the last one: only the newest is drawn, as a camera drops frames nobody takes.
            long due = (long)Math.Floor((unscaledSeconds - _start.Value) / _interval + 1e-9);
            if (due < _frame)
                return;
            _frame = due;
            Deliver();
            _frame++;
        }

        public void Dispose()
        {
            if (_stop.IsSet)
                return;
            _stop.Set();
            _thread?.Join();
            _stop.Dispose();
        }

        private void Run()
        {
            var clock = Stopwatch.StartNew();
            while (!_stop.IsSet)
            {
                Deliver();
                _frame++;
                double wait = _frame * _interval - clock.Elapsed.TotalSeconds;
                if (wait > 0d)
                    _stop.Wait(TimeSpan.FromSeconds(wait));
                else
                    _frame = (long)(clock.Elapsed.TotalSeconds / _interval);
            }
        }

        private void Deliver()
        {
            if (_upright is null)
            {
                TestPattern.Draw(_pixels, _width, _height, _frame);
            }
            else
            {
                bool sideways = _device.RotationAngle is 90 or 270;
                int uw = sideways ? _height : _width, uh = sideways ? _width : _height;
                TestPattern.Draw(_upright, uw, uh, _frame);
                TestPattern.TurnCounterClockwise(_upright, uw, uh, _device.RotationAngle, _pixels);
            }
            // A mirrored camera's rows arrive upside down; the pattern is drawn bottom row first.
            Frames.Write(_pixels, _width, _height, topFirst: _device.VerticallyMirrored);
        }
    }
}

/// <summary>
/// The synthetic camera's picture, upright: seven colour bars over the upper three quarters, a black bar that crosses
/// the width every two seconds of frames at 30 per second, and along the bottom quarter the frame number in sixteen
/// cells, most significant first, white for a one and dark grey for a zero.
/// </summary>
public static class TestPattern
{
    public const int CounterCells = 16;

    public static readonly Color32[] Bars =
    [
        new(235, 235, 235, 255), new(235, 235, 16, 255), new(16, 235, 235, 255), new(16, 235, 16, 255),
        new(235, 16, 235, 255), new(235, 16, 16, 255), new(16, 16, 235, 255),
    ];

    public static readonly Color32 MovingBar = new(0, 0, 0, 255);
    public static readonly Color32 One = new(255, 255, 255, 255);
    public static readonly Color32 Zero = new(40, 40, 40, 255);

    /// <summary>The left edge of the moving bar in a frame.</summary>
    public static int MovingBarX(int width, long frame) => (int)(frame * Math.Max(1, width / 60) % width);

    public static int MovingBarWidth(int width) => Math.Max(2, width / 32);

    /// <summary>The first row (from the bottom) of the colour bars; the counter lies below it.</summary>
    public static int BarsBottom(int height) => height / 4;

    /// <summary>Draws frame <paramref name="frame"/> into RGBA rows, bottom first.</summary>
    public static void Draw(byte[] rgba, int width, int height, long frame)
    {
        int stride = width * 4;
        byte[] line = new byte[stride];
        int barX = MovingBarX(width, frame), barW = MovingBarWidth(width);
        for (int x = 0; x < width; x++)
        {
            bool inBar = x >= barX && x < barX + barW || x < barX + barW - width;
            Put(line, x, inBar ? MovingBar : Bars[x * Bars.Length / width]);
        }
        int bottom = BarsBottom(height);
        for (int y = bottom; y < height; y++)
            Buffer.BlockCopy(line, 0, rgba, y * stride, stride);
        for (int x = 0; x < width; x++)
        {
            int cell = x * CounterCells / width;
            Put(line, x, (frame >> (CounterCells - 1 - cell) & 1) != 0 ? One : Zero);
        }
        for (int y = 0; y < bottom; y++)
            Buffer.BlockCopy(line, 0, rgba, y * stride, stride);
    }

    /// <summary>Reads the frame number back from a picture of the pattern, given its pixels as (x, y from the bottom).</summary>
    public static long ReadCounter(Func<int, int, Color32> pixel, int width, int height)
    {
        long value = 0;
        int y = BarsBottom(height) / 2;
        for (int cell = 0; cell < CounterCells; cell++)
        {
            int x = (2 * cell + 1) * width / (2 * CounterCells);
            value = value << 1 | (pixel(x, y).r > 128 ? 1L : 0L);
        }
        return value;
    }

    /// <summary>Writes <paramref name="upright"/> (width × height, bottom row first) turned counter-clockwise by 90, 180 or 270 degrees into <paramref name="into"/>.</summary>
    public static void TurnCounterClockwise(byte[] upright, int width, int height, int degrees, byte[] into)
    {
        ReadOnlySpan<uint> from = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(upright.AsSpan(0, width * height * 4));
        Span<uint> to = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(into.AsSpan(0, width * height * 4));
        int turnedWidth = degrees == 180 ? width : height;
        for (int v = 0; v < height; v++)
        {
            for (int u = 0; u < width; u++)
            {
                (int x, int y) = degrees switch
                {
                    90 => (height - 1 - v, u),
                    180 => (width - 1 - u, height - 1 - v),
                    _ => (v, width - 1 - u),
                };
                to[y * turnedWidth + x] = from[v * width + u];
            }
        }
    }

    private static void Put(byte[] line, int x, Color32 c)
    {
        int i = x * 4;
        line[i] = c.r;
        line[i + 1] = c.g;
        line[i + 2] = c.b;
        line[i + 3] = c.a;
    }
}
