using System.Numerics;

namespace VireoEngine;

/// <summary>
/// A value animated over time: a <see cref="Tweener{T}"/> or a <see cref="Sequence"/>. Tweens start on their own in
/// the frame after they are made, run on scaled time after LateUpdate, and die when they complete, are killed, or their
/// target is destroyed (quietly: no callbacks).
/// </summary>
public abstract class Tween
{
    /// <summary>The ease of tweens that set none; sequences run linearly unless told otherwise.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private double _position;
    private int _round = -1;
    private bool _started;

    private protected Tween(float duration, Ease ease)
    {
        Duration = Math.Max(0f, duration);
        Ease = ease;
        TweenRunner.Of(World.Current).Add(this);
    }

    /// <summary>What the tween animates; killed with it. Null for free tweens.</summary>
    public object? Target { get; private set; }

    /// <summary>Seconds before the tween starts.</summary>
    public float Delay { get; private set; }

    /// <summary>Length of one round in seconds.</summary>
    public float Duration { get; private protected set; }

    /// <summary>Number of rounds; -1 loops forever.</summary>
    public int Loops { get; private set; } = 1;

    /// <summary>How the tween repeats.</summary>
    public LoopType LoopType { get; private set; }

    /// <summary>The easing curve.</summary>
    public Ease Ease { get; private set; }

    /// <summary>True when the tween follows unscaled time.</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>False once completed or killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True once the tween has run to its end.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Seconds run so far, the delay included.</summary>
    public float Elapsed => (float)_position;

    /// <summary>Delay plus every round; infinite for endless loops.</summary>
    public float FullDuration => Loops < 0 && Duration > 0f ? float.PositiveInfinity : Delay + Duration * Math.Max(1, Loops);

    internal TweenRunner? Runner { get; set; }

    internal Sequence? Parent { get; set; }

    internal int BornFrame { get; set; } = -1;

    /// <summary>True once a sequence has moved this tween, until it is rewound.</summary>
    internal bool HasRun { get; private set; }

    internal bool TargetGone => Target is EngineObject o && o.IsDestroyed;

    private Action? CompleteHandler { get; set; }

    private Action? UpdateHandler { get; set; }

