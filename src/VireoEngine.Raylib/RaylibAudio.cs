using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using VireoEngine;

namespace VireoEngine.Raylib;

/// <summary>
/// Sound through raylib's audio device, on the silent backend's timeline. Each clip becomes one sound built from its decoded
/// samples, and each source plays an alias of it. When the device cannot be opened every call stays silent.
/// </summary>
public sealed class RaylibAudio : SilentAudioBackend
{
    private static int s_deviceUsers;

    private readonly Dictionary<AudioClip, Sound?> _sounds = new();
    private bool _ready;

    public RaylibAudio()
    {
        // The device is opened once and shared by every instance; the last one disposed closes it.
        if (s_deviceUsers++ == 0)
            OpenDeviceQuietly();
        _ready = Raylib_cs.Raylib.IsAudioDeviceReady();
        if (!_ready)
            EngineLog.Warning("No audio device: sounds play silently");
        else
            Raylib_cs.Raylib.SetMasterVolume(ListenerVolume);
    }

    /// <summary>
    /// Opens the device with raylib's log held to errors and ALSA's error printer silenced: without a sound card they
    /// write dozens of lines to the console, and the one warning of the constructor says all of it.
    /// </summary>
    private static unsafe void OpenDeviceQuietly()
    {
        delegate* unmanaged[Cdecl]<nint, int> setAlsaHandler = null;
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libasound.so.2", out nint alsa)
            && NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out nint export))
        {
            setAlsaHandler = (delegate* unmanaged[Cdecl]<nint, int>)export;
            setAlsaHandler((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&IgnoreAlsaError);
        }
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib_cs.Raylib.InitAudioDevice();
        }
        finally
        {
            Raylib_cs.Raylib.SetTraceLogLevel(RaylibWindow.TraceLevel);
            // A null handler gives ALSA its own printer back, for whatever a working device reports later.
            if (setAlsaHandler != null)
                setAlsaHandler(0);
        }
    }

    // ALSA's handler is variadic; the arguments after the format are never read, so a fixed signature is safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format)
    {
    }

    /// <summary>False when there is no audio device and nothing is heard.</summary>
    public bool IsSounding => _ready;

    public override void Refresh(AudioSource source)
    {
        if (TryGetVoice(source, out Voice? voice) && voice.Handle is Slot slot)
            Apply(source, slot);
    }

    protected override void OnStart(AudioSource source, Voice voice)
    {
        if (!_ready || source.clip is not { } clip)
            return;
        if (voice.Handle is Slot old && !ReferenceEquals(old.Clip, clip))
        {
            Raylib_cs.Raylib.UnloadSoundAlias(old.Alias);
            voice.Handle = null;
        }
        if (voice.Handle is not Slot slot)
        {
            if (SoundOf(clip) is not { } sound)
                return;
            slot = new Slot(clip, Raylib_cs.Raylib.LoadSoundAlias(sound));
            voice.Handle = slot;
        }
        Apply(source, slot);
        Raylib_cs.Raylib.PlaySound(slot.Alias);
        if (ListenerPaused)
            Raylib_cs.Raylib.PauseSound(slot.Alias);
    }

    protected override void OnStop(AudioSource source, Voice voice)
    {
        if (voice.Handle is Slot slot)
            Raylib_cs.Raylib.StopSound(slot.Alias);
    }

    protected override void OnPause(AudioSource source, Voice voice)
    {
        if (voice.Handle is Slot slot)
            Raylib_cs.Raylib.PauseSound(slot.Alias);
    }

    protected override void OnResume(AudioSource source, Voice voice)
    {
        if (voice.Handle is Slot slot && !ListenerPaused)
            Raylib_cs.Raylib.ResumeSound(slot.Alias);
    }

    protected override void OnLoop(AudioSource source, Voice voice)
    {
        if (voice.Handle is Slot slot)
            Raylib_cs.Raylib.PlaySound(slot.Alias);
    }

    protected override void OnRelease(AudioSource source, Voice voice)
    {
        if (voice.Handle is Slot slot)
            Raylib_cs.Raylib.UnloadSoundAlias(slot.Alias);
        voice.Handle = null;
    }

    protected override void OnListenerChanged()
    {
        if (!_ready)
            return;
        Raylib_cs.Raylib.SetMasterVolume(ListenerVolume);
        foreach ((AudioSource _, Voice voice) in Voices)
        {
            if (voice.Handle is not Slot slot || voice.State != VoiceState.Playing || voice.DelayLeft > 0d)
                continue;
            if (ListenerPaused)
                Raylib_cs.Raylib.PauseSound(slot.Alias);
            else
                Raylib_cs.Raylib.ResumeSound(slot.Alias);
        }
    }

    protected override void DisposeCore()
    {
        foreach (Sound? sound in _sounds.Values)
        {
            if (sound is { } s)
                Raylib_cs.Raylib.UnloadSound(s);
        }
        _sounds.Clear();
        _ready = false;
        if (--s_deviceUsers == 0 && Raylib_cs.Raylib.IsAudioDeviceReady())
            Raylib_cs.Raylib.CloseAudioDevice();
    }

    private static void Apply(AudioSource source, Slot slot)
    {
        Raylib_cs.Raylib.SetSoundVolume(slot.Alias, source.mute ? 0f : source.volume);
        Raylib_cs.Raylib.SetSoundPitch(slot.Alias, Math.Max(0.01f, source.pitch));
    }

    /// <summary>The clip's sound, made once; null for a clip that does not decode (its own warning says so).</summary>
    private unsafe Sound? SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out Sound? known))
            return known;
        Sound? made = null;
        if (clip.Decoded is { } d && d.Channels > 0 && d.Frequency > 0 && d.Samples.Length >= d.Channels)
        {
            fixed (float* data = d.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)(d.Samples.Length / d.Channels),
                    SampleRate = (uint)d.Frequency,
                    SampleSize = 32,
                    Channels = (uint)d.Channels,
                    Data = data,
                };
                // The sound converts the samples into a buffer of its own, so the pinned array is not kept.
                Sound sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
                if (Raylib_cs.Raylib.IsSoundValid(sound))
                    made = sound;
            }
        }
        _sounds[clip] = made;
        return made;
    }

    private sealed record Slot(AudioClip Clip, Sound Alias);
}
