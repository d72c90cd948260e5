/*
 * Finds the machine's cameras through FlashCap and turns the pictures of an opened one into RGBA
 * pixels in a frame buffer. Open looks the name up in the cached list, picks a format with Choose
 * and lets Stream.Start open and start the device with OnPicture as its callback. From then on
 * each picture comes in on FlashCap's thread and goes through Deliver into the stream's Frames. A
 * failure there is left in a field until the stream's owner calls Tick, which passes it to
 * ReportOnce. The owner ends the capture with Dispose.
 */
using FlashCap;
using StbImageSharp;
using VireoEngine;

namespace Player;

/// <summary>
/// The machine's real webcams through FlashCap (V4L2 on Linux). Every failure of the library, and every picture it
/// gives in a form we cannot read, means "no camera": logged once, never thrown. Cameras are listed on first use,
/// so a machine without any costs nothing at start.
/// </summary>
internal sealed class FlashCapWebCams : IWebCamSource
{
    /// <summary>
    /// Holds the full text of the lines already logged and serves as its own lock. The same failure
    /// with another exception message counts as a new line.
    /// </summary>
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until the first listing. An empty list is a result too, so after a failed listing this
    /// object does not ask again.
    /// </summary>
    private List<(WebCamDevice Device, CaptureDeviceDescriptor Descriptor)>? _found;

    private FlashCapWebCams()
    {
    }

    public static IWebCamSource Create() => new FlashCapWebCams();

    public IReadOnlyList<WebCamDevice> Devices => Found().Select(static f => f.Device).ToArray();

    /// <summary>
    /// The first camera with the name decides, whether it opens or not. An unknown name gives null
    /// without a log line.
    /// </summary>
    public IWebCamStream? Open(string deviceName, int width, int height, int fps)
    {
        foreach (var (device, descriptor) in Found())
        {
            if (device.name != deviceName)
                continue;
            try
            {
                // Nearness of size means pixel count, not shape. For 1280x720 (921600 pixels),
                // 640x480 is 614400 away and 1920x1080 is 1152000 away, so 640x480 wins; the rate
                // only settles ties.
                VideoCharacteristics? format = Choose(descriptor.Characteristics, width, height, fps);
                if (format is null)
                {
                    ReportOnce("FlashCap: camera \"" + deviceName + "\" offers no format we read; no camera");
                    return null;
                }
                return Stream.Start(descriptor, format, ReportOnce);
            }
            catch (Exception ex)
            {
                ReportOnce("FlashCap: camera \"" + deviceName + "\" failed to open (" + ex.Message + "); no camera");
                return null;
            }
        }
        return null;
    }

    /// <summary>The format nearest the requested size, then rate, among those whose pictures decode.</summary>
    internal static VideoCharacteristics? Choose(IEnumerable<VideoCharacteristics> offered, int width, int height, int fps) =>
        offered
            .Where(static c => c.Width > 0 && c.Height > 0 && c.Width <= WebCamFrameBuffer.MaxSide && c.Height <= WebCamFrameBuffer.MaxSide && Readable(c.PixelFormat))
            .OrderBy(c => Math.Abs((long)c.Width * c.Height - (long)width * height))
            .ThenBy(c => Math.Abs(RateOf(c) - fps))
            .FirstOrDefault();

    /// <summary>
    /// Keep this list in step with what Deliver can decode: Choose relies on it alone, and no trial
    /// picture is taken before the format is opened.
    /// </summary>
    private static bool Readable(PixelFormats format) => format is PixelFormats.RGB24 or PixelFormats.RGB32 or PixelFormats.ARGB32
        or PixelFormats.JPEG or PixelFormats.PNG or PixelFormats.UYVY or PixelFormats.YUYV or PixelFormats.NV12;

    /// <summary>
    /// A zero denominator counts as rate 0 instead of dividing by zero, so against a request for 60
    /// it ranks behind a rate of 30. 30000/1001 gives about 29.97.
    /// </summary>
    private static double RateOf(VideoCharacteristics c) =>
        c.FramesPerSecond.Denominator == 0 ? 0d : (double)c.FramesPerSecond.Numerator / c.FramesPerSecond.Denominator;

