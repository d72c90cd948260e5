/*
 * Tests how SpineAniEvent turns skeleton animation notifications into calls on scene listeners.
 * The constructor makes a one-bone skeleton and a SpineListener; Bind adds the component with the
 * three events to test, and Play then starts a looping animation and steps the world. The
 * listener's Calls and the captured log are the evidence. Other tests call GetVireoEventDelegate
 * directly to see which methods it can resolve, and the last one reads the components from a
 * template.
 */
using System.Text;
using Host.Tests.Core;
using VireoEngine;

namespace Host.Tests.Toolkit;

/// <summary>
/// Exists so that a private method can sit in a base class, where a lookup on the derived type
/// alone would not find it.
/// </summary>
public class SpineListenerBase : Behaviour
{
    public readonly List<string> Calls = new();

    private void BaseHit() => Calls.Add("base");
}

public sealed class SpineListener : SpineListenerBase
{
    /// <summary>
    /// Static, so it outlives a test; whoever reads it has to reset it first.
    /// </summary>
    public static int StaticHits;

    public void OnStarted() => Calls.Add("start");

    public void OnCompleted() => Calls.Add("complete");

    public void OnEnded() => Calls.Add("end");

    public void Second() => Calls.Add("second");

    private static void StaticHit() => StaticHits++;

    /// <summary>
    /// Has a parameter, so it stands for a method that exists by name but cannot serve as a
    /// callable.
    /// </summary>
    private void WithArgument(int times) => Calls.Add("argument " + times);
}

public sealed class SpineAniEventTests : IDisposable
{
    /// <summary>
    /// Neither animation has bone timelines: they supply notifications and durations, and leave the
    /// pose alone.
    /// </summary>
    private const string SkeletonText = """
        {
          "skeleton": { "name": "hero" },
          "bones": [ { "name": "root" } ],
          "animations": { "idle": { "duration": 1 }, "walk": { "duration": 0.5 } }
        }
        """;

    private readonly World _world = new();
    private readonly LogCapture _log = new();
    private readonly SkeletonAnimation _skeleton;
    private readonly SpineListener _listener;

    public SpineAniEventTests()
    {
        var go = new GameObject("Hero");
        _skeleton = go.AddComponent<SkeletonAnimation>();
        _skeleton.skeletonData = SkeletonJson.Read("hero", Encoding.UTF8.GetBytes(SkeletonText));
        _skeleton.Initialize(false);
        _listener = new GameObject("Listener").AddComponent<SpineListener>();
    }

