/*
 * Checks which Start, Complete and End notifications an AnimationState raises, and in what order,
 * as animations are set, looped, mixed and emptied. NewState hooks handlers that write to _log; a
 * test then drives the state through SetAnimation, SetEmptyAnimation and Update and compares the
 * joined log with an expected text. xUnit makes a new instance for each case, so _log starts
 * empty, while the parsed skeleton data is shared.
 */
using System.Text;

namespace VireoEngine.Tests.Skeleton;

public class AnimationStateTests
{
    /// <summary>
    /// The animations hold no key frames, so their lengths come from "duration" alone. The expected
    /// logs depend on these numbers.
    /// </summary>
    private const string Json = """
        {
          "skeleton": { "name": "page" },
          "bones": [ { "name": "root" } ],
          "animations": { "idle": { "duration": 1 }, "walk": { "duration": 0.5 }, "wave": { "duration": 1 }, "blink": { "duration": 0 } }
        }
        """;

    private static readonly SkeletonData Data = SkeletonJson.Read("test", Encoding.UTF8.GetBytes(Json));

    private readonly List<string> _log = new();

    /// <summary>
    /// The logging handlers go on before a test can add its own, so a notification is already in
    /// the log when a test's handler sets another animation or throws.
    /// </summary>
    private AnimationState NewState()
    {
        var state = new AnimationState(Data);
        state.Start += e => _log.Add("start " + e.Animation.Name);
        state.Complete += e => _log.Add("complete " + e.Animation.Name);
        state.End += e => _log.Add("end " + e.Animation.Name);
        return state;
    }

    /// <summary>
    /// Track time is the sum of the steps times the time scale: idle passes 1 s and 2 s on its way
    /// to 2.5 s and completes twice, while walk at double speed reaches its 0.5 s after 2 × (0.125
    /// + 0.125).
    /// </summary>
    [Theory]
    // A looping animation completes at every loop end, also when one update passes several.
    [InlineData("idle", true, 1f, new[] { 0.5f, 0.5f, 0.5f, 0.5f }, "start idle|complete idle|complete idle")]
    [InlineData("idle", true, 1f, new[] { 2.5f }, "start idle|complete idle|complete idle")]
    [InlineData("idle", true, 1f, new[] { 0.75f }, "start idle")]
    [InlineData("walk", true, 2f, new[] { 0.125f, 0.125f }, "start walk|complete walk")]
    // A played animation completes once, stays on its track and does not end by itself.
    [InlineData("wave", false, 1f, new[] { 0.5f, 0.5f, 0.5f, 3f }, "start wave|complete wave")]
    // An animation of no length that loops completes at every update.
    [InlineData("blink", true, 1f, new[] { 0.25f, 0.25f }, "start blink|complete blink|complete blink")]
    public void Notifications_of_one_animation(string name, bool loop, float timeScale, float[] steps, string expected)
    {
        AnimationState state = NewState();
        state.TimeScale = timeScale;
        TrackEntry entry = state.SetAnimation(0, name, loop);
        foreach (float dt in steps)
            state.Update(dt);
        Assert.Equal(expected, string.Join("|", _log));
        Assert.Same(entry, state.GetCurrent(0));
    }

    [Theory]
    // Without a mix the playing animation ends at once; the empty one completes and leaves at the next update.
    [InlineData(0f, new[] { 0.25f, 0.25f }, "start idle|end idle|start <empty>|complete <empty>|end <empty>", true)]
    // With a mix the old animation plays on (and still completes its loop) until the mix is over.
    [InlineData(0.5f, new[] { 0.25f }, "start idle|start <empty>|complete idle|complete <empty>", false)]
    [InlineData(0.5f, new[] { 0.25f, 0.25f }, "start idle|start <empty>|complete idle|complete <empty>|end idle|end <empty>", true)]
    public void Set_empty_animation_with_a_mix(float mix, float[] steps, string expected, bool trackEmpty)
    {
        AnimationState state = NewState();
        TrackEntry idle = state.SetAnimation(0, "idle", true);
        // Stops idle a quarter second short of its loop end, so the first step of 0.25 s completes
        // it only if it still advances during the mix. Two such steps fill the mix of 0.5 s.
        state.Update(0.75f);
        TrackEntry empty = state.SetEmptyAnimation(0, mix);
        // The new entry links to the old one only while there is a mix to run.
        Assert.Equal(mix > 0f ? idle : null, empty.MixingFrom);
        foreach (float dt in steps)
            state.Update(dt);
        Assert.Equal(expected, string.Join("|", _log));
        Assert.Equal(trackEmpty, state.GetCurrent(0) is null);
    }

