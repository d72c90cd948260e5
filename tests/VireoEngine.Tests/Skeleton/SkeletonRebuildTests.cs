/*
 * Checks that bone objects spawned by SkeletonUtility still drive the skeleton after
 * Initialize(true) rebuilds it: the test spawns overriding objects, rebuilds, turns one object,
 * then calls UpdateMesh itself instead of stepping the world.
 */
using System.Numerics;
using System.Text;

namespace VireoEngine.Tests.Skeleton;

public class SkeletonRebuildTests : IDisposable
{
    private const string Json = """{ "bones": [ { "name": "root" }, { "name": "tip", "parent": "root", "x": 1 } ] }""";

    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_skeleton_rebuilt_over_its_per_bone_objects_is_still_posed_by_them()
    {
        var go = new GameObject("strand");
        SkeletonAnimation anim = go.AddComponent<SkeletonAnimation>();
        anim.skeletonData = SkeletonJson.Read("strand", Encoding.UTF8.GetBytes(Json));
        SkeletonUtility utility = go.AddComponent<SkeletonUtility>();
        Transform tip = utility.SpawnHierarchy(BoneObjectMode.Override)!.transform.GetChild(0);

        anim.Initialize(true);
        tip.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 30f * MathF.PI / 180f);
        anim.UpdateMesh();

        Bone bone = anim.skeleton!.FindBone("tip")!;
        // Index 1 is "tip", after its parent. Same fails if the component still holds the bone
        // from before the rebuild.
        Assert.Same(bone, utility.boneComponents[1].bone);
        Assert.Equal(30f, MathF.Round(bone.Rotation, 3));
    }
}