    /// <summary>Sets the seconds before the tween starts.</summary>
    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Sets the easing curve.</summary>
    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Sets the number of rounds (-1 for ever) and how each round starts.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = loopType;
        return this;
    }

    /// <summary>Runs the tween on unscaled time when true, so a zero time scale does not stop it.</summary>
    public Tween SetUpdate(bool unscaledTime)
    {
        IsUnscaled = unscaledTime;
        return this;
    }

    /// <summary>Sets the object the tween belongs to, for killing by target.</summary>
    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    /// <summary>Called once when the tween completes, not when it is killed without completing.</summary>
    public Tween OnComplete(Action? callback)
    {
        CompleteHandler = callback;
        return this;
    }

    /// <summary>Called after every change of the value.</summary>
    public Tween OnUpdate(Action? callback)
    {
        UpdateHandler = callback;
        return this;
    }

    /// <summary>
    /// Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion. A tween inside
    /// a sequence is left to its sequence.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive || Parent is not null)
            return;
        if (complete && !TargetGone)
        {
            if (float.IsPositiveInfinity(FullDuration))
            {
                if (!_started)
                {
                    _started = true;
                    if (!Guard(OnStart))
                        return;
                }
                ApplyGuarded(LoopType == LoopType.Yoyo && _round % 2 == 1 ? 0f : 1f);
                Finish();
            }
            else
            {
                GoTo(FullDuration);
            }
        }
        Deactivate();
    }

    /// <summary>Jumps to the end and completes, as <c>Kill(true)</c>.</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>A tween of any float from its current value to <paramref name="end"/>.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        new(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t);

    /// <summary>Tweens a 2D vector from the getter's value to the end value.</summary>
    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        new(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t);

    /// <summary>Tweens a 3D vector from the getter's value to the end value.</summary>
    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        new(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t);

    /// <summary>Tweens a colour from the getter's value to the end value.</summary>
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        new(getter, setter, end, duration, LerpColor);

    /// <summary>An empty sequence, ready for <see cref="VireoEngine.Sequence.Append"/>.</summary>
    public static VireoEngine.Sequence Sequence() => new();

    /// <summary>Kills every running tween whose target is <paramref name="target"/>; gives how many.</summary>
    public static int Kill(object? target, bool complete = false)
    {
        if (target is null || !World.HasCurrent)
            return 0;
        int n = 0;
        foreach (Tween t in TweenRunner.Of(World.Current).Snapshot())
        {
            if (t.IsActive && ReferenceEquals(t.Target, target))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    /// <summary>Kills every tween, completing them first when asked; returns how many.</summary>
    public static int KillAll(bool complete = false)
    {
        if (!World.HasCurrent)
            return 0;
        Tween[] all = TweenRunner.Of(World.Current).Snapshot();
        foreach (Tween t in all)
            t.Kill(complete);
        return all.Length;
    }

    /// <summary>True when a running tween has the target.</summary>
    public static bool IsTweening(object? target) =>
        target is not null && World.HasCurrent && TweenRunner.Of(World.Current).Snapshot().Any(t => t.IsActive && ReferenceEquals(t.Target, target));

    /// <summary>The running top-level tweens of the current world.</summary>
    public static int ActiveCount => World.HasCurrent ? TweenRunner.Of(World.Current).Snapshot().Count(t => t.IsActive) : 0;

    internal static Color LerpColor(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    internal void Advance(double seconds) => GoTo(_position + seconds);

    /// <summary>Puts the tween at <paramref name="position"/> seconds from its start (delay included) and applies the value.</summary>
    internal void GoTo(double position)
    {
        if (!IsActive)
            return;
        if (TargetGone)
        {
            Deactivate();
            return;
        }
        double full = FullDuration;
        _position = Math.Clamp(position, 0d, double.IsInfinity(full) ? double.MaxValue : full);
        HasRun = true;
        double local = _position - Delay;
        if (local < 0d)
            return;
        if (!_started)
        {
            _started = true;
            if (!Guard(OnStart))
                return;
        }
        int round;
        float t;
        bool finished = false;
        if (Duration <= 0f)
        {
            round = Math.Max(1, Loops) - 1;
            t = 1f;
            finished = true;
        }
        else
        {
            double rounds = local / Duration;
            if (Loops > 0 && rounds >= Loops - 1e-9)
            {
                round = Loops - 1;
                t = 1f;
                finished = true;
            }
            else
            {
                round = (int)Math.Floor(rounds);
                t = (float)(rounds - round);
            }
        }
        if (round != _round)
        {
            int previous = _round;
            _round = round;
            if (previous >= 0 && !Guard(() => OnNewRound(previous, round)))
                return;
        }
        bool backwards = LoopType == LoopType.Yoyo && round % 2 == 1;
        if (!ApplyGuarded(backwards ? 1f - t : t))
            return;
        if (!IsActive)
            return;
        Invoke(UpdateHandler);
        if (finished && !IsComplete)
            Finish();
    }

    /// <summary>Back to the start for the next round of an enclosing sequence.</summary>
    internal void Rewind()
    {
        if (!HasRun)
            return;
        HasRun = false;
        _position = 0d;
        _round = -1;
        IsComplete = false;
        if (_started && !TargetGone)
            Guard(RewindValues);
    }

    /// <summary>Ends the tween without callbacks; a nested tween stays under its sequence.</summary>
    internal void Deactivate()
    {
        IsActive = false;
        Runner?.Remove(this);
        Runner = null;
    }

    /// <summary>Counts one round only, as a tween inside a sequence cannot loop for ever.</summary>
    internal void LimitEndlessLoops()
    {
        if (Loops < 0)
            Loops = 1;
    }

    /// <summary>Reads the start values when the tween first leaves its delay.</summary>
    private protected abstract void OnStart();

    /// <summary>Applies the value at <paramref name="t"/> (0 at the start value, 1 at the end, before easing).</summary>
    private protected abstract void Apply(float t);

    private protected virtual void OnNewRound(int previous, int round)
    {
    }

    /// <summary>Puts the start values back, running no callbacks.</summary>
    private protected abstract void RewindValues();

    private void Finish()
    {
        IsComplete = true;
        Invoke(CompleteHandler);
        if (Parent is null)
            Deactivate();
    }

    private bool ApplyGuarded(float t) => Guard(() => Apply(t));

    /// <summary>Runs tween work; a failure (a setter on a torn-down object) is logged and ends the tween.</summary>
    private bool Guard(Action work)
    {
        try
        {
            work();
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            IsActive = false;
            Runner?.Remove(this);
            Runner = null;
            return false;
        }
    }

    private static void Invoke(Action? callback)
    {
        if (callback is null)
            return;
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }
}

/// <summary>A tween of one value from where it is when the tween starts to an end value.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, Ease ease = DefaultEase)
        : base(duration, ease)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _lerp = lerp;
        EndValue = end;
    }

    /// <summary>The value read when the tween left its delay.</summary>
    public T? StartValue { get; private set; }

    /// <summary>The value the tween ends at.</summary>
    public T EndValue { get; }

    private protected override void OnStart() => StartValue = _getter();

    private protected override void RewindValues() => Apply(0f);

    private protected override void Apply(float t) => _setter(_lerp(StartValue!, EndValue, Easing.Evaluate(Ease, t)));
}
