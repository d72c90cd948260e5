using System.Numerics;
using VireoEngine;

namespace Host.Tests.Toolkit;

/// <summary>
/// A world on a virtual clock of 1/64 s frames (exact in binary, so time limits compare as ties), a 1280x720 screen and
/// an orthographic main camera at z -10 that shows 100 pixels per world unit with the world origin at the screen's
/// centre; scripted finger 0 is the primary pointer.
/// </summary>
public abstract class PointerWorldFixture : IDisposable
{
    protected const float Dt = 1f / 64f;

    protected readonly World World;
    protected readonly InputState Input;
    protected readonly Camera Camera;

    protected PointerWorldFixture()
    {
        Screen.SetSize(1280, 720);
        World = new World();
        Input = InputState.Of(World);
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0f, 0f, -10f);
        Camera = cam.AddComponent<Camera>();
        Camera.orthographic = true;
        Camera.orthographicSize = 3.6f;
    }

    public virtual void Dispose()
    {
        Tween.KillAll();
        World.Dispose();
    }

    /// <summary>The screen pixel of a world point in the plane z 0.</summary>
    protected static Vector2 Px(float x, float y) => new(640f + 100f * x, 360f + 100f * y);

    protected static Vector3 Px3(float x, float y) => new(Px(x, y), 0f);

    protected GameObject Box(string name, Vector3 position, float size = 1f, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = new Vector3(size);
        return go;
    }

    protected void Frames(int n) => World.Step(Dt, n);

    protected void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    /// <summary>Finger 0 goes down at the point in the next frame.</summary>
    protected void Down(Vector2 at, int finger = 0)
    {
        Input.TouchDown(finger, at, World.Clock.UnscaledTime);
        Frames(1);
    }

    /// <summary>Finger 0 moves to the point in the next frame.</summary>
    protected void Move(Vector2 to, int finger = 0)
    {
        Input.TouchMove(finger, to, World.Clock.UnscaledTime);
        Frames(1);
    }

    protected void Up(int finger = 0)
    {
        Input.TouchUp(finger, World.Clock.UnscaledTime);
        Frames(1);
    }
}
