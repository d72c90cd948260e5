/*
 * Holds a touch on a draggable piece for half its required time and checks the progress ring both
 * as a number and as pixels. The scene is built by hand: a quad carries the game's own ring
 * shader, and DragAndDrop gets that quad's transform as its progress display. The picture and the
 * "_Progress" value are both taken before the touch is let go, so they describe the same held
 * state.
 */
using System.Numerics;
using VireoEngine;

namespace Window.Tests;

/// <summary>A drag-and-drop piece held in a real window: its progress ring is drawn by a ring shader that reads "_Progress" in degrees.</summary>
[Collection(WindowCollection.Name)]
public sealed class DragAndDropWindowTests
{
    // The play scene's ring, as the game's content ships it.
    private static string RingFragment()
    {
        // Climbs from the test's output folder until one folder holds both the solution file and
        // the shader, so it works at any build depth: from /repo/tests/x/bin it stops at /repo.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string path = Path.Combine(d.FullName, "content", "Play", "ProgressRing.frag");
            if (File.Exists(Path.Combine(d.FullName, "Vireo.slnx")) && File.Exists(path))
                return File.ReadAllText(path);
        }
        throw new FileNotFoundException("no content/Play/ProgressRing.frag above " + AppContext.BaseDirectory);
    }

    private readonly WindowFixture _fx;

    public DragAndDropWindowTests(WindowFixture fixture)
    {
        _fx = fixture.Fresh();
    }

    [WindowFact]
    public void The_ring_of_a_piece_held_for_half_its_time_is_drawn_half_full()
    {
        (Texture2D picture, float progress) = _fx.Invoke(() =>
        {
            WindowFixture.PixelCamera(new Color(0.1f, 0.1f, 0.1f, 1f));

            // A quad 2 units wide at (3, 0): on screen 200 pixels wide around (940, 360).
            var ring = new GameObject("Ring");
            ring.transform.position = new Vector3(3f, 0f, 0f);
            Mesh mesh = ring.AddComponent<MeshFilter>().mesh;
            mesh.MarkDynamic();
            mesh.vertices = [new(-1f, -1f, 0f), new(-1f, 1f, 0f), new(1f, 1f, 0f), new(1f, -1f, 0f)];
            // The corners match the vertices in order, so v grows upwards on screen and the ring's
            // top is the quad's top.
            mesh.uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];
            mesh.triangles = [0, 1, 2, 0, 2, 3];
            ring.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Create("Toolkit/ProgressRing", null, RingFragment()));

            var piece = new GameObject("Piece");
            piece.AddComponent<BoxCollider>();
            DragAndDrop drag = piece.AddComponent<DragAndDrop>();
            drag.progress = ring.transform;
            drag.totalTime = 2f;
            _fx.Window.RunFrame(1f / 60f);

            InputState input = InputState.Of(_fx.World);
            input.TouchDown(0, new Vector2(640f, 360f), _fx.World.Clock.UnscaledTime);
            _fx.Window.RunFrame(1f / 60f);
            // The frame after TouchDown and these 59 make 60, or 1 s of the 2 s total: half of 360
            // is 180 degrees.
            for (int i = 1; i < 60; i++)
            {
                input.TouchMove(0, new Vector2(640f + i, 360f), _fx.World.Clock.UnscaledTime);
                _fx.Window.RunFrame(1f / 60f);
            }
            Texture2D shot = _fx.RenderScreen();
            float degrees = ring.GetComponent<MeshRenderer>()!.material.GetFloat("_Progress");
            input.TouchUp(0, _fx.World.Clock.UnscaledTime);
            _fx.Window.RunFrame(1f / 60f);
            return (shot, degrees);
        });

        // Each frame adds 3 degrees, so the range allows one frame more or less.
        Assert.InRange(progress, 175f, 185f);
        Color32 filled = new(0, 255, 0, 255), empty = new(77, 77, 77, 255);
        // 80 pixels from the centre, in the ring: filled from the top clockwise to the bottom, empty on the left.
        Near(filled, picture.GetPixel32(997, 417));
        // The filled samples lie 45, 90 and 135 degrees clockwise from the top, well away from the
        // fill's ends at 0 and 180.
        Near(filled, picture.GetPixel32(1020, 360));
        Near(filled, picture.GetPixel32(997, 303));
        // The empty samples lie at 270 and 315 degrees.
        Near(empty, picture.GetPixel32(860, 360));
        Near(empty, picture.GetPixel32(883, 417));
        // The ring's middle is open: the camera's background of 0.1, about 26 of 255, shows
        // through.
        Near(new Color32(26, 26, 26, 255), picture.GetPixel32(940, 360));
    }

    private static void Near(Color32 expected, Color32 actual, int tolerance = 4) => PixelAssert.Near(expected, actual, tolerance);
}
