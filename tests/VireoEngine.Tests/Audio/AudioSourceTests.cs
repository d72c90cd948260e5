/*
 * Checks AudioSource, AudioListener and AudioSystem against a World stepped by hand, so playback
 * time is exact and needs no sound device. The tests build silent clips with Clip, mostly wire
 * them up with Source, then call _world.Step and read isPlaying and time after a known number of
 * frames. AudioListener's pause and volume are static and act on the sources together, while the
 * World belongs to a single test, because xUnit builds a new instance of the class per test and
 * disposes it afterwards. CountingBackend replaces the default backend where the calls themselves
 * must be counted.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace VireoEngine.Tests.Audio;

public class AudioSourceTests : IDisposable
{
    /// <summary>
    /// Seconds per step. Ten steps make one second, so a 1 s clip ends on the tenth step at normal
    /// pitch.
    /// </summary>
    private const float Frame = 0.1f;
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>A silent mono 16-bit WAV of the given length.</summary>
    internal static AudioClip Clip(float seconds, string name = "clip")
    {
        // At 1000 samples a second one sample is one millisecond, so Clip(0.5f) holds 500 samples
        // in 44 + 1000 bytes. The sample bytes stay zero, which is silence in 16-bit PCM.
        const int rate = 1000;
        int frames = (int)MathF.Round(seconds * rate);
        var bytes = new byte[44 + frames * 2];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out the first 8 bytes of the file, hence 36 header bytes plus the
        // data instead of 44.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 36 + frames * 2);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), frames * 2);
        return new AudioClip(name, bytes, "wav");
    }

    private static AudioSource Source(AudioClip? clip, bool loop = false)
    {
        var s = new GameObject("s").AddComponent<AudioSource>();
        // Cleared before the clip is set, so that playback starts from the test's own Play call.
        s.playOnAwake = false;
        s.clip = clip;
        s.loop = loop;
        return s;
    }

    [Fact]
    public void A_source_plays_until_its_clip_has_passed_on_the_engine_clock()
    {
        AudioSource s = Source(Clip(1f));
        Assert.False(s.isPlaying);
        s.Play();
        Assert.True(s.isPlaying);
        _world.Step(Frame, 5);
        Assert.Equal(0.5f, s.time, 3);
        // A time scale of zero must not hold up audio. The 5 steps before it and the 5 after it
        // add up to the full 1 s, so the source still ends on the tenth step.
        Time.timeScale = 0f;
        _world.Step(Frame, 4);
        Assert.True(s.isPlaying);
        _world.Step(Frame, 1);
        Assert.False(s.isPlaying);
        // Running out rewinds the position to zero, just as Stop does.
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void A_looping_source_wraps_and_keeps_playing_until_stopped()
    {
        AudioSource s = Source(Clip(1f), loop: true);
        s.Play();
        // 25 steps are 2.5 s, so a 1 s clip wraps twice and stands at 0.5 s.
        _world.Step(Frame, 25);
        Assert.True(s.isPlaying);
        Assert.Equal(0.5f, s.time, 3);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_goes_on_from_it()
    {
        AudioSource s = Source(Clip(1f));
        s.Play();
        _world.Step(Frame, 3);
        s.Pause();
        Assert.False(s.isPlaying);
        // Two seconds pass, longer than the whole clip, yet the position stays at 0.3 s. After
        // UnPause six steps reach 0.9 s and the seventh ends the clip.
        _world.Step(Frame, 20);
        Assert.Equal(0.3f, s.time, 3);
        s.UnPause();
        Assert.True(s.isPlaying);
        _world.Step(Frame, 6);
        Assert.True(s.isPlaying);
        _world.Step(Frame, 1);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Listener_pause_stops_time_for_every_source_which_still_counts_as_playing()
    {
        AudioSource a = Source(Clip(1f));
        AudioSource b = Source(Clip(2f));
        a.Play();
        b.Play();
        _world.Step(Frame, 2);
        AudioListener.pause = true;
        // Three seconds would finish both clips if time ran. Both stay at 0.2 s, and unlike Pause
        // on a source, the listener's pause leaves isPlaying true. Eight more steps bring both to
        // 1.0 s, which ends a but leaves b halfway.
        _world.Step(Frame, 30);
        Assert.True(a.isPlaying && b.isPlaying);
        Assert.Equal(0.2f, a.time, 3);
        AudioListener.pause = false;
        _world.Step(Frame, 8);
        Assert.False(a.isPlaying);
        Assert.True(b.isPlaying);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    public void Listener_and_source_volumes_stay_between_zero_and_one(float set, float expected)
    {
        AudioListener.volume = set;
        Assert.Equal(expected, AudioListener.volume);
        AudioSource s = Source(Clip(1f));
        s.volume = set;
        Assert.Equal(expected, s.volume);
    }

    /// <summary>
    /// Waiting out the delay counts as playing with the position at zero. Five steps use up the 0.5
    /// s delay, nine more reach 0.9 s of the clip, and the fifteenth ends it.
    /// </summary>
    [Fact]
    public void Delayed_play_counts_as_playing_and_ends_after_delay_plus_length()
    {
        AudioSource s = Source(Clip(1f));
        s.PlayDelayed(0.5f);
        Assert.True(s.isPlaying);
        _world.Step(Frame, 5);
        Assert.Equal(0f, s.time, 3);
        _world.Step(Frame, 9);
        Assert.True(s.isPlaying);
        _world.Step(Frame, 1);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Play_on_awake_plays_when_the_object_is_activated_and_disabling_stops()
    {
        var go = new GameObject("s");
        // The object is inactive while the component is added, which leaves time to set the clip
        // before activation triggers play on awake.
        go.SetActive(false);
        AudioSource s = go.AddComponent<AudioSource>();
        s.clip = Clip(1f);
        Assert.False(s.isPlaying);
        go.SetActive(true);
        Assert.True(s.isPlaying);
        s.enabled = false;
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Play_clip_at_point_makes_a_temporary_source_that_goes_away_after_the_clip()
    {
        AudioSource.PlayClipAtPoint(Clip(0.5f), new Vector3(1, 2, 3), 0.4f);
        GameObject? go = GameObject.Find("One shot audio");
        Assert.NotNull(go);
        AudioSource s = go!.GetComponent<AudioSource>()!;
        Assert.True(s.isPlaying);
        Assert.Equal(0.4f, s.volume);
        Assert.Equal(new Vector3(1, 2, 3), go.transform.position);
        // At 0.4 s the 0.5 s clip is still running, so its object must exist. Two more steps reach
        // 0.6 s, past the end, and the object must be gone.
        _world.Step(Frame, 4);
        Assert.NotNull(GameObject.Find("One shot audio"));
        _world.Step(Frame, 2);
        Assert.Null(GameObject.Find("One shot audio"));
    }

    [Fact]
    public void A_clip_that_does_not_decode_plays_as_silence_with_one_warning()
    {
        using var log = new LogCapture(LogType.Warning);
        var bad = new AudioClip("broken", new byte[] { 1, 2, 3, 4 }, "wav");
        AudioSource s = Source(bad);
        s.Play();
        _world.Step(Frame, 2);
        // The same clip is played three times, twice here and once at a point. The single warning
        // expected below shows that a failed decode is reported per clip and not per play.
        s.Play();
        _world.Step(Frame, 2);
        AudioSource.PlayClipAtPoint(bad, Vector3.Zero);
        _world.Step(Frame, 2);
        Assert.False(s.isPlaying);
        Assert.Null(GameObject.Find("One shot audio"));
        Assert.Single(log.Lines);
        Assert.Contains("broken", log.Lines[0]);
    }

    [Fact]
    public void Changing_the_clip_stops_the_source_and_destroying_it_forgets_it()
    {
        AudioSource s = Source(Clip(1f));
        s.Play();
        s.clip = Clip(2f);
        Assert.False(s.isPlaying);
        s.Play();
        EngineObject.DestroyImmediate(s.gameObject);
        // The component must still answer isPlaying after its object is destroyed, and the steps
        // that follow must run without touching the destroyed source.
        Assert.False(s.isPlaying);
        _world.Step(Frame, 2);
    }

    [Fact]
    public void An_installed_backend_keeps_the_listener_settings_and_ends_with_the_run()
    {
        // Set before Install, so the new backend has to take over values already in force instead
        // of resetting them.
        AudioListener.pause = true;
        AudioListener.volume = 0.25f;
        var backend = new CountingBackend();
        AudioSystem.Install(_world, backend);
        Assert.Same(backend, AudioSystem.Of(_world).Backend);
        Assert.True(AudioListener.pause);
        Assert.Equal(0.25f, AudioListener.volume);
        _world.Step(Frame, 3);
        Assert.Equal(3, backend.Frames);
        // Shutdown ends the run and disposes the installed backend. The test class then disposes
        // the same World again, so Dispose must accept a World that is already shut down.
        _world.Shutdown();
        Assert.True(backend.Disposed);
    }

    /// <summary>
    /// Counts updates and records disposal, while base.Update keeps the silent backend's own timing
    /// at work.
    /// </summary>
    private sealed class CountingBackend : SilentAudioBackend
    {
        public int Frames { get; private set; }

        public bool Disposed { get; private set; }

        public override void Update(float unscaledDeltaSeconds)
        {
            Frames++;
            base.Update(unscaledDeltaSeconds);
        }

        protected override void DisposeCore() => Disposed = true;
    }

    [Fact]
    public void Pitch_speeds_up_the_clip()
    {
        AudioSource s = Source(Clip(1f));
        s.pitch = 2f;
        s.Play();
        // Four steps of 0.1 s at double pitch advance 0.8 s, and the fifth reaches the end of the
        // 1 s clip.
        _world.Step(Frame, 4);
        Assert.Equal(0.8f, s.time, 3);
        _world.Step(Frame, 1);
        Assert.False(s.isPlaying);
    }
}