    /// <summary>Decodes one picture FlashCap extracted (a bitmap, JPEG or PNG) and writes it; false when it does not decode.</summary>
    internal static bool Deliver(byte[] image, WebCamFrameBuffer frames)
    {
        ImageResult decoded;
        try
        {
            // Asking for four components makes the decoder fill in alpha where the picture has
            // none, so Write gets one layout for all formats.
            decoded = ImageResult.FromMemory(image, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or OverflowException)
        {
            return false;
        }
        return decoded.Data is not null && frames.Write(decoded.Data, decoded.Width, decoded.Height, topFirst: true);
    }

    /// <summary>
    /// Lists the cameras once and returns the same list afterwards. A camera without a name is
    /// called after its place in the list, "Camera 0" if it comes first.
    /// </summary>
    private List<(WebCamDevice Device, CaptureDeviceDescriptor Descriptor)> Found()
    {
        if (_found is not null)
            return _found;
        // Set before the listing starts, so a failure leaves an empty list behind and not null.
        _found = new List<(WebCamDevice Device, CaptureDeviceDescriptor Descriptor)>();
        try
        {
            foreach (CaptureDeviceDescriptor d in new CaptureDevices().EnumerateDescriptors())
            {
                // Without characteristics Choose would have nothing to pick from, so such a device
                // is not offered.
                if (d.Characteristics.Length == 0)
                    continue;
                // A desktop webcam looks at the person in front of the screen.
                _found.Add((new WebCamDevice(string.IsNullOrEmpty(d.Name) ? "Camera " + _found.Count : d.Name, true), d));
            }
        }
        catch (Exception ex)
        {
            ReportOnce("FlashCap: cameras could not be listed (" + ex.Message + "); no camera");
            // Cameras added before the failure go as well: the list is complete or empty.
            _found.Clear();
        }
        return _found;
    }

    private void ReportOnce(string line)
    {
        lock (_reported)
        {
            if (!_reported.Add(line))
                return;
        }
        // Written after the lock is released, so a slow log does not hold up another caller.
        EngineLog.Warning(line);
    }

    private sealed class Stream : IWebCamStream
    {
        private readonly Action<string> _report;
        /// <summary>
        /// Set once the device is open and null again after Dispose.
        /// </summary>
        private CaptureDevice? _device;
        /// <summary>
        /// Written on FlashCap's thread and read in Tick, hence volatile. It holds one message; a
        /// newer one replaces one not yet reported.
        /// </summary>
        private volatile string? _failure;

        private Stream(Action<string> report)
        {
            _report = report;
        }

        public WebCamFrameBuffer Frames { get; } = new();

        public int RotationAngle => 0;

        public bool VerticallyMirrored => false;

        public static Stream Start(CaptureDeviceDescriptor descriptor, VideoCharacteristics format, Action<string> report)
        {
            var stream = new Stream(report);
            try
            {
                // Waits for the open to finish; GetResult rethrows the library's own exception, so
                // Open logs its message. The device is stored before it is started, so that
                // Dispose can close it if the start fails.
                stream._device = descriptor.OpenAsync(format, stream.OnPicture).GetAwaiter().GetResult();
                stream._device.StartAsync().GetAwaiter().GetResult();
            }
            catch
            {
                stream.Dispose();
                throw;
            }
            return stream;
        }

        public void Tick(double unscaledSeconds)
        {
            if (_failure is { } failure)
            {
                // Cleared before the report, so one failure is not passed on again at the next
                // Tick.
                _failure = null;
                _report(failure);
            }
        }

        public void Dispose()
        {
            CaptureDevice? device = _device;
            // Cleared first, so a second Dispose finds nothing to do. Stop and close have a try
            // each, so a failed stop still lets the device be released.
            _device = null;
            if (device is null)
                return;
            try
            {
                device.StopAsync().GetAwaiter().GetResult();
            }
            catch (Exception ex)
            {
                _report("FlashCap: stopping the camera failed: " + ex.Message);
            }
            try
            {
                device.Dispose();
            }
            catch (Exception ex)
            {
                _report("FlashCap: closing the camera failed: " + ex.Message);
            }
        }

        // On FlashCap's thread: an exception here would end its capture loop, so every one becomes a report.
        private void OnPicture(PixelBufferScope scope)
        {
            try
            {
                if (!Deliver(scope.Buffer.ExtractImage(), Frames))
                    _failure = "FlashCap: a picture in a form we cannot read was dropped";
            }
            catch (Exception ex)
            {
                _failure = "FlashCap: a picture failed: " + ex.Message;
            }
        }
    }
}
