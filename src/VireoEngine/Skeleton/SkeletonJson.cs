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
///   "animations": { "idle": { "duration": 1.5,
///       "bones": { "arm": { "rotate": [ { "time": 0, "value": 0, "curve": [0.25, 0, 0.75, 1] }, { "time": 1, "value": 90 } ],
///                           "translate": [ { "time": 0, "x": 0, "y": 0, "curve": "stepped" } ], "scale": [ { "time": 0, "x": 1, "y": 1 } ] } },
///       "slots": { "body": { "attachment": [ { "time": 0.5, "name": "body" } ], "color": [ { "time": 0, "color": "ff0000ff" } ] } } } },
///   "skins": { "default": { "body": {
///       "body": { "x": 0, "y": 0, "rotation": 0, "scaleX": 1, "scaleY": 1, "width": 2, "height": 3, "color": "ffffffff", "path": "body" },
///       "cloth": { "type": "mesh", "path": "cloth", "uvs": [0,0, 1,0, 1,1], "triangles": [0,1,2],
///                  "vertices": [0,0, 1,0, 1,1] } } } }
/// }
/// </code>
/// A skin maps slot names to attachments by name. An attachment is a "region" (the default type: a
/// width by height rectangle centred on its place on the slot's bone) or a "mesh" (uvs are fractions of
/// its region from 0 to 1, bottom-left 0,0). A mesh's "vertices" are x, y pairs in the bone's space, or, when it has
/// "weights", per vertex: the bone count n, then n times bone index, x, y in that bone's space, weight (0 to 1).
/// "path" names the atlas region (the attachment's own name when absent). A "clipping" attachment has
/// "vertices" (x, y pairs in the bone's space) and "end" (the last slot it clips); it has no region.
/// Animation frames come in time order; rotations add to the bone's set-up rotation, translations to
/// its set-up place, scales multiply its set-up scale. A frame's "curve" eases the way to the next frame:
/// absent is linear, "stepped" holds, four numbers are the x, y of a cubic's two handles from (0,0) to
/// (1,1). An attachment frame without "name" shows none. "duration" defaults to the last frame's time.
/// An atlas (see <see cref="ReadAtlas"/>) is <c>{ "pages": [ { "texture": "head",
/// "regions": [ { "name": "body", "x": 0, "y": 0, "width": 32, "height": 48 } ] } ] }</c>, in the page's
/// pixels from its bottom-left.
/// Bones come parents first and the first is the root, the only one without "parent"; no bone lies more
/// than <see cref="MaxBoneDepth"/> levels below the root; slots come in
/// drawing order; colours are "rrggbbaa" or "rrggbb" hex; lengths, places and scales are in world units,
/// rotations in degrees counter-clockwise, durations in seconds. Only "bones" is required.
/// </summary>
public static class SkeletonJson
{
    /// <summary>The most parents a bone may have: its per-bone object nests as deep, and far deeper nesting overflows the stack.</summary>
    public const int MaxBoneDepth = 256;

    /// <summary>
    /// The skeleton data in the bytes, named by its "skeleton" entry, else by <paramref name="name"/>;
    /// a <see cref="FormatException"/> names <paramref name="name"/> and says what is wrong with them.
    /// </summary>
    public static SkeletonData Read(string name, byte[] json) => Read(name, json, null);

