/*
 * Draws the character's pictures in code and writes them, with the JSON that places and animates
 * them, into a dictionary from package path to file bytes. AddTo is the way in: it packs the body
 * parts and one set of head parts into atlas pages, saves loose head sprites for the characters,
 * then adds the bubble and the prefab. The prefab is a JSON tree that finds its skeletons by asset
 * path and its own objects by slash-separated names. Slot, region and bone names and pixel
 * rectangles recur in the atlases, skeletons and prefab and must change together.
 */
using System.Text.Json.Nodes;
using VireoEngine;

namespace ContentBuilder.Art;

/// <summary>
/// The character made from code: body and head skeletons with their atlases and idle animations, the head sprites
/// of characters 1 to 4 by the head's path rule, the foam bubble, and the character template with its hair. Units
/// are the character's: the body stands on y 0, its torso spans y 1.5 to 4.8 and its face y 5 to 7.6.
/// </summary>
internal static class CharacterArt
{
    public const string Folder = "Game/Character/";
    public const string TemplatePath = Folder + "Character.prefab";
    public const string BubbleTexturePath = Folder + "Bubble.png";
    /// <summary>
    /// Each character needs an entry in s_iris, s_lips and s_brows; raising this without extending
    /// them makes HeadPictures throw at the eyes.
    /// </summary>
    public const int Characters = 4;

    /// <summary>Slots whose sprite all characters share, from the folder "comm".</summary>
    public static readonly string[] SharedSlots = ["face"];

    /// <summary>Head slots in drawing order; "scalp" and "face" end the first two parts of the separated head.</summary>
    public static readonly string[] HeadSlots = ["scalp", "face", "eyes", "brows", "lips"];

    /// <summary>
    /// Template copies these into separatorSlotNames, so they must stay names from HeadSlots.
    /// </summary>
    public static readonly string[] SeparatorSlots = ["scalp", "face"];

    /// <summary>
    /// One skin tone for torso, arms, neck and face, so the separately drawn parts match where they
    /// meet.
    /// </summary>
    private static readonly Color s_skin = new(0.99f, 0.84f, 0.72f, 1f);
    private static readonly Color s_shirt = new(0.34f, 0.62f, 0.72f, 1f);

    /// <summary>
    /// The three colour tables are indexed by character index minus 1.
    /// </summary>
    private static readonly Color[] s_iris = [new(0.45f, 0.28f, 0.15f, 1f), new(0.2f, 0.45f, 0.85f, 1f), new(0.2f, 0.6f, 0.35f, 1f), new(0.55f, 0.3f, 0.75f, 1f)];
    private static readonly Color[] s_lips = [new(0.86f, 0.34f, 0.4f, 1f), new(0.92f, 0.28f, 0.52f, 1f), new(0.8f, 0.42f, 0.3f, 1f), new(0.66f, 0.22f, 0.44f, 1f)];
    private static readonly Color[] s_brows = [new(0.36f, 0.22f, 0.14f, 1f), new(0.24f, 0.17f, 0.12f, 1f), new(0.5f, 0.34f, 0.2f, 1f), new(0.3f, 0.2f, 0.28f, 1f)];

    /// <summary>The package path of a head sprite by the head's rule: head folder ceil(index / 4), then "comm" or the index.</summary>
    public static string HeadSpritePath(int characterIndex, string slot)
    {
        // Indices 1 to 4 give head1 and 5 would start head2. So (2, "eyes") gives
        // Game/Character/head1/2/eyes.png, while (2, "face") gives
        // Game/Character/head1/comm/face.png.
        int h = (int)Math.Ceiling(characterIndex * 0.25);
        string folder = Array.IndexOf(SharedSlots, slot) >= 0 ? "comm" : characterIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return $"{Folder}head{h}/{folder}/{slot}.png";
    }

    /// <summary>
    /// Writes into the caller's dictionary. An entry already under one of these paths is replaced,
    /// except a loose head sprite, which AddHead leaves as it finds it.
    /// </summary>
    public static void AddTo(IDictionary<string, byte[]> files)
    {
        AddBody(files);
        AddHead(files);
        files[BubbleTexturePath] = Bubble().ToPng();
        files[TemplatePath] = Json.Bytes(Template());
    }

