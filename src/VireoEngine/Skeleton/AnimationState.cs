namespace VireoEngine;

/// <summary>Called with the track entry whose animation started, completed a loop (or its one play), or ended.</summary>
public delegate void TrackEntryDelegate(TrackEntry trackEntry);

/// <summary>One animation playing on a track: its own clock, looping, and the entry it mixes out of.</summary>
public sealed class TrackEntry
{
    private bool _advanced;

    internal TrackEntry(Animation animation, int trackIndex, bool loop, float mixDuration)
    {
        Animation = animation;
        TrackIndex = trackIndex;
        Loop = loop;
        MixDuration = mixDuration;
    }

    /// <summary>The animation this entry plays.</summary>
    public Animation Animation { get; }

    /// <summary>The track the entry plays on.</summary>
    public int TrackIndex { get; }

    /// <summary>Whether the animation starts over at its end instead of holding its last pose.</summary>
    public bool Loop { get; set; }

    /// <summary>Multiplies the state's time for this entry.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds this entry has played, loops included.</summary>
    public float TrackTime { get; private set; }

    /// <summary>Where in the animation the entry is: within the current loop, or held at the end once played.</summary>
    public float AnimationTime
    {
        get
        {
            float d = Animation.Duration;
            if (d <= 0f)
                return 0f;
            return Loop ? TrackTime % d : Math.Min(TrackTime, d);
        }
    }

    /// <summary>Seconds over which the previous entry of the track fades out under this one.</summary>
    public float MixDuration { get; }

    /// <summary>Seconds the previous entry has been fading out, up to <see cref="MixDuration"/>.</summary>
    public float MixTime { get; private set; }

    /// <summary>The entry still fading out under this one; null when none is.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>The track time at which the entry leaves its track by itself; never for a played animation.</summary>
    public float TrackEnd { get; internal set; } = float.MaxValue;

    /// <summary>True once the animation has played to its end at least once.</summary>
    public bool IsComplete { get; private set; }

    /// <inheritdoc/>
    public override string ToString() => Animation.Name;

    /// <summary>Moves the entry's clock on and gives the number of animation ends it passed.</summary>
    internal long Advance(float delta)
    {
        bool first = !_advanced;
        _advanced = true;
        float before = TrackTime;
        TrackTime += delta;
        float d = Animation.Duration;
        long ends;
        if (Loop && d > 0f)
            ends = (long)Math.Floor(TrackTime / d) - (long)Math.Floor(before / d);
        else if (Loop)
            ends = first || delta > 0f ? 1 : 0;
        else
            ends = !IsComplete && TrackTime >= d ? 1 : 0;
        if (ends > 0)
            IsComplete = true;
        return ends;
    }

    internal void AdvanceMix(float delta) => MixTime = Math.Min(MixTime + delta, MixDuration);
}

/// <summary>
/// Plays a skeleton's animations on numbered tracks, on the clock its owner gives <see cref="Update"/>.
/// Notifications run on the caller's thread, after the change that caused them: setting an animation
/// starts it at once (ending the one it replaces at once, or after its mix); an update reports every
/// loop end it passes, a played animation's end once, and entries whose mix or time is over.
/// A handler may set animations again; its notifications follow the ones already due.
/// </summary>
public sealed class AnimationState
{
    private readonly List<TrackEntry?> _tracks = new();
    private readonly List<(Kind Kind, TrackEntry Entry)> _queue = new();
    // Animations faded out under an empty one since the last Apply: what they keyed goes back to the set-up pose.
    private readonly List<Animation> _toSetup = new();
    private int _drainAt;
    private bool _draining;

    /// <summary>An empty state for skeletons of <paramref name="data"/>.</summary>
    public AnimationState(SkeletonData data) => Data = data ?? throw new ArgumentNullException(nameof(data));

    private enum Kind
    {
        Start,
        Complete,
        End,
    }

    /// <summary>The skeleton data the animations are looked up in.</summary>
    public SkeletonData Data { get; }

    /// <summary>Multiplies the time every update is given.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The current entry of each track; null for an empty track.</summary>
    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    /// <summary>When an entry begins playing on its track.</summary>
    public event TrackEntryDelegate? Start;

    /// <summary>At every loop end of a looping animation, and once when a non-looping one reaches its end.</summary>
    public event TrackEntryDelegate? Complete;

    /// <summary>When an entry leaves its track: replaced (after its mix), or its time is up.</summary>
    public event TrackEntryDelegate? End;

