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

    /// <summary>Place in the skeleton's bone list.</summary>
    public int Index { get; }

    /// <summary>The name animations and slots find the bone by.</summary>
    public string Name { get; }

    /// <summary>Null for the root bone.</summary>
    public BoneData? Parent { get; }

    /// <summary>The bone's length along its own x axis, as the file gives it.</summary>
    public float Length { get; internal set; }

    /// <summary>Set-up place along the parent's x axis.</summary>
    public float X { get; internal set; }

    /// <summary>Set-up place along the parent's y axis.</summary>
    public float Y { get; internal set; }

    /// <summary>Set-up turn, degrees counter-clockwise.</summary>
    public float Rotation { get; internal set; }

    /// <summary>Set-up horizontal scale.</summary>
    public float ScaleX { get; internal set; } = 1f;

    /// <summary>Set-up vertical scale.</summary>
    public float ScaleY { get; internal set; } = 1f;

    /// <inheritdoc/>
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

    /// <summary>Place in the drawing order.</summary>
    public int Index { get; }

    /// <summary>The name animations find the slot by.</summary>
    public string Name { get; }

    /// <summary>The bone the slot hangs on.</summary>
    public BoneData BoneData { get; }

    /// <summary>Set-up tint of what the slot shows.</summary>
    public Color Color { get; internal set; } = Color.white;

    /// <summary>The attachment shown in the set-up pose; null shows none.</summary>
    public string? AttachmentName { get; internal set; }

    /// <inheritdoc/>
    public override string ToString() => Name;
}

/// <summary>A named animation and its length in seconds.</summary>
public sealed class Animation
{
    /// <summary>An animation that keys nothing, lasting <paramref name="duration"/> seconds.</summary>
    public Animation(string name, float duration) : this(name, duration, []) { }

    /// <summary>An animation of <paramref name="timelines"/> lasting <paramref name="duration"/> seconds.</summary>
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

    /// <summary>The name the animation is played by.</summary>
    public string Name { get; }

    /// <summary>Length in seconds, finite and not negative.</summary>
    public float Duration { get; }

    /// <summary>The keyed changes the animation applies.</summary>
    public IReadOnlyList<Timeline> Timelines { get; }

    /// <summary>Poses the skeleton at <paramref name="time"/> seconds, <paramref name="alpha"/> of the way from its current pose.</summary>
    public void Apply(Skeleton skeleton, float time, float alpha)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        foreach (Timeline t in Timelines)
            t.Apply(skeleton, time, alpha);
    }

    /// <inheritdoc/>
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

    /// <summary>Parents first; the root is bone 0.</summary>
    public IReadOnlyList<BoneData> Bones { get; }

    /// <summary>In drawing order.</summary>
    public IReadOnlyList<SlotData> Slots { get; }

    /// <summary>In the order the file lists them.</summary>
    public IReadOnlyList<Animation> Animations { get; }

    /// <summary>In the order the file lists them; "default" is the template and the fallback of every skin.</summary>
    public IReadOnlyList<Skin> Skins { get; }

    /// <summary>The skin named "default"; null when the file has none.</summary>
    public Skin? DefaultSkin => FindSkin("default");

    /// <summary>The atlas the attachments' regions were found in; null when the data was read without one.</summary>
    public Atlas? Atlas { get; internal set; }

    /// <summary>The skin named <paramref name="skinName"/>; null when there is none.</summary>
    public Skin? FindSkin(string skinName) => Skins.FirstOrDefault(s => s.Name == skinName);

    /// <summary>The bone data named <paramref name="boneName"/>; null when there is none.</summary>
    public BoneData? FindBone(string boneName) => Bones.FirstOrDefault(b => b.Name == boneName);

    /// <summary>The slot data named <paramref name="slotName"/>; null when there is none.</summary>
    public SlotData? FindSlot(string slotName) => Slots.FirstOrDefault(s => s.Name == slotName);

    /// <summary>The animation named <paramref name="animationName"/>; null when there is none.</summary>
    public Animation? FindAnimation(string animationName) =>
        animationName is not null && _animationsByName.TryGetValue(animationName, out Animation? a) ? a : null;

    internal override void DestroyCore() => IsDestroyed = true;
}
