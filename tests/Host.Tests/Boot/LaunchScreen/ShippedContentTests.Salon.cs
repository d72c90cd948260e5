/*
 * Works the play scene's tools with simulated touches and checks what they do to the character's
 * strands, face and tool labels. A test starts with OpenSalon, which builds on OpenPlay and waits
 * for the hair and head, then picks a strand or a point on the face. ScreenAt turns that world
 * position into pixels, and UseTool drags the tool there, lifts the finger and lets the scene
 * settle before anything is checked. Strands can be replaced by a cut and the whole character by a
 * reset, so tests look them up again afterwards.
 */
using System.Numerics;
using VireoEngine;
using VireoEngine.Java;
using VireoEngine.UI;
using VonkHair;

namespace Host.Tests.Boot.LaunchScreen;

/// <summary>The salon of the shipped play scene: tray tools, palette, styles and reset working the character.</summary>
public sealed partial class ShippedContentTests
{
    /// <summary>
    /// OpenPlay waits for the scene's script, not for the character, so the strand group and the
    /// head image are waited for here; strands and head parts can be used only after that.
    /// </summary>
    private (GameObject Play, CharacterController Character) OpenSalon()
    {
        GameObject play = OpenPlay();
        _f.Resources.StepUntil(() => Character() is { hairCCDGroup: not null, headImage.reloadDone: true }, 600);
        _f.Step(3);
        return (play, Character()!);
    }

    /// <summary>
    /// Looks the character up anew at each call and gives null when it is missing or destroyed.
    /// After a reset it therefore finds the replacement while the test still holds the old one.
    /// </summary>
    private static CharacterController? Character() =>
        GameObject.Find("PlayScene/Ground/Character")?.GetComponent<CharacterController>() is { IsDestroyed: false } c ? c : null;

    private static Vector2 ScreenAt(GameObject play, Vector3 world)
    {
        Vector3 p = play.transform.Find("Main Camera")!.GetComponent<Camera>()!.WorldToScreenPoint(world);
        return new(p.X, p.Y);
    }

    // The finger goes down on the tray tool, travels through the points, a leg in so many frames, rests there and lifts.
    private void UseTool(GameObject play, string tool, Vector2[] points, int framesPerLeg = 12, int restFrames = 0, Action? whileResting = null)
    {
        var input = InputState.Of(_f.World);
        Vector2 at = ScreenOf(play, "Tray/" + tool);
        // The touch is stamped one sixtieth of a second ahead, the time the next frame reaches, so
        // the step that follows takes it in.
        input.TouchDown(0, at, _f.World.Clock.UnscaledTime + 1 / 60.0);
        _f.Step(1);
        foreach (Vector2 p in points)
        {
            Vector2 from = at;
            // Counting from 1 makes the last move land exactly on the point: with 12 frames the
            // finger goes 1/12, 2/12 and so on up to 12/12 of the leg, and the next leg starts
            // from there.
            for (int i = 1; i <= framesPerLeg; i++)
            {
                input.TouchMove(0, Vector2.Lerp(from, p, i / (float)framesPerLeg), _f.World.Clock.UnscaledTime + 1 / 60.0);
                _f.Step(1);
            }
            at = p;
        }
        for (int i = 0; i < restFrames; i++)
        {
            _f.Step(1);
            // With 20 resting frames the callback runs at i = 5, after the sixth resting step and
            // with 14 still to go before the finger lifts. Without resting frames it never runs.
            if (i == restFrames / 4)
                whileResting?.Invoke();
        }
        input.TouchUp(0, _f.World.Clock.UnscaledTime + 1 / 60.0);
        // Gives a tool that returns to the tray time to glide back, so the next tool used starts
        // from a scene at rest.
        _f.Step(40);
    }

    /// <summary>
    /// The end of the strand shifts when bones above it turn, so the distance between two readings
    /// of this one point tells whether the strand moved.
    /// </summary>
    private static Vector3 Tip(CCDIK strand) => strand.bones[^1].transform!.position;

    // The strand's bone i, in the middle of its box.
    private static Vector3 BoneAt(CCDIK strand, int i) =>
        strand.bones[i].collider2D is { } box ? new(box.bounds.center.X, box.bounds.center.Y, 0f) : strand.bones[i].transform!.position;

    /// <summary>
    /// Strands with the same number of bones are told apart by Index, so each run picks the same
    /// one.
    /// </summary>
    private static CCDIK LongestStrand(CharacterController c) => c.hairCCDGroup!.OrderByDescending(s => s.bones.Length).ThenBy(s => s.Index).First();

