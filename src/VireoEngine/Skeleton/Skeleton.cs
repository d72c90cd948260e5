namespace VireoEngine;

/// <summary>A bone of a skeleton instance: its current local pose, which starts as the data's set-up pose.</summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }

    public Bone? Parent { get; }

    public float X { get; set; }

    public float Y { get; set; }

    public float Rotation { get; set; }

    public float ScaleX { get; set; }

    public float ScaleY { get; set; }

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    public override string ToString() => Data.Name;
}

/// <summary>A slot of a skeleton instance: its current colour and the name of the attachment it shows.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
        SetToSetupPose();
    }

    public SlotData Data { get; }

    public Bone Bone { get; }

    public Color Color { get; set; }

    public string? AttachmentName { get; set; }

    public void SetToSetupPose()
    {
        Color = Data.Color;
        AttachmentName = Data.AttachmentName;
    }

    public override string ToString() => Data.Name;
}

/// <summary>One posable instance of shared <see cref="SkeletonData"/>.</summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        var bones = new Bone[data.Bones.Count];
        foreach (BoneData b in data.Bones)
            bones[b.Index] = new Bone(b, b.Parent is null ? null : bones[b.Parent.Index]);
        Bones = bones;
        Slots = data.Slots.Select(s => new Slot(s, bones[s.BoneData.Index])).ToArray();
    }

    public SkeletonData Data { get; }

    /// <summary>Parents first; the root is bone 0.</summary>
    public IReadOnlyList<Bone> Bones { get; }

    public Bone RootBone => Bones[0];

    /// <summary>In drawing order.</summary>
    public IReadOnlyList<Slot> Slots { get; }

    public Bone? FindBone(string boneName) => Bones.FirstOrDefault(b => b.Data.Name == boneName);

    public Slot? FindSlot(string slotName) => Slots.FirstOrDefault(s => s.Data.Name == slotName);

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (Bone b in Bones)
            b.SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        foreach (Slot s in Slots)
            s.SetToSetupPose();
    }
}