    private static void AddBody(IDictionary<string, byte[]> files)
    {
        // The parts stand 4 pixels apart (the torso ends at 120, the arm starts at 124), which
        // keeps neighbours from touching. The Put positions and sizes must equal the rectangles
        // given to AtlasOf below.
        var page = new Canvas(256, 256);
        Canvas torso = Torso(120, 132), arm = Arm(28, 112), neck = Neck(28, 36);
        page.Put(torso, 0, 0);
        page.Put(arm, 124, 0);
        page.Put(Mirror(arm), 156, 0);
        page.Put(neck, 188, 0);
        files[Folder + "Body/body.png"] = page.ToPng();
        files[Folder + "Body/body.atlas.json"] = Json.Bytes(AtlasOf(Folder + "Body/body.png",
            ("torso", 0, 0, 120, 132), ("armL", 124, 0, 28, 112), ("armR", 156, 0, 28, 112), ("neck", 188, 0, 28, 36)));

        // Offsets are from the parent bone: the neck sits at 1.5 + 3.1 = 4.6 and the head at 5.1.
        // Template nests its bone objects under these same names.
        var bones = new JsonArray(
            new JsonObject { ["name"] = "root" },
            new JsonObject { ["name"] = "torso", ["parent"] = "root", ["y"] = 1.5, ["length"] = 3.1 },
            new JsonObject { ["name"] = "neck", ["parent"] = "torso", ["y"] = 3.1, ["length"] = 0.5 },
            new JsonObject { ["name"] = "head", ["parent"] = "neck", ["y"] = 0.5, ["length"] = 1 },
            new JsonObject { ["name"] = "armL", ["parent"] = "torso", ["x"] = -1.22, ["y"] = 3.0, ["length"] = 2.6 },
            new JsonObject { ["name"] = "armR", ["parent"] = "torso", ["x"] = 1.22, ["y"] = 3.0, ["length"] = 2.6 });
        // The torso comes last so that it is drawn over the inner edges of the arms and the lower
        // end of the neck.
        var slots = new JsonArray(Slot("armL", "armL"), Slot("armR", "armR"), Slot("neck", "neck"), Slot("torso", "torso"));
        // Sizes keep the pictures at 40 pixels per unit, as 120 by 132 pixels become 3.0 by 3.3.
        // Positions are the region's centre from its bone: the torso spans 1.5 + 1.65 ± 1.65,
        // which is 1.5 to 4.8.
        var skin = new JsonObject
        {
            ["armL"] = Region("armL", -0.12f, -1.25f, 0.7f, 2.8f),
            ["armR"] = Region("armR", 0.12f, -1.25f, 0.7f, 2.8f),
            ["neck"] = Region("neck", 0f, 0.1f, 0.7f, 0.9f),
            ["torso"] = Region("torso", 0f, 1.65f, 3.0f, 3.3f),
        };
        // A slow breath and sway: the torso leans and swells a little, the head and arms answer it.
        var idle = new JsonObject
        {
            ["duration"] = 4,
            ["bones"] = new JsonObject
            {
                ["torso"] = new JsonObject
                {
                    ["rotate"] = Keys((0, 0), (1, 1.2f), (2, 0), (3, -1.2f), (4, 0)),
                    ["scale"] = new JsonArray(ScaleKey(0, 1, 1), ScaleKey(2, 1.01f, 1.02f), ScaleKey(4, 1, 1)),
                },
                ["head"] = new JsonObject { ["rotate"] = Keys((0, 0), (1, -2f), (2, 0), (3, 2f), (4, 0)) },
                ["armL"] = new JsonObject { ["rotate"] = Keys((0, 0), (1, -2.5f), (2, 0), (3, 2.5f), (4, 0)) },
                ["armR"] = new JsonObject { ["rotate"] = Keys((0, 0), (1, 2.5f), (2, 0), (3, -2.5f), (4, 0)) },
            },
        };
        // The animation's last keys equal its first, so it can repeat without a jump; keep that
        // when changing the keys above.
        files[Folder + "Body/body.json"] = Json.Bytes(new JsonObject
        {
            ["skeleton"] = new JsonObject { ["name"] = "body" },
            ["bones"] = bones,
            ["slots"] = slots,
            ["skins"] = new JsonObject { ["default"] = skin },
            ["animations"] = new JsonObject { ["animation1"] = idle },
        });
    }

