namespace VireoEngine;

/// <summary>How a keyed value moves from one frame to the next.</summary>
public readonly record struct Curve(float Cx1, float Cy1, float Cx2, float Cy2, bool Stepped)
{
    /// <summary>Straight interpolation between frames.</summary>
    public static Curve Linear => new(0f, 0f, 1f, 1f, false);

    /// <summary>Holds each frame's value until the next frame.</summary>
    public static Curve Step => new(0f, 0f, 1f, 1f, true);

    /// <summary>The eased fraction at <paramref name="t"/> of the way between two frames.</summary>
    public float Evaluate(float t)
    {
        if (Stepped)
            return t >= 1f ? 1f : 0f;
        if (Cx1 == Cy1 && Cx2 == Cy2)
            return t;
        // The curve is a cubic from (0,0) to (1,1); x grows with s because its handles keep inside 0..1.
        float lo = 0f, hi = 1f, s = t;
        for (int i = 0; i < 24; i++)
        {
            s = (lo + hi) * 0.5f;
            if (Cubic(Cx1, Cx2, s) < t)
                lo = s;
            else
                hi = s;
        }
        return Cubic(Cy1, Cy2, s);
    }

    private static float Cubic(float p1, float p2, float s)
    {
        float u = 1f - s;
        return 3f * u * u * s * p1 + 3f * u * s * s * p2 + s * s * s;
    }
}

/// <summary>Keyed changes of a skeleton over an animation's time.</summary>
public abstract class Timeline
{
    /// <summary>Poses the skeleton at <paramref name="time"/>, <paramref name="alpha"/> of the way from its current pose.</summary>
    public abstract void Apply(Skeleton skeleton, float time, float alpha);

    /// <summary>Puts what this timeline keys back to the set-up pose.</summary>
    public abstract void SetToSetupPose(Skeleton skeleton);

    /// <summary>The time of the last frame, in seconds.</summary>
    public abstract float LastTime { get; }

    /// <summary>The index of the last frame at or before <paramref name="time"/>; -1 before the first.</summary>
    protected static int FrameAt(float[] times, float time)
    {
        int i = Array.BinarySearch(times, time);
        return i >= 0 ? LastOf(times, i) : ~i - 1;
    }

    private static int LastOf(float[] times, int i)
    {
        while (i + 1 < times.Length && times[i + 1] == times[i])
            i++;
        return i;
    }
}

/// <summary>Which part of a bone's pose a bone timeline keys.</summary>
public enum BoneProperty
{
    /// <summary>The turn, in degrees added to the set-up turn.</summary>
    Rotate,
    /// <summary>The place, added to the set-up place.</summary>
    Translate,
    /// <summary>The scale, multiplying the set-up scale.</summary>
    Scale,
}

/// <summary>
/// A bone's rotation (added to its set-up rotation, degrees), translation (added to its set-up place)
/// or scale (multiplying its set-up scale), keyed with curves.
/// </summary>
public sealed class BoneTimeline : Timeline
{
    private readonly float[] _times;
    private readonly (float X, float Y)[] _values;
    private readonly Curve[] _curves;

