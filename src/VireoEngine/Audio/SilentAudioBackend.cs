namespace VireoEngine;

/// <summary>
/// Plays nothing but keeps every source's timeline on the engine clock: a source plays until its clip's length has
/// passed (times its pitch), loops wrap, pauses hold the position and the listener's pause stops every source's time.
/// A backend that makes sound derives from it and follows the same timeline.
/// </summary>
public class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private float _listenerVolume = 1f;
    private bool _listenerPaused;
    private bool _disposed;

    /// <inheritdoc/>
    public bool ListenerPaused
    {
        get => _listenerPaused;
        set
        {
            if (_listenerPaused == value)
                return;
            _listenerPaused = value;
            OnListenerChanged();
        }
    }

    /// <inheritdoc/>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set
        {
            _listenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            OnListenerChanged();
        }
    }

    /// <inheritdoc/>
    public void Play(AudioSource source, float delaySeconds)
    {
        Voice v = VoiceOf(source);
        v.State = VoiceState.Playing;
        v.Position = 0d;
        v.DelayLeft = Math.Max(0d, delaySeconds);
        if (v.DelayLeft <= 0d)
            OnStart(source, v);
    }

    /// <inheritdoc/>
    public void Stop(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out Voice? v) || v.State == VoiceState.Stopped)
            return;
        v.State = VoiceState.Stopped;
        v.Position = 0d;
        v.DelayLeft = 0d;
        OnStop(source, v);
    }

    /// <inheritdoc/>
    public void Pause(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out Voice? v) || v.State != VoiceState.Playing)
            return;
        v.State = VoiceState.Paused;
        OnPause(source, v);
    }

    /// <inheritdoc/>
    public void UnPause(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out Voice? v) || v.State != VoiceState.Paused)
            return;
        v.State = VoiceState.Playing;
        OnResume(source, v);
    }

    /// <inheritdoc/>
    public bool IsPlaying(AudioSource source) => _voices.TryGetValue(source, out Voice? v) && v.State == VoiceState.Playing;

    /// <inheritdoc/>
    public float GetTime(AudioSource source) => _voices.TryGetValue(source, out Voice? v) ? (float)v.Position : 0f;

    /// <inheritdoc/>
    public void SetTime(AudioSource source, float seconds)
    {
        Voice v = VoiceOf(source);
        float length = source.clip?.length ?? 0f;
        v.Position = float.IsNaN(seconds) ? 0d : Math.Clamp(seconds, 0f, length);
        OnSeek(source, v);
    }

    /// <inheritdoc/>
    public virtual void Refresh(AudioSource source)
    {
    }

    /// <inheritdoc/>
    public void Release(AudioSource source)
    {
        if (!_voices.Remove(source, out Voice? v))
            return;
        if (v.State != VoiceState.Stopped)
            OnStop(source, v);
        OnRelease(source, v);
    }

    /// <inheritdoc/>
    public virtual void Update(float unscaledDeltaSeconds)
    {
        if (ListenerPaused)
            return;
        foreach ((AudioSource source, Voice v) in _voices.ToArray())
        {
            if (v.State != VoiceState.Playing)
                continue;
            if (source.IsDestroyed)
            {
                Release(source);
                continue;
            }
            double dt = unscaledDeltaSeconds;
            if (v.DelayLeft > 0d)
            {
                if (dt < v.DelayLeft)
                {
                    v.DelayLeft -= dt;
                    continue;
                }
                dt -= v.DelayLeft;
                v.DelayLeft = 0d;
                OnStart(source, v);
            }
            double length = source.clip?.length ?? 0f;
            v.Position += dt * Math.Max(0f, source.pitch);
            if (v.Position < length)
                continue;
            if (source.loop && length > 0d)
            {
                v.Position %= length;
                OnLoop(source, v);
            }
            else
            {
                v.State = VoiceState.Stopped;
                v.Position = 0d;
                OnStop(source, v);
            }
        }
    }

    /// <summary>Forgets every voice and releases what a sounding backend holds.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach ((AudioSource source, Voice v) in _voices.ToArray())
        {
            if (v.State != VoiceState.Stopped)
                OnStop(source, v);
            OnRelease(source, v);
        }
        _voices.Clear();
        DisposeCore();
        GC.SuppressFinalize(this);
    }

    /// <summary>The clip starts sounding from <see cref="Voice.Position"/>.</summary>
    protected virtual void OnStart(AudioSource source, Voice voice)
    {
    }

    /// <summary>The clip stopped.</summary>
    protected virtual void OnStop(AudioSource source, Voice voice)
    {
    }

    /// <summary>The clip was paused.</summary>
    protected virtual void OnPause(AudioSource source, Voice voice)
    {
    }

    /// <summary>A paused clip resumed.</summary>
    protected virtual void OnResume(AudioSource source, Voice voice)
    {
    }

    /// <summary>The clip moved to &lt;see cref="Voice.Position"/&gt;.</summary>
    protected virtual void OnSeek(AudioSource source, Voice voice)
    {
    }

    /// <summary>A looping clip wrapped around to its start.</summary>
    protected virtual void OnLoop(AudioSource source, Voice voice)
    {
    }

    /// <summary>The source is gone, with its voice.</summary>
    protected virtual void OnRelease(AudioSource source, Voice voice)
    {
    }

    /// <summary>The listener's pause or volume changed.</summary>
    protected virtual void OnListenerChanged()
    {
    }

    /// <summary>Releases what a sounding backend holds, once.</summary>
    protected virtual void DisposeCore()
    {
    }

    /// <summary>The voice of a source, when it has one.</summary>
    protected bool TryGetVoice(AudioSource source, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Voice? voice) =>
        _voices.TryGetValue(source, out voice);

    /// <summary>Every source with a voice, and the voice.</summary>
    protected IEnumerable<KeyValuePair<AudioSource, Voice>> Voices => _voices;

    private Voice VoiceOf(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out Voice? v))
            _voices[source] = v = new Voice();
        return v;
    }

    /// <summary>Where a voice is in its clip.</summary>
    protected enum VoiceState
    {
        /// <summary>Not playing.</summary>
        Stopped,
        /// <summary>Playing or waiting for its delay.</summary>
        Playing,
        /// <summary>Paused.</summary>
        Paused,
    }

    /// <summary>One source's timeline; a sounding backend may hang its own handle on it.</summary>
    protected sealed class Voice
    {
        /// <summary>Whether the voice plays.</summary>
        public VoiceState State { get; set; }

        /// <summary>Seconds into the clip.</summary>
        public double Position { get; set; }

        /// <summary>Seconds left before a delayed play starts.</summary>
        public double DelayLeft { get; set; }

        /// <summary>A sounding backend's own object for the voice.</summary>
        public object? Handle { get; set; }
    }
}
