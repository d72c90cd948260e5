/*
 * Plays a real bone animation and checks that its start, loop ends and end reach listener methods
 * through SpineAniEvent, while the bones move. The test builds skeleton, follower objects,
 * listener and binding, gives them one frame, then plays "swing" and replaces it with "rest".
 * Listener calls, log lines and the sampled arm angles are compared at the end.
 */
using System.Text;
using Host.Tests.Core;
using VireoEngine;

namespace Host.Tests.Toolkit;

/// <summary>The animation binding on a skeleton that the frame itself animates: bones turned by a looping timeline.</summary>
public sealed class SpineAniEventSkeletonTests : IDisposable
{
    private const string ArmText = """
        {
          "skeleton": { "name": "arm" },
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "length": 2, "y": 1 } ],
          "animations": {
            "swing": { "duration": 0.5, "bones": { "arm": { "rotate": [ { "time": 0, "value": 0 }, { "time": 0.25, "value": 40 }, { "time": 0.5, "value": 0 } ] } } },
            "rest": { "duration": 1 }
          }
        }
        """;

    private readonly World _world = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _world.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void Start_every_loop_end_and_the_end_of_a_looping_animation_reach_the_listeners()
    {
        var go = new GameObject("Arm");
        SkeletonAnimation skeleton = go.AddComponent<SkeletonAnimation>();
        skeleton.skeletonData = SkeletonJson.Read("arm", Encoding.UTF8.GetBytes(ArmText));
        skeleton.Initialize(false);
        // The spawned objects mirror the bones, so the root's first child is the arm, and its
        // angle can be read as a plain transform.
        Transform arm = go.AddComponent<SkeletonUtility>().SpawnHierarchy(BoneObjectMode.Follow)!.transform.GetChild(0);
        SpineListener listener = new GameObject("Listener").AddComponent<SpineListener>();
        SpineAniEvent binding = go.AddComponent<SpineAniEvent>();
        binding.skeletonAnimation = skeleton;
        binding.animationName = "swing";
        binding.onStart = Call(listener, "OnStarted");
        binding.onComplete = Call(listener, "OnCompleted");
        binding.onEnd = Call(listener, "OnEnded");
        _world.Step(0.01f);

        skeleton.AnimationState!.SetAnimation(0, "swing", true);
        var angles = new List<float>();
        // 1.3 s of 50 frames a second: two loop ends, at 0.5 and 1 s.
        for (int i = 0; i < 65; i++)
        {
            _world.Step(0.02f);
            angles.Add(arm.localEulerAngles.Z);
        }
        Assert.Equal(["start", "complete", "complete"], listener.Calls);

        // Replacing the animation is what ends "swing"; a looping one does not end by itself. The
        // start of "rest" is logged but not passed on, as its name is not the bound one.
        skeleton.AnimationState.SetAnimation(0, "rest", true);
        _world.Step(0.02f);

        Assert.Equal(["start", "complete", "complete", "end"], listener.Calls);
        // The frame posed the bones: the arm swung up to near its 40 degrees and back.
        Assert.InRange(angles.Max(), 38f, 40.01f);
        // Sample 24 is taken at 25 * 0.02 = 0.5 s, the loop end. At 160 degrees a second, 1.7
        // allows about 0.01 s of offset, half a frame.
        Assert.InRange(angles[24], -0.01f, 1.7f);
        Assert.Contains("Complete animationName swing", _log.InfoBodies);
        Assert.Contains("OnStart animationName rest", _log.InfoBodies);
    }

    private static VireoEvent Call(SpineListener target, string method) =>
        new() { persistentCalls = [new PersistentCall { target = target, methodName = method }] };
}
