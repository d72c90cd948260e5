/*
 * Checks the life of game objects and components: destruction, lookup, scene loads and copying.
 * Destroyed objects are tested through variables that still hold a reference, because the engine's
 * own equality reports them as null although the C# reference is not. Destroy and a scene load
 * asked for in a frame take effect at the end of that frame, so those tests step the world before
 * checking; DestroyImmediate is checked straight after the call.
 */
using VireoEngine;

namespace VireoEngine.Tests.Core;

public class ObjectTests : IDisposable
{
    private readonly World _world = new();

    public ObjectTests() => Recorder.Log.Clear();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_then_the_object_equals_null()
    {
        var go = new GameObject("a");
        var rec = go.AddComponent<Recorder>();
        _world.Step(0.1f);
        rec.OnUpdate = () =>
        {
            EngineObject.Destroy(go);
            // Still alive here, because Destroy merely marks the object for the end of this frame.
            rec.Note(go == null ? "gone" : "still here");
        };
        _world.Step(0.1f);
        // FixedUpdate entries are filtered out because their number depends on the fixed step,
        // which this class does not set.
        Assert.Equal(new[] { "2:Update", "2:still here", "2:LateUpdate", "2:OnDisable", "2:OnDestroy" }, Recorder.Log.Where(l => l.StartsWith("2:", StringComparison.Ordinal) && !l.EndsWith("FixedUpdate", StringComparison.Ordinal)));
        Assert.True(go == null);
        Assert.True(rec == null);
        Assert.False(go);
        // The call is possible because the reference itself is not null; the object just claims
        // equality with null.
        Assert.True(go!.Equals(null));
        Assert.Null(GameObject.Find("a"));
    }

