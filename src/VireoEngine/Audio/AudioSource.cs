using System.Numerics;

namespace VireoEngine;

/// <summary>Plays one clip at a time through the world's audio backend.</summary>
public sealed class AudioSource : Behaviour
{
    [SerializeField]
    private AudioClip? _clip;
    [SerializeField]
    private float _volume = 1f;
    [SerializeField]
    private float _pitch = 1f;
    [SerializeField]
    private bool _loop;
    [SerializeField]
    private bool _mute;

    /// <summary>Setting another clip stops the one playing.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
                return;
            if (_clip is not null)
                Backend.Stop(this);
            _clip = value;
        }
    }

    /// <summary>Whether the clip starts again at its end.</summary>
    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            Refresh();
        }
    }

    /// <summary>0 to 1.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            Refresh();
        }
    }

    /// <summary>Playback speed; 1 is the clip's own.</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsNaN(value) ? 1f : Math.Max(0f, value);
            Refresh();
        }
    }

    /// <summary>Silences the source while it goes on playing.</summary>
    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            Refresh();
        }
    }

    /// <summary>Plays the clip when the source is enabled.</summary>
    [field: SerializeField]
    public bool playOnAwake { get; set; } = true;

    /// <summary>True while playing or waiting for a delayed start; false when paused, stopped or ended.</summary>
    public bool isPlaying => !IsDestroyed && _clip is not null && Backend.IsPlaying(this);

    /// <summary>Seconds into the clip.</summary>
    public float time
    {
        get => IsDestroyed ? 0f : Backend.GetTime(this);
        set
        {
            if (!IsDestroyed && _clip is not null)
                Backend.SetTime(this, value);
        }
    }

    private IAudioBackend Backend => AudioSystem.Of(gameObject.World).Backend;

    /// <summary>Plays the clip from the start; nothing without a clip or on a disabled source.</summary>
    public void Play() => PlayDelayed(0f);

    /// <summary>Plays the clip after a delay in seconds.</summary>
    public void PlayDelayed(float delaySeconds)
    {
        if (IsDestroyed || _clip is null || !isActiveAndEnabled)
            return;
        Backend.Play(this, float.IsNaN(delaySeconds) ? 0f : delaySeconds);
    }

    /// <summary>Stops the clip.</summary>
    public void Stop()
    {
        if (!IsDestroyed)
            Backend.Stop(this);
    }

    /// <summary>Pauses the clip where it is.</summary>
    public void Pause()
    {
        if (!IsDestroyed)
            Backend.Pause(this);
    }

    /// <summary>Resumes a paused clip.</summary>
    public void UnPause()
    {
        if (!IsDestroyed)
            Backend.UnPause(this);
    }

    /// <summary>
    /// Plays the clip once on a new object at <paramref name="position"/>, named "One shot audio", which goes away when the clip has played.
    /// </summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null || clip.IsDestroyed)
            return;
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        AudioSource source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = clip;
        source.volume = volume;
        source.Play();
        go.AddComponent<OneShotAudio>().Source = source;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        if (playOnAwake && _clip is not null)
            Play();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => Stop();

    /// <inheritdoc/>
    protected internal override void OnDestroy() => AudioSystem.Of(gameObject.World).Backend.Release(this);

    private void Refresh()
    {
        if (!IsDestroyed && _clip is not null)
            Backend.Refresh(this);
    }
}

/// <summary>Removes the object of a one-shot sound once its source has stopped.</summary>
internal sealed class OneShotAudio : Behaviour
{
    public AudioSource? Source { get; set; }

    protected internal override void Update()
    {
        if (Source is null || Source.IsDestroyed || !Source.isPlaying)
            Destroy(gameObject);
    }
}
