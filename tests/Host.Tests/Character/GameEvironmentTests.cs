/*
 * Tests the hub component on small scenes built by hand: which hub holds the static Instance, the
 * box it puts around points, its texture scaling, and how it finds its character and camera. xUnit
 * makes a new instance of the class for each test, so each one gets its own world and log capture,
 * and Dispose ends both. Hub() takes no world and relies on the one already made by the field.
 * Tests of destruction or start-up step the world one frame before they check the result.
 */
using System.Numerics;
using Host.Tests.Core;
using VireoEngine;

namespace Host.Tests.Character;

public sealed class GameEvironmentTests : IDisposable
{
    private readonly World _world = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    private static GameEvironment Hub(string name = "Hub")
    {
        var go = new GameObject(name);
        return go.AddComponent<GameEvironment>();
    }

    [Fact]
    public void A_second_hub_destroys_itself_and_leaves_the_first_with_its_tool()
    {
        GameEvironment first = Hub();
        DragTool tool = new GameObject("Tool").AddComponent<DragTool>();
        first.SetActiveTool(tool);

        GameEvironment second = Hub("Second");
        _world.Step(1 / 60f);

        Assert.True(second.gameObject.IsDestroyed);
        Assert.Same(first, GameEvironment.Instance);
        Assert.Same(tool, first.ActiveGameTool);
        Assert.Contains("Exception:  Another GameEvironment  saved mem   Check it!!! ", _log.Errors);

        // The tool's own object is left alive, so a null ActiveGameTool here means that the hub
        // let go of it.
        EngineObject.Destroy(first.gameObject);
        _world.Step(1 / 60f);
        Assert.Null(GameEvironment.Instance);
        Assert.Null(first.ActiveGameTool);
    }

    /// <summary>
    /// Each row holds the points, the centre and the extents, which are half the box's size: x from
    /// 1 to 3, y from 0 to 4 and z from -2 to 0 give centre (2, 2, -1) and extents (1, 2, 1).
    /// </summary>
    public static TheoryData<Vector3[], Vector3, Vector3> Points => new()
    {
        // Starting from the first point, the origin is no part of the box.
        { [new(2, 2, 2)], new(2, 2, 2), Vector3.Zero },
        { [new(1, 0, 0), new(3, 4, -2)], new(2, 2, -1), new(1, 2, 1) },
        { [new(-1, 5, 3), new(-3, 7, 3), new(-2, 6, 3)], new(-2, 6, 3), new(1, 1, 0) },
        { [], Vector3.Zero, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void BoundsCenter_answers_the_centre_of_the_box_around_the_points(Vector3[] points, Vector3 centre, Vector3 extents)
    {
        GameEvironment hub = Hub();

        Assert.Equal(centre, hub.BoundsCenter(points));
        // Read after the call above, which leaves its box in hub.bounds.
        Assert.Equal((centre, extents), (hub.bounds.center, hub.bounds.extents));
    }

    [Fact]
    public void ScaleTexture_samples_the_source_at_the_pixel_centres()
    {
        // Red rises by 60 a column, green by 60 a row.
        var source = new Texture2D(4, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                source.SetPixel(x, y, new Color32((byte)(60 * x), (byte)(60 * y), 0, 255));

        Texture2D scaled = GameEvironment.ScaleTexture(source, 2, 2);

        Assert.Equal((2, 2, source.format), (scaled.width, scaled.height, scaled.format));
        Assert.True(scaled.mipmapCount > 1);
        // The centre of target pixel 0 lies between source pixels 0 and 1, that of pixel 1 between 2 and 3.
        Assert.Equal(new Color32(30, 30, 0, 255), scaled.GetPixel32(0, 0));
        // Column 1 of 2 has its centre at 0.75 of the width, source position 0.75 * 4 - 0.5 = 2.5,
        // so red is midway between 120 and 180.
        Assert.Equal(new Color32(150, 30, 0, 255), scaled.GetPixel32(1, 0));
        Assert.Equal(new Color32(30, 150, 0, 255), scaled.GetPixel32(0, 1));
        Assert.Equal(new Color32(150, 150, 0, 255), scaled.GetPixel32(1, 1));
        Assert.Contains("GameEnviorment ScaleTexture2D  ResultLengt4", _log.InfoBodies);
    }

    [Fact]
    public void The_character_is_found_on_the_child_and_a_written_one_is_read_back()
    {
        GameEvironment hub = Hub();
        var child = new GameObject("Character");
        child.transform.SetParent(hub.transform);
        CharacterController own = child.AddComponent<CharacterController>();
        CharacterController other = new GameObject("Elsewhere").AddComponent<CharacterController>();

        hub.VonkCharacter = other;
        Assert.Same(other, hub.VonkCharacter);
        // Writing null drops the written character, so the next read finds the one on the child
        // again.
        hub.VonkCharacter = null;
        Assert.Same(own, hub.VonkCharacter);
        Assert.Equal(Shader.PropertyToID("_Color"), GameEvironment.CommonColorID);
    }

    [Fact]
    public void The_camera_of_the_child_Main_Camera_is_taken_when_the_hub_starts()
    {
        GameEvironment hub = Hub();
        var cameraObject = new GameObject("Main Camera");
        cameraObject.transform.SetParent(hub.transform);
        Camera camera = cameraObject.AddComponent<Camera>();

        // The camera is added after the hub component, so the hub can find it only once this frame
        // starts it.
        _world.Step(1 / 60f);

        Assert.Same(camera, hub.GameCamera);
        Assert.Null(hub.VonkSwipeGameView);
    }
}
