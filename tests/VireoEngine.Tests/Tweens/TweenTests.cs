/*
 * Runs tweens and sequences on a fresh World and checks the values they leave behind. A typical
 * test makes a target, chains the tween's settings onto the call that creates it, moves time on
 * with _world.Step, and then reads the target, the callbacks' records or the tween's own state.
 * Nothing moves until the world is stepped, so the settings are in place before the first advance.
 * Callbacks write to captured locals, which lets a test check how often and in what order they
 * ran.
 */
using System.Globalization;
using System.Numerics;

namespace VireoEngine.Tests.Tweens;

public class TweenTests : IDisposable
{
    /// <summary>
    /// Seconds per step, so a one-second tween takes ten steps. Sums of 0.1f are not exact, which
    /// is why values read midway are compared to a few decimals and many tests step past the end.
    /// </summary>
    private const float Frame = 0.1f;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, each data row included, and
    /// disposes it afterwards, so no two cases share a world.
    /// </summary>
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The rows are ease, input and expected output, compared to four decimals. InOutQuad at 0.25
    /// gives 2 * 0.25² = 0.125 and mirrors that to 0.875 at 0.75. OutExpo at 0.5 gives 1 - 2^-5 =
    /// 0.96875. The Back eases leave the range 0 to 1 on purpose, so a clamp on the output would
    /// break them.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBack, 0.5f, 1.08770f)]
    [InlineData(Ease.InBack, 0.5f, -0.08770f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuart, 0.5f, 0.5f)]
    [InlineData(Ease.OutElastic, 1f, 1f)]
    [InlineData(Ease.InElastic, 0f, 0f)]
    public void Eases_give_known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    /// <summary>
    /// The comparison has no tolerance, because a tween must land on its end value. A plain 1 -
    /// 2^(-10t) gives only about 0.99902 at 1, so such curves need their ends handled apart. Going
    /// through the enum's values brings a newly added ease under the same rule.
    /// </summary>
    [Fact]
    public void Every_ease_starts_at_zero_and_ends_at_one()
    {
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f));
            Assert.Equal(1f, Easing.Evaluate(e, 1f));
        }
    }

    [Fact]
    public void Move_runs_on_scaled_time_from_the_next_frame_and_completes_once()
    {
        var t = new GameObject("a").transform;
        int completed = 0, updates = 0;
        t.DoMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed++).OnUpdate(() => updates++);
        _world.Step(Frame, 4);
        Assert.Equal(4f, t.position.X, 3);
        Time.timeScale = 0.5f;
        // Two steps at half speed add 0.05 s each, taking the tween from 0.4 to 0.5 of its way.
        _world.Step(Frame, 2);
        Assert.Equal(5f, t.position.X, 3);
        Time.timeScale = 1f;
        _world.Step(Frame, 20);
        Assert.Equal(10f, t.position.X, 4);
        Assert.Equal(1, completed);
        // Four full steps, two at half speed and five more to the end make 11 updates, the
        // completing one included. The 15 steps left over add neither an update nor a second
        // completion.
        Assert.Equal(11, updates);
        Assert.Equal(0, Tween.ActiveCount);
    }

    /// <summary>
    /// SetUpdate(true) puts the tween on unscaled time: five steps of 0.1 s bring it halfway to 2
    /// even though timeScale is 0.
    /// </summary>
    [Fact]
    public void Unscaled_tween_runs_while_time_is_stopped()
    {
        var t = new GameObject("a").transform;
        t.DoLocalMove(new Vector3(0, 2, 0), 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.timeScale = 0f;
        _world.Step(Frame, 5);
        Assert.Equal(1f, t.localPosition.Y, 3);
    }

    [Fact]
    public void A_tween_made_inside_a_frame_starts_with_the_next_frame()
    {
        var go = new GameObject("a");
        var b = go.AddComponent<Hook>();
        b.OnUpdate = () =>
        {
            // The frame check makes the tween just once, from inside the second frame's Update.
            // That frame must not advance it, so X is still 0 after two steps and 0.1 after the
            // third.
            if (Time.frameCount == 2)
                go.transform.DoLocalMoveX(1f, 1f).SetEase(Ease.Linear);
        };
        _world.Step(Frame, 2);
        Assert.Equal(0f, go.transform.localPosition.X);
        _world.Step(Frame);
        Assert.Equal(0.1f, go.transform.localPosition.X, 4);
    }

    [Fact]
    public void Delay_holds_the_start_value_which_is_read_when_the_delay_ends()
    {
        var t = new GameObject("a").transform;
        t.DoScale(3f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        _world.Step(Frame, 3);
        // Changed while the delay is still running, to show when the start is read. Going from 2
        // to 3, half a second of tweening gives 2.5; a start of 1 read at creation would give 2.
        t.localScale = new Vector3(2f);
        _world.Step(Frame, 2);
        Assert.Equal(2f, t.localScale.X, 4);
        _world.Step(Frame, 5);
        Assert.Equal(2.5f, t.localScale.X, 3);
    }

    /// <summary>
    /// The value goes from 0 to 10 in rounds of one second. At 1.5 s and 2.5 s both loop types
    /// stand at 5, so the 1.2 s rows are the ones that tell them apart: Restart is 0.2 into a new
    /// climb (2), Yoyo 0.2 into the way back (8).
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1.5f, 5f)]
    [InlineData(LoopType.Yoyo, 1.5f, 5f)]
    [InlineData(LoopType.Restart, 2.5f, 5f)]
    [InlineData(LoopType.Yoyo, 2.5f, 5f)]
    [InlineData(LoopType.Yoyo, 1.2f, 8f)]
    [InlineData(LoopType.Restart, 1.2f, 2f)]
    public void Loops_restart_or_go_back_and_forth(LoopType type, float seconds, float expected)
    {
        float v = 0f;
        Tween.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(3, type);
        // Rounded rather than cut off, since a float quotient just under a whole number would
        // otherwise lose a step.
        _world.Step(Frame, (int)MathF.Round(seconds / Frame));
        Assert.Equal(expected, v, 3);
    }

    /// <summary>
    /// Two rounds last 20 steps, and the test runs 25. An even number of Yoyo rounds finishes back
    /// at the start, so completing must leave 0 there and not the target value 10.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 10f)]
    [InlineData(LoopType.Yoyo, 0f)]
    public void Finite_loops_end_on_the_last_rounds_end(LoopType type, float expected)
    {
        float v = 0f;
        bool done = false;
        Tween.To(() => v, x => v = x, 10f, 1f).SetLoops(2, type).OnComplete(() => done = true);
        _world.Step(Frame, 25);
        Assert.True(done);
        Assert.Equal(expected, v, 4);
    }

    /// <summary>
    /// Five steps bring the value to 5. A plain kill leaves it there without calling OnComplete; a
    /// completing kill jumps to 10 and calls it once. The ten steps afterwards show that nothing
    /// goes on running.
    /// </summary>
    [Theory]
    [InlineData(false, 5f, 0)]
    [InlineData(true, 10f, 1)]
    public void Kill_with_or_without_completing(bool complete, float expected, int completions)
    {
        float v = 0f;
        int done = 0;
        Tween tween = Tween.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        _world.Step(Frame, 5);
        tween.Kill(complete);
        _world.Step(Frame, 10);
        Assert.Equal(expected, v, 3);
        Assert.Equal(completions, done);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Kill_by_target_stops_only_that_targets_tweens()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        a.DoMoveX(1f, 1f);
        a.DoScale(2f, 1f);
        b.DoMoveX(1f, 1f).SetEase(Ease.Linear);
        // DoKill returns how many tweens it ended, here the move and the scale. It comes before
        // the first step, so a still has its initial position and scale at the end.
        Assert.Equal(2, a.DoKill());
        _world.Step(Frame, 5);
        Assert.Equal(Vector3.Zero, a.position);
        Assert.Equal(Vector3.One, a.localScale);
        Assert.Equal(0.5f, b.position.X, 3);
        Assert.False(Tween.IsTweening(a));
        Assert.True(Tween.IsTweening(b));
    }

    /// <summary>
    /// Destroying the object ends the tween without OnComplete and without a warning or error in
    /// the log. The 20 steps after it are more than the tween had left, so a late completion would
    /// show up.
    /// </summary>
    [Fact]
    public void A_destroyed_target_ends_its_tween_quietly()
    {
        var go = new GameObject("a");
        var img = go.AddComponent<Image>();
        bool done = false;
        using var log = new LogCapture();
        Tween tween = img.DoFade(0f, 1f).OnComplete(() => done = true);
        _world.Step(Frame, 3);
        EngineObject.Destroy(go);
        _world.Step(Frame, 20);
        Assert.False(tween.IsActive);
        Assert.False(done);
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void Colour_fade_and_rotation_reach_their_ends()
    {
        var go = new GameObject("a");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.DoColor(new Color(1, 0, 0, 0.5f), 0.5f);
        var group = go.AddComponent<CanvasGroup>();
        group.DoFade(0.25f, 0.5f);
        go.transform.DoLocalRotate(new Vector3(0, 0, 90), 0.5f).SetEase(Ease.Linear);
        // Half a second needs five steps, and the sixth absorbs rounding. The alpha is then
        // compared without tolerance, so the last update has to write the end value itself.
        _world.Step(Frame, 6);
        Assert.Equal(new Color(1, 0, 0, 0.5f), sr.color);
        Assert.Equal(0.25f, group.alpha);
        Assert.Equal(90f, go.transform.localEulerAngles.Z, 2);
    }

    /// <summary>
    /// A punch has no end value of its own: it swings away, above 1.2 at the halfway point here,
    /// and must finish on the exact scale it started from.
    /// </summary>
    [Fact]
    public void Punch_scale_swings_and_returns_to_the_start()
    {
        var t = new GameObject("a").transform;
        t.DoPunchScale(new Vector3(0.5f), 1f, vibrato: 1);
        _world.Step(Frame, 5);
        Assert.True(t.localScale.X > 1.2f);
        _world.Step(Frame, 6);
        Assert.Equal(Vector3.One, t.localScale);
    }

    [Fact]
    public void Sequence_appends_joins_intervals_callbacks_and_inserts_in_time_order()
    {
        var t = new GameObject("a").transform;
        var log = new List<string>();
        float x = 0f;
        // Append places an item at the end of the sequence, Join at the start of the item appended
        // before it, and Insert at a given time. The first move fills 0 to 1 s with the scale
        // beside it until 0.5, the interval runs to 1.5, the second move to 2.5, and the inserted
        // tween from 0.2 to 0.4.
        Sequence s = Tween.Sequence()
            .AppendCallback(() => log.Add("start"))
            .Append(t.DoLocalMoveX(1f, 1f).SetEase(Ease.Linear))
            .Join(t.DoScale(2f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("after interval " + Time.time.ToString("0.0", CultureInfo.InvariantCulture)))
            .Append(t.DoLocalMoveX(3f, 1f).SetEase(Ease.Linear))
            .Insert(0.2f, Tween.To(() => x, v => x = v, 1f, 0.2f).OnComplete(() => log.Add("inserted")))
            .OnComplete(() => log.Add("done"));
        Assert.Equal(2.5f, s.Duration, 4);
        _world.Step(Frame, 5);
        Assert.Equal(0.5f, t.localPosition.X, 3);
        Assert.Equal(2f, t.localScale.X, 3);
        _world.Step(Frame, 5);
        Assert.Equal(1f, t.localPosition.X, 3);
        _world.Step(Frame, 10);
        // Halfway through the second move, which goes from 1 to 3 because its start is read when
        // the sequence reaches it. A start of 0 read at creation would give 1.5.
        Assert.Equal(2f, t.localPosition.X, 3);
        _world.Step(Frame, 5);
        Assert.Equal(3f, t.localPosition.X, 4);
        // Callbacks run by their place in time, not by the order they were added: the inserted
        // tween ends at 0.4 s, before the callback at 1.5 s.
        Assert.Equal(new[] { "start", "inserted", "after interval 1.5", "done" }, log);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Sequence_restart_loops_run_their_callbacks_every_round_until_killed()
    {
        var text = new System.Text.StringBuilder();
        var shown = new List<string>();
        Sequence s = new Sequence()
            .AppendCallback(() => { text.Clear().Append("Loading"); shown.Add(text.ToString()); })
            .AppendInterval(0.1f);
        // Each pass adds a callback and a wait, putting the dots at 0.1, 0.9 and 1.7 s. With the
        // first 0.1 s and three waits of 0.8 s, a round lasts 2.5 s.
        for (int i = 0; i < 3; i++)
            s.AppendCallback(() => shown.Add(text.Append('.').ToString())).AppendInterval(0.8f);
        s.SetLoops(-1, LoopType.Restart);
        Assert.Equal(2.5f, s.Duration, 4);
        _world.Step(Frame, 50);
        Assert.Equal(new[] { "Loading", "Loading.", "Loading..", "Loading..." }, shown.Take(4));
        Assert.Equal(new[] { "Loading", "Loading.", "Loading..", "Loading..." }, shown.Skip(4).Take(4));
        // Fifty steps are 5 s, two full rounds of four texts. The ninth entry is the first
        // callback of the third round, which falls exactly on the 5 s mark.
        Assert.Equal(9, shown.Count);
        s.Kill();
        _world.Step(Frame, 50);
        Assert.Equal(9, shown.Count);
    }

    [Fact]
    public void Sequence_restart_puts_its_tweens_back_to_their_start_values()
    {
        var t = new GameObject("a").transform;
        new Sequence().Append(t.DoLocalMoveX(4f, 1f).SetEase(Ease.Linear)).Append(t.DoLocalMoveX(8f, 1f).SetEase(Ease.Linear)).SetLoops(2);
        _world.Step(Frame, 15);
        Assert.Equal(6f, t.localPosition.X, 3);
        _world.Step(Frame, 10);
        // Step 25 is half a second into round two, where the first tween is halfway from 0 to 4
        // again. If it had started from the 8 that round one ended on, X would be 6.
        Assert.Equal(2f, t.localPosition.X, 3);
        _world.Step(Frame, 20);
        Assert.Equal(8f, t.localPosition.X, 4);
    }

    /// <summary>
    /// The move takes 0 to 4 in one second and then runs backwards, so it is at 2 after 15 steps
    /// and at 0 once finished. The callback sits at time 0, which the backward round reaches again
    /// without a second call.
    /// </summary>
    [Theory]
    [InlineData(15, 2f)]
    [InlineData(25, 0f)]
    public void Sequence_yoyo_plays_back_without_rerunning_callbacks(int frames, float expected)
    {
        var t = new GameObject("a").transform;
        int calls = 0;
        new Sequence().AppendCallback(() => calls++).Append(t.DoLocalMoveX(4f, 1f).SetEase(Ease.Linear)).SetLoops(2, LoopType.Yoyo);
        _world.Step(Frame, frames);
        Assert.Equal(expected, t.localPosition.X, 3);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// An outer round lasts 1 s, with the inner sequence filling its second half. The inner
    /// callback is therefore due at 0.5 and 1.5 s, and must be ready to run again after the first
    /// round.
    /// </summary>
    [Fact]
    public void A_nested_sequence_runs_its_callbacks_when_reached_in_every_round()
    {
        var times = new List<string>();
        Sequence inner = new Sequence().AppendCallback(() => times.Add(Time.time.ToString("0.0", CultureInfo.InvariantCulture))).AppendInterval(0.5f);
        new Sequence().AppendInterval(0.5f).Append(inner).SetLoops(2);
        _world.Step(Frame, 25);
        Assert.Equal(new[] { "0.5", "1.5" }, times);
    }

    /// <summary>
    /// No step is taken before the kill, so completing has to read the start position itself;
    /// otherwise the Y of 5 could be lost when X is written. An endless loop has no last round, yet
    /// completing still goes to the end value and calls OnComplete once.
    /// </summary>
    [Fact]
    public void Completing_an_endless_tween_that_has_not_started_reads_its_start_first()
    {
        var t = new GameObject("a").transform;
        t.localPosition = new Vector3(0, 5, 0);
        int done = 0;
        Tween tween = t.DoLocalMoveX(2f, 1f).SetLoops(-1).OnComplete(() => done++);
        tween.Kill(complete: true);
        Assert.Equal(new Vector3(2, 5, 0), t.localPosition);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// After five steps the first tween has finished and logged "a". A plain kill stops there; a
    /// completing one plays the rest in order, up to the value 2 and the sequence's own callback,
    /// without repeating "a".
    /// </summary>
    [Theory]
    [InlineData(false, 1f, new[] { "a" })]
    [InlineData(true, 2f, new[] { "a", "b", "done" })]
    public void Sequence_kill_with_or_without_completing(bool complete, float expected, string[] calls)
    {
        float v = 0f;
        var log = new List<string>();
        Sequence s = new Sequence()
            .Append(Tween.To(() => v, x => v = x, 1f, 0.5f).OnComplete(() => log.Add("a")))
            .Append(Tween.To(() => v, x => v = x, 2f, 0.5f).OnComplete(() => log.Add("b")))
            .OnComplete(() => log.Add("done"));
        _world.Step(Frame, 5);
        s.Kill(complete);
        _world.Step(Frame, 10);
        Assert.Equal(expected, v, 3);
        Assert.Equal(calls, log);
    }

    /// <summary>
    /// Unlike a tween on its own, the sequence survives the loss of a target: only the tween on a
    /// is passed over, while b reaches 1 and OnComplete still runs.
    /// </summary>
    [Fact]
    public void Sequence_ignores_a_tween_whose_target_is_destroyed_and_goes_on()
    {
        var a = new GameObject("a");
        var b = new GameObject("b").transform;
        bool done = false;
        new Sequence().Append(a.transform.DoMoveX(1f, 1f)).Join(b.DoMoveX(1f, 1f).SetEase(Ease.Linear)).OnComplete(() => done = true);
        _world.Step(Frame, 3);
        EngineObject.Destroy(a);
        _world.Step(Frame, 10);
        Assert.True(done);
        Assert.Equal(1f, b.position.X, 4);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_tween_still_completes()
    {
        float v = 0f;
        using var log = new LogCapture(LogType.Exception);
        // The callback throws on each update, and the tween needs two of them. The exception must
        // end up in the log as an entry, not stop the stepping or keep the value from reaching 1.
        Tween tween = Tween.To(() => v, x => v = x, 1f, 0.2f).OnUpdate(() => throw new InvalidOperationException("boom"));
        _world.Step(Frame, 3);
        Assert.Equal(1f, v);
        Assert.False(tween.IsActive);
        Assert.NotEmpty(log.Lines);
    }

    /// <summary>
    /// Passes Update on to a delegate, so a test can run code from inside a frame. With no delegate
    /// set it does nothing.
    /// </summary>
    private sealed class Hook : Behaviour
    {
        public Action? OnUpdate;

        protected internal override void Update() => OnUpdate?.Invoke();
    }
}
