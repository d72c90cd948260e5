/*
 * Tests SkeletonUtility, which ties a tree of objects to a skeleton's bones so that each object
 * either follows its bone or overrides it. SpawnHierarchy makes the objects, or takes over those
 * already in place, and fills boneComponents, which the tests read by index: 0 for "root", 1 for
 * "arm". A world step then carries the pose from bone to object or from object to bone, depending
 * on the mode. Other tests cover binding from a template, copying, initialising again and having
 * no skeleton.
 */
using System.Numerics;
using System.Text;

namespace VireoEngine.Tests.Skeleton;

public class SkeletonUtilityTests : IDisposable
{
    /// <summary>
    /// The arm rests at 10 degrees, and both keys of "turn" hold 20, which is added to the rest
    /// angle. The animated arm therefore reads 30 at whatever time it is sampled.
    /// </summary>
    private const string Json = """
        {
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 1, "rotation": 10 } ],
          "animations": { "turn": { "bones": { "arm": { "rotate": [ { "time": 0, "value": 20 }, { "time": 1, "value": 20 } ] } } } }
        }
        """;

    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Reads the turn about z in degrees from the half angle a quaternion stores: at 90 degrees Z
    /// and W are equal, Atan2 gives 45, and doubling gives 90. It holds for turns about z alone, as
    /// x and y are ignored.
    /// </summary>
    private static float TurnZ(Transform t) => MathF.Round(2f * MathF.Atan2(t.localRotation.Z, t.localRotation.W) * 180f / MathF.PI, 3);

