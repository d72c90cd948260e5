namespace VireoEngine;

/// <summary>The set-up pose of one bone: its place, turn (degrees counter-clockwise) and scale in its parent's space.</summary>
public sealed class BoneData
{
    internal BoneData(int index, string name, BoneData? parent)
    {
        Index = index;
        Name = name;
        Parent = parent;
    }

    public int Index { get; }

    public string Name { get; }

    /// <summary>Null for the root bone.</summary>
    public BoneData? Parent { get; }

    public float Length { get; internal set; }

    public float X { get; internal set; }

    public float Y { get; internal set; }

    public float Rotation { get; internal set; }

    public float ScaleX { get; internal set; } = 1f;

    public float ScaleY { get; internal set; } = 1f;

    public override string ToString() => Name;
}

/// <summary>The set-up state of one slot: the bone it hangs on, its colour and the attachment it shows.</summary>
public sealed class SlotData
{
    internal SlotData(int index, string name, BoneData bone)
    {
        Index = index;
        Name = name;
        BoneData = bone;
    }

    public int Index { get; }

    public string Name { get; }

    public BoneData BoneData { get; }

    public Color Color { get; internal set; } = Color.white;

    /// <summary>The attachment shown in the set-up pose; null shows none.</summary>
    public string? AttachmentName { get; internal set; }

    public override string ToString() => Name;
}

/// <summary>A named animation and its length in seconds.</summary>
public sealed class Animation
{
    public Animation(string name, float duration) : this(name, duration, []) { }

    public Animation(string name, float duration, IReadOnlyList<Timeline> timelines)
    {
        ArgumentNullException.ThrowIfNull(timelines);
        Timelines = timelines;
        ArgumentNullException.ThrowIfNull(name);
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), "An animation lasts a finite, non-negative time.");
        Name = name;
        Duration = duration;
    }

    /// <summary>The animation an empty entry plays: nothing, for no time.</summary>
    public static Animation Empty { get; } = new("<empty>", 0f);

    public string Name { get; }

    public float Duration { get; }

    public IReadOnlyList<Timeline> Timelines { get; }

    /// <summary>Poses the skeleton at <paramref name="time"/> seconds, <paramref name="alpha"/> of the way from its current pose.</summary>
    public void Apply(Skeleton skeleton, float time, float alpha)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        foreach (Timeline t in Timelines)
            t.Apply(skeleton, time, alpha);
    }

    public override string ToString() => Name;
}

/// <summary>
/// A skeleton's shared, read-only description: bones (parents first, the root at index 0), slots in
/// drawing order, and animations by name. Read from our own JSON with <see cref="SkeletonJson"/>.
/// </summary>
public sealed class SkeletonData : EngineObject
{
    private readonly Dictionary<string, Animation> _animationsByName;

    internal SkeletonData(string name, IReadOnlyList<BoneData> bones, IReadOnlyList<SlotData> slots, IReadOnlyList<Animation> animations, IReadOnlyList<Skin> skins)
    {
        this.name = name;
        Skins = skins;
        Bones = bones;
        Slots = slots;
        Animations = animations;
        _animationsByName = animations.ToDictionary(a => a.Name, StringComparer.Ordinal);
    }

    public IReadOnlyList<BoneData> Bones { get; }

    public IReadOnlyList<SlotData> Slots { get; }

    /// <summary>In the order the file lists them.</summary>
    public IReadOnlyList<Animation> Animations { get; }

    /// <summary>In the order the file lists them; "default" is the template and the fallback of every skin.</summary>
    public IReadOnlyList<Skin> Skins { get; }

    public Skin? DefaultSkin => FindSkin("default");

    /// <summary>The atlas the attachments' regions were found in; null when the data was read without one.</summary>
    public Atlas? Atlas { get; internal set; }

    public Skin? FindSkin(string skinName) => Skins.FirstOrDefault(s => s.Name == skinName);

    public BoneData? FindBone(string boneName) => Bones.FirstOrDefault(b => b.Name == boneName);

    public SlotData? FindSlot(string slotName) => Slots.FirstOrDefault(s => s.Name == slotName);

    public Animation? FindAnimation(string animationName) =>
        animationName is not null && _animationsByName.TryGetValue(animationName, out Animation? a) ? a : null;

    internal override void DestroyCore() => IsDestroyed = true;
}