    private static void AddHead(IDictionary<string, byte[]> files)
    {
        // Gives 17 sprites for 4 characters: four slots each and one shared face.
        for (int i = 1; i <= Characters; i++)
        {
            foreach ((string slot, Canvas art) in HeadPictures(i))
            {
                string path = HeadSpritePath(i, slot);
                // The face has the same path for characters 1 to 4, so only the first is encoded.
                // Nothing is lost, because Face takes no character colour.
                if (!files.ContainsKey(path))
                    files[path] = art.ToPng();
            }
        }
        // The template skin shows character 1; the make-up head swaps every slot for the character's own sprite.
        var pictures = HeadPictures(1).ToDictionary(p => p.Slot, p => p.Art);
        // The page must hold every slot of the skin below. As in the body, the Put positions
        // repeat the atlas rectangles, with at least 4 pixels between parts.
        var page = new Canvas(512, 256);
        page.Put(pictures["scalp"], 0, 0);
        page.Put(pictures["face"], 212, 0);
        page.Put(pictures["eyes"], 384, 0);
        page.Put(pictures["brows"], 384, 40);
        page.Put(pictures["lips"], 384, 64);
        files[Folder + "Head/head.png"] = page.ToPng();
        files[Folder + "Head/head.atlas.json"] = Json.Bytes(AtlasOf(Folder + "Head/head.png",
            ("scalp", 0, 0, 208, 216), ("face", 212, 0, 168, 208), ("eyes", 384, 0, 112, 36), ("brows", 384, 40, 112, 20), ("lips", 384, 64, 48, 20)));

        // The eyes have a bone of their own so that the blink can squash them about their own
        // centre, leaving the rest of the face alone.
        var bones = new JsonArray(
            new JsonObject { ["name"] = "root" },
            new JsonObject { ["name"] = "eyes", ["parent"] = "root", ["y"] = 0.15 });
        // This order repeats HeadSlots. The eyes name their bone outright, since SlotBone would
        // put them on the root.
        var slots = new JsonArray(Slot("scalp", "scalp"), Slot("face", "face"), Slot("eyes", "eyes", "eyes"), Slot("brows", "brows"), Slot("lips", "lips"));
        // These sizes are 80 pixels per unit, twice the body's density. The scalp's centre 0.45
        // and size 2.6 by 2.7 are also built into ScalpTop, which places the hair, so change them
        // together.
        var skin = new JsonObject
        {
            ["scalp"] = Region("scalp", 0f, 0.45f, 2.6f, 2.7f),
            ["face"] = Region("face", 0f, 0f, 2.1f, 2.6f),
            ["eyes"] = Region("eyes", 0f, 0f, 1.4f, 0.45f),
            ["brows"] = Region("brows", 0f, 0.58f, 1.4f, 0.25f),
            ["lips"] = Region("lips", 0f, -0.72f, 0.6f, 0.25f),
        };
        // A blink near the end of a slow nod.
        var idle = new JsonObject
        {
            ["duration"] = 3.5,
            ["bones"] = new JsonObject
            {
                ["root"] = new JsonObject { ["rotate"] = Keys((0, 0), (1.75f, 1.5f), (3.5f, 0)) },
                ["eyes"] = new JsonObject
                {
                    ["scale"] = new JsonArray(ScaleKey(0, 1, 1), ScaleKey(3.1f, 1, 1), ScaleKey(3.2f, 1, 0.1f), ScaleKey(3.3f, 1, 1)),
                },
            },
        };
        // The eyes close to a tenth of their height at 3.2 s and are open again at 3.3, before the
        // end at 3.5, so the animation ends in the pose it starts with.
        files[Folder + "Head/head.json"] = Json.Bytes(new JsonObject
        {
            ["skeleton"] = new JsonObject { ["name"] = "head" },
            ["bones"] = bones,
            ["slots"] = slots,
            ["skins"] = new JsonObject { ["default"] = skin },
            ["animations"] = new JsonObject { ["animation1"] = idle },
        });
    }

