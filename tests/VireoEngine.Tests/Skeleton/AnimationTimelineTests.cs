/*
 * Checks how key frames read from JSON pose bones and slots, how curves shape the way between
 * frames, and how AnimationState loops and mixes such poses. Each test builds its own skeleton, so
 * a pose never carries over. Update only moves time; the bones and slots change when Apply is
 * called, so the tests call Apply before reading them. The last test feeds in malformed animations
 * and looks for the reason in the exception's message.
 */
using System.Text;

namespace VireoEngine.Tests.Skeleton;

public class AnimationTimelineTests
{
    /// <summary>
    /// The arm's set-up values differ from 0 and 1, so an added offset cannot be mistaken for a
    /// replacement or a factor. A "curve" shapes the stretch from its own key to the next:
    /// "stepped" holds 90 from 1 s to 2 s. The attachment key without a name clears the slot.
    /// </summary>
    private const string Json = """
        {
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 1, "rotation": 10, "scaleX": 2 } ],
          "slots": [ { "name": "body", "bone": "arm", "attachment": "a", "color": "ffffffff" } ],
          "animations": {
            "wave": {
              "bones": { "arm": {
                "rotate": [ { "time": 0, "value": 0 }, { "time": 1, "value": 90, "curve": "stepped" }, { "time": 2, "value": 0, "curve": [0, 1, 0, 1] }, { "time": 3, "value": 90 } ],
                "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 2, "x": 4, "y": -2 } ],
                "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 2, "x": 0.5, "y": 3 } ] } },
              "slots": { "body": {
                "attachment": [ { "time": 0.5, "name": "b" }, { "time": 1.5 } ],
                "color": [ { "time": 0, "color": "ffffffff" }, { "time": 2, "color": "00000000" } ] } }
            }
          }
        }
        """;

    /// <summary>
    /// The full name is needed because plain Skeleton would not reach the engine's type inside this
    /// namespace of the same name.
    /// </summary>
    private static VireoEngine.Skeleton Skeleton() => new(SkeletonJson.Read("wave", Encoding.UTF8.GetBytes(Json)));

