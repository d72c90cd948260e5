using System.Numerics;
using System.Text;
using Host.Tests.Core;
using VireoEngine;
using VonkHair;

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

    public readonly World World;
    public readonly LogCapture Log = new();
    public readonly GameObject Hub;
    public readonly Camera Camera;
    public readonly GameObject CharacterObject;
    public readonly SkeletonAnimation Body;
    public readonly SkeletonAnimation Head;
    public readonly GameObject Hair;

    private readonly (int W, int H) _size = (Screen.width, Screen.height);
    private readonly bool _ownsWorld;
    private CharacterController? _character;

    /// <param name="world">A world to build in, which its owner disposes; a new one of the fixture's own when none.</param>
    public CharacterFixture(World? world = null)
    {
        _ownsWorld = world is null;
        World = world ?? new World();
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

    /// <summary>Bones of the strands of length classes 1 to 5.</summary>
    public static readonly int[] BonesOfLength = [2, 3, 4, 5, 6];

    /// <summary>
    /// A strand under the hair group with its root at (x, <paramref name="top"/>): a chain of bones one unit long hanging
    /// straight down, so bone k's box spans x ± 1.1 and y from top - k - 1 to top - k once the strand is set up.
    /// </summary>
    public CCDIK Strand(string name, float x, int lenCategory, float top = 3f, Transform? parent = null)
    {
        CCDIK strand = StrandFixture.Strand(BonesOfLength[lenCategory - 1], name: name, initiate: false);
        strand.transform.SetParent(parent ?? Hair.transform, false);
        strand.transform.localPosition = new Vector3(x, top, 0f);
        strand.lenCategory = lenCategory;
        return strand;
    }

    /// <summary>
    /// The hair container with one template per length class ("L1" to "L5"), each pool filled with <paramref name="pooled"/>
    /// ready strands, and its bone map built; templates are never copied.
    /// </summary>
    public HairContainer Container(int pooled = 3)
    {
        World.App.Platform = RuntimePlatform.Editor;
        PoolManager pool = new GameObject("Pool").AddComponent<PoolManager>();
        var templates = new GameObject("Templates");
        templates.SetActive(false);
        HairContainer container = HairContainer.Instance;
        container.differenceLength = new GameObject[5];
        container.hairTextures = Enumerable.Range(0, 35).Select(static i => new Texture2D(2, 2) { name = "hair" + i }).ToArray();
        for (int c = 1; c <= 5; c++)
        {
            container.differenceLength[c - 1] = Strand("L" + c, 0f, c, parent: templates.transform).gameObject;
            for (int i = 0; i < pooled; i++)
                pool.BackToPool("L" + c, Strand("L" + c, 0f, c).transform);
        }
        container.Spawn();
        return container;
    }

    /// <summary>The character component, added (and started) on first use.</summary>
    public CharacterController Character
    {
        get
        {
            if (_character is null)
            {
                _character = CharacterObject.AddComponent<CharacterController>();
                _character.hairSharedMat = new Material(Material.SpriteDefault) { name = "Hair" };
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
        if (_ownsWorld)
            World.Dispose();
        Log.Dispose();
        Screen.SetSize(_size.W, _size.H);
    }
}