    /// <summary>The head's pictures of one character, at the template regions' pixel sizes.</summary>
    public static IEnumerable<(string Slot, Canvas Art)> HeadPictures(int characterIndex)
    {
        // Valid for 1 to 4. The method is lazy, so a wrong index throws only when the caller
        // reaches the eyes, after the scalp and face have been handed out.
        int k = characterIndex - 1;
        yield return ("scalp", Scalp(208, 216));
        yield return ("face", Face(168, 208));
        yield return ("eyes", Eyes(112, 36, s_iris[k]));
        yield return ("brows", Brows(112, 20, s_brows[k]));
        yield return ("lips", Lips(48, 20, s_lips[k]));
    }

    private static Canvas Torso(int w, int h)
    {
        var c = new Canvas(w, h);
        c.Shade((u, v) =>
        {
            // Half the torso's width at height v: it widens from 0.38 at the hem to 0.48 at v
            // 0.55, stays so to 0.85, then closes along a quarter ellipse for the shoulders. At v
            // 0.925 it is 0.48 * sqrt(0.75), about 0.42.
            float half = v < 0.55f ? 0.38f + 0.1f * v / 0.55f : v < 0.85f ? 0.48f : 0.48f * MathF.Sqrt(Math.Max(0f, 1f - MathF.Pow((v - 0.85f) / 0.15f, 2f)));
            float dx = MathF.Abs(u - 0.5f);
            if (dx > half)
                return new Color(0f, 0f, 0f, 0f);
            // A V-shaped opening that widens upward from v 0.78: at v 0.88 skin shows up to 0.11
            // either side of the middle.
            bool collar = v > 0.78f && dx < (v - 0.78f) * 1.1f;
            Color k = collar ? s_skin : s_shirt;
            float light = 0.78f + 0.3f * MathF.Cos(dx / half * MathF.PI * 0.5f) - (collar ? 0.1f * (1f - v) : 0f);
            // Darkens a thin line of shirt along the opening, as a seam.
            if (!collar && v > 0.75f && MathF.Abs(dx - (v - 0.78f) * 1.1f) < 0.02f)
                light *= 0.75f;
            return Canvas.Scale(k, light * (0.92f + 0.08f * v));
        });
        return c;
    }

    private static Canvas Arm(int w, int h)
    {
        var c = new Canvas(w, h);
        c.Shade((u, v) =>
        {
            float dx = MathF.Abs(u - 0.5f) * 2f;
            // Distance to the nearer end, counted in half-widths, so the caps are true half
            // circles whatever the arm's length. For 28 by 112 pixels the rounding covers the last
            // 14; halfway into it the arm keeps sqrt(0.75), about 0.87, of its width.
            float end = MathF.Min(v, 1f - v) * h / (w * 0.5f);
            if (dx > 1f || (end < 1f && dx > MathF.Sqrt(Math.Max(0f, 1f - (1f - end) * (1f - end)))))
                return new Color(0f, 0f, 0f, 0f);
            // The top third is the sleeve and the rest bare skin.
            Color k = v > 0.66f ? s_shirt : s_skin;
            return Canvas.Scale(k, 0.72f + 0.3f * MathF.Cos(dx * MathF.PI * 0.5f));
        });
        return c;
    }

    private static Canvas Neck(int w, int h)
    {
        var c = new Canvas(w, h);
        // Left as a plain rectangle because both ends are hidden: the lower by the torso, the
        // upper by the face. It darkens toward the top, under the chin.
        c.Shade((u, v) => Canvas.Scale(s_skin, (0.74f + 0.22f * MathF.Cos((u - 0.5f) * MathF.PI)) * (0.85f + 0.15f * (1f - v))));
        return c;
    }