    /// <summary>
    /// Each Tool is the object's name under Tray and, with "Label" added, the name of its text
    /// under ToolLabels; Name is the text expected there.
    /// </summary>
    private static readonly (string Tool, string Name)[] TrayNames =
    [
        ("Comb", "梳子"), ("Brush", "画笔"), ("Clip", "夹子"), ("Dryer", "吹风机"), ("Shower", "花洒"), ("Straightener", "直发器"),
        ("Shampoo", "洗发水"), ("Scissors", "剪刀"), ("Extension", "接发"), ("Eraser", "橡皮擦"), ("Blush", "腮红"), ("Lipstick", "口红"),
    ];

    // The tool's name reads right under its square, centred on it, in the same frame as the tool stands there.
    private static void NameUnder(GameObject play, string tool, string name)
    {
        Camera camera = play.transform.Find("Main Camera")!.GetComponent<Camera>()!;
        Bounds box = play.transform.Find("Tray/" + tool)!.GetComponent<SpriteRenderer>()!.bounds;
        // The middle of the sprite's lower edge in pixels, the point the label is measured
        // against.
        Vector3 bottom = camera.WorldToScreenPoint(new Vector3(box.center.X, box.min.Y, 0f));
        Text label = play.transform.Find("ToolLabels/" + tool + "Label")!.GetComponent<Text>()!;
        Rect rect = label.ScreenRect;
        Assert.True(label.isActiveAndEnabled, tool);
        Assert.Equal(name, label.text);
        Assert.True(Math.Abs(rect.center.X - bottom.X) < 1f, $"{tool}: name at x {rect.center.X}, tool at {bottom.X}");
        // Screen y grows upwards, so the label's top may touch the tool's bottom or lie less than
        // 10 pixels below it: with the bottom at 100, a top of 100 or 91 passes, while 101 or 90
        // fails.
        Assert.True(rect.yMax <= bottom.Y && rect.yMax > bottom.Y - 10f, $"{tool}: name's top at y {rect.yMax}, tool's bottom at {bottom.Y}");
    }