    [Fact]
    public void Setting_an_animation_while_another_plays_ends_the_old_one_first_and_only_the_new_one_runs_on()
    {
        AnimationState state = NewState();
        TrackEntry idle = state.SetAnimation(0, "idle", true);
        state.Update(0.5f);
        TrackEntry walk = state.SetAnimation(0, "walk", true);
        // No update has run since the change, so SetAnimation itself must have raised both
        // notifications.
        Assert.Equal("start idle|end idle|start walk", string.Join("|", _log));
        state.Update(0.5f);
        Assert.Equal("start idle|end idle|start walk|complete walk", string.Join("|", _log));
        Assert.Same(walk, state.GetCurrent(0));
        // Had the second update still moved idle, it would stand at 1 s and have logged a
        // completion.
        Assert.Equal(0.5f, idle.TrackTime);
    }

    [Fact]
    public void Setting_while_a_mix_runs_ends_the_entry_still_fading_out()
    {
        AnimationState state = NewState();
        state.SetAnimation(0, "idle", true);
        state.SetEmptyAnimation(0, 1f);
        // No time has passed, so the 1 s mix is still at its start; both entries on the track end,
        // the older first, before walk starts.
        state.SetAnimation(0, "walk", false);
        Assert.Equal("start idle|start <empty>|end idle|end <empty>|start walk", string.Join("|", _log));
        Assert.Null(state.GetCurrent(0)!.MixingFrom);
    }

    [Fact]
    public void A_complete_handler_that_sets_the_next_animation_has_its_notifications_follow_in_order()
    {
        AnimationState state = NewState();
        // The name check keeps idle's own completion from setting idle again. The end of wave and
        // the start of idle must follow the completion being handled, and the second update then
        // takes idle from 0 to 1 s.
        state.Complete += e =>
        {
            if (e.Animation.Name != "idle")
                state.SetAnimation(0, "idle", true);
        };
        state.SetAnimation(0, "wave", false);
        state.Update(1f);
        state.Update(1f);
        Assert.Equal("start wave|complete wave|end wave|start idle|complete idle", string.Join("|", _log));
    }

    [Fact]
    public void Tracks_play_side_by_side()
    {
        AnimationState state = NewState();
        state.SetAnimation(0, "idle", true);
        state.SetAnimation(2, "walk", true);
        state.Update(0.5f);
        Assert.Equal("start idle|start walk|complete walk", string.Join("|", _log));
        Assert.Null(state.GetCurrent(1));
        // The list reaches up to the highest track used, with the unused track 1 counted as an
        // empty place.
        Assert.Equal(3, state.Tracks.Count);
    }

    /// <summary>
    /// The first value is the message shown on failure. NaN needs its own row because a comparison
    /// such as mix &lt; 0 is false for it.
    /// </summary>
    public static TheoryData<string, Action<AnimationState>> BadCalls => new()
    {
        { "unknown animation", s => s.SetAnimation(0, "run", true) },
        { "negative track", s => s.SetAnimation(-1, "idle", true) },
        { "negative mix", s => s.SetEmptyAnimation(0, -0.5f) },
        { "mix of no number", s => s.SetEmptyAnimation(0, float.NaN) },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void Bad_calls_are_refused_without_a_notification(string why, Action<AnimationState> call)
    {
        AnimationState state = NewState();
        // ThrowsAny also accepts types derived from ArgumentException, which Assert.Throws would
        // not.
        Assert.ThrowsAny<ArgumentException>(() => call(state));
        Assert.True(_log.Count == 0, why);
    }

    [Fact]
    public void A_throwing_handler_leaves_the_later_notifications_for_the_next_update()
    {
        AnimationState state = NewState();
        bool thrown = false;
        // Throws only once, so that the later update can deliver what is still waiting.
        state.End += _ =>
        {
            if (!thrown)
            {
                thrown = true;
                throw new InvalidOperationException("handler");
            }
        };
        state.SetAnimation(0, "idle", true);
        Assert.Throws<InvalidOperationException>(() => state.SetAnimation(0, "walk", true));
        // An update of no time is enough to deliver "start walk", and "end idle" must not be
        // raised again.
        state.Update(0f);
        Assert.Equal("start idle|end idle|start walk", string.Join("|", _log));
    }
}
