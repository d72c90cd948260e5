using System.Collections;
using VireoEngine;

/// <summary>
/// The host's audio service: one looping background source, a growing pool of one-shot sources and
/// looping sources kept under a caller's key, all on the service's persistent object.
/// </summary>
public class AudioProcessor : MonoSingleton<AudioProcessor>
{
    private const int InitialPoolSize = 7;

    private AudioSource bgAudioSource = null!;
    private readonly List<AudioSource> m_audioSource = new();
    private readonly Dictionary<string, AudioSource> m_musicAudioRunning = new();
    private Routine? recycleCo;

    // Bumped whenever a source is taken or freed, so a routine of an earlier use leaves a later use alone.
    private readonly Dictionary<AudioSource, int> _uses = new();

    public AudioSource BgmAudioSource => bgAudioSource;

    internal IReadOnlyList<AudioSource> FreeSources => m_audioSource;

    internal IReadOnlyDictionary<string, AudioSource> KeyedSources => m_musicAudioRunning;

    internal bool HasRecycleRoutine => recycleCo is not null;

    /// <summary>The listener's global volume, which scales every sound of the app.</summary>
    public float volume
    {
        get => AudioListener.volume;
        set => AudioListener.volume = value;
    }

    public float bgMusicVolume
    {
        get => bgAudioSource.volume;
        set => bgAudioSource.volume = value;
    }

    public override void Init()
    {
        base.Init();
        bgAudioSource = gameObject.AddComponent<AudioSource>();
        bgAudioSource.loop = true;
        bgAudioSource.playOnAwake = false;
        for (int i = 0; i < InitialPoolSize; i++)
            CreateAInstance();
    }

    public AudioSource CreateAInstance()
    {
        AudioSource source = gameObject.AddComponent<AudioSource>();
        source.loop = false;
        source.playOnAwake = false;
        m_audioSource.Add(source);
        return source;
    }

    public void PlaySoundOnce(AudioClip? clip, float volume, float delay)
    {
        if (clip is null || AudioListener.volume < 0.01f)
            return;
        AudioSource source = TakeFreeSource();
        source.loop = false;
        source.volume = volume;
        source.clip = clip;
        Take(source);
        if (delay > 0f)
        {
            StartRoutine(DelayPlay(source, delay, clip.length));
            return;
        }
        source.Play();
        recycleCo = StartRoutine(DelayRecycle(source, clip.length));
    }

    public void PlayLoopMusic(AudioClip? clip, string uniqueID, float volume)
    {
        if (clip is null)
            return;
        if (m_musicAudioRunning.TryGetValue(uniqueID, out AudioSource? known))
        {
            if (known.isPlaying)
                return;
            known.clip = clip;
            known.Play();
            return;
        }
        AudioSource source = TakeFreeSource();
        Take(source);
        source.loop = true;
        source.volume = volume;
        source.clip = clip;
        m_musicAudioRunning[uniqueID] = source;
        source.Play();
    }

    public void StopLoopMusic(string uniqueID, bool justStop)
    {
        if (!m_musicAudioRunning.TryGetValue(uniqueID, out AudioSource? source))
            return;
        source.Stop();
        if (justStop)
            return;
        m_musicAudioRunning.Remove(uniqueID);
        source.clip = null;
        ReturnToPool(source);
    }

    public void StopSoundByName(string clipName)
    {
        // The remembered recycle is forgotten, not stopped: stopping it kept its source out of the pool for good,
        // and a source this call frees is already safe from it (its use count moves on).
        recycleCo = null;
        foreach (AudioSource source in gameObject.GetComponents<AudioSource>())
        {
            if (source.clip is null)
                continue;
            EngineLog.Info("StopMusic " + source.clip.name);
            if (source.clip.name != clipName)
                continue;
            source.clip = null;
            source.Stop();
            // The background and keyed sources have owners of their own; pooling them would hand them out twice.
            if (!ReferenceEquals(source, bgAudioSource) && !m_musicAudioRunning.ContainsValue(source))
                ReturnToPool(source);
            return;
        }
    }

    public void PlayBgMusic(AudioClip? clip, bool isContinue)
    {
        if (clip is null)
            return;
        if (isContinue && ReferenceEquals(bgAudioSource.clip, clip) && bgAudioSource.isPlaying)
            return;
        bgAudioSource.clip = clip;
        bgAudioSource.Play();
    }

    public void StopBgMusic() => bgAudioSource.Stop();

    public void StopAllSound(bool stopBgMusic)
    {
        foreach (AudioSource source in m_audioSource)
        {
            source.Stop();
            source.clip = null;
        }
        foreach (AudioSource source in m_musicAudioRunning.Values)
        {
            source.Stop();
            source.clip = null;
            ReturnToPool(source);
        }
        m_musicAudioRunning.Clear();
        if (stopBgMusic)
            bgAudioSource.Stop();
    }

    private AudioSource TakeFreeSource()
    {
        foreach (AudioSource source in m_audioSource)
        {
            if (!source.isPlaying && source.clip is null)
                return source;
        }
        return CreateAInstance();
    }

    private IEnumerator DelayPlay(AudioSource source, float delay, float time)
    {
        int use = UseOf(source);
        yield return new WaitSeconds(delay);
        if (UseOf(source) == use)
            source.Play();
        yield return DelayRecycle(source, time, use);
    }

    private IEnumerator DelayRecycle(AudioSource source, float time) => DelayRecycle(source, time, UseOf(source));

    private IEnumerator DelayRecycle(AudioSource source, float time, int use)
    {
        yield return new WaitSeconds(time);
        // A source already freed by a stop, and maybe playing another sound by now, is not this routine's to end.
        if (UseOf(source) == use)
        {
            source.clip = null;
            source.Stop();
            ReturnToPool(source);
        }
        recycleCo = null;
    }

    private int UseOf(AudioSource source) => _uses.GetValueOrDefault(source);

    private void Take(AudioSource source)
    {
        m_audioSource.Remove(source);
        _uses[source] = UseOf(source) + 1;
    }

    private void ReturnToPool(AudioSource source)
    {
        _uses[source] = UseOf(source) + 1;
        if (!m_audioSource.Contains(source))
            m_audioSource.Add(source);
    }
}
