using System.Numerics;

namespace VireoEngine;

/// <summary>How a per-bone object and its bone share a pose.</summary>
public enum BoneObjectMode
{
    /// <summary>The object takes the bone's local pose after every animation update.</summary>
    Follow,

    /// <summary>The bone takes the object's local place and rotation before every mesh rebuild.</summary>
    Override,
}

/// <summary>The scene object of one bone; its children are the objects of the bone's children.</summary>
public sealed class SkeletonUtilityBone : Behaviour
{
    /// <summary>The name of the bone this object stands for.</summary>
    public string boneName { get; internal set; } = "";

    /// <summary>Whether the object follows the bone or the bone the object.</summary>
    public BoneObjectMode mode { get; set; }

    /// <summary>Null until its hierarchy is spawned.</summary>
    public Bone? bone { get; internal set; }

    internal void FollowBone()
    {
        if (bone is not { } b)
            return;
        transform.localPosition = new Vector3(b.X, b.Y, transform.localPosition.Z);
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, b.Rotation * MathF.PI / 180f);
        transform.localScale = new Vector3(b.ScaleX, b.ScaleY, 1f);
    }

    internal void OverrideBone()
    {
        if (bone is not { } b)
            return;
        Vector3 p = transform.localPosition;
        Quaternion q = transform.localRotation;
        (b.X, b.Y) = (p.X, p.Y);
        // The turn about z alone: per-bone objects only ever turn in the skeleton's plane.
        b.Rotation = 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
    }
}

/// <summary>
/// Per-bone scene objects of the skeletal animation on the same object: spawned in the bones' hierarchy,
/// they follow the animated bones or override them, as each object's mode says.
/// </summary>
public sealed class SkeletonUtility : Behaviour
{
    private readonly List<SkeletonUtilityBone> _bones = new();

    /// <summary>Null when the object has no skeletal animation.</summary>
    public SkeletonAnimation? skeletonRenderer => GetComponent<SkeletonAnimation>();

    /// <summary>Parents first, as the skeleton lists its bones.</summary>
    public IReadOnlyList<SkeletonUtilityBone> boneComponents => _bones;

    /// <summary>
    /// Makes (once) one object per bone under this object, named after its bone, posed as the bone is now;
    /// gives the root's object when the skeleton is ready, else null.
    /// </summary>
    public GameObject? SpawnHierarchy(BoneObjectMode mode)
    {
        SkeletonAnimation? animation = skeletonRenderer;
        animation?.Initialize(false);
        if (animation?.skeleton is not { } skeleton)
            return null;
        if (_bones.Count == 0)
        {
            foreach (Bone b in skeleton.Bones)
            {
                var go = new GameObject(b.Data.Name);
                go.transform.SetParent(b.Parent is null ? transform : _bones[b.Parent.Data.Index].transform, false);
                SkeletonUtilityBone c = go.AddComponent<SkeletonUtilityBone>();
                c.boneName = b.Data.Name;
                _bones.Add(c);
            }
        }
        for (int i = 0; i < _bones.Count; i++)
        {
            _bones[i].bone = skeleton.Bones[i];
            _bones[i].mode = mode;
            _bones[i].FollowBone();
        }
        return _bones[0].gameObject;
    }

    // A rebuilt skeleton takes over the objects spawned for the one it replaces; the objects keep their poses.
    internal void Rebind(Skeleton skeleton)
    {
        for (int i = 0; i < _bones.Count && i < skeleton.Bones.Count; i++)
            _bones[i].bone = skeleton.Bones[i];
    }

    internal void FollowBones()
    {
        foreach (SkeletonUtilityBone b in _bones)
            if (b.mode == BoneObjectMode.Follow && !b.IsDestroyed)
                b.FollowBone();
    }

    internal void OverrideBones()
    {
        foreach (SkeletonUtilityBone b in _bones)
            if (b.mode == BoneObjectMode.Override && !b.IsDestroyed)
                b.OverrideBone();
    }
}
