using System.Numerics;
using System.Text;
using Host.Tests.Core;
using VireoEngine;

namespace Host.Tests.Character;

/// <summary>
/// A play scene on a 1280 x 720 screen seen by an orthographic camera of size 5 at z -10 (72 pixels a world unit,
/// the screen centre on the world origin): the hub, its "Main Camera" and "Character" with a body skeleton "SpineBody"
/// (bones root, spine, head) and a head skeleton, both with the idle "animation1" (1 s) and "wave" (0.5 s), and an empty
/// hair group "Hair" at z 0.
/// </summary>
public sealed class CharacterFixture : IDisposable
{
    public const float PixelsPerUnit = 72f;

    private const string BodyText = """
        {
          "skeleton": { "name": "body" },
          "bones": [ { "name": "root" }, { "name": "spine", "parent": "root", "y": 3 }, { "name": "head", "parent": "spine", "y": 3 } ],
          "animations": {
            "animation1": { "duration": 1, "bones": { "head": { "rotate": [ { "time": 0, "value": 0 }, { "time": 0.5, "value": 10 }, { "time": 1, "value": 0 } ] } } },
            "wave": { "duration": 0.5, "bones": { "spine": { "rotate": [ { "time": 0, "value": 0 }, { "time": 0.5, "value": 20 } ] } } }
          },
          "skins": { "default": {}, "girl": {} }
        }
        """;

    private const string HeadText = """
        {
          "skeleton": { "name": "head" },
          "bones": [ { "name": "root" } ],
          "animations": { "animation1": { "duration": 1 }, "wave": { "duration": 0.5 } }
        }
        """;

    public readonly World World = new();
    public readonly LogCapture Log = new();
    public readonly GameObject Hub;
    public readonly Camera Camera;
    public readonly GameObject CharacterObject;
    public readonly SkeletonAnimation Body;
    public readonly SkeletonAnimation Head;
    public readonly GameObject Hair;

    private readonly (int W, int H) _size = (Screen.width, Screen.height);
    private CharacterController? _character;

    public CharacterFixture()
    {
        Screen.SetSize(1280, 720);
        Hub = new GameObject("Hub");
        Hub.AddComponent<GameEvironment>();
        Hub.AddComponent<SwipeGameView>();
        var cameraObject = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cameraObject.transform.SetParent(Hub.transform);
        cameraObject.transform.position = new Vector3(0f, 0f, -10f);
        Camera = cameraObject.AddComponent<Camera>();
        Camera.orthographic = true;
        Camera.orthographicSize = 5f;

        CharacterObject = new GameObject("Character");
        CharacterObject.transform.SetParent(Hub.transform);
        var bodyObject = new GameObject("SpineBody");
        bodyObject.transform.SetParent(CharacterObject.transform);
        Body = bodyObject.AddComponent<SkeletonAnimation>();
        Body.skeletonData = SkeletonJson.Read("body", Encoding.UTF8.GetBytes(BodyText));
        Body.Initialize(false);
        bodyObject.AddComponent<SkeletonUtility>().SpawnHierarchy(BoneObjectMode.Follow);

        var headObject = new GameObject("Head");
        headObject.transform.SetParent(CharacterObject.transform);
        Head = headObject.AddComponent<SkeletonAnimation>();
        Head.skeletonData = SkeletonJson.Read("head", Encoding.UTF8.GetBytes(HeadText));
        Head.Initialize(false);

        Hair = new GameObject("Hair");
        Hair.transform.SetParent(CharacterObject.transform);
    }

    /// <summary>The character component, added (and started) on first use.</summary>
    public CharacterController Character
    {
        get
        {
            if (_character is null)
            {
                _character = CharacterObject.AddComponent<CharacterController>();
                World.Step(0.02f);
            }
            return _character;
        }
    }

    /// <summary>The screen pixel of a world point.</summary>
    public static Vector2 Px(float x, float y) => new(640f + x * PixelsPerUnit, 360f + y * PixelsPerUnit);

    public static Vector3 Px3(float x, float y) => new(Px(x, y), 0f);

    /// <summary>A 2D box on a new object at a world point, on the given layer.</summary>
    public static BoxCollider2D Box(string name, float x, float y, int layer = 0, Transform? parent = null)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.SetParent(parent);
        go.transform.position = new Vector3(x, y, 0f);
        BoxCollider2D box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(1f, 1f);
        return box;
    }

    public void Frames(int n, float dt)
    {
        for (int i = 0; i < n; i++)
            World.Step(dt);
    }

    public void Dispose()
    {
        EngineObject.DestroyImmediate(Hub);
        World.Dispose();
        Log.Dispose();
        Screen.SetSize(_size.W, _size.H);
    }
}
