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

    /// <summary>Whether the object follows the bone or the bone the object; copies of the object keep it.</summary>
    [field: SerializeField]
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
    /// Gives every bone (once) its object under this object, named after its bone and posed as the bone is now: an
    /// object of that name already in place (one a template carries) is taken over, keeping its per-bone component,
    /// else a new one is made. Gives the root's object when the skeleton is ready, else null.
    /// </summary>
    public GameObject? SpawnHierarchy(BoneObjectMode mode) => Bind(mode);

    /// <summary>Per-bone objects a template carries are bound to their bones when the component wakes, each in its own mode.</summary>
    protected internal override void Awake()
    {
        foreach (Transform child in transform.Children)
        {
            if (child.GetComponent<SkeletonUtilityBone>() is not null)
            {
                Bind(null);
                return;
            }
        }
    }

    private GameObject? Bind(BoneObjectMode? mode)
    {
        SkeletonAnimation? animation = skeletonRenderer;
        animation?.Initialize(false);
        if (animation?.skeleton is not { } skeleton)
            return null;
        if (_bones.Count == 0)
        {
            foreach (Bone b in skeleton.Bones)
            {
                Transform parent = b.Parent is null ? transform : _bones[b.Parent.Data.Index].transform;
                GameObject go = FindChild(parent, b.Data.Name)?.gameObject ?? CreateChild(parent, b.Data.Name);
                SkeletonUtilityBone c = go.GetComponent<SkeletonUtilityBone>() ?? go.AddComponent<SkeletonUtilityBone>();
                c.boneName = b.Data.Name;
                _bones.Add(c);
            }
        }
        for (int i = 0; i < _bones.Count; i++)
        {
            _bones[i].bone = skeleton.Bones[i];
            if (mode is { } m)
                _bones[i].mode = m;
            _bones[i].FollowBone();
        }
        return _bones[0].gameObject;
    }

    /// <summary>A skeleton made again (an initialise that overwrites) keeps the objects bound to its new bones.</summary>
    internal void Rebind(Skeleton skeleton)
    {
        if (_bones.Count != skeleton.Bones.Count)
            return;
        for (int i = 0; i < _bones.Count; i++)
            _bones[i].bone = skeleton.Bones[i];
    }

    private static Transform? FindChild(Transform parent, string name)
    {
        foreach (Transform child in parent.Children)
            if (child.name == name)
                return child;
        return null;
    }

    private static GameObject CreateChild(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go;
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