    /// <summary>As <see cref="Read(string, byte[])"/>, with the attachments' regions looked up in <paramref name="atlas"/>.</summary>
    public static SkeletonData Read(string name, byte[] json, Atlas? atlas)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(json);
        using (JsonDocument doc = Parse("Skeleton", name, json))
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw Bad(name, "the top level is not an object");
            // Faults name the file they were read from, whatever skeleton it says it holds.
            string dataName = name;
            if (root.TryGetProperty("skeleton", out JsonElement info) && info.ValueKind == JsonValueKind.Object
                && info.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 } given)
                dataName = given;
            List<BoneData> bones = ReadBones(name, root);
            List<SlotData> slots = ReadSlots(name, root, bones);
            List<Animation> animations = ReadAnimations(name, root, bones, slots);
            List<Skin> skins = ReadSkins(name, root, bones, slots, atlas);
            return new SkeletonData(dataName, bones, slots, animations, skins) { Atlas = atlas };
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
        var depths = new List<int>();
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
            int depth = parent is null ? 0 : depths[parent.Index] + 1;
            if (depth > MaxBoneDepth)
                throw Bad(skeleton, $"bone \"{boneName}\" hangs deeper than {MaxBoneDepth} bones below the root");
            depths.Add(depth);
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

    private static List<Animation> ReadAnimations(string skeleton, JsonElement root, List<BoneData> bones, List<SlotData> slots)
    {
        var animations = new List<Animation>();
        if (!root.TryGetProperty("animations", out JsonElement map))
            return animations;
        if (map.ValueKind != JsonValueKind.Object)
            throw Bad(skeleton, "\"animations\" is not an object");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Looked up by name: a file of many bones and timelines must not take a pass over the bones per timeline.
        var bonesByName = bones.ToDictionary(b => b.Name, StringComparer.Ordinal);
        var slotsByName = slots.ToDictionary(x => x.Name, StringComparer.Ordinal);
        foreach (JsonProperty p in map.EnumerateObject())
        {
            if (p.Name.Length == 0)
                throw Bad(skeleton, "an animation has an empty name");
            if (!seen.Add(p.Name))
                throw Bad(skeleton, $"animation \"{p.Name}\" is listed twice");
            if (p.Value.ValueKind != JsonValueKind.Object)
                throw Bad(skeleton, $"animation \"{p.Name}\" is not an object");
            List<Timeline> timelines = ReadTimelines(skeleton, p.Name, p.Value, bonesByName, slotsByName);
            float duration = Number(skeleton, p.Value, "duration", timelines.Count == 0 ? 0f : timelines.Max(t => t.LastTime));
            if (duration < 0f)
                throw Bad(skeleton, $"animation \"{p.Name}\" lasts {duration.ToString(CultureInfo.InvariantCulture)} seconds");
            animations.Add(new Animation(p.Name, duration, timelines));
        }
        return animations;
    }

    private static List<Timeline> ReadTimelines(string skeleton, string animation, JsonElement e, Dictionary<string, BoneData> bones, Dictionary<string, SlotData> slots)
    {
        var timelines = new List<Timeline>();
        foreach ((_, JsonProperty target) in Targets(skeleton, animation, e, "bones"))
        {
            BoneData bone = bones.GetValueOrDefault(target.Name) ?? throw Bad(skeleton, $"animation \"{animation}\" keys the unknown bone \"{target.Name}\"");
            foreach (JsonProperty kind in target.Value.EnumerateObject())
            {
                (BoneProperty property, string x, string y, float fallback) = kind.Name switch
                {
                    "rotate" => (BoneProperty.Rotate, "value", "value", 0f),
                    "translate" => (BoneProperty.Translate, "x", "y", 0f),
                    "scale" => (BoneProperty.Scale, "x", "y", 1f),
                    _ => throw Bad(skeleton, $"animation \"{animation}\" keys \"{kind.Name}\" of bone \"{bone.Name}\", which no bone has"),
                };
                List<JsonElement> frames = Frames(skeleton, animation, kind, out float[] times);
                var values = frames.Select(f => (Number(skeleton, f, x, fallback), Number(skeleton, f, y, fallback))).ToArray();
                timelines.Add(new BoneTimeline(bone.Index, property, times, values, frames.Select(f => ReadCurve(skeleton, f)).ToArray()));
            }
        }
        foreach ((_, JsonProperty target) in Targets(skeleton, animation, e, "slots"))
        {
            SlotData slot = slots.GetValueOrDefault(target.Name) ?? throw Bad(skeleton, $"animation \"{animation}\" keys the unknown slot \"{target.Name}\"");
            foreach (JsonProperty kind in target.Value.EnumerateObject())
            {
                List<JsonElement> frames = Frames(skeleton, animation, kind, out float[] times);
                if (kind.Name == "attachment")
                    timelines.Add(new SlotAttachmentTimeline(slot.Index, times, frames.Select(f => OptionalString(skeleton, f, "name")).ToArray()));
                else if (kind.Name == "color")
                {
                    Color[] colors = frames.Select(f => OptionalString(skeleton, f, "color") is { } hex
                        ? ParseColor(hex) ?? throw Bad(skeleton, $"animation \"{animation}\" has the colour \"{hex}\", not rrggbbaa hex")
                        : Color.white).ToArray();
                    timelines.Add(new SlotColorTimeline(slot.Index, times, colors, frames.Select(f => ReadCurve(skeleton, f)).ToArray()));
                }
                else
                    throw Bad(skeleton, $"animation \"{animation}\" keys \"{kind.Name}\" of slot \"{slot.Name}\", which no slot has");
            }
        }
        return timelines;
    }

    private static IEnumerable<(string Key, JsonProperty Target)> Targets(string skeleton, string animation, JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out JsonElement map))
            yield break;
        if (map.ValueKind != JsonValueKind.Object)
            throw Bad(skeleton, $"\"{key}\" of animation \"{animation}\" is not an object");
        foreach (JsonProperty p in map.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Object)
                throw Bad(skeleton, $"\"{p.Name}\" in animation \"{animation}\" is not an object");
            yield return (key, p);
        }
    }

    private static List<JsonElement> Frames(string skeleton, string animation, JsonProperty kind, out float[] times)
    {
        if (kind.Value.ValueKind != JsonValueKind.Array || kind.Value.GetArrayLength() == 0)
            throw Bad(skeleton, $"\"{kind.Name}\" of animation \"{animation}\" is not a list of frames");
        var frames = new List<JsonElement>();
        foreach (JsonElement f in kind.Value.EnumerateArray())
        {
            if (f.ValueKind != JsonValueKind.Object)
                throw Bad(skeleton, $"a frame of animation \"{animation}\" is not an object");
            frames.Add(f);
        }
        times = frames.Select(f => Number(skeleton, f, "time", 0f)).ToArray();
        for (int i = 0; i < times.Length; i++)
            if (times[i] < 0f || (i > 0 && times[i] < times[i - 1]))
                throw Bad(skeleton, $"the frames of animation \"{animation}\" are not in time order from 0");
        return frames;
    }

    private static Curve ReadCurve(string skeleton, JsonElement f)
    {
        if (!f.TryGetProperty("curve", out JsonElement c) || c.ValueKind == JsonValueKind.Null)
            return Curve.Linear;
        if (c.ValueKind == JsonValueKind.String && c.GetString() == "stepped")
            return Curve.Step;
        float[] h = Numbers(skeleton, f, "curve");
        if (h.Length != 4 || h[0] < 0f || h[0] > 1f || h[2] < 0f || h[2] > 1f)
            throw Bad(skeleton, "a \"curve\" is \"stepped\" or four numbers with its x handles in 0..1");
        return new Curve(h[0], h[1], h[2], h[3], false);
    }

    private static List<Skin> ReadSkins(string skeleton, JsonElement root, List<BoneData> bones, List<SlotData> slots, Atlas? atlas)
    {
        var skins = new List<Skin>();
        if (!root.TryGetProperty("skins", out JsonElement map))
            return skins;
        if (map.ValueKind != JsonValueKind.Object)
            throw Bad(skeleton, "\"skins\" is not an object");
        var slotsByName = slots.ToDictionary(x => x.Name, StringComparer.Ordinal);
        var skinNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty skinEntry in map.EnumerateObject())
        {
            if (!skinNames.Add(skinEntry.Name))
                throw Bad(skeleton, $"skin \"{skinEntry.Name}\" is listed twice");
            if (skinEntry.Value.ValueKind != JsonValueKind.Object)
                throw Bad(skeleton, $"skin \"{skinEntry.Name}\" is not an object");
            var skin = new Skin(skinEntry.Name);
            foreach (JsonProperty slotEntry in skinEntry.Value.EnumerateObject())
            {
                if (!slotsByName.TryGetValue(slotEntry.Name, out SlotData? slot))
                    throw Bad(skeleton, $"skin \"{skin.Name}\" names the unknown slot \"{slotEntry.Name}\"");
                if (slotEntry.Value.ValueKind != JsonValueKind.Object)
                    throw Bad(skeleton, $"slot \"{slot.Name}\" of skin \"{skin.Name}\" is not an object");
                foreach (JsonProperty a in slotEntry.Value.EnumerateObject())
                    skin.SetAttachment(slot.Index, a.Name, ReadAttachment(skeleton, a.Name, a.Value, bones.Count, atlas));
            }
            skins.Add(skin);
        }
        return skins;
    }

    private static Attachment ReadAttachment(string skeleton, string name, JsonElement e, int boneCount, Atlas? atlas)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw Bad(skeleton, $"attachment \"{name}\" is not an object");
        Attachment attachment;
        switch (OptionalString(skeleton, e, "type") ?? "region")
        {
            case "region":
                attachment = new RegionAttachment(name)
                {
                    X = Number(skeleton, e, "x", 0f),
                    Y = Number(skeleton, e, "y", 0f),
                    Rotation = Number(skeleton, e, "rotation", 0f),
                    ScaleX = Number(skeleton, e, "scaleX", 1f),
                    ScaleY = Number(skeleton, e, "scaleY", 1f),
                    Width = Number(skeleton, e, "width", 0f),
                    Height = Number(skeleton, e, "height", 0f),
                };
                break;
            case "mesh":
                attachment = ReadMesh(skeleton, name, e, boneCount);
                break;
            case "clipping":
                return ReadClipping(skeleton, name, e);
            case var other:
                throw Bad(skeleton, $"attachment \"{name}\" has the unknown type \"{other}\"");
        }
        string path = OptionalString(skeleton, e, "path") ?? name;
        if (atlas is not null)
            attachment.Region = atlas.FindRegion(path) ?? throw Bad(skeleton, $"attachment \"{name}\" draws the region \"{path}\", which the atlas lacks");
        if (OptionalString(skeleton, e, "color") is { } hex)
            attachment.Color = ParseColor(hex) ?? throw Bad(skeleton, $"attachment \"{name}\" has the colour \"{hex}\", not rrggbbaa hex");
        return attachment;
    }

    private static ClippingAttachment ReadClipping(string skeleton, string name, JsonElement e)
    {
        float[] corners = Numbers(skeleton, e, "vertices");
        if (corners.Length % 2 != 0)
            throw Bad(skeleton, $"clipping \"{name}\" has an odd number of vertex coordinates");
        var vertices = new System.Numerics.Vector2[corners.Length / 2];
        for (int i = 0; i < vertices.Length; i++)
            vertices[i] = new(corners[2 * i], corners[2 * i + 1]);
        return new ClippingAttachment(name, vertices) { EndSlot = OptionalString(skeleton, e, "end") };
    }

    private static MeshAttachment ReadMesh(string skeleton, string name, JsonElement e, int boneCount)
    {
        float[] uvs = Numbers(skeleton, e, "uvs");
        float[] vertices = Numbers(skeleton, e, "vertices");
        int[] triangles = Array.ConvertAll(Numbers(skeleton, e, "triangles"), t => t == MathF.Floor(t) && t >= 0f && t < int.MaxValue ? (int)t : -1);
        if (uvs.Length % 2 != 0)
            throw Bad(skeleton, $"mesh \"{name}\" has an odd number of uvs");
        // Past its region a mesh would draw the atlas's neighbouring pictures.
        if (Array.Exists(uvs, u => u < 0f || u > 1f))
            throw Bad(skeleton, $"mesh \"{name}\" has uvs outside its region (0 to 1)");
        var regionUvs = new System.Numerics.Vector2[uvs.Length / 2];
        for (int i = 0; i < regionUvs.Length; i++)
            regionUvs[i] = new(uvs[2 * i], uvs[2 * i + 1]);
        bool weighted = e.TryGetProperty("weights", out JsonElement w) && w.ValueKind == JsonValueKind.True;
        try
        {
            if (!weighted)
            {
                if (vertices.Length != uvs.Length)
                    throw Bad(skeleton, $"mesh \"{name}\" has {vertices.Length / 2} vertices for {regionUvs.Length} uvs");
                var plain = new System.Numerics.Vector2[regionUvs.Length];
                for (int i = 0; i < plain.Length; i++)
                    plain[i] = new(vertices[2 * i], vertices[2 * i + 1]);
                return new MeshAttachment(name, regionUvs, triangles, plain, null);
            }
            var weights = new List<BoneWeight[]>();
            int at = 0;
            while (at < vertices.Length)
            {
                float n = vertices[at++];
                if (n < 1f || n != MathF.Floor(n) || n > boneCount || at + 4 * (int)n > vertices.Length)
                    throw Bad(skeleton, $"mesh \"{name}\" has a weighted vertex with a bad bone count");
                var vertex = new BoneWeight[(int)n];
                for (int k = 0; k < vertex.Length; k++, at += 4)
                {
                    float bone = vertices[at];
                    if (bone < 0f || bone >= boneCount || bone != MathF.Floor(bone))
                        throw Bad(skeleton, $"mesh \"{name}\" weights a vertex to the unknown bone {bone.ToString(CultureInfo.InvariantCulture)}");
                    // A weight beyond 0 to 1 throws its vertex far off the bones.
                    if (vertices[at + 3] is < 0f or > 1f)
                        throw Bad(skeleton, $"mesh \"{name}\" has the weight {vertices[at + 3].ToString(CultureInfo.InvariantCulture)}, not one from 0 to 1");
                    vertex[k] = new BoneWeight((int)bone, vertices[at + 1], vertices[at + 2], vertices[at + 3]);
                }
                weights.Add(vertex);
            }
            return new MeshAttachment(name, regionUvs, triangles, null, weights);
        }
        catch (ArgumentException ex)
        {
            throw Bad(skeleton, ex.Message);
        }
    }

    /// <summary>The JSON document in the bytes; a <see cref="FormatException"/> naming the file when they are not JSON.</summary>
    private static JsonDocument Parse(string kind, string name, byte[] json)
    {
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 32 });
        }
        catch (JsonException ex)
        {
            throw new FormatException($"{kind} \"{name}\" is not JSON: {ex.Message}", ex);
        }
    }

    /// <summary>The atlas in the bytes, with its pages' textures found by name through <paramref name="findPage"/>.</summary>
    public static Atlas ReadAtlas(string name, byte[] json, Func<string, Texture?> findPage)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(findPage);
        using (JsonDocument doc = Parse("Atlas", name, json))
        {
            var atlas = new Atlas();
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("pages", out JsonElement pages) || pages.ValueKind != JsonValueKind.Array)
                throw BadAtlas(name, "it has no \"pages\" list");
            foreach (JsonElement page in pages.EnumerateArray())
            {
                if (page.ValueKind != JsonValueKind.Object)
                    throw BadAtlas(name, "a page is not an object");
                string textureName = OptionalString(name, page, "texture") ?? throw BadAtlas(name, "a page names no texture");
                Texture texture = findPage(textureName) ?? throw BadAtlas(name, $"the page texture \"{textureName}\" is missing");
                if (!page.TryGetProperty("regions", out JsonElement regions) || regions.ValueKind != JsonValueKind.Array)
                    throw BadAtlas(name, $"page \"{textureName}\" has no \"regions\" list");
                foreach (JsonElement r in regions.EnumerateArray())
                {
                    string regionName = RequiredName(name, r, "region");
                    var rect = new Rect(Number(name, r, "x", 0f), Number(name, r, "y", 0f), Number(name, r, "width", 0f), Number(name, r, "height", 0f));
                    try
                    {
                        atlas.Add(new AtlasRegion(regionName, texture, rect));
                    }
                    catch (ArgumentException ex)
                    {
                        throw BadAtlas(name, ex.Message);
                    }
                }
            }
            return atlas;
        }
    }

    private static float[] Numbers(string skeleton, JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out JsonElement v) || v.ValueKind != JsonValueKind.Array)
            throw Bad(skeleton, $"\"{key}\" is not a list of numbers");
        var result = new float[v.GetArrayLength()];
        int i = 0;
        foreach (JsonElement x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetDouble(out double d) || !float.IsFinite((float)d))
                throw Bad(skeleton, $"\"{key}\" holds something that is not a finite number");
            result[i++] = (float)d;
        }
        return result;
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

    private static FormatException BadAtlas(string atlas, string why) => new($"Atlas \"{atlas}\" cannot be read: {why}");

    private static FormatException Bad(string skeleton, string why) => new($"Skeleton \"{skeleton}\" cannot be read: {why}");
}
