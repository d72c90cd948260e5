/*
 * Places a label on an overlay canvas at a point offset from a moving target, seen through an
 * orthographic camera, and checks where it lands. The constructor builds the scene. Each test then
 * changes the target, advances the world with World.Step and compares Shown, the label's actual
 * position, with Expected, the same point worked out directly from the camera.
 */
using System.Numerics;

namespace VireoEngine.Tests.UI;

/// <summary>A UI element kept at a world object's screen point while the object moves, tweens and scales.</summary>
public sealed class ScreenFollowTests : UIFixture
{
    private readonly Camera _camera;
    private readonly Transform _target;
    private readonly ScreenFollow _follow;

    public ScreenFollowTests()
    {
        var cameraObject = new GameObject("Camera");
        cameraObject.transform.position = new Vector3(0f, 0f, -10f);
        _camera = cameraObject.AddComponent<Camera>();
        _camera.orthographic = true;
        _camera.orthographicSize = 5f;
        _target = new GameObject("Tool").transform;
        _target.position = new Vector3(-3f, -4f, 0f);
        // A canvas at twice the pixels: its world units must still be screen pixels.
        Canvas.scaleFactor = 2f;
        Canvas.FitToScreen();
        GameObject label = Box("Label", Canvas.transform, 0f, 0f, 60f, 13f);
        _follow = label.AddComponent<ScreenFollow>();
        _follow.camera = _camera;
        _follow.offset = new Vector3(0f, -0.8f, 0f);
        _follow.target = _target;
    }

    private Vector2 Expected()
    {
        // The offset passes through TransformPoint, so it grows with the target: at scale 1.5 the
        // point lies 1.2 units below it, not 0.8.
        Vector3 p = _camera.WorldToScreenPoint(_target.TransformPoint(new Vector3(0f, -0.8f, 0f)));
        return new(p.X, p.Y);
    }

    private Vector2 Shown() => ((RectTransform)_follow.transform).position is var p ? new(p.X, p.Y) : default;

    [Fact]
    public void The_element_stands_at_the_point_in_every_frame_of_a_tween_made_after_it()
    {
        _target.DoMove(new Vector3(4f, 1f, 0f), 0.5f).SetEase(Ease.Linear);
        _target.DoScale(new Vector3(1.5f, 1.5f, 1f), 0.5f).SetEase(Ease.Linear);
        // Forty frames of 1/60 s last about 0.67 s, longer than the 0.5 s tweens, so the last
        // frames check the label at rest as well.
        for (int i = 0; i < 40; i++)
        {
            World.Step(1f / 60f);
            Assert.True(Vector2.Distance(Expected(), Shown()) < 0.01f, $"frame {i}: at {Shown()}, the point at {Expected()}");
        }
        Assert.Equal(new Vector3(4f, 1f, 0f), _target.position);
    }

    [Fact]
    public void A_disabled_follower_stays_and_a_destroyed_target_leaves_it_where_it_was()
    {
        World.Step(1f / 60f);
        // The target moves while the follower is off, so an unchanged label shows that stepping
        // alone does not place it.
        _follow.enabled = false;
        Vector2 before = Shown();
        _target.position = new Vector3(2f, 2f, 0f);
        World.Step(1f / 60f);
        Assert.Equal(before, Shown());

        _follow.enabled = true;
        World.Step(1f / 60f);
        before = Shown();
        Assert.Equal(Expected(), before);
        EngineObject.Destroy(_target.gameObject);
        World.Step(1f / 60f, 3);
        Assert.Equal(before, Shown());
    }
}
