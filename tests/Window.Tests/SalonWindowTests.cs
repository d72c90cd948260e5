/*
 * Plays the salon scene through its window and judges four tools by comparing screenshots. Each
 * test opens the salon, takes a picture, drags a tool with UseTool and takes a second picture, all
 * inside the fixture's Invoke; the pictures are then saved and measured outside it. Targets are
 * found by projecting a hair bone to the screen, and three tests recognise hair by a colour
 * sampled from the first picture. The order matters: the scene must be ready before bones are
 * looked up, and the first picture must precede the tool. Screen y grows upwards.
 */
using System.Numerics;
using VireoEngine;
using VireoEngine.Raylib;
using VonkHair;

namespace Window.Tests;

/// <summary>The salon's tools on the character's hair, as a person sees them: the pointer drags the tray's tools in the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class SalonWindowTests : IDisposable
{
    private readonly WindowFixture _fx;
    private readonly LaunchRun _run;

    public SalonWindowTests(WindowFixture fixture)
    {
        _fx = fixture;
        _run = new LaunchRun(fixture, "salon");
    }

    public void Dispose() => _run.Dispose();

    // Pixels of the hair's look: the hue and saturation of a patch of the strand beside the face, lit or wet.
    private static Func<Color32, bool> HairOf(Texture2D shot, Vector2 at)
    {
        // The patch is 7 by 7 pixels. The averages are captured by the returned test, so a look
        // sampled from the first picture can be applied to the second.
        HsvColor[] patch = Pixels(shot, (int)at.X - 3, (int)at.Y - 3, (int)at.X + 3, (int)at.Y + 3).Select(p => HsvColor.FromRgb(p.C)).ToArray();
        float hue = patch.Average(p => p.h), saturation = patch.Average(p => p.s);
        return p =>
        {
            HsvColor hsv = HsvColor.FromRgb(p);
            float d = MathF.Abs(hsv.h - hue);
            // Hue is a circle from 0 to 1, so the shorter way round counts: 0.98 against 0.01
            // differs by 0.97 one way and 0.03 the other, and matches. Brightness has a lower
            // bound but no comparison with the patch, so that hair which turns darker is still
            // found.
            return MathF.Min(d, 1f - d) < 0.04f && MathF.Abs(hsv.s - saturation) < 0.15f && hsv.v > 0.25f;
        };
    }

    // The longest strand's screen point beside the face, where the body does not cover it.
    private static Vector2 BesideFace(CharacterController c) => Screen(BoneAt(LongestStrand(c), 2));

    /// <summary>
    /// The override stays in force for later frames until it is set to null, so callers must clear
    /// it when the gesture ends.
    /// </summary>
    private void Frame(Vector2 at, bool down)
    {
        _fx.Window.PointerOverride = (at, down);
        _fx.Window.RunFrame(1f / 60f);
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            _fx.Window.RunFrame(1f / 60f);
    }

    // The launch to the first screen, a click on its play button, and frames until the character stands with its hair and face.
    private CharacterController OpenSalon()
    {
        _run.Prepare();
        Assert.True(Player.LaunchScene.Load());
        // The button may exist before its picture has loaded, so the wait also asks for the sprite
        // before anything is clicked.
        Assert.True(_fx.RunUntil(() => GameObject.Find("GameCanvas/GameHome/Buttons/PlayButton") is { } b
            && b.GetComponent<Image>()!.sprite is not null), "the first screen never finished");
        Vector2 play = WindowSizeTests.ScreenRectOf("GameCanvas/GameHome/Buttons/PlayButton").center;
        // Press and release go into separate frames, so that the game sees the button down in one
        // update and up in the next.
        Frame(play, true);
        Frame(play, false);
        _fx.Window.PointerOverride = null;
        CharacterController? character = null;
        // The object can appear before its parts are loaded. The pattern holds once the hair group
        // is set and the head image reports that it is done; a missing object is null and keeps
        // the wait going.
        Assert.True(_fx.RunUntil(() => (character = GameObject.Find("PlayScene/Ground/Character")?.GetComponent<CharacterController>())
            is { hairCCDGroup: not null, headImage.reloadDone: true }, 600), "the character never came with its hair and face");
        Frames(20);
        return character!;
    }

    private static Vector2 Screen(Vector3 world)
    {
        Vector3 p = GameEnvironmentCamera().WorldToScreenPoint(world);
        return new(p.X, p.Y);
    }

    /// <summary>
    /// Valid only once the play scene is running, since neither the instance nor its camera is
    /// checked for null.
    /// </summary>
    private static Camera GameEnvironmentCamera() => GameEvironment.Instance!.GameCamera!;

    /// <summary>
    /// The position is the centre of the bone's collider bounds; i must lie within the strand's
    /// bones.
    /// </summary>
    private static Vector3 BoneAt(CCDIK strand, int i) => strand.bones[i].collider2D!.bounds.center;

    /// <summary>
    /// Ties in length go to the lowest index, so repeated calls choose the same strand while the
    /// bone counts stay the same.
    /// </summary>
    private static CCDIK LongestStrand(CharacterController c) => c.hairCCDGroup!.OrderByDescending(s => s.bones.Length).ThenBy(s => s.Index).First();

    // The pointer goes down on the tray tool, travels through the points, rests, lets go; then the tool returns.
    private void UseTool(string tool, Vector2[] points, int framesPerLeg = 15, int restFrames = 0)
    {
        // The tool's place is read at the moment of use, and the press must land there for the
        // drag to pick it up.
        Vector2 at = Screen(GameObject.Find("PlayScene/Tray/" + tool)!.transform.position);
        Frame(at, true);
        foreach (Vector2 p in points)
        {
            Vector2 from = at;
            // Counting from 1 makes the last step Lerp at exactly 1, so each leg ends on its
            // point. With 15 frames the first step covers 1/15 of the way.
            for (int i = 1; i <= framesPerLeg; i++)
                Frame(Vector2.Lerp(from, p, i / (float)framesPerLeg), true);
            at = p;
        }
        for (int i = 0; i < restFrames; i++)
            Frame(at, true);
        // The release happens at the last point reached, which is where a tool that acts on
        // letting go takes effect.
        Frame(at, false);
        _fx.Window.PointerOverride = null;
        Frames(45);
    }

    private static IEnumerable<(int X, int Y, Color32 C)> Pixels(Texture2D shot, int x0, int y0, int x1, int y1)
    {
        // Both ends are inclusive and clamped to the picture, so a rectangle partly outside is cut
        // down and one wholly outside yields nothing.
        for (int y = Math.Max(0, y0); y <= Math.Min(shot.height - 1, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(shot.width - 1, x1); x++)
                yield return (x, y, shot.GetPixel32(x, y));
    }

    // Above the tray, between the stars and the bottle: where the character stands.
    private static IEnumerable<(int X, int Y, Color32 C)> Stage(Texture2D shot) => Pixels(shot, 400, 150, 880, shot.height - 100);

    [WindowFact]
    public void The_comb_drawn_across_the_hair_moves_the_hair()
    {
        (Texture2D before, Texture2D after, Func<Color32, bool> hair) = _fx.Invoke(() =>
        {
            CharacterController c = OpenSalon();
            Texture2D first = _fx.RenderScreen();
            Func<Color32, bool> look = HairOf(first, BesideFace(c));
            CCDIK strand = LongestStrand(c);
            // The third bone from the end, low on the strand; the stroke runs from 0.6 units right
            // of it to 1.6 units left and 0.9 up.
            Vector3 low = BoneAt(strand, strand.bones.Length - 3);
            // From beside the face out to the left, across the left locks low down.
            UseTool("Comb", [Screen(low + new Vector3(0.6f, 0f, 0f)), Screen(low + new Vector3(-1.6f, 0.9f, 0f))], framesPerLeg: 25);
            return (first, _fx.RenderScreen(), look);
        });
        WindowFixture.SaveScreenshot(before, "salon-comb-before.png");
        WindowFixture.SaveScreenshot(after, "salon-comb-after.png");

        Vector2 Centroid(Texture2D shot)
        {
            var found = Stage(shot).Where(p => hair(p.C)).ToArray();
            // Demands enough matching pixels for the average to mean something; a poor colour
            // sample fails here with its count.
            Assert.True(found.Length > 3000, "hair pixels " + found.Length);
            return new((float)found.Average(p => p.X), (float)found.Average(p => p.Y));
        }
        Vector2 a = Centroid(before), b = Centroid(after);
        Assert.True(Vector2.Distance(a, b) > 4f, $"the hair's centre stayed at {a} ({b})");
    }

    [WindowFact]
    public void The_shower_held_over_the_hair_darkens_it()
    {
        (Texture2D before, Texture2D after, Func<Color32, bool> hair) = _fx.Invoke(() =>
        {
            CharacterController c = OpenSalon();
            Texture2D first = _fx.RenderScreen();
            Func<Color32, bool> look = HairOf(first, BesideFace(c));
            CCDIK strand = LongestStrand(c);
            // The shower stops 2.5 units right of the bone and is held there for 30 frames, half a
            // second of game time.
            UseTool("Shower", [Screen(BoneAt(strand, 2) + new Vector3(0.5f, 0f, 0f)), Screen(BoneAt(strand, 2) + new Vector3(2.5f, 0f, 0f))], restFrames: 30);
            return (first, _fx.RenderScreen(), look);
        });
        WindowFixture.SaveScreenshot(before, "salon-wash-before.png");
        WindowFixture.SaveScreenshot(after, "salon-wash-after.png");

        double Brightness(Texture2D shot)
        {
            var found = Stage(shot).Where(p => hair(p.C)).ToArray();
            Assert.True(found.Length > 3000, "hair pixels " + found.Length);
            // The largest channel is the brightness on a scale of 0 to 255, so the required drop
            // of 15 is about 6 percent of the range.
            return found.Average(p => Math.Max(p.C.r, Math.Max(p.C.g, p.C.b)));
        }
        double dry = Brightness(before), wet = Brightness(after);
        Assert.True(wet < dry - 15, $"the hair's brightness went from {dry:F1} to {wet:F1}");
    }

    [WindowFact]
    public void Shampoo_rubbed_on_a_strand_leaves_white_foam_there()
    {
        (Texture2D before, Texture2D after, Vector2 touch) = _fx.Invoke(() =>
        {
            CharacterController c = OpenSalon();
            Texture2D first = _fx.RenderScreen();
            CCDIK strand = LongestStrand(c);
            // Beside the face, where the strand is not behind the body.
            Vector2 a = Screen(BoneAt(strand, 1)), b = Screen(BoneAt(strand, 4));
            // Going a, b, a rubs the same stretch twice, and the midpoint of a and b becomes the
            // centre of the measured area.
            UseTool("Shampoo", [a, b, a], framesPerLeg: 20);
            return (first, _fx.RenderScreen(), (a + b) / 2);
        });
        WindowFixture.SaveScreenshot(before, "salon-foam-before.png");
        WindowFixture.SaveScreenshot(after, "salon-foam-after.png");

        // The bubbles are white and see-through: the pixels under them turn whiter.
        int whiter = 0;
        foreach ((int x, int y, Color32 c) in Pixels(after, (int)touch.X - 60, (int)touch.Y - 90, (int)touch.X + 60, (int)touch.Y + 90))
        {
            // Compares the same pixel in both pictures. Byte differences are computed as int, so a
            // pixel that got darker gives a negative number and does not wrap.
            Color32 was = before.GetPixel32(x, y);
            if (c.g - was.g > 40 && c.b - was.b > 40)
                whiter++;
        }
        Assert.True(whiter > 150, $"{whiter} pixels near the strand turned whiter");
    }

    [WindowFact]
    public void Scissors_let_go_on_a_long_strand_leave_less_hair_below_the_cut()
    {
        (Texture2D before, Texture2D after, int cutLine, Func<Color32, bool> hair) = _fx.Invoke(() =>
        {
            CharacterController c = OpenSalon();
            Texture2D first = _fx.RenderScreen();
            Func<Color32, bool> look = HairOf(first, BesideFace(c));
            CCDIK strand = LongestStrand(c);
            // The fourth bone from the end, which leaves three more bones beyond the cut.
            Vector2 cut = Screen(BoneAt(strand, strand.bones.Length - 4));
            UseTool("Scissors", [cut]);
            return (first, _fx.RenderScreen(), (int)cut.Y, look);
        });
        WindowFixture.SaveScreenshot(before, "salon-cut-before.png");
        WindowFixture.SaveScreenshot(after, "salon-cut-after.png");

        // The left half of the stage, below the cut: the cut strand hung there.
        int Below(Texture2D shot) => Pixels(shot, 400, 150, 640, cutLine - 10).Count(p => hair(p.C));
        // Demanding a loss of more than 300 pixels also guards the first picture: with no hair
        // found there, 0 < -300 is false and the test fails.
        Assert.True(Below(after) < Below(before) - 300, $"hair below the cut: {Below(before)} before, {Below(after)} after");
    }
}
