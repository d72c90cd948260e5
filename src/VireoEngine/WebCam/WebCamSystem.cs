using System.Runtime.CompilerServices;

namespace VireoEngine;

/// <summary>
/// The cameras of one world: the sources registered by the platform, in order, and the previews that run. Each frame,
/// first thing, every running preview takes its camera's newest frame. One preview runs per camera: a preview that
/// starts on a camera in use stops the one that had it.
/// </summary>
public sealed class WebCamSystem
{
    private static readonly ConditionalWeakTable<World, WebCamSystem> s_systems = new();

    private readonly World _world;
    private readonly List<IWebCamSource> _sources = new();
    private readonly List<WebCamTexture> _running = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    private WebCamSystem(World world)
    {
        _world = world;
        world.AddFrameHook(FramePhase.Input, TakeFrames);
        world.Quitting += StopAll;
    }

    /// <summary>The camera system of the world.</summary>
    public static WebCamSystem Of(World world) =>
        s_systems.GetValue(world ?? throw new ArgumentNullException(nameof(world)), static w => new WebCamSystem(w));

    /// <summary>The sources asked for cameras, in the order their cameras are listed.</summary>
    public IReadOnlyList<IWebCamSource> Sources => _sources;

    /// <summary>Every camera of every source, in the sources' order; a source that fails lists none.</summary>
    public IReadOnlyList<WebCamDevice> Devices
    {
        get
        {
            var all = new List<WebCamDevice>();
            foreach (IWebCamSource source in _sources)
            {
                try
                {
                    all.AddRange(source.Devices);
                }
                catch (Exception ex)
                {
                    ReportOnce("WebCam: a camera source failed to list its cameras: " + ex.Message);
                }
            }
            return all;
        }
    }

    /// <summary>The previews running now.</summary>
    public IReadOnlyList<WebCamTexture> Running => _running;

    /// <summary>Adds a source after those registered before it; a second add of the same source changes nothing.</summary>
    public void Add(IWebCamSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!_sources.Contains(source))
            _sources.Add(source);
    }

    /// <summary>Removes a source and stops the previews of its cameras.</summary>
    public void Remove(IWebCamSource source)
    {
        if (!_sources.Remove(source))
            return;
        foreach (WebCamTexture t in _running.ToArray())
        {
            if (ReferenceEquals(t.Source, source))
                t.Stop();
        }
    }

    /// <summary>Opens the named camera (the first one for an empty name) for a preview; null when there is none or it fails.</summary>
    internal (IWebCamSource Source, string Device, IWebCamStream Stream)? Open(WebCamTexture texture)
    {
        foreach (IWebCamSource source in _sources.ToArray())
        {
            IReadOnlyList<WebCamDevice> devices;
            try
            {
                devices = source.Devices;
            }
            catch (Exception)
            {
                continue;
            }
            foreach (WebCamDevice device in devices)
            {
                if (texture.deviceName.Length > 0 && device.name != texture.deviceName)
                    continue;
                foreach (WebCamTexture other in _running.ToArray())
                {
                    if (!ReferenceEquals(other, texture) && ReferenceEquals(other.Source, source) && other.OpenDevice == device.name)
                        other.Stop();
                }
                IWebCamStream? stream = null;
                try
                {
                    stream = source.Open(device.name, texture.requestedWidth, texture.requestedHeight, texture.requestedFPS);
                }
                catch (Exception ex)
                {
                    ReportOnce("WebCam: camera \"" + device.name + "\" failed to open: " + ex.Message);
                }
                if (stream is null)
                {
                    ReportOnce("WebCam: camera \"" + device.name + "\" could not be opened");
                    return null;
                }
                _running.Add(texture);
                return (source, device.name, stream);
            }
        }
        ReportOnce("WebCam: no camera \"" + texture.deviceName + "\"");
        return null;
    }

    internal void Closed(WebCamTexture texture) => _running.Remove(texture);

    private void TakeFrames()
    {
        double now = _world.Clock.UnscaledTime;
        foreach (WebCamTexture t in _running.ToArray())
            t.TakeFrame(now);
    }

    private void StopAll()
    {
        foreach (WebCamTexture t in _running.ToArray())
            t.Stop();
    }

    private void ReportOnce(string line)
    {
        if (_reported.Add(line))
            EngineLog.Warning(line);
    }
}