    /// <summary>Frames in time order, each with its value and the curve to the next.</summary>
    public BoneTimeline(int boneIndex, BoneProperty property, float[] times, (float X, float Y)[] values, Curve[] curves)
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        ArgumentNullException.ThrowIfNull(curves);
        if (times.Length == 0 || values.Length != times.Length || curves.Length != times.Length)
            throw new ArgumentException("A timeline has one value and curve per frame, and at least one frame.");
        for (int i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1])
                throw new ArgumentException("A timeline's frames come in time order.");
        BoneIndex = boneIndex;
        Property = property;
        _times = times;
        _values = values;
        _curves = curves;
    }

    /// <summary>The bone keyed, by its index in the skeleton.</summary>
    public int BoneIndex { get; }

    /// <summary>Which part of the bone's pose is keyed.</summary>
    public BoneProperty Property { get; }

    /// <inheritdoc/>
    public override float LastTime => _times[^1];

    /// <summary>The keyed value at <paramref name="time"/>, eased between its frames; held before the first and after the last.</summary>
    public (float X, float Y) ValueAt(float time)
    {
        int i = FrameAt(_times, time);
        if (i < 0)
            return _values[0];
        if (i >= _times.Length - 1)
            return _values[^1];
        float span = _times[i + 1] - _times[i];
        float t = _curves[i].Evaluate(span > 0f ? (time - _times[i]) / span : 1f);
        return (_values[i].X + (_values[i + 1].X - _values[i].X) * t, _values[i].Y + (_values[i + 1].Y - _values[i].Y) * t);
    }

    /// <inheritdoc/>
    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        Bone bone = skeleton.Bones[BoneIndex];
        BoneData d = bone.Data;
        (float x, float y) = ValueAt(time);
        switch (Property)
        {
            case BoneProperty.Rotate:
                bone.Rotation += (d.Rotation + x - bone.Rotation) * alpha;
                break;
            case BoneProperty.Translate:
                bone.X += (d.X + x - bone.X) * alpha;
                bone.Y += (d.Y + y - bone.Y) * alpha;
                break;
            default:
                bone.ScaleX += (d.ScaleX * x - bone.ScaleX) * alpha;
                bone.ScaleY += (d.ScaleY * y - bone.ScaleY) * alpha;
                break;
        }
    }

    /// <inheritdoc/>
    public override void SetToSetupPose(Skeleton skeleton)
    {
        Bone bone = skeleton.Bones[BoneIndex];
        switch (Property)
        {
            case BoneProperty.Rotate:
                bone.Rotation = bone.Data.Rotation;
                break;
            case BoneProperty.Translate:
                (bone.X, bone.Y) = (bone.Data.X, bone.Data.Y);
                break;
            default:
                (bone.ScaleX, bone.ScaleY) = (bone.Data.ScaleX, bone.Data.ScaleY);
                break;
        }
    }
}

/// <summary>A slot's colour keyed with curves.</summary>
public sealed class SlotColorTimeline : Timeline
{
    private readonly float[] _times;
    private readonly Color[] _colors;
    private readonly Curve[] _curves;

    /// <summary>Frames in time order, each with its colour and the curve to the next.</summary>
    public SlotColorTimeline(int slotIndex, float[] times, Color[] colors, Curve[] curves)
    {
        ArgumentNullException.ThrowIfNull(times);
        if (times.Length == 0 || colors.Length != times.Length || curves.Length != times.Length)
            throw new ArgumentException("A timeline has one colour and curve per frame, and at least one frame.");
        SlotIndex = slotIndex;
        _times = times;
        _colors = colors;
        _curves = curves;
    }

    /// <summary>The slot keyed, by its index in the skeleton.</summary>
    public int SlotIndex { get; }

    /// <inheritdoc/>
    public override float LastTime => _times[^1];

    /// <inheritdoc/>
    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        int i = FrameAt(_times, time);
        Color target;
        if (i < 0)
            target = _colors[0];
        else if (i >= _times.Length - 1)
            target = _colors[^1];
        else
        {
            float span = _times[i + 1] - _times[i];
            target = Color.Lerp(_colors[i], _colors[i + 1], _curves[i].Evaluate(span > 0f ? (time - _times[i]) / span : 1f));
        }
        Slot slot = skeleton.Slots[SlotIndex];
        slot.Color = Color.Lerp(slot.Color, target, alpha);
    }

    /// <inheritdoc/>
    public override void SetToSetupPose(Skeleton skeleton) => skeleton.Slots[SlotIndex].Color = skeleton.Slots[SlotIndex].Data.Color;
}

/// <summary>The attachment a slot shows, switched at each frame; none before the first.</summary>
public sealed class SlotAttachmentTimeline : Timeline
{
    private readonly float[] _times;
    private readonly string?[] _names;

    /// <summary>Frames in time order, each with the attachment name to show (null for none).</summary>
    public SlotAttachmentTimeline(int slotIndex, float[] times, string?[] names)
    {
        ArgumentNullException.ThrowIfNull(times);
        if (times.Length == 0 || names.Length != times.Length)
            throw new ArgumentException("A timeline has one attachment name per frame, and at least one frame.");
        SlotIndex = slotIndex;
        _times = times;
        _names = names;
    }

    /// <summary>The slot keyed, by its index in the skeleton.</summary>
    public int SlotIndex { get; }

    /// <inheritdoc/>
    public override float LastTime => _times[^1];

    // A switch has no in-between: it shows from the first half of a mix on.
    /// <inheritdoc/>
    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        int i = FrameAt(_times, time);
        if (i >= 0 && alpha >= 0.5f)
            skeleton.Slots[SlotIndex].AttachmentName = _names[i];
    }

    /// <inheritdoc/>
    public override void SetToSetupPose(Skeleton skeleton) =>
        skeleton.Slots[SlotIndex].AttachmentName = skeleton.Slots[SlotIndex].Data.AttachmentName;
}