    /// <summary>
    /// Writes to a new canvas, so the source can still be used for the other arm.
    /// </summary>
    private static Canvas Mirror(Canvas source)
    {
        var c = new Canvas(source.Width, source.Height);
        for (int y = 0; y < source.Height; y++)
            for (int x = 0; x < source.Width; x++)
                c[source.Width - 1 - x, y] = source[x, y];
        return c;
    }

    private static Canvas Scalp(int w, int h)
    {
        var c = new Canvas(w, h);
        // The radii stop one pixel short of the canvas edge. Using the strands' own base colour
        // makes the scalp blend with the hair, and the sine adds faint stripes like combed
        // strands.
        c.Ellipse(w * 0.5f, h * 0.5f, w * 0.5f - 1, h * 0.5f - 1, (nx, ny) =>
        {
            float light = 0.7f + 0.25f * (1f - MathF.Sqrt(nx * nx + ny * ny)) + 0.12f * ny;
            light -= 0.08f * (0.5f + 0.5f * MathF.Sin(nx * 30f + ny * 4f));
            return Canvas.Scale(HairArt.BaseColor, light);
        });
        return c;
    }

    private static Canvas Face(int w, int h)
    {
        var c = new Canvas(w, h);
        c.Ellipse(w * 0.5f, h * 0.5f, w * 0.5f - 1, h * 0.5f - 1, (nx, ny) =>
        {
            float d = MathF.Sqrt(nx * nx + ny * ny);
            // Shading falls from 1.02 in the middle to 0.86 at the rim, and up to 0.04 lower at
            // the chin, which makes the flat oval look round.
            Color k = Canvas.Scale(s_skin, 1.02f - 0.16f * d * d - 0.04f * (ny < 0 ? -ny : 0f));
            // Faint cheeks, where the blush goes.
            float cheek = MathF.Max(Bump(nx, ny, -0.5f, -0.28f, 0.22f), Bump(nx, ny, 0.5f, -0.28f, 0.22f));
            return Canvas.Mix(k, new Color(0.98f, 0.62f, 0.6f, 1f), 0.35f * cheek);
        });
        // The nose: a soft shadow and a small highlight.
        c.Ellipse(w * 0.5f + 3, h * 0.37f, 6, 9, new Color(0.85f, 0.6f, 0.5f, 0.35f));
        c.Ellipse(w * 0.5f - 2, h * 0.39f, 3, 5, new Color(1f, 0.95f, 0.9f, 0.5f));
        return c;
    }

    /// <summary>
    /// A cone-shaped falloff: 1 at (cx, cy), 0 from distance r outward. With r 0.22, a point 0.11
    /// away gives 0.5, so the cheek colour is mixed in at 0.175. r must not be 0.
    /// </summary>
    private static float Bump(float x, float y, float cx, float cy, float r)
    {
        float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r;
        return Math.Clamp(1f - d, 0f, 1f);
    }

    private static Canvas Eyes(int w, int h, Color iris)
    {
        var c = new Canvas(w, h);
        // Painted from back to front: white, iris, pupil, glint, upper lash line. The glint is
        // shifted the same way in both eyes, as if from one light, rather than mirrored.
        foreach (float cx in new[] { w * 0.25f, w * 0.75f })
        {
            c.Ellipse(cx, h * 0.5f, w * 0.17f, h * 0.4f, new Color(1f, 1f, 1f, 1f));
            c.Ellipse(cx, h * 0.48f, h * 0.34f, h * 0.36f, (nx, ny) => Canvas.Scale(iris, 0.7f + 0.45f * (1f - MathF.Sqrt(nx * nx + ny * ny)) - 0.15f * ny));
            c.Ellipse(cx, h * 0.48f, h * 0.15f, h * 0.17f, new Color(0.06f, 0.04f, 0.05f, 1f));
            c.Ellipse(cx - h * 0.1f, h * 0.6f, h * 0.08f, h * 0.08f, new Color(1f, 1f, 1f, 0.95f));
            c.Arc(cx, h * 0.42f, w * 0.18f, h * 0.46f, 20f, 160f, 2.2f, new Color(0.1f, 0.06f, 0.06f, 1f));
        }
        return c;
    }

