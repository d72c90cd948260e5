using System.Numerics;
using VireoEngine;

/// <summary>The primary pointer of this frame: touch 0, which follows the left mouse button or scripted finger 0.</summary>
internal static class PrimaryPointer
{
    private static Touch? Touch0 => InputState.Of(World.Current).Touch0;

    public static bool WentDown => Touch0 is { phase: TouchPhase.Began };

    public static bool WentUp => Touch0 is { phase: TouchPhase.Ended or TouchPhase.Canceled };

    /// <summary>Down since an earlier frame and still down.</summary>
    public static bool Held => Touch0 is { phase: TouchPhase.Moved or TouchPhase.Stationary };

    /// <summary>Screen pixels from the bottom-left, z 0.</summary>
    public static Vector3 Position => Touch0 is { } t ? new Vector3(t.position, 0f) : Input.mousePosition;
}