    /// <summary>The entry playing on the track; null for an empty or unknown track.</summary>
    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>Plays the named animation on the track at once, in place of what it plays.</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animationName);
        Animation animation = Data.FindAnimation(animationName)
            ?? throw new ArgumentException($"Animation \"{animationName}\" is not in skeleton \"{Data.name}\".", nameof(animationName));
        return SetAnimation(trackIndex, animation, loop);
    }

    /// <summary>Plays <paramref name="animation"/> on the track at once, in place of what it plays.</summary>
    public TrackEntry SetAnimation(int trackIndex, Animation animation, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animation);
        return SetCurrent(trackIndex, new TrackEntry(animation, trackIndex, loop, 0f));
    }

    /// <summary>
    /// Lets the track's animation fade out over <paramref name="mixDuration"/> seconds under an empty one,
    /// which leaves the track when the mix is over (at the next update for no mix).
    /// </summary>
    public TrackEntry SetEmptyAnimation(int trackIndex, float mixDuration)
    {
        if (!(mixDuration >= 0f) || float.IsInfinity(mixDuration))
            throw new ArgumentOutOfRangeException(nameof(mixDuration), "A mix lasts a finite, non-negative time.");
        var entry = new TrackEntry(Animation.Empty, trackIndex, false, mixDuration) { TrackEnd = mixDuration };
        return SetCurrent(trackIndex, entry);
    }

    /// <summary>Moves every track on by <paramref name="delta"/> seconds (times <see cref="TimeScale"/>) and sends what is due.</summary>
    public void Update(float delta)
    {
        float d = delta * TimeScale;
        if (!(d > 0f) || float.IsInfinity(d))
            d = 0f;
        for (int i = 0; i < _tracks.Count; i++)
        {
            if (_tracks[i] is not { } entry)
                continue;
            if (entry.MixingFrom is { } from)
                Queue(Kind.Complete, from, from.Advance(d * from.TimeScale));
            Queue(Kind.Complete, entry, entry.Advance(d * entry.TimeScale));
            entry.AdvanceMix(d);
            if (entry.MixingFrom is { } faded && entry.MixTime >= entry.MixDuration)
            {
                entry.MixingFrom = null;
                if (entry.Animation.Timelines.Count == 0)
                    _toSetup.Add(faded.Animation);
                _queue.Add((Kind.End, faded));
            }
            if (entry.MixingFrom is null && entry.TrackTime >= entry.TrackEnd)
            {
                _tracks[i] = null;
                _queue.Add((Kind.End, entry));
            }
        }
        Drain();
    }

    /// <summary>
    /// Poses the skeleton from every track: an entry mixing in blends from the one fading out by the share of
    /// its mix that is over; an empty entry blends the faded one back to the set-up pose.
    /// </summary>
    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        foreach (Animation faded in _toSetup)
            foreach (Timeline t in faded.Timelines)
                t.SetToSetupPose(skeleton);
        _toSetup.Clear();
        foreach (TrackEntry? entry in _tracks)
        {
            if (entry is null)
                continue;
            float mix = entry.MixDuration > 0f ? entry.MixTime / entry.MixDuration : 1f;
            if (entry.MixingFrom is { } from)
            {
                if (entry.Animation.Timelines.Count == 0)
                {
                    foreach (Timeline t in from.Animation.Timelines)
                        t.SetToSetupPose(skeleton);
                    from.Animation.Apply(skeleton, from.AnimationTime, 1f - mix);
                    continue;
                }
                from.Animation.Apply(skeleton, from.AnimationTime, 1f);
            }
            else
                mix = 1f;
            entry.Animation.Apply(skeleton, entry.AnimationTime, mix);
        }
    }

    private TrackEntry SetCurrent(int trackIndex, TrackEntry entry)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        while (_tracks.Count <= trackIndex)
            _tracks.Add(null);
        if (_tracks[trackIndex] is { } old)
        {
            // Only one entry fades out at a time: one still fading from before ends now.
            if (old.MixingFrom is { } older)
            {
                old.MixingFrom = null;
                _queue.Add((Kind.End, older));
            }
            if (entry.MixDuration > 0f)
                entry.MixingFrom = old;
            else
            {
                if (entry.Animation.Timelines.Count == 0)
                    _toSetup.Add(old.Animation);
                _queue.Add((Kind.End, old));
            }
        }
        _tracks[trackIndex] = entry;
        _queue.Add((Kind.Start, entry));
        Drain();
        return entry;
    }

    private void Queue(Kind kind, TrackEntry entry, long count)
    {
        for (long i = 0; i < count; i++)
            _queue.Add((kind, entry));
    }

    private void Drain()
    {
        if (_draining)
            return;
        _draining = true;
        try
        {
            // A throwing handler leaves the later notifications queued for the next drain.
            while (_drainAt < _queue.Count)
            {
                (Kind kind, TrackEntry entry) = _queue[_drainAt++];
                TrackEntryDelegate? handler = kind switch
                {
                    Kind.Start => Start,
                    Kind.Complete => Complete,
                    _ => End,
                };
                handler?.Invoke(entry);
            }
            _queue.Clear();
            _drainAt = 0;
        }
        finally
        {
            _draining = false;
        }
    }
}