    private static Canvas Brows(int w, int h, Color brow)
    {
        var c = new Canvas(w, h);
        // The same quarter points as in Eyes, and the two regions are equally wide, so each brow
        // sits centred over its eye.
        foreach (float cx in new[] { w * 0.25f, w * 0.75f })
            c.Arc(cx, h * 0.1f, w * 0.16f, h * 0.55f, 25f, 155f, 2.6f, brow);
        return c;
    }

    private static Canvas Lips(int w, int h, Color lip)
    {
        var c = new Canvas(w, h);
        // The lower lip goes first. The two upper ellipses overlap at the middle and leave a dip
        // between their tops; the dark mouth line and the shine must come after them to stay
        // visible.
        c.Ellipse(w * 0.5f, h * 0.38f, w * 0.36f, h * 0.3f, (nx, ny) => Canvas.Scale(lip, 0.95f + 0.2f * ny));
        c.Ellipse(w * 0.36f, h * 0.62f, w * 0.17f, h * 0.24f, lip);
        c.Ellipse(w * 0.64f, h * 0.62f, w * 0.17f, h * 0.24f, lip);
        c.Arc(w * 0.5f, h * 0.55f, w * 0.34f, h * 0.1f, 190f, 350f, 1.1f, Canvas.Scale(lip, 0.6f));
        c.Ellipse(w * 0.44f, h * 0.3f, w * 0.08f, h * 0.08f, new Color(1f, 1f, 1f, 0.45f));
        return c;
    }

    /// <summary>A soft white bubble: a bright rim, a clear middle and a shine.</summary>
    public static Canvas Bubble()
    {
        var c = new Canvas(64, 64);
        c.Ellipse(32, 32, 30, 30, (nx, ny) =>
        {
            float d = MathF.Sqrt(nx * nx + ny * ny);
            // The cube keeps the middle clear and gathers the white near the rim: alpha is 0.35 at
            // the centre, about 0.43 halfway out and 0.95 at the edge.
            return new Color(1f, 1f, 1f, 0.35f + 0.6f * d * d * d);
        });
        c.Ellipse(22, 42, 7, 5, new Color(1f, 1f, 1f, 0.95f));
        return c;
    }