    [Fact]
    public void Every_tray_tool_shows_its_name_under_it_which_follows_the_tool_dragged_and_the_tray_scrolled()
    {
        // The names sit on the tray's band, measured in the pixels of the window the scene is laid out for.
        Screen.SetSize(1280, 720);
        (GameObject play, _) = OpenSalon();
        foreach ((string tool, string name) in TrayNames)
        {
            NameUnder(play, tool, name);
            Assert.True(play.transform.Find("ToolLabels/" + tool + "Label")!.GetComponent<Text>()!.ScreenRect.yMin >= 0f, tool + "'s name below the screen");
        }

        // The clip stays where it is let go: its name goes along every frame of the drag and stays under it.
        var input = InputState.Of(_f.World);
        Vector2 at = ScreenOf(play, "Tray/Clip");
        input.TouchDown(0, at, _f.World.Clock.UnscaledTime + 1 / 60.0);
        _f.Step(1);
        for (int i = 1; i <= 12; i++)
        {
            // The offset is counted from the starting point, so the twelfth move stands 180 pixels
            // right and 300 up.
            input.TouchMove(0, at + new Vector2(15f * i, 25f * i), _f.World.Clock.UnscaledTime + 1 / 60.0);
            _f.Step(1);
            NameUnder(play, "Clip", "夹子");
        }
        input.TouchUp(0, _f.World.Clock.UnscaledTime + 1 / 60.0);
        _f.Step(40);
        // The finger rose 300 pixels; asking for 200 leaves room for a tool that trails behind it.
        Assert.True(ScreenOf(play, "Tray/Clip").Y > at.Y + 200f, "the clip went back");
        NameUnder(play, "Clip", "夹子");

        // The comb glides back when let go: its name glides with it.
        at = ScreenOf(play, "Tray/Comb");
        input.TouchDown(0, at, _f.World.Clock.UnscaledTime + 1 / 60.0);
        _f.Step(1);
        for (int i = 1; i <= 12; i++)
        {
            input.TouchMove(0, at + new Vector2(10f * i, 25f * i), _f.World.Clock.UnscaledTime + 1 / 60.0);
            _f.Step(1);
        }
        // Checked before the finger lifts, because a comb that never left the tray would also pass
        // the later check that it came back.
        Assert.True(ScreenOf(play, "Tray/Comb").Y > at.Y + 200f, "the comb was not taken");
        input.TouchUp(0, _f.World.Clock.UnscaledTime + 1 / 60.0);
        // Checks the label in each frame of the return, so a name that jumps to the end or lags
        // behind fails midway.
        for (int i = 0; i < 40; i++)
        {
            _f.Step(1);
            NameUnder(play, "Comb", "梳子");
        }
        Assert.True(Vector2.Distance(ScreenOf(play, "Tray/Comb"), at) < 1f, "the comb did not come back");

        // The tray pulled left: the names go with their tools.
        play.transform.Find("Tray")!.localPosition = new Vector3(-3f, -4f, 0f);
        _f.Step(1);
        foreach ((string tool, string name) in TrayNames)
            NameUnder(play, tool, name);
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void The_comb_drawn_across_a_strand_bends_it_and_leaves_the_others_hanging()
    {
        (GameObject play, CharacterController c) = OpenSalon();
        CCDIK strand = LongestStrand(c);
        Vector3 mid = BoneAt(strand, strand.bones.Length / 2);
        Dictionary<CCDIK, Vector3> tips = c.hairCCDGroup!.ToDictionary(s => s, Tip);
        int combed = 0;
        // Counts the character's hair updates, so the test sees that the combing was reported as
        // well as the strand bent.
        c.UpdateHairDone += _ => combed++;

        // The stroke starts 0.3 units left of the middle bone and ends 1.2 right of it and 0.4
        // higher, so the comb passes across the strand.
        UseTool(play, "Comb", [ScreenAt(play, mid + new Vector3(-0.3f, 0f, 0f)), ScreenAt(play, mid + new Vector3(1.2f, 0.4f, 0f))]);

        Assert.True(Vector3.Distance(tips[strand], Tip(strand)) > 0.2f, "the combed strand's tip stayed");
        Assert.True(combed > 0);
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void The_dryer_held_still_over_the_wet_hair_dries_it_frame_after_frame()
    {
        (GameObject play, CharacterController c) = OpenSalon();
        CCDIK strand = LongestStrand(c);
        // Beside the leftmost long strand, toward the face: it swings away to the left.
        Vector3 nozzle = BoneAt(strand, strand.bones.Length / 2) + new Vector3(0.8f, 0f, 0f);
        c.HairDarken(true, -1);
        foreach (CCDIK s in c.hairCCDGroup!)
            s.value = s.originValue - 0.2f;
        Vector3 tip = Tip(strand);
        float early = 0f;

        // The strand's value is read partway through the rest, so the drying done while the finger
        // was still travelling does not count towards the rise checked below.
        UseTool(play, "Dryer", [ScreenAt(play, nozzle)], restFrames: 20, whileResting: () => early = strand.value);

        // The finger rested for 15 frames after the early look: the hair dried on without a move of the finger.
        Assert.InRange(strand.value - early, 0.1f, 0.2f);
        Assert.True(Vector3.Distance(tip, Tip(strand)) > 0.2f, "the dryer did not blow the strand");
        Assert.Same(c, GameEvironment.Instance!.VonkCharacter);
        // Letting the dryer go must also clear the active tool.
        Assert.Null(GameEvironment.Instance.ActiveGameTool);
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void The_shower_wets_and_the_shampoo_foams_the_hair_under_it()
    {
        (GameObject play, CharacterController c) = OpenSalon();
        CCDIK strand = LongestStrand(c);
        Vector3 on = BoneAt(strand, strand.bones.Length / 2);

        UseTool(play, "Shampoo", [ScreenAt(play, on), ScreenAt(play, on + new Vector3(0f, -0.6f, 0f))], restFrames: 10);
        // The foam is counted before the shower is used, because the shower is expected to wash
        // the bubbles off again.
        int bubbles = c.hairCCDGroup!.Sum(s => s.bubbles.Count);
        UseTool(play, "Shower", [ScreenAt(play, on)], restFrames: 30);

        Assert.True(bubbles > 0, "no foam");
        // Wetting lowers the value below originValue, the opposite of what the dryer does.
        Assert.True(strand.value < strand.originValue - 0.1f, $"value {strand.value} of {strand.originValue}");
        Assert.Empty(strand.bubbles);
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void The_straightener_held_on_a_bent_strand_brings_its_bone_back_to_rest()
    {
        (GameObject play, CharacterController c) = OpenSalon();
        CCDIK strand = LongestStrand(c);
        int k = strand.bones.Length / 2;
        Quaternion rest = strand.bones[k].defaultLocalRotation;
        // Turns the bone half a radian about Z away from its rest rotation, so the straightener
        // has a known bend to undo.
        strand.bones[k].transform!.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f) * rest;
        strand.UpdateSpine();
        // Measured after UpdateSpine, so it is the bend the tool really meets. The tool must leave
        // less than a tenth of it: a bend of 0.5 has to fall below 0.05.
        float bent = Angle(strand.bones[k].transform!.localRotation, rest);

        UseTool(play, "Straightener", [ScreenAt(play, BoneAt(strand, k))], restFrames: 20);

        Assert.True(Angle(strand.bones[k].transform!.localRotation, rest) < bent * 0.1f);
        Assert.Empty(_f.Log.Errors);
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. The cap at 1
    /// keeps a rounding excess from making Acos return NaN. For two rotations half a radian apart
    /// the dot product is cos 0.25, which gives 2 × 0.25 = 0.5.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) => 2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(a, b))));

    [Fact]
    public void Scissors_let_go_on_a_strand_cut_it_and_the_extension_lengthens_a_short_one()
    {
        (GameObject play, CharacterController c) = OpenSalon();
        CCDIK longest = LongestStrand(c);
        // Both numbers are taken before the cut, because the cut strand's own Index becomes -1.
        int index = longest.Index, before = longest.lenCategory;
        // The third bone from the end, so the cut takes off the tip and leaves most of the strand.
        Vector3 cut = BoneAt(longest, longest.bones.Length - 3);

        UseTool(play, "Scissors", [ScreenAt(play, cut)]);
        // The cut puts another strand object at the same index, so it has to be fetched again; the
        // old reference no longer stands for the hair on the head.
        CCDIK shortened = c.GetCCDIK(index);
        // Chosen after the cut, from the group as it then is: the shortest visible strand whose
        // category is below 5. Its index and length are noted because it is looked up by index
        // again after the extension.
        CCDIK bang = c.hairCCDGroup!.Where(s => s.visible && s.lenCategory < 5).OrderBy(s => s.lenCategory).First();
        int bangIndex = bang.Index, bangBefore = bang.lenCategory;
        UseTool(play, "Extension", [ScreenAt(play, BoneAt(bang, 0))]);

        Assert.Equal(-1, longest.Index);
        // The strand must be shorter than before and still have a length of at least 1.
        Assert.InRange(shortened.lenCategory, 1, before - 1);
        Assert.Equal(bangBefore + 1, c.GetCCDIK(bangIndex).lenCategory);
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void A_swatch_colours_every_strand_and_a_style_button_restyles_them()
    {
        (GameObject play, CharacterController c) = OpenSalon();
        Image swatch = Part<Image>(play, "PlayCanvas/Swatch4");

        Part<Button>(play, "PlayCanvas/Swatch4").onClick.Invoke();
        Part<Button>(play, "PlayCanvas/Style3").onClick.Invoke();
        _f.Step(40);

        foreach (CCDIK s in c.hairCCDGroup!)
        {
            Assert.Equal(swatch.color, s.HairColor);
            // Style3 is expected to give category 2, one less than the number in the button's
            // name.
            Assert.Equal(2, s.hairCategory);
            // The texture depends on the strand's own length as well as the style, so the expected
            // one is looked up for each strand.
            Assert.Same(HairContainer.Instance.GetHairTexture(s.lenCategory, 2), s.material!.GetTexture(Material.MainTextureProperty));
        }
        Assert.Empty(_f.Log.Errors);
    }

    /// <summary>
    /// Counts the pixels that pass the test. A missing layer counts as 0, so an unpainted strand
    /// fails the count check with its message instead of throwing here.
    /// </summary>
    private static int Painted(Texture2D? layer, Func<Color32, bool> test)
    {
        if (layer is null)
            return 0;
        int n = 0;
        foreach (Color32 p in layer.GetPixels32())
            if (test(p))
                n++;
        return n;
    }

    [Fact]
    public void The_brush_paints_the_strand_under_it_and_the_eraser_takes_the_paint_away()
    {
        (GameObject play, CharacterController c) = OpenSalon();
        CCDIK strand = LongestStrand(c);
        Vector3 a = BoneAt(strand, 2), b = BoneAt(strand, strand.bones.Length - 2);
        // Takes a pixel as paint when it is more than half opaque, strong in red and weaker in
        // green; (255, 100, 180) at full alpha passes, white does not.
        static bool Pink(Color32 p) => p.a > 128 && p.r > 200 && p.g < 150;

        UseTool(play, "Brush", [ScreenAt(play, a), ScreenAt(play, b)], framesPerLeg: 20);
        // Kept as a number before the eraser runs, since the eraser works on the same strand's
        // layer. If 100 pixels were painted, fewer than 50 may remain.
        int painted = Painted(strand.p3DPaintableTexture?.current, Pink);
        UseTool(play, "Eraser", [ScreenAt(play, a), ScreenAt(play, b)], framesPerLeg: 20);

        Assert.All(c.hairCCDGroup!, s => Assert.NotNull(s.p3DPaintableTexture));
        Assert.True(painted > 20, "painted " + painted);
        Assert.True(Painted(strand.p3DPaintableTexture!.current, Pink) < painted / 2);
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void Blush_goes_on_the_cheek_and_lipstick_on_the_lips()
    {
        (GameObject play, CharacterController c) = OpenSalon();
        HeadImage head = c.headImage!;
        // The skin's part: the cheek left of its middle; the features' part: the lips at its bottom.
        Bounds skin = head.GetPartRender("scalp")!.bounds, features = head.GetPartRender("face")!.bounds;
        // Extents are half sizes: on a part 4 units wide and 4 high the point lies 0.9 left of the
        // centre and 0.5 below it.
        Vector3 cheek = skin.center + new Vector3(-0.45f * skin.extents.X, -0.25f * skin.extents.Y, 0f);
        Vector3 lips = new(features.center.X, features.min.Y + 0.08f, 0f);
        UseTool(play, "Blush", [ScreenAt(play, cheek), ScreenAt(play, cheek + new Vector3(0.1f, 0.1f, 0f))], restFrames: 10);
        UseTool(play, "Lipstick", [ScreenAt(play, lips), ScreenAt(play, lips + new Vector3(0.1f, 0f, 0f))], restFrames: 10);

        // The blush's pink lies over the skin of the cheek; the lipstick's deep red over the lips.
        Assert.True(Changed(head.GetPaintableTexture("scalp"), head.runtimeAtlas!) > 30, "no blush");
        Assert.True(Changed(head.GetPaintableTexture("face"), head.runtimeAtlas!) > 10, "no lipstick");
        Assert.Empty(_f.Log.Errors);
    }

    /// <summary>
    /// Counts the pixels where the layer differs from the atlas. The two must have equal lengths,
    /// since pixels are compared by index. The red, green and blue differences are added and must
    /// exceed 20, so 10 + 5 + 5 does not count and 10 + 6 + 5 does; alpha is left out.
    /// </summary>
    private static int Changed(PaintableTexture? layer, Texture2D atlas)
    {
        Assert.NotNull(layer?.current);
        Color32[] painted = layer.current.GetPixels32(), before = atlas.GetPixels32();
        Assert.Equal(before.Length, painted.Length);
        int n = 0;
        for (int i = 0; i < painted.Length; i++)
            if (Math.Abs(painted[i].r - before[i].r) + Math.Abs(painted[i].g - before[i].g) + Math.Abs(painted[i].b - before[i].b) > 20)
                n++;
        return n;
    }

    [Fact]
    public void The_reset_brings_a_fresh_character_with_its_hair_as_it_came()
    {
        (GameObject play, CharacterController c) = OpenSalon();
        int[] lengths = c.hairCCDGroup!.Select(s => s.lenCategory).ToArray();
        UseTool(play, "Scissors", [ScreenAt(play, BoneAt(LongestStrand(c), LongestStrand(c).bones.Length - 3))]);
        // Makes sure the cut changed a length; otherwise the comparison after the reset would
        // prove nothing.
        Assert.NotEqual(lengths, c.hairCCDGroup!.Select(s => s.lenCategory).ToArray());

        Part<Button>(play, "PlayCanvas/ResetButton").onClick.Invoke();
        // Also asks for a different object, because the old character, still there at first,
        // already has its hair and would end the wait at once.
        _f.Resources.StepUntil(() => Character() is { hairCCDGroup: not null } fresh && !ReferenceEquals(fresh, c), 300);

        Assert.True(c.IsDestroyed);
        Assert.Equal(lengths, Character()!.hairCCDGroup!.Select(s => s.lenCategory).ToArray());
        Assert.Same(Character(), GameEvironment.Instance!.VonkCharacter);
        Assert.Empty(_f.Log.Errors);
    }
}
