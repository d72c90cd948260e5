namespace VireoEngine;

/// <summary>
/// Where audio sources play. The engine tells it what each source does and asks it whether a source is playing;
/// <see cref="Update"/> runs once a frame, first thing, with the frame's unscaled time.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Plays the source's clip from the start after <paramref name="delaySeconds"/> (0 for at once).</summary>
    void Play(AudioSource source, float delaySeconds);

    /// <summary>Stops the source.</summary>
    void Stop(AudioSource source);

    /// <summary>Pauses the source where it is.</summary>
    void Pause(AudioSource source);

    /// <summary>Resumes a paused source.</summary>
    void UnPause(AudioSource source);

    /// <summary>True while a source plays or waits for its delay, paused by the listener or not; false once paused or ended.</summary>
    bool IsPlaying(AudioSource source);

    /// <summary>The playback position in seconds within the clip.</summary>
    float GetTime(AudioSource source);

    /// <summary>Moves the source to a time in seconds.</summary>
    void SetTime(AudioSource source, float seconds);

    /// <summary>The source's volume, mute, pitch or loop changed.</summary>
    void Refresh(AudioSource source);

    /// <summary>The source is gone; forget it.</summary>
    void Release(AudioSource source);

    /// <summary>While true no source advances.</summary>
    bool ListenerPaused { get; set; }

    /// <summary>Scales every sound, 0 to 1.</summary>
    float ListenerVolume { get; set; }

    /// <summary>Advances the playing sources by unscaled seconds.</summary>
    void Update(float unscaledDeltaSeconds);
}