    /// <summary>
    /// The character: the body with its per-bone objects (following the animation), the head and the hair group on
    /// the head bone's object, the hair container, and the inactive templates: the strands "L1" to "L5" and the bubble.
    /// </summary>
    public static JsonObject Template()
    {
        // Must spell out the nesting built in body below, because each strand's firstBone
        // reference is made from it, such as this path + "/Hair/Strand00/bone0".
        const string headBone = "Character/SpineBody/root/torso/neck/head";
        var hair = new JsonArray();
        int n = 0;
        foreach ((float x, float y, float z, int len, float turn) in StrandPlaces())
            hair.Add(HairArt.Strand(len, $"Strand{n++:00}", headBone + "/Hair", [x, y, z], turn));
        // The head bone rests at 5.1, so the offset 1.2 puts the face's centre at 6.3 and its span
        // at 5.0 to 7.6.
        var head = new JsonObject
        {
            ["name"] = "Head",
            ["transform"] = new JsonObject { ["position"] = Json.Vec([0f, 1.2f, -0.3f]) },
            ["components"] = new JsonArray(
                SkeletonComponent(Folder + "Head/head.json", Folder + "Head/head.atlas.json"),
                new JsonObject { ["type"] = "SkeletonUtility" },
                new JsonObject
                {
                    ["type"] = "SkeletonRenderSeparator",
                    ["fields"] = new JsonObject { ["separatorSlotNames"] = new JsonArray(SeparatorSlots.Select(s => (JsonNode)s).ToArray()) },
                },
                new JsonObject { ["type"] = "HeadImage" }),
        };
        // Has the head's x and y offset, so StrandPlaces can work in face coordinates. Its z is 0
        // against the head's -0.3, which puts the back strands behind the head.
        var hairGroup = new JsonObject
        {
            ["name"] = "Hair",
            ["transform"] = new JsonObject { ["position"] = Json.Vec([0f, 1.2f, 0f]) },
            ["children"] = hair,
        };
        // Builds one object that follows the skeleton bone of the same name. A JSON node can have
        // only one parent, so each child must be freshly made and passed once.
        JsonObject bone(string name, params JsonNode[] children)
        {
            var o = new JsonObject
            {
                ["name"] = name,
                ["components"] = new JsonArray(new JsonObject { ["type"] = "SkeletonUtilityBone", ["fields"] = new JsonObject { ["mode"] = "Follow" } }),
            };
            if (children.Length > 0)
                o["children"] = new JsonArray(children);
            return o;
        }
        var body = new JsonObject
        {
            ["name"] = "SpineBody",
            ["components"] = new JsonArray(SkeletonComponent(Folder + "Body/body.json", Folder + "Body/body.atlas.json"), new JsonObject { ["type"] = "SkeletonUtility" }),
            ["children"] = new JsonArray(bone("root", bone("torso", bone("neck", bone("head", head, hairGroup)), bone("armL"), bone("armR")))),
        };
        // Names and parent path here must match the references in differenceLength and
        // bubblePrefab.
        var templates = new JsonArray();
        for (int len = 1; len <= HairArt.Lengths; len++)
            templates.Add(HairArt.Strand(len, "L" + len, "Character/HairTemplates"));
        templates.Add(new JsonObject
        {
            ["name"] = "Bubble",
            ["components"] = new JsonArray(new JsonObject { ["type"] = "MeshFilter" }, new JsonObject { ["type"] = "MeshRenderer" }),
        });
        // Ordered by length, then style, so the list index is (len - 1) * 7 + style, the number in
        // the file name: length 2, style 3 is entry 10, hair_10.png.
        var textures = new JsonArray();
        for (int len = 1; len <= HairArt.Lengths; len++)
            for (int style = 0; style < HairArt.Styles; style++)
                textures.Add(Json.Asset(HairArt.TexturePath(len, style)));
        var container = new JsonObject
        {
            ["name"] = "HairContainer",
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "HairContainer",
                ["fields"] = new JsonObject
                {
                    ["differenceLength"] = new JsonArray(Enumerable.Range(1, HairArt.Lengths).Select(l => (JsonNode)new JsonObject { ["ref"] = "Character/HairTemplates/L" + l }).ToArray()),
                    ["hairTextures"] = textures,
                },
            }),
        };
        // The name "Character" begins every reference above, so renaming it breaks them.
        // CharacterIndex 1 agrees with the pictures in the template's head atlas.
        return new JsonObject
        {
            ["name"] = "Character",
            ["transform"] = new JsonObject { ["position"] = Json.Vec([0f, -4.6f, -1f]) },
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "CharacterController",
                ["fields"] = new JsonObject
                {
                    ["CharacterIndex"] = 1,
                    ["bubblePrefab"] = new JsonObject { ["ref"] = "Character/HairTemplates/Bubble" },
                },
            }),
            ["children"] = new JsonArray(body, container, new JsonObject { ["name"] = "HairTemplates", ["active"] = false, ["children"] = templates }),
        };
    }

    /// <summary>
    /// Where the strands grow, in the head's units (the face's centre at 0, 0): long strands behind the head that
    /// show beside the face and below the chin, two side locks and four short bangs in front of it.
    /// </summary>
    public static IEnumerable<(float X, float Y, float Z, int Len, float Turn)> StrandPlaces()
    {
        // Smaller z is nearer the viewer: the head is at -0.3, between these two depths.
        const float back = 0.1f, front = -2f;
        (float X, int Len)[] backs = [(-1.3f, 5), (-1.1f, 5), (-0.75f, 5), (-0.35f, 4), (0.05f, 4), (0.4f, 4), (0.8f, 5), (1.1f, 5), (1.3f, 5)];
        // Roots sit 0.2 below the scalp's upper edge, hidden behind it. The turn of 6 degrees per
        // unit fans the tips outward: -7.8 degrees at x -1.3 and 7.8 at 1.3.
        foreach ((float x, int len) in backs)
            yield return (x, ScalpTop(x) - 0.2f, back, len, x * 6f);
        yield return (-1.15f, 0.6f, front, 3, -4f);
        yield return (1.15f, 0.6f, front, 3, 4f);
        // Bangs start just above the scalp's edge and use the shortest class, 3.6 * 0.3 = 1.08
        // long. The one at x 0.2 runs from about 1.83 to 0.76, ending above the brows at 0.58.
        foreach ((float x, float turn) in new[] { (-0.62f, -14f), (-0.22f, -5f), (0.2f, 6f), (0.6f, 15f) })
            yield return (x, ScalpTop(x) + 0.05f, front, 1, turn);
    }

    // The top of the scalp's ellipse (centre 0, 0.45; radii 1.3, 1.35) above x.
    private static float ScalpTop(float x) => 0.45f + 1.35f * MathF.Sqrt(Math.Max(0f, 1f - x * x / (1.3f * 1.3f)));

    private static JsonObject SkeletonComponent(string json, string atlas) => new()
    {
        ["type"] = "SkeletonAnimation",
        ["fields"] = new JsonObject { ["skeletonJson"] = Json.Asset(json), ["atlasJson"] = Json.Asset(atlas) },
    };

    /// <summary>
    /// Regions are in pixels of the page; the texture path gets the package root in front, unlike
    /// the dictionary's keys.
    /// </summary>
    private static JsonObject AtlasOf(string page, params (string Name, int X, int Y, int W, int H)[] regions) => new()
    {
        ["pages"] = new JsonArray(new JsonObject
        {
            ["texture"] = BundleNames.PackageRoot + page,
            ["regions"] = new JsonArray(regions.Select(r => (JsonNode)new JsonObject { ["name"] = r.Name, ["x"] = r.X, ["y"] = r.Y, ["width"] = r.W, ["height"] = r.H }).ToArray()),
        }),
    };

    /// <summary>
    /// An empty bone means the default from SlotBone.
    /// </summary>
    private static JsonObject Slot(string name, string attachment, string bone = "") => new()
    {
        ["name"] = name,
        ["bone"] = bone.Length > 0 ? bone : SlotBone(name),
        ["attachment"] = attachment,
    };

    /// <summary>
    /// Body slots hang on the bone of the same name. Any other name falls to the root without an
    /// error, so a new slot that should move with its own bone needs a case here or an explicit
    /// bone in Slot.
    /// </summary>
    private static string SlotBone(string slot) => slot switch
    {
        "armL" or "armR" or "neck" or "torso" => slot,
        _ => "root",
    };

    /// <summary>
    /// Wrapped under the attachment's name because a skin is read as slot, then attachment, then
    /// data; the name must match the slot's attachment and the atlas region.
    /// </summary>
    private static JsonObject Region(string name, float x, float y, float w, float h) => new()
    {
        [name] = new JsonObject { ["x"] = Json.Num(x), ["y"] = Json.Num(y), ["width"] = Json.Num(w), ["height"] = Json.Num(h) },
    };

    /// <summary>
    /// Each key carries the same symmetric ease-in-out curve, so a sway slows down at its turning
    /// points.
    /// </summary>
    private static JsonArray Keys(params (float Time, float Value)[] keys) => new(keys.Select(k =>
        (JsonNode)new JsonObject { ["time"] = Json.Num(k.Time), ["value"] = Json.Num(k.Value), ["curve"] = new JsonArray(0.42, 0, 0.58, 1) }).ToArray());

    /// <summary>
    /// Sets no curve, unlike Keys.
    /// </summary>
    private static JsonObject ScaleKey(float time, float x, float y) => new() { ["time"] = Json.Num(time), ["x"] = Json.Num(x), ["y"] = Json.Num(y) };
}
