using System.Numerics;

namespace VireoEngine;

/// <summary>
/// Keeps a UI element of a screen canvas at the screen point of a world object (a point in the object's own space, seen by a camera).
/// It is placed every frame after LateUpdate and the tweens, so it stands where the object is drawn in that frame.
/// </summary>
public sealed class ScreenFollow : Behaviour
{
    private Action? _place;

    /// <summary>The world object followed.</summary>
    public Transform? target { get; set; }

    /// <summary>The camera that sees the object.</summary>
    public Camera? camera { get; set; }

    /// <summary>The followed point in the target's own space: it moves, turns and scales with the target.</summary>
    [field: SerializeField]
    public Vector3 offset { get; set; }

    /// <summary>Moves the element to the followed point's screen position now.</summary>
    public void Place()
    {
        if (target is null || target.IsDestroyed || camera is null || camera.IsDestroyed)
            return;
        Vector3 screen = camera.WorldToScreenPoint(target.TransformPoint(offset));
        // A screen canvas's world units are screen pixels.
        transform.position = new Vector3(screen.X, screen.Y, transform.position.Z);
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        // The tweens' hook goes first, so the element reads where this frame's tweens left the object.
        TweenRunner.Of(gameObject.World);
        _place ??= Place;
        gameObject.World.AddFrameHook(FramePhase.AfterLateUpdate, _place);
        Place();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        if (_place is not null)
            gameObject.World.RemoveFrameHook(FramePhase.AfterLateUpdate, _place);
    }
}
