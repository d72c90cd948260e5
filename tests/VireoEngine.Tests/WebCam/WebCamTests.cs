/*
 * Tests camera previews from a source's device list to the pixels in a WebCamTexture. The
 * constructor adds a FakeSource to the world's WebCamSystem; Play then opens a FakeStream through
 * it, a test writes pictures into the stream's Frames, and the next world step moves the newest
 * one into the texture. The fakes record openings and disposals, which is how the tests see
 * whether a camera was opened, shared or closed. A step is needed between writing a frame and
 * reading it from the texture.
 */
namespace VireoEngine.Tests.WebCam;

public sealed class WebCamTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly World _world = new();
    /// <summary>
    /// The order matters: "back" is listed first, so it is the camera that an empty device name
    /// picks.
    /// </summary>
    private readonly FakeSource _source = new(new WebCamDevice("back", false), new WebCamDevice("front", true));

    public WebCamTests() => WebCamSystem.Of(_world).Add(_source);

    public void Dispose() => _world.Dispose();

    /// <summary>RGBA rows of a width × height picture whose pixel (x, row) has red x and green row.</summary>
    private static byte[] Picture(int width, int height)
    {
        var p = new byte[width * height * 4];
        for (int row = 0; row < height; row++)
        {
            for (int x = 0; x < width; x++)
            {
                // Four bytes a pixel, rows packed without padding: pixel (3, 2) of a picture 4
                // wide starts at (2 * 4 + 3) * 4 = 44. Blue is never set and stays 0.
                int i = (row * width + x) * 4;
                p[i] = (byte)x;
                p[i + 1] = (byte)row;
                p[i + 3] = 255;
            }
        }
        return p;
    }

    [Fact]
    public void The_cameras_of_every_source_are_listed_in_order_and_a_failing_source_lists_none()
    {
        var system = WebCamSystem.Of(_world);
        system.Add(new ThrowingSource());
        system.Add(new FakeSource(new WebCamDevice("usb", true)));
        using var log = new LogCapture(LogType.Warning);
        Assert.Equal(["back", "front", "usb"], WebCamTexture.devices.Select(static d => d.name));
        Assert.Equal([false, true, true], WebCamTexture.devices.Select(static d => d.isFrontFacing));
        // The device list is read twice above, yet the failing source is reported once.
        Assert.Single(log.Lines, l => l.Contains("failed to list"));
    }

    /// <summary>
    /// Row 0 of the texture is the bottom one. With topFirst false it is input row 0, green 0; with
    /// true the last of the three input rows lands there, green 2.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public async Task A_frame_written_off_the_main_thread_reaches_the_texture_at_the_next_frame_bottom_row_first(bool topFirst, int expectedGreenOfRow0)
    {
        var tex = new WebCamTexture("front", 4, 3, 30);
        tex.Play();
        Assert.True(tex.isPlaying);
        FakeStream stream = _source.Streams.Single();
        Assert.True(await Task.Run(() => stream.Frames.Write(Picture(4, 3), 4, 3, topFirst)));
        // Writing only stores the frame. The texture still has its width of 16 from before the
        // first picture, and changes size when the world steps on the main thread.
        Assert.Equal(16, tex.width);
        _world.Step(Frame);
        Assert.True(tex.didUpdateThisFrame);
        Assert.Equal((4, 3), (tex.width, tex.height));
        Assert.Equal(new Color32(3, (byte)expectedGreenOfRow0, 0, 255), tex.GetPixel32(3, 0));
        int version = tex.Version;
        // A step without a new frame must clear the update flag and leave Version alone.
        _world.Step(Frame);
        Assert.False(tex.didUpdateThisFrame);
        Assert.Equal(version, tex.Version);
    }

    [Fact]
    public void Only_the_newest_frame_is_taken_once()
    {
        var tex = new WebCamTexture("back");
        tex.Play();
        WebCamFrameBuffer frames = _source.Streams.Single().Frames;
        frames.Write(Picture(2, 2), 2, 2, false);
        // Both writes come before the step, so the second replaces the first. Their sizes differ
        // to show which one arrived, and red 4 at x = 4 confirms its pixels.
        frames.Write(Picture(5, 1), 5, 1, false);
        _world.Step(Frame);
        Assert.Equal((5, 1), (tex.width, tex.height));
        Assert.Equal(4, tex.GetPixel32(4, 0).r);
    }

    [Fact]
    public void A_paused_preview_takes_no_frames_keeps_its_camera_and_plays_on()
    {
        var tex = new WebCamTexture("back");
        tex.Play();
        FakeStream stream = _source.Streams.Single();
        tex.Pause();
        Assert.False(tex.isPlaying);
        // The frame written during the pause waits in the buffer. The texture takes it on the
        // first step after Play, from the same stream, without opening the camera again.
        stream.Frames.Write(Picture(2, 2), 2, 2, false);
        _world.Step(Frame);
        Assert.False(tex.didUpdateThisFrame);
        tex.Play();
        _world.Step(Frame);
        Assert.True(tex.didUpdateThisFrame);
        Assert.Single(_source.Streams);
        Assert.False(stream.Disposed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stop_or_destroy_closes_the_camera_and_keeps_the_last_picture(bool destroy)
    {
        var tex = new WebCamTexture("back");
        tex.Play();
        FakeStream stream = _source.Streams.Single();
        stream.Frames.Write(Picture(3, 2), 3, 2, false);
        _world.Step(Frame);
        if (destroy)
            EngineObject.DestroyImmediate(tex);
        else
            tex.Stop();
        Assert.True(stream.Disposed);
        Assert.False(tex.isPlaying);
        Assert.Empty(WebCamSystem.Of(_world).Running);
        Assert.Equal((3, 2), (tex.width, tex.height));
        // Stop must be harmless on a preview that is already closed, even a destroyed one: the
        // stream is still disposed exactly once.
        tex.Stop();
        Assert.Equal(1, stream.DisposeCount);
    }

    /// <summary>
    /// A camera serves one preview at a time and the latest Play wins. The empty name resolves to
    /// "back" and so collides with it, while "front" is another camera and both keep playing.
    /// </summary>
    [Theory]
    [InlineData("back", "back", true)]
    [InlineData("back", "", true)]
    [InlineData("back", "front", false)]
    public void A_preview_started_on_a_camera_in_use_stops_the_one_that_had_it(string first, string second, bool firstStops)
    {
        var a = new WebCamTexture(first);
        var b = new WebCamTexture(second);
        a.Play();
        b.Play();
        Assert.True(b.isPlaying);
        Assert.Equal(!firstStops, a.isPlaying);
        Assert.Equal(firstStops, _source.Streams[0].Disposed);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(90, false)]
    [InlineData(270, true)]
    public void The_preview_reports_its_cameras_turn_and_mirroring_while_open(int angle, bool mirrored)
    {
        // Set before Play, because the fake source hands these values to the stream at the moment
        // it opens.
        _source.Rotation = angle;
        _source.Mirrored = mirrored;
        var tex = new WebCamTexture("front");
        Assert.Equal((0, false), (tex.videoRotationAngle, tex.videoVerticallyMirrored));
        tex.Play();
        Assert.Equal((angle, mirrored), (tex.videoRotationAngle, tex.videoVerticallyMirrored));
        tex.Stop();
        Assert.Equal((0, false), (tex.videoRotationAngle, tex.videoVerticallyMirrored));
    }

    /// <summary>
    /// Each value is corrected on its own: zero or less becomes 640, 480 or 30, so (-5, 720, -1)
    /// keeps its 720. Values that are too large are cut to MaxSide and 240.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 640, 480, 30)]
    [InlineData(-5, 720, -1, 640, 720, 30)]
    [InlineData(100000, 100000, 100000, WebCamFrameBuffer.MaxSide, WebCamFrameBuffer.MaxSide, 240)]
    public void The_requested_size_and_rate_fall_back_to_defaults_and_limits(int w, int h, int fps, int ew, int eh, int efps)
    {
        var tex = new WebCamTexture("back", w, h, fps);
        tex.Play();
        Assert.Equal((ew, eh, efps), (tex.requestedWidth, tex.requestedHeight, tex.requestedFPS));
        // The source is opened with the corrected numbers, not with the raw ones.
        Assert.Equal((ew, eh, efps), _source.Opened.Single());
    }

    /// <summary>
    /// A null source keeps the fixture's cameras, so "missing" is a name they don't have. The other
    /// rows replace the fixture's source: with the null source, with one that throws, and with one
    /// that lists "back" but returns no stream.
    /// </summary>
    public static TheoryData<string, IWebCamSource?> NoCameras => new()
    {
        { "missing", null },
        { "", NullWebCamSource.Instance },
        { "back", new ThrowingSource() },
        { "back", new FakeSource(new WebCamDevice("back", false)) { RefuseOpen = true } },
    };

    [Theory]
    [MemberData(nameof(NoCameras))]
    public void Without_a_camera_nothing_plays_and_it_is_said_once(string device, IWebCamSource? only)
    {
        if (only is not null)
        {
            WebCamSystem.Of(_world).Remove(_source);
            WebCamSystem.Of(_world).Add(only);
        }
        using var log = new LogCapture(LogType.Warning);
        var tex = new WebCamTexture(device);
        tex.Play();
        // A second Play and a further step must not repeat the warning.
        tex.Play();
        _world.Step(Frame);
        Assert.False(tex.isPlaying);
        Assert.Single(log.Lines);
        Assert.Empty(WebCamSystem.Of(_world).Running);
    }

    [Fact]
    public void A_camera_that_fails_while_running_stops_its_preview()
    {
        var tex = new WebCamTexture("back");
        tex.Play();
        // The next step ticks the stream, which throws. The exception must stay inside the step
        // and end in a stopped preview, a disposed stream and one warning.
        _source.Streams.Single().FailOnTick = true;
        using var log = new LogCapture(LogType.Warning);
        _world.Step(Frame);
        Assert.False(tex.isPlaying);
        Assert.True(_source.Streams.Single().Disposed);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Removing_a_source_or_quitting_closes_its_cameras()
    {
        var a = new WebCamTexture("back");
        a.Play();
        WebCamSystem.Of(_world).Remove(_source);
        Assert.False(a.isPlaying);
        WebCamSystem.Of(_world).Add(_source);
        var b = new WebCamTexture("front");
        b.Play();
        _world.Shutdown();
        // Streams holds the one closed by Remove and the one closed by Shutdown, so this covers
        // both ways.
        Assert.All(_source.Streams, s => Assert.True(s.Disposed));
    }

    /// <summary>
    /// A 2 × 2 picture needs 2 * 2 * 4 = 16 bytes, so 15 is one short. The last row has the right
    /// length for its size, which leaves the side limit as the reason to refuse it.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 16)]
    [InlineData(2, -1, 16)]
    [InlineData(2, 2, 15)]
    [InlineData(WebCamFrameBuffer.MaxSide + 1, 1, (WebCamFrameBuffer.MaxSide + 1) * 4)]
    public void A_bad_frame_is_refused_and_leaves_the_texture_as_it_was(int width, int height, int bytes)
    {
        var frames = new WebCamFrameBuffer();
        var tex = new Texture2D(1, 1);
        Assert.False(frames.Write(new byte[bytes], width, height, topFirst: false));
        // A refused write leaves nothing to take: the count stays 0 and the texture keeps its
        // size.
        Assert.False(frames.TakeInto(tex));
        Assert.Equal(0, frames.FramesWritten);
        Assert.Equal((1, 1), (tex.width, tex.height));
    }

    private sealed class FakeSource(params WebCamDevice[] devices) : IWebCamSource
    {
        public readonly List<FakeStream> Streams = new();
        public readonly List<(int, int, int)> Opened = new();

        public int Rotation { get; set; }
        public bool Mirrored { get; set; }
        public bool RefuseOpen { get; init; }

        public IReadOnlyList<WebCamDevice> Devices => devices;

        public IWebCamStream? Open(string deviceName, int width, int height, int fps)
        {
            // Recorded before the refusal, so Opened counts attempts while Streams holds the
            // openings that succeeded.
            Opened.Add((width, height, fps));
            if (RefuseOpen)
                return null;
            var s = new FakeStream(Rotation, Mirrored);
            Streams.Add(s);
            return s;
        }
    }

    private sealed class ThrowingSource : IWebCamSource
    {
        public IReadOnlyList<WebCamDevice> Devices => throw new IOException("no such device");

        public IWebCamStream? Open(string deviceName, int width, int height, int fps) => throw new IOException("no such device");
    }

    private sealed class FakeStream(int rotation, bool mirrored) : IWebCamStream
    {
        public WebCamFrameBuffer Frames { get; } = new();
        public int RotationAngle => rotation;
        public bool VerticallyMirrored => mirrored;
        public bool FailOnTick { get; set; }
        /// <summary>
        /// A count, not a flag, so that a second disposal of the same stream shows up.
        /// </summary>
        public int DisposeCount { get; private set; }
        public bool Disposed => DisposeCount > 0;

        /// <summary>
        /// Produces no frames by itself: tests write to Frames directly, and the tick serves to
        /// raise a failure.
        /// </summary>
        public void Tick(double unscaledSeconds)
        {
            if (FailOnTick)
                throw new IOException("unplugged");
        }

        public void Dispose() => DisposeCount++;
    }
}
