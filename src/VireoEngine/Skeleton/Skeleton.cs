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

    /// <summary>The set-up pose this bone starts from.</summary>
    public BoneData Data { get; }

    /// <summary>Null for the root bone.</summary>
    public Bone? Parent { get; }

    /// <summary>Current place along the parent's x axis.</summary>
    public float X { get; set; }

    /// <summary>Current place along the parent's y axis.</summary>
    public float Y { get; set; }

    /// <summary>Current turn in the parent's space, degrees counter-clockwise.</summary>
    public float Rotation { get; set; }

    /// <summary>Current horizontal scale.</summary>
    public float ScaleX { get; set; }

    /// <summary>Current vertical scale.</summary>
    public float ScaleY { get; set; }

    /// <summary>The world matrix (a b / c d) and origin from the last <see cref="UpdateWorldTransform"/>.</summary>
    public float A { get; private set; } = 1f;
    /// <summary>World matrix entry b (see <see cref="A"/>).</summary>
    public float B { get; private set; }
    /// <summary>World matrix entry c (see <see cref="A"/>).</summary>
    public float C { get; private set; }
    /// <summary>World matrix entry d (see <see cref="A"/>).</summary>
    public float D { get; private set; } = 1f;
    /// <summary>The bone's origin in the skeleton's space, x.</summary>
    public float WorldX { get; private set; }
    /// <summary>The bone's origin in the skeleton's space, y.</summary>
    public float WorldY { get; private set; }

    /// <summary>The bone's turn in the skeleton's space, degrees counter-clockwise.</summary>
    public float WorldRotation => MathF.Atan2(C, A) * 180f / MathF.PI;

    /// <summary>Composes the local pose with the parent's world transform; the parent must be updated first.</summary>
    public void UpdateWorldTransform()
    {
        float r = Rotation * MathF.PI / 180f, cos = MathF.Cos(r), sin = MathF.Sin(r);
        float la = cos * ScaleX, lb = -sin * ScaleY, lc = sin * ScaleX, ld = cos * ScaleY;
        if (Parent is not { } p)
        {
            (A, B, C, D, WorldX, WorldY) = (la, lb, lc, ld, X, Y);
            return;
        }
        WorldX = p.A * X + p.B * Y + p.WorldX;
        WorldY = p.C * X + p.D * Y + p.WorldY;
        (A, B, C, D) = (p.A * la + p.B * lc, p.A * lb + p.B * ld, p.C * la + p.D * lc, p.C * lb + p.D * ld);
    }

    /// <summary>A point in the bone's space, in the skeleton's space.</summary>
    public (float X, float Y) LocalToWorld(float x, float y) => (A * x + B * y + WorldX, C * x + D * y + WorldY);

    /// <summary>Puts the local pose back to the data's set-up pose.</summary>
    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    /// <inheritdoc/>
    public override string ToString() => Data.Name;
}

/// <summary>A slot of a skeleton instance: its current colour and the name of the attachment it shows.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone, Skeleton skeleton)
    {
        Data = data;
        Bone = bone;
        Skeleton = skeleton;
        SetToSetupPose();
    }

    /// <summary>The set-up state this slot starts from.</summary>
    public SlotData Data { get; }

    /// <summary>The bone the slot hangs on.</summary>
    public Bone Bone { get; }

    /// <summary>The skeleton the slot belongs to.</summary>
    public Skeleton Skeleton { get; }

    /// <summary>The attachment <see cref="AttachmentName"/> names in the skeleton's skin (or the default skin); null for none.</summary>
    public Attachment? Attachment => AttachmentName is { } n ? Skeleton.GetAttachment(Data.Index, n) : null;

    /// <summary>Current tint of what the slot shows.</summary>
    public Color Color { get; set; }

    /// <summary>The attachment the slot shows, looked up in the skins; null shows none.</summary>
    public string? AttachmentName { get; set; }

    /// <summary>Puts the colour and attachment back to the set-up state.</summary>
    public void SetToSetupPose()
    {
        Color = Data.Color;
        AttachmentName = Data.AttachmentName;
    }

    /// <inheritdoc/>
    public override string ToString() => Data.Name;
}

/// <summary>One posable instance of shared <see cref="SkeletonData"/>.</summary>
public sealed class Skeleton
{
    /// <summary>An instance of <paramref name="data"/> in its set-up pose, world transforms updated.</summary>
    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        var bones = new Bone[data.Bones.Count];
        foreach (BoneData b in data.Bones)
            bones[b.Index] = new Bone(b, b.Parent is null ? null : bones[b.Parent.Index]);
        Bones = bones;
        Slots = data.Slots.Select(s => new Slot(s, bones[s.BoneData.Index], this)).ToArray();
        UpdateWorldTransform();
    }

    /// <summary>The skin looked in before the data's default skin; null uses the default alone.</summary>
    public Skin? Skin { get; private set; }

    /// <summary>The shared data this instance poses.</summary>
    public SkeletonData Data { get; }

    /// <summary>Parents first; the root is bone 0.</summary>
    public IReadOnlyList<Bone> Bones { get; }

    /// <summary>The bone every other bone hangs from.</summary>
    public Bone RootBone => Bones[0];

    /// <summary>In drawing order.</summary>
    public IReadOnlyList<Slot> Slots { get; }

    /// <summary>The bone named <paramref name="boneName"/>; null when there is none.</summary>
    public Bone? FindBone(string boneName) => Bones.FirstOrDefault(b => b.Data.Name == boneName);

    /// <summary>The slot named <paramref name="slotName"/>; null when there is none.</summary>
    public Slot? FindSlot(string slotName) => Slots.FirstOrDefault(s => s.Data.Name == slotName);

    /// <summary>Parents before children, as the bones are listed.</summary>
    public void UpdateWorldTransform()
    {
        foreach (Bone b in Bones)
            b.UpdateWorldTransform();
    }

    /// <summary>The attachment of the slot by that name in the current skin, else the default skin; null when neither has it.</summary>
    public Attachment? GetAttachment(int slotIndex, string attachmentName) =>
        Skin?.GetAttachment(slotIndex, attachmentName) ?? Data.DefaultSkin?.GetAttachment(slotIndex, attachmentName);

    /// <summary>Shows the data's skin named <paramref name="skinName"/>; an unknown name throws.</summary>
    public void SetSkin(string skinName)
    {
        ArgumentNullException.ThrowIfNull(skinName);
        SetSkin(Data.FindSkin(skinName) ?? throw new ArgumentException($"Skin \"{skinName}\" is not in skeleton \"{Data.name}\".", nameof(skinName)));
    }

    /// <summary>Shows <paramref name="skin"/>; slots keep the attachments they name, now looked up in it first.</summary>
    public void SetSkin(Skin? skin) => Skin = skin;

    /// <summary>Puts bones and slots back to the set-up pose.</summary>
    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    /// <summary>Puts every bone back to its set-up pose.</summary>
    public void SetBonesToSetupPose()
    {
        foreach (Bone b in Bones)
            b.SetToSetupPose();
    }

    /// <summary>Puts every slot's colour and attachment back to its set-up state.</summary>
    public void SetSlotsToSetupPose()
    {
        foreach (Slot s in Slots)
            s.SetToSetupPose();
    }
}
