using System.Numerics;
using System.Reflection;
using System.Text;
using Host.Tests.Core;
using VireoEngine;

namespace Host.Tests.Toolkit;

/// <summary>
/// A play scene on a 1280 x 720 screen (96 dpi) seen by an orthographic camera of size 5: 72 pixels a world unit, the screen
/// 17.78 units wide. Two horizontal move nodes ("Ground", the pages 7 units apart, and "Tools", 2.8 apart), a scroll strip
/// "Scroller" across the top, a drag tool at (-5, -3), a touch target at (5, -3), and one looping skeleton on each of the first two pages.
/// </summary>
public sealed class SwipeFixture : IDisposable
{
    /// <summary>Frames of 10 ms on the virtual clock.</summary>
    public const float Dt = 0.01f;

    public const float PixelsPerUnit = 72f;

    private const string SkeletonText = """
        {
          "skeleton": { "name": "page" },
          "bones": [ { "name": "root" } ],
          "animations": { "animation": { "duration": 1 }, "idle": { "duration": 1 } }
        }
        """;

    public readonly World World = new();
    public readonly InputState Input;
    public readonly LogCapture Log = new();
    public readonly GameObject Hub;
    public readonly Camera Camera;
    public readonly SwipeGameView View;
    public readonly SpriteScrollView Ground;
    public readonly SpriteScrollView Tools;
    public readonly SpriteScrollView Scroller;
    public readonly DragTool Tool;
    public readonly SpriteTouch Touch;
    public readonly SkeletonAnimation[] PageSkeletons;
    public readonly List<string> Events = new();

    private readonly float _dpi = Screen.dpi;
    private readonly (int W, int H) _size = (Screen.width, Screen.height);

    public SwipeFixture()
    {
        Screen.dpi = 96f;
        Screen.SetSize(1280, 720);
        Input = InputState.Of(World);

        Hub = new GameObject("Hub");
        Hub.AddComponent<GameEvironment>();
        View = Hub.AddComponent<SwipeGameView>();
        var cameraObject = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cameraObject.transform.SetParent(Hub.transform);
        cameraObject.transform.position = new Vector3(0f, 0f, -10f);
        Camera = cameraObject.AddComponent<Camera>();
        Camera.orthographic = true;
        Camera.orthographicSize = 5f;

        // Made before the page collider, so that it comes first where the two overlap.
        Scroller = Strip("Scroller", new Vector3(0f, 3f, 0f));
        BoxCollider2D scrollerBox = Scroller.gameObject.AddComponent<BoxCollider2D>();
        scrollerBox.size = new Vector2(16f, 1.5f);
        Scroller.MinX = -10f;

        var page = new GameObject("Page");
        BoxCollider2D pageBox = page.AddComponent<BoxCollider2D>();
        pageBox.size = new Vector2(1f, 10f);
        page.AddComponent<SpriteRenderer>().sprite = NewSprite(100);
        View.pageDectectCollider = pageBox;

        // Children "1" and "6" put the strip's limits at 0 (left edge on the screen's left) and -42 (page 6).
        Ground = Strip("Ground", Vector3.Zero);
        Edge(Ground, "1", -8.89f + 0.5f);
        Edge(Ground, "6", 8.89f + 42f - 0.5f);
        Tools = Strip("Tools", new Vector3(0f, -4.5f, 0f));
        View.honrizontalMoveNode = [new SwipeGameView.MoveNode { scrollNode = Ground }, new SwipeGameView.MoveNode { scrollNode = Tools }];

        var toolObject = new GameObject("Comb");
        toolObject.transform.position = new Vector3(-5f, -3f, 0f);
        toolObject.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 1f);
        Tool = toolObject.AddComponent<DragTool>();
        Tool.Initialize();
        Tool.OnBeginUseEvent += () => Events.Add("tool begin");
        Tool.OnUsingEvent += () => Events.Add("tool using");
        Tool.OnEndUseEvent += () => Events.Add("tool end");

