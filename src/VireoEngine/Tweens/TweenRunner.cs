/*
 * Advances the top-level tweens of a world from a frame hook. The Tween constructor adds each
 * tween here, and a sequence that takes one in clears its Runner, so it moves only through the
 * sequence. Callbacks may add or end tweens mid-pass, so removal then waits for the sweep that
 * closes Update.
 */
using System.Runtime.CompilerServices;

namespace VireoEngine;

/// <summary>The running tweens of one world, moved once a frame after LateUpdate.</summary>
internal sealed class TweenRunner
{
    private static readonly ConditionalWeakTable<World, TweenRunner> s_runners = new();

    private readonly World _world;
    private readonly List<Tween> _tweens = new();
    private bool _updating;

    private TweenRunner(World world) => _world = world;

    public static TweenRunner Of(World world) => s_runners.GetValue(world, static w =>
    {
        var runner = new TweenRunner(w);
        w.AddFrameHook(FramePhase.AfterLateUpdate, runner.Update);
        return runner;
    });

    public void Add(Tween tween)
    {
        tween.Runner = this;
        // A tween made inside a frame starts counting with the next one.
        tween.BornFrame = _world.InFrame ? _world.Clock.FrameCount : -1;
        _tweens.Add(tween);
    }

    public void Remove(Tween tween)
    {
        if (!_updating)
            _tweens.Remove(tween);
    }

    /// <summary>
    /// A copy, so callers can kill tweens while looping over it.
    /// </summary>
    public Tween[] Snapshot() => _tweens.Where(t => t.IsActive && t.Runner == this).ToArray();

    private void Update()
    {
        FrameClock clock = _world.Clock;
        int frame = clock.FrameCount;
        _updating = true;
        try
        {
            // Fixed before the loop, so tweens appended by callbacks are not visited in this pass.
            int count = _tweens.Count;
            for (int i = 0; i < count; i++)
            {
                Tween t = _tweens[i];
                // A tween made during frame 12 first moves in frame 13.
                if (!t.IsActive || t.Runner != this || t.BornFrame == frame)
                    continue;
                if (t.TargetGone)
                {
                    t.Deactivate();
                    continue;
                }
                t.Advance(t.IsUnscaled ? clock.UnscaledDeltaTime : clock.DeltaTime);
            }
        }
        finally
        {
            // Reset even after an exception; otherwise Remove would stay a no-op outside the pass.
            _updating = false;
            _tweens.RemoveAll(t => !t.IsActive || t.Runner != this);
        }
    }
}
