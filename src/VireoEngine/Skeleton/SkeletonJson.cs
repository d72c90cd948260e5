using System.Globalization;
using System.Text.Json;

namespace VireoEngine;

/// <summary>
/// Reads skeleton data from our own JSON. The format (unknown keys are ignored, so it can grow):
/// <code>
/// {
///   "skeleton": { "name": "page1" },
///   "bones": [ { "name": "root" },
///              { "name": "arm", "parent": "root", "length": 2, "x": 0, "y": 1, "rotation": 90, "scaleX": 1, "scaleY": 1 } ],
///   "slots": [ { "name": "body", "bone": "root", "color": "ffffffff", "attachment": "body" } ],
///   "animations": { "idle": { "duration": 1.5 } }
/// }
/// </code>
/// Bones come parents first and the first is the root, the only one without "parent"; slots come in
/// drawing order; colours are "rrggbbaa" or "rrggbb" hex; lengths, places and scales are in world units,
/// rotations in degrees counter-clockwise, durations in seconds. Only "bones" is required.
/// </summary>
public static class SkeletonJson
{
    /// <summary>
    /// The skeleton data in the bytes, named by its "skeleton" entry, else by <paramref name="name"/>;
    /// a <see cref="FormatException"/> says what is wrong with them.
    /// </summary>
    public static SkeletonData Read(string name, byte[] json)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 32 });
        }
        catch (JsonException ex)
        {
            throw new FormatException($"Skeleton \"{name}\" is not JSON: {ex.Message}", ex);
        }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw Bad(name, "the top level is not an object");
            if (root.TryGetProperty("skeleton", out JsonElement info) && info.ValueKind == JsonValueKind.Object
                && info.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 } given)
                name = given;
            List<BoneData> bones = ReadBones(name, root);
            List<SlotData> slots = ReadSlots(name, root, bones);
            List<Animation> animations = ReadAnimations(name, root);
            return new SkeletonData(name, bones, slots, animations);
        }
    }

    /// <summary>The skeleton data of a text asset, named after it.</summary>
    public static SkeletonData Read(TextAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        return Read(asset.name, asset.bytes);
    }

    private static List<BoneData> ReadBones(string skeleton, JsonElement root)
    {
        if (!root.TryGetProperty("bones", out JsonElement list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
            throw Bad(skeleton, "it has no \"bones\" list");
        var bones = new List<BoneData>();
        var byName = new Dictionary<string, BoneData>(StringComparer.Ordinal);
        foreach (JsonElement e in list.EnumerateArray())
        {
            string boneName = RequiredName(skeleton, e, "bone");
            if (byName.ContainsKey(boneName))
                throw Bad(skeleton, $"bone \"{boneName}\" is listed twice");
            BoneData? parent = null;
            string? parentName = OptionalString(skeleton, e, "parent");
            if (bones.Count == 0)
            {
                if (parentName is not null)
                    throw Bad(skeleton, $"the first bone \"{boneName}\" is the root and has no parent");
            }
            else if (parentName is null)
                throw Bad(skeleton, $"bone \"{boneName}\" has no parent; only the first bone is the root");
            else if (!byName.TryGetValue(parentName, out parent))
                throw Bad(skeleton, $"the parent \"{parentName}\" of bone \"{boneName}\" is not listed before it");
            var bone = new BoneData(bones.Count, boneName, parent)
            {
                Length = Number(skeleton, e, "length", 0f),
                X = Number(skeleton, e, "x", 0f),
                Y = Number(skeleton, e, "y", 0f),
                Rotation = Number(skeleton, e, "rotation", 0f),
                ScaleX = Number(skeleton, e, "scaleX", 1f),
                ScaleY = Number(skeleton, e, "scaleY", 1f),
            };
            bones.Add(bone);
            byName.Add(boneName, bone);
        }
        return bones;
    }

    private static List<SlotData> ReadSlots(string skeleton, JsonElement root, List<BoneData> bones)
    {
        var slots = new List<SlotData>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var bonesByName = bones.ToDictionary(b => b.Name, StringComparer.Ordinal);
        if (!root.TryGetProperty("slots", out JsonElement list))
            return slots;
        if (list.ValueKind != JsonValueKind.Array)
            throw Bad(skeleton, "\"slots\" is not a list");
        foreach (JsonElement e in list.EnumerateArray())
        {
            string slotName = RequiredName(skeleton, e, "slot");
            if (!names.Add(slotName))
                throw Bad(skeleton, $"slot \"{slotName}\" is listed twice");
            string boneName = OptionalString(skeleton, e, "bone") ?? throw Bad(skeleton, $"slot \"{slotName}\" names no bone");
            if (!bonesByName.TryGetValue(boneName, out BoneData? bone))
                throw Bad(skeleton, $"slot \"{slotName}\" hangs on the unknown bone \"{boneName}\"");
            var slot = new SlotData(slots.Count, slotName, bone) { AttachmentName = OptionalString(skeleton, e, "attachment") };
            if (OptionalString(skeleton, e, "color") is { } hex)
                slot.Color = ParseColor(hex) ?? throw Bad(skeleton, $"slot \"{slotName}\" has the colour \"{hex}\", not rrggbbaa hex");
            slots.Add(slot);
        }
        return slots;
    }

    private static List<Animation> ReadAnimations(string skeleton, JsonElement root)
    {
        var animations = new List<Animation>();
        if (!root.TryGetProperty("animations", out JsonElement map))
            return animations;
        if (map.ValueKind != JsonValueKind.Object)
            throw Bad(skeleton, "\"animations\" is not an object");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty p in map.EnumerateObject())
        {
            if (p.Name.Length == 0)
                throw Bad(skeleton, "an animation has an empty name");
            if (!seen.Add(p.Name))
                throw Bad(skeleton, $"animation \"{p.Name}\" is listed twice");
            if (p.Value.ValueKind != JsonValueKind.Object)
                throw Bad(skeleton, $"animation \"{p.Name}\" is not an object");
            float duration = Number(skeleton, p.Value, "duration", 0f);
            if (duration < 0f)
                throw Bad(skeleton, $"animation \"{p.Name}\" lasts {duration.ToString(CultureInfo.InvariantCulture)} seconds");
            animations.Add(new Animation(p.Name, duration));
        }
        return animations;
    }

    private static string RequiredName(string skeleton, JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw Bad(skeleton, $"a {what} entry is not an object");
        return OptionalString(skeleton, e, "name") is { Length: > 0 } s ? s : throw Bad(skeleton, $"a {what} has no name");
    }

    private static string? OptionalString(string skeleton, JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out JsonElement v) || v.ValueKind == JsonValueKind.Null)
            return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Bad(skeleton, $"\"{key}\" is not a text");
    }

    private static float Number(string skeleton, JsonElement e, string key, float fallback)
    {
        if (!e.TryGetProperty(key, out JsonElement v))
            return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite((float)d))
            throw Bad(skeleton, $"\"{key}\" is not a finite number");
        return (float)d;
    }

    private static Color? ParseColor(string hex)
    {
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            return null;
        if (hex.Length == 6)
            v = (v << 8) | 0xFF;
        return new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    private static FormatException Bad(string skeleton, string why) => new($"Skeleton \"{skeleton}\" cannot be read: {why}");
}
