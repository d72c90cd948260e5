namespace VireoEngine;

/// <summary>
/// Tweens, intervals and callbacks laid out on one timeline and played as one tween. Tweens added to a sequence
/// no longer run on their own; the sequence moves them, loops them and completes them.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = new();
    private double _cursor = -1d;
    private double _lastStart;
    private double _end;

    /// <summary>An empty sequence.</summary>
    public Sequence()
        : base(0f, Ease.Linear)
    {
    }

    /// <summary>Adds a tween after everything added so far.</summary>
    public Sequence Append(Tween tween) => Place(_end, tween, setLastStart: true);

    /// <summary>Adds a tween that starts with the one added last.</summary>
    public Sequence Join(Tween tween) => Place(_lastStart, tween, setLastStart: false);

    /// <summary>Adds a tween at <paramref name="atSeconds"/> from the sequence's start.</summary>
    public Sequence Insert(float atSeconds, Tween tween) => Place(Math.Max(0f, atSeconds), tween, setLastStart: true);

    /// <summary>Adds a wait of the given seconds at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        _lastStart = _end;
        _end += Math.Max(0f, seconds);
        Duration = (float)_end;
        return this;
    }

    /// <summary>Adds a callback that runs when the timeline reaches the end of everything added so far.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback((float)_end, callback);

    /// <summary>Calls back at the given seconds into the sequence.</summary>
    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _items.Add(new Item(Math.Max(0f, atSeconds), null, callback));
        SortItems();
        return this;
    }

    /// <inheritdoc/>
    public new Sequence SetDelay(float seconds) => (Sequence)base.SetDelay(seconds);

    /// <inheritdoc/>
    public new Sequence SetEase(Ease ease) => (Sequence)base.SetEase(ease);

    /// <inheritdoc/>
    public new Sequence SetLoops(int loops, LoopType loopType = LoopType.Restart) => (Sequence)base.SetLoops(loops, loopType);

    /// <inheritdoc/>
    public new Sequence SetUpdate(bool unscaledTime) => (Sequence)base.SetUpdate(unscaledTime);

    /// <inheritdoc/>
    public new Sequence SetTarget(object? target) => (Sequence)base.SetTarget(target);

    /// <inheritdoc/>
    public new Sequence OnComplete(Action? callback) => (Sequence)base.OnComplete(callback);

    /// <inheritdoc/>
    public new Sequence OnUpdate(Action? callback) => (Sequence)base.OnUpdate(callback);

    private Sequence Place(double at, Tween tween, bool setLastStart)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (ReferenceEquals(tween, this) || tween.Parent is not null || !tween.IsActive || tween.HasRun || tween.Elapsed > 0f)
        {
            EngineLog.Warning("A tween that is running, finished or already in a sequence cannot be added to a sequence");
            return this;
        }
        tween.Runner?.Remove(tween);
        tween.Runner = null;
        tween.Parent = this;
        tween.LimitEndlessLoops();
        _items.Add(new Item(at, tween, null));
        SortItems();
        if (setLastStart)
            _lastStart = at;
        _end = Math.Max(_end, at + tween.FullDuration);
        Duration = (float)_end;
        return this;
    }

    private void SortItems()
    {
        // Stable: items at the same time keep the order they were added in.
        var sorted = _items.Select((item, i) => (item, i)).OrderBy(p => p.item.Start).ThenBy(p => p.i).Select(p => p.item).ToList();
        _items.Clear();
        _items.AddRange(sorted);
    }

    private protected override void OnStart()
    {
    }

    private protected override void Apply(float t) => MoveTo(Easing.Evaluate(Ease, t) * _end);

    private protected override void OnNewRound(int previous, int round)
    {
        bool previousBackwards = LoopType == LoopType.Yoyo && previous % 2 == 1;
        MoveTo(previousBackwards ? 0d : _end);
        if (LoopType == LoopType.Restart)
            RewindItems();
        else if (!previousBackwards)
            return;
        _cursor = -1d;
    }

    private protected override void RewindValues() => RewindItems();

    private void RewindItems()
    {
        for (int i = _items.Count - 1; i >= 0; i--)
            _items[i].Tween?.Rewind();
        _cursor = -1d;
    }

    /// <summary>Moves the timeline; callbacks run only when it passes them going forwards.</summary>
    private void MoveTo(double to)
    {
        bool forward = to >= _cursor;
        double from = _cursor;
        _cursor = to;
        int n = _items.Count;
        for (int k = 0; k < n && IsActive; k++)
        {
            Item item = _items[forward ? k : n - 1 - k];
            if (item.Callback is { } callback)
            {
                if (forward && from < item.Start && item.Start <= to)
                {
                    try
                    {
                        callback();
                    }
                    catch (Exception ex)
                    {
                        EngineLog.Exception(ex);
                    }
                }
                continue;
            }
            Tween tween = item.Tween!;
            if (to < item.Start && !tween.HasRun)
                continue;
            tween.GoTo(Math.Clamp(to - item.Start, 0d, tween.FullDuration));
        }
    }

    private readonly record struct Item(double Start, Tween? Tween, Action? Callback);
}