        var button = new GameObject("Button");
        button.transform.position = new Vector3(5f, -3f, 0f);
        button.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 1f);
        Touch = button.AddComponent<SpriteTouch>();
        Touch.onClick.AddListener(() => Events.Add("touch click"));

        SkeletonData data = SkeletonJson.Read("page", Encoding.UTF8.GetBytes(SkeletonText));
        PageSkeletons = new SkeletonAnimation[2];
        for (int i = 0; i < PageSkeletons.Length; i++)
        {
            var go = new GameObject("Page" + i + "Skeleton");
            PageSkeletons[i] = go.AddComponent<SkeletonAnimation>();
            PageSkeletons[i].skeletonData = data;
            PageSkeletons[i].Initialize(false);
        }
        View.animationGroup = [new SwipeGameView.AnimationNode { skeletonAnimations = [PageSkeletons[0]] }, new SwipeGameView.AnimationNode { skeletonAnimations = [PageSkeletons[1]] }];

        View.OnBeginMove += () => Events.Add("begin move");
        View.OnPageChangeed += () => Events.Add("page " + View.CurrentPage);
        View.OnClickEvent += () => Events.Add("click");
        Scroller.BeginMoveAction = () => Events.Add("strip begin");
        Scroller.EndMoveAction = () => Events.Add("strip end");

        World.Step(Dt);
        View.Init();
        View.SetCanUpdate(true);
    }

    /// <summary>The screen pixel of a world point on the z = 0 plane.</summary>
    public static Vector2 Px(float x, float y) => new(640f + x * PixelsPerUnit, 360f + y * PixelsPerUnit);

    /// <summary>The view's gestures are open (closed while a page moves).</summary>
    public bool InputOpen => (bool)typeof(SwipeGameView).GetField("canUpdate", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(View)!;

    public double Now => World.Clock.UnscaledTime;

    /// <summary>
    /// Finger 1 down at <paramref name="from"/> on the next frame, one move of <paramref name="step"/> a frame for <paramref name="moves"/> frames,
    /// a rest of <paramref name="restFrames"/> frames, then up; runs until the finger has lifted.
    /// </summary>
    public void Swipe(Vector2 from, Vector2 step, int moves, int restFrames = 0, bool lift = true)
    {
        double t = Now + Dt;
        Input.TouchDown(1, from, t);
        for (int i = 1; i <= moves; i++)
            Input.TouchMove(1, from + step * i, t + i * Dt);
        double end = t + (moves + restFrames + 1) * Dt;
        if (lift)
            Input.TouchUp(1, end);
        RunTo(end);
    }

    public void Lift() => Input.TouchUp(1, Now + Dt);

    public void Tap(Vector2 at)
    {
        double t = Now + Dt;
        Input.TouchDown(1, at, t);
        Input.TouchUp(1, t + 5 * Dt);
        RunTo(t + 6 * Dt);
    }

    public void RunTo(double seconds)
    {
        while (Now < seconds - 1e-6)
            World.Step(Dt);
    }

    public void Run(double seconds) => RunTo(Now + seconds);

    public void Dispose()
    {
        EngineObject.DestroyImmediate(Hub);
        World.Dispose();
        Log.Dispose();
        Screen.dpi = _dpi;
        Screen.SetSize(_size.W, _size.H);
    }

    /// <summary>A square sprite of <paramref name="pixels"/> at 100 pixels a unit, pivot in the middle.</summary>
    public static Sprite NewSprite(int pixels) => Sprite.Create(new Texture2D(pixels, pixels), new Rect(0, 0, pixels, pixels), new Vector2(0.5f, 0.5f));

    private static SpriteScrollView Strip(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        return go.AddComponent<SpriteScrollView>();
    }

    private static void Edge(SpriteScrollView strip, string name, float x)
    {
        var child = new GameObject(name);
        child.transform.SetParent(strip.transform);
        child.transform.localPosition = new Vector3(x, 0f, 0f);
        child.AddComponent<SpriteRenderer>().sprite = NewSprite(100);
    }
}