    // Rotation (added to the set-up 10), x (set-up 1 plus), scaleX (set-up 2 times), attachment, alpha.
    [Theory]
    [InlineData(0f, 10f, 1f, 2f, "a", 1f)]
    [InlineData(0.5f, 55f, 2f, 1.75f, "b", 0.75f)]
    [InlineData(1.5f, 100f, 4f, 1.25f, null, 0.25f)]
    [InlineData(2f, 10f, 5f, 1f, null, 0f)]
    [InlineData(3f, 100f, 5f, 1f, null, 0f)]
    public void Frames_pose_the_skeleton_between_them(float time, float rotation, float x, float scaleX, string? attachment, float alpha)
    {
        VireoEngine.Skeleton skeleton = Skeleton();
        Animation wave = skeleton.Data.FindAnimation("wave")!;
        // The JSON gives no duration, so the length comes from the last key, the rotation at 3 s.
        Assert.Equal(3f, wave.Duration);
        // At 0.5 s the rotation is 10 + 45, x is 1 + 4 × 0.25 = 2, scaleX is 2 × 0.875 = 1.75 and
        // alpha is 0.75. Before its first key the attachment keeps its set-up "a", and after 2 s
        // the translation, scale and color hold their last keys.
        wave.Apply(skeleton, time, 1f);
        Bone arm = skeleton.FindBone("arm")!;
        Assert.Equal((rotation, x, scaleX), (MathF.Round(arm.Rotation, 3), MathF.Round(arm.X, 3), MathF.Round(arm.ScaleX, 3)));
        Slot body = skeleton.FindSlot("body")!;
        Assert.Equal((attachment, alpha), (body.AttachmentName, MathF.Round(body.Color.a, 3)));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    public void A_linear_curve_is_the_identity(float t, float expected) => Assert.Equal(expected, Curve.Linear.Evaluate(t), 4);

    [Fact]
    public void An_eased_curve_leaves_slowly_and_keeps_its_ends()
    {
        // As a cubic Bézier from (0, 0) to (1, 1) with handles (0.5, 0) and (1, 1), the curve
        // gives about 0.075 at 0.25, which is why the bound below is 0.1.
        var ease = new Curve(0.5f, 0f, 1f, 1f, false);
        Assert.Equal((0f, 1f), (MathF.Round(ease.Evaluate(0f), 4), MathF.Round(ease.Evaluate(1f), 4)));
        Assert.True(ease.Evaluate(0.25f) < 0.1f);
        // The curve above keys (2, 0) to (3, 90) with handles at y 1: it is near its end early.
        VireoEngine.Skeleton skeleton = Skeleton();
        // A quarter of the way in, a straight line would give only 10 + 22.5 degrees; this curve
        // gives about 95, well over the halfway mark of 55.
        skeleton.Data.FindAnimation("wave")!.Apply(skeleton, 2.25f, 1f);
        Assert.True(skeleton.FindBone("arm")!.Rotation > 10f + 45f);
    }

    [Fact]
    public void The_state_loops_the_pose_and_mixes_an_empty_animation_back_to_the_set_up_pose()
    {
        VireoEngine.Skeleton skeleton = Skeleton();
        var state = new AnimationState(skeleton.Data);
        Bone arm = skeleton.FindBone("arm")!;
        state.SetAnimation(0, "wave", true);
        // 3.5 s in a loop of 3 s is the pose at 0.5 s, so the rotation is 55 as in the frame test.
        state.Update(3.5f);
        state.Apply(skeleton);
        Assert.Equal(55f, arm.Rotation, 3);
        state.SetEmptyAnimation(0, 1f);
        state.Update(0.5f);
        state.Apply(skeleton);
        // Wave at 1 s (rotation 90 over the set-up) weighs half against the set-up pose.
        Assert.Equal(10f + 45f, arm.Rotation, 3);
        // The mix has now run 1.1 s of its 1 s, so the track is already empty when Apply runs, and
        // Apply must still put the bones back.
        state.Update(0.6f);
        state.Apply(skeleton);
        Assert.Equal((10f, 1f), (arm.Rotation, arm.X));
        Assert.Null(state.GetCurrent(0));
    }

    [Fact]
    public void An_empty_animation_without_mix_puts_the_set_up_pose_back_at_once()
    {
        VireoEngine.Skeleton skeleton = Skeleton();
        var state = new AnimationState(skeleton.Data);
        state.SetAnimation(0, "wave", true);
        state.Update(0.5f);
        state.Apply(skeleton);
        state.SetEmptyAnimation(0, 0f);
        // No update comes between the two calls. At 0.5 s wave had changed all four values
        // compared below, so each of them shows the reset.
        state.Apply(skeleton);
        Bone arm = skeleton.FindBone("arm")!;
        Assert.Equal((10f, 1f, 2f, "a"), (arm.Rotation, arm.X, arm.ScaleX, skeleton.FindSlot("body")!.AttachmentName));
    }

    /// <summary>
    /// Each row breaks one rule, and the second text is only a fragment of the message. A negative
    /// first time is refused like a falling one. In the curve row the x handle of 2 lies beyond the
    /// stretch between two keys, where one time could meet several values.
    /// </summary>
    [Theory]
    [InlineData("""{"bones":[{"name":"root"}],"animations":{"a":{"bones":{"arm":{"rotate":[{"time":0}]}}}}}""", "unknown bone")]
    [InlineData("""{"bones":[{"name":"root"}],"animations":{"a":{"bones":{"root":{"shear":[{"time":0}]}}}}}""", "which no bone has")]
    [InlineData("""{"bones":[{"name":"root"}],"animations":{"a":{"bones":{"root":{"rotate":[]}}}}}""", "not a list of frames")]
    [InlineData("""{"bones":[{"name":"root"}],"animations":{"a":{"bones":{"root":{"rotate":[{"time":1},{"time":0}]}}}}}""", "time order")]
    [InlineData("""{"bones":[{"name":"root"}],"animations":{"a":{"bones":{"root":{"rotate":[{"time":-1}]}}}}}""", "time order")]
    [InlineData("""{"bones":[{"name":"root"}],"animations":{"a":{"bones":{"root":{"rotate":[{"time":0,"curve":[2,0,1,1]}]}}}}}""", "x handles")]
    [InlineData("""{"bones":[{"name":"root"}],"animations":{"a":{"bones":{"root":{"rotate":[{"time":0,"curve":"bent"}]}}}}}""", "not a list of numbers")]
    [InlineData("""{"bones":[{"name":"root"}],"animations":{"a":{"bones":{"root":{"rotate":[7]}}}}}""", "not an object")]
    [InlineData("""{"bones":[{"name":"root"}],"animations":{"a":{"bones":[]}}}""", "not an object")]
    [InlineData("""{"bones":[{"name":"root"}],"animations":{"a":{"slots":{"s":{"color":[{"time":0}]}}}}}""", "unknown slot")]
    [InlineData("""{"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"root"}],"animations":{"a":{"slots":{"s":{"color":[{"time":0,"color":"x"}]}}}}}""", "rrggbbaa")]
    [InlineData("""{"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"root"}],"animations":{"a":{"slots":{"s":{"deform":[{"time":0}]}}}}}""", "which no slot has")]
    public void Bad_animations_are_refused_with_what_is_wrong(string json, string why)
    {
        // Assert.Throws wants exactly FormatException, so another exception escaping from the
        // reader fails the test.
        FormatException ex = Assert.Throws<FormatException>(() => SkeletonJson.Read("bad", Encoding.UTF8.GetBytes(json)));
        Assert.Contains(why, ex.Message);
    }
}