    [Fact]
    public void DestroyImmediate_tears_down_the_whole_tree_at_once()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        child.AddComponent<Recorder>().Tag = "c";
        root.AddComponent<Recorder>().Tag = "r";
        Recorder.Log.Clear();
        EngineObject.DestroyImmediate(root);
        // The child goes before the root's own components, and within a component OnDisable comes
        // before OnDestroy.
        Assert.Equal(new[] { "0:cOnDisable", "0:cOnDestroy", "0:rOnDisable", "0:rOnDestroy" }, Recorder.Log);
        Assert.True(child == null);
        Assert.Equal(0, _world.ObjectCount);
    }

    [Fact]
    public void Destroying_a_component_removes_only_it()
    {
        var go = new GameObject("a");
        var rec = go.AddComponent<Recorder>();
        go.AddComponent<Idle>();
        EngineObject.Destroy(rec);
        // The removal is pending until the end of the next frame, so the component can still be
        // found.
        Assert.NotNull(go.GetComponent<Recorder>());
        _world.Step(0.1f);
        Assert.Null(go.GetComponent<Recorder>());
        Assert.NotNull(go.GetComponent<Idle>());
        Assert.True(go != null);
    }

    [Fact]
    public void Destroy_with_a_delay_counts_scaled_time()
    {
        var go = new GameObject("a");
        EngineObject.Destroy(go, 0.5f);
        // Two frames reach 0.4 scaled seconds, short of the 0.5 delay; the third reaches 0.6 and
        // the object goes.
        _world.Step(0.2f, 2);
        Assert.True(go != null);
        _world.Step(0.2f);
        Assert.True(go == null);
    }

    [Fact]
    public void Find_looks_at_active_objects_by_name_and_by_path()
    {
        var canvas = new GameObject("Canvas");
        var group = new GameObject("LoadingCanvasGroup");
        group.transform.SetParent(canvas.transform);
        var hidden = new GameObject("Hidden");
        hidden.SetActive(false);
        // A bare name also matches nested objects, while a path with a slash is followed down from
        // its first name. Transform.Find searches below the transform it is called on.
        Assert.Same(group, GameObject.Find("LoadingCanvasGroup"));
        Assert.Same(group, GameObject.Find("Canvas/LoadingCanvasGroup"));
        Assert.Same(group.transform, canvas.transform.Find("LoadingCanvasGroup"));
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Null(GameObject.Find("Canvas/Missing"));
        canvas.SetActive(false);
        // The group's own active flag is still set; it is hidden because its parent is inactive.
        Assert.Null(GameObject.Find("LoadingCanvasGroup"));
    }

    [Fact]
    public void FindFirstOfType_skips_inactive_objects()
    {
        // Created first, so a search that ignored activity would return this one.
        var off = new GameObject("off");
        off.AddComponent<Idle>();
        off.SetActive(false);
        var on = new GameObject("on").AddComponent<Idle>();
        Assert.Same(on, GameObject.FindFirstOfType<Idle>());
        Assert.Null(GameObject.FindFirstOfType<Recorder>());
    }

    [Fact]
    public void Components_are_got_by_type_including_base_types_and_children()
    {
        var go = new GameObject("a");
        var rec = go.AddComponent<Recorder>();
        var child = new GameObject("c");
        child.transform.SetParent(go.transform);
        var idle = child.AddComponent<Idle>();
        Assert.Same(rec, go.GetComponent<Behaviour>());
        Assert.Same(rec, go.GetComponent(typeof(Recorder)));
        Assert.Same(idle, go.GetComponentInChildren<Idle>());
        Assert.Same(rec, idle.GetComponentInParent<Recorder>());
        // Counts the Recorder on the object itself as well as the Idle on its child.
        Assert.Equal(2, go.GetComponentsInChildren<Behaviour>().Length);
        Assert.Throws<ArgumentException>(() => go.AddComponent(typeof(string)));
    }

    [Fact]
    public void Loading_a_scene_replaces_its_objects_but_keeps_those_kept_across_loads()
    {
        var kept = new GameObject("Boot");
        EngineObject.KeepAcrossSceneLoads(kept);
        // Attached after its parent was marked as kept; it moves to the kept scene by being
        // parented there.
        var keptChild = new GameObject("child");
        keptChild.transform.SetParent(kept.transform);
        var old = new GameObject("old");
        Scene? loaded = null;
        _world.SceneLoaded += s => loaded = s;
        // No frame is running, so the load completes inside this call. Objects made in the
        // callback belong to the new scene.
        _world.LoadScene("Play", 3, s => new GameObject("fresh"));
        Assert.True(old == null);
        Assert.True(kept != null && keptChild != null);
        Assert.Equal("Play", loaded?.name);
        Assert.Equal(3, loaded?.buildIndex);
        Assert.Same(_world.ActiveScene, GameObject.Find("fresh")!.scene);
        Assert.Same(_world.KeptScene, keptChild.scene);
    }

    [Fact]
    public void A_scene_load_asked_for_inside_a_frame_happens_at_its_end()
    {
        var old = new GameObject("old");
        var rec = old.AddComponent<Recorder>();
        rec.OnUpdate = () => _world.LoadScene("Next");
        _world.Step(0.1f);
        Assert.True(old == null);
        Assert.Equal("Next", _world.ActiveScene.name);
        // The old object finishes its frame, including LateUpdate, before the load destroys it.
        Assert.Contains("1:LateUpdate", Recorder.Log);
    }

    [Fact]
    public void Instantiate_copies_the_tree_with_fields_and_internal_references()
    {
        var root = new GameObject("tpl");
        var child = new GameObject("part");
        child.transform.SetParent(root.transform);
        child.transform.localPosition = new System.Numerics.Vector3(1, 2, 3);
        var holder = root.AddComponent<Holder>();
        holder.Count = 7;
        holder.Target = child.transform;
        holder.Items.Add(3);
        var parent = new GameObject("parent");

        // Passing a component copies its whole object with children, and returns the matching
        // component of the copy.
        Holder copy = EngineObject.Instantiate(holder, parent.transform);

        Assert.NotSame(holder, copy);
        Assert.Equal(7, copy.Count);
        Assert.Equal("part", copy.Target!.name);
        // A reference that points inside the copied tree must lead to the copied child, not to the
        // template's.
        Assert.NotSame(child.transform, copy.Target);
        Assert.Same(copy.transform, copy.Target.parent);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Target.localPosition);
        Assert.Equal(new[] { 3 }, copy.Items);
        // The list is a new one with equal items, so changing the copy leaves the template alone.
        Assert.NotSame(holder.Items, copy.Items);
        Assert.Same(parent.transform, copy.transform.parent);
        // Awake saw 0 on the template, because it ran in AddComponent before Count was set. Seeing
        // 7 here proves that the fields are copied before Awake runs.
        Assert.Equal(7, copy.CountSeenInAwake);
    }

    public sealed class Holder : Behaviour
    {
        public int Count;
        public Transform? Target;
        public List<int> Items = new();
        public int CountSeenInAwake = -1;

        protected internal override void Awake() => CountSeenInAwake = Count;
    }
}