    public void Dispose()
    {
        _world.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Keeps the order of the names, which matters because the first persistent call is the one
    /// that counts.
    /// </summary>
    private VireoEvent Calls(params string[] methods) =>
        new() { persistentCalls = methods.Select(m => new PersistentCall { target = _listener, methodName = m }).ToList() };

    private SpineAniEvent Bind(VireoEvent? onStart, VireoEvent? onComplete, VireoEvent? onEnd)
    {
        SpineAniEvent binding = _skeleton.gameObject.AddComponent<SpineAniEvent>();
        binding.skeletonAnimation = _skeleton;
        binding.animationName = "idle";
        (binding.onStart, binding.onComplete, binding.onEnd) = (onStart, onComplete, onEnd);
        // The fields are set before this frame and the animation starts after it, so the binding
        // is in place for the first notification.
        _world.Step(0.01f);
        return binding;
    }

    private void Play(string animation, double seconds)
    {
        _skeleton.AnimationState!.SetAnimation(0, animation, true);
        // Steps of 0.05 s add up with rounding error; the small margin keeps 2.5 s at 50 frames
        // instead of a possible 51.
        for (double t = 0; t < seconds - 1e-6; t += 0.05)
            _world.Step(0.05f);
    }

    [Fact]
    public void Only_the_named_animation_raises_the_events_and_every_notification_is_logged()
    {
        Bind(Calls("OnStarted"), Calls("OnCompleted"), Calls("OnEnded"));

        // 2.5 s of the 1 s "idle" pass two loop ends, at 1 and 2 s; 1.2 s of the 0.5 s "walk" pass
        // two as well, at 0.5 and 1 s.
        Play("idle", 2.5);
        Play("walk", 1.2);

        // Nothing from "walk" arrives; "end" is there because starting "walk" ended "idle".
        Assert.Equal(["start", "complete", "complete", "end"], _listener.Calls);
        Assert.Equal(
            ["OnStart animationName idle", "Complete animationName idle", "Complete animationName idle", "End animationName idle", "OnStart animationName walk", "Complete animationName walk", "Complete animationName walk"],
            _log.InfoBodies);
    }

    [Fact]
    public void Only_the_first_listener_of_an_event_runs_and_an_event_without_one_is_skipped()
    {
        VireoEvent runtimeOnly = new() { persistentCalls = [] };
        // A run-time listener is not among the persistent calls, so the binding finds no callable
        // in this event and logs the error.
        runtimeOnly.AddListener(() => _listener.Calls.Add("runtime"));

        Bind(runtimeOnly, Calls("OnCompleted", "Second"), null);
        Play("idle", 1.2);

        Assert.Equal(["complete"], _listener.Calls);
        Assert.Equal(["nul delegate"], _log.Errors);
    }

    [Fact]
    public void A_destroyed_binding_no_longer_calls_its_listeners()
    {
        SpineAniEvent binding = Bind(Calls("OnStarted"), Calls("OnCompleted"), Calls("OnEnded"));
        // Half of the 1 s animation: the start has been raised, but no loop end yet.
        Play("idle", 0.5);

        EngineObject.DestroyImmediate(binding);
        // Playing again would bring a start and two loop ends if the binding were still attached.
        Play("idle", 2.5);

        Assert.Equal(["start"], _listener.Calls);
    }

    [Theory]
    [InlineData("OnCompleted", "complete")]
    // A private method of a base class, and a static one, are found.
    [InlineData("BaseHit", "base")]
    [InlineData("StaticHit", "static")]
    // A method that takes an argument, or none of that name: no callable.
    [InlineData("WithArgument", null)]
    [InlineData("Missing", null)]
    [InlineData("", null)]
    public void The_callable_of_an_event_is_its_first_listener_method_without_arguments(string method, string? call)
    {
        // An earlier case may have left a count, which would make this one look like a static
        // call.
        SpineListener.StaticHits = 0;

        Action? callable = SpineAniEvent.GetVireoEventDelegate(Calls(method));
        callable?.Invoke();

        Assert.Equal(call is not null, callable is not null);
        // A static method cannot write to the listener's list, so its counter is translated into
        // the same form.
        string[] calls = SpineListener.StaticHits > 0 ? ["static"] : [.. _listener.Calls];
        Assert.Equal(call is null ? [] : new[] { call }, calls);
        Assert.Equal(call is null ? ["nul delegate"] : [], _log.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_event_without_scene_listeners_has_no_callable(bool nullList)
    {
        // A missing list and an empty one must give the same result: null and one logged error.
        VireoEvent e = new() { persistentCalls = nullList ? null : [] };

        Assert.Null(SpineAniEvent.GetVireoEventDelegate(e));
        Assert.Equal(["nul delegate"], _log.Errors);
    }

    [Fact]
    public void Test_clears_track_0_and_puts_the_skeleton_in_its_set_up_pose()
    {
        SpineAniEvent binding = Bind(null, null, null);
        Play("idle", 0.2);
        Bone root = _skeleton.skeleton!.RootBone;
        // "idle" does not turn the bone, so the 30 degrees stay until Test resets the pose.
        root.Rotation = 30f;

        binding.Test();
        _world.Step(0.01f);

        Assert.Null(_skeleton.AnimationState!.GetCurrent(0));
        Assert.Equal(0f, root.Rotation);
    }

    [Fact]
    public void The_toolkit_components_and_their_fields_are_read_from_a_template()
    {
        // The root's components refer to the root itself and to a child, so references have to be
        // resolved against the finished object tree.
        ObjectTemplate t = ObjectTemplate.Parse("""
            { "name": "Root",
              "children": [ { "name": "Strip", "components": [ { "type": "SpriteScrollView", "fields": { "edgeDistance": 0.25 } } ] } ],
              "components": [
                { "type": "SpineListener" },
                { "type": "SpineAniEvent", "fields": { "animationName": "idle",
                    "onComplete": { "persistentCalls": [ { "target": { "ref": "Root", "component": "SpineListener" }, "methodName": "OnCompleted" } ] } } },
                { "type": "SwipeGameView", "fields": { "totalPage": 3,
                    "honrizontalMoveNode": [ { "scrollNode": { "ref": "Root/Strip", "component": "SpriteScrollView" }, "pageLocalPos": [[0, 0, 0], [-7, 0, 0], [-14, 0, 0]] } ] } }
              ] }
            """, "toolkit.template.json")!;

        GameObject root = t.Instantiate();

        SpineAniEvent binding = root.GetComponent<SpineAniEvent>()!;
        Assert.Equal("idle", binding.animationName);
        // Getting a callable proves that target and method name both arrived; no frame has to run
        // for it.
        Assert.NotNull(SpineAniEvent.GetVireoEventDelegate(binding.onComplete!));
        SwipeGameView view = root.GetComponent<SwipeGameView>()!;
        Assert.Equal(3, view.totalPage);
        Assert.Same(root.transform.Find("Strip")!.GetComponent<SpriteScrollView>(), view.honrizontalMoveNode![0].scrollNode);
        Assert.Equal(0.25f, view.honrizontalMoveNode[0].scrollNode!.edgeDistance);
        Assert.Equal(-14f, view.honrizontalMoveNode[0].pageLocalPos![2].X);
    }
}
