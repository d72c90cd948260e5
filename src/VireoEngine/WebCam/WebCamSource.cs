namespace VireoEngine;

/// <summary>A camera of the device: its name and whether it faces the person holding the device.</summary>
public readonly record struct WebCamDevice(string name, bool isFrontFacing);

/// <summary>
/// A place cameras come from (a real capture library, the simulated device). Sources are asked on the main thread;
/// an open stream may deliver its frames from any thread into its <see cref="IWebCamStream.Frames"/>.
/// </summary>
public interface IWebCamSource
{
    /// <summary>The cameras this source offers now, in the order the platform lists them.</summary>
    IReadOnlyList<WebCamDevice> Devices { get; }

    /// <summary>Starts a camera at the requested size and rate; null when the camera cannot be opened.</summary>
    IWebCamStream? Open(string deviceName, int width, int height, int fps);
}

/// <summary>One running camera; disposing it closes the camera.</summary>
public interface IWebCamStream : IDisposable
{
    /// <summary>Where the newest frame waits for the main thread.</summary>
    WebCamFrameBuffer Frames { get; }

    /// <summary>Degrees the picture must be turned clockwise to read upright.</summary>
    int RotationAngle { get; }

    /// <summary>True when the picture arrives upside down (rows mirrored).</summary>
    bool VerticallyMirrored { get; }

    /// <summary>Called on the main thread every frame before the newest frame is taken, with the unscaled engine time.</summary>
    void Tick(double unscaledSeconds);
}

/// <summary>The cameras of a machine with none.</summary>
public sealed class NullWebCamSource : IWebCamSource
{
    /// <summary>The one instance.</summary>
    public static readonly NullWebCamSource Instance = new();

    /// <summary>No devices.</summary>
    public IReadOnlyList<WebCamDevice> Devices => [];

    /// <summary>Opens nothing.</summary>
    public IWebCamStream? Open(string deviceName, int width, int height, int fps) => null;
}