    [Fact]
    public void Followed_bones_move_their_objects_and_overriding_objects_turn_their_bones()
    {
        var go = new GameObject("strand");
        SkeletonAnimation anim = go.AddComponent<SkeletonAnimation>();
        anim.skeletonData = SkeletonJson.Read("strand", Encoding.UTF8.GetBytes(Json));
        SkeletonUtility utility = go.AddComponent<SkeletonUtility>();
        GameObject root = utility.SpawnHierarchy(BoneObjectMode.Follow)!;
        Transform armObject = root.transform.GetChild(0);
        Assert.Equal(("root", "arm", 10f), (root.name, armObject.name, TurnZ(armObject)));
        Assert.Same(anim.skeleton!.FindBone("arm"), utility.boneComponents[1].bone);

        // Spawning left the object at the rest angle of 10; after a step it must show the animated
        // 10 + 20 = 30, at the bone's x of 1.
        anim.AnimationState!.SetAnimation(0, "turn", true);
        _world.Step(0.1f);
        Assert.Equal((30f, 1f), (TurnZ(armObject), armObject.localPosition.X));

        // The animation keeps playing, so -45 on the bone proves that the object's angle replaces
        // the animated 30 instead of being added to it. The root is unturned, which makes the
        // local and world angles equal.
        utility.boneComponents[1].mode = BoneObjectMode.Override;
        armObject.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -45f * MathF.PI / 180f);
        _world.Step(0.1f);
        Bone arm = anim.skeleton.FindBone("arm")!;
        Assert.Equal((-45f, -45f), (MathF.Round(arm.Rotation, 3), MathF.Round(arm.WorldRotation, 3)));
    }

    [Fact]
    public void Per_bone_objects_already_in_place_are_taken_over_not_made_again()
    {
        var go = new GameObject("strand");
        SkeletonAnimation anim = go.AddComponent<SkeletonAnimation>();
        anim.skeletonData = SkeletonJson.Read("strand", Encoding.UTF8.GetBytes(Json));
        SkeletonUtility utility = go.AddComponent<SkeletonUtility>();
        var root = new GameObject("root");
        root.transform.SetParent(go.transform, false);
        var arm = new GameObject("arm");
        arm.transform.SetParent(root.transform, false);
        // This component starts with no bone name or mode set by the test, and "root" has no such
        // component at all. SpawnHierarchy must match both objects by name, fill in what is
        // missing and keep this very instance.
        SkeletonUtilityBone carried = arm.AddComponent<SkeletonUtilityBone>();
        var tip = new GameObject("tip");
        tip.transform.SetParent(arm.transform, false);

        Assert.Same(root, utility.SpawnHierarchy(BoneObjectMode.Override));

        Assert.Equal([root.transform, arm.transform], utility.boneComponents.Select(b => b.transform));
        Assert.Same(carried, utility.boneComponents[1]);
        // Even in Override mode the object is first placed at the bone's rest angle of 10, so
        // taking it over does not flatten the pose.
        Assert.Equal(("arm", BoneObjectMode.Override, 10f), (carried.boneName, carried.mode, TurnZ(arm.transform)));
        // One child under the strand means no second "root" was made. "tip" matches no bone and
        // must stay where it was.
        Assert.Single(go.transform.Children);
        Assert.Equal([tip.transform], arm.transform.Children);
    }

    [Fact]
    public void A_template_that_carries_per_bone_objects_binds_them_when_it_wakes_and_copies_keep_their_modes()
    {
        var w = new BundleWriter("strand.assetbundle");
        w.AddAsset("Assets/AssetsPackage/Strand/strand.json", BundleAssetTypes.Text, Encoding.UTF8.GetBytes(Json));
        AssetBundle bundle = AssetBundle.LoadFromMemory(w.ToBytes())!;
        try
        {
            // The template sets modes but no bone names, and nothing here calls SpawnHierarchy, so
            // names and bones must be filled in when the objects wake.
            ObjectTemplate template = ObjectTemplate.Parse("""
                { "name": "strand", "components": [
                    { "type": "SkeletonAnimation", "fields": { "skeletonJson": { "asset": "Assets/AssetsPackage/Strand/strand.json" } } },
                    { "type": "SkeletonUtility" } ],
                  "children": [ { "name": "root", "components": [ { "type": "SkeletonUtilityBone", "fields": { "mode": "Override" } } ],
                    "children": [ { "name": "arm", "components": [ { "type": "SkeletonUtilityBone", "fields": { "mode": "Follow" } } ] } ] } ] }
                """, "strand.template.json")!;
            GameObject built = template.Instantiate();
            // The copy must bind to its own bones, keep the two different modes and not grow a
            // second "root".
            GameObject copy = EngineObject.Instantiate(built);
            foreach (GameObject strand in new[] { built, copy })
            {
                SkeletonUtility utility = strand.GetComponent<SkeletonUtility>()!;
                Assert.Equal([("root", BoneObjectMode.Override), ("arm", BoneObjectMode.Follow)], utility.boneComponents.Select(b => (b.boneName, b.mode)));
                Assert.All(utility.boneComponents, b => Assert.NotNull(b.bone));
                Assert.Single(strand.transform.Children);
            }
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void A_skeleton_initialised_again_keeps_its_objects_overriding_its_new_bones()
    {
        var go = new GameObject("strand");
        SkeletonAnimation anim = go.AddComponent<SkeletonAnimation>();
        anim.skeletonData = SkeletonJson.Read("strand", Encoding.UTF8.GetBytes(Json));
        SkeletonUtility utility = go.AddComponent<SkeletonUtility>();
        Transform armObject = utility.SpawnHierarchy(BoneObjectMode.Override)!.transform.GetChild(0);
        // The rebuild makes new bones, so the components have to be bound again; otherwise the
        // turn below would go to a bone that is no longer drawn.
        anim.Initialize(true);
        armObject.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 30f * MathF.PI / 180f);
        _world.Step(0.1f);
        Assert.Same(anim.skeleton!.FindBone("arm"), utility.boneComponents[1].bone);
        Assert.Equal(30f, MathF.Round(anim.skeleton.FindBone("arm")!.Rotation, 3));
    }

    [Fact]
    public void Without_a_skeleton_no_objects_are_spawned()
    {
        var go = new GameObject("empty");
        // No skeletonData is set, so there are no bones to mirror: the result is null and no child
        // is left behind.
        go.AddComponent<SkeletonAnimation>();
        Assert.Null(go.AddComponent<SkeletonUtility>().SpawnHierarchy(BoneObjectMode.Follow));
        Assert.Empty(go.transform.Children);
    }
}
