namespace VireoEngine;

/// <summary>The ears of the scene, and the global pause and volume of every sound of the current world.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>While true every source holds its place; they go on from there when it is cleared.</summary>
    public static bool pause
    {
        get => AudioSystem.Of(World.Current).Backend.ListenerPaused;
        set => AudioSystem.Of(World.Current).Backend.ListenerPaused = value;
    }

    /// <summary>Scales every sound, 0 to 1.</summary>
    public static float volume
    {
        get => AudioSystem.Of(World.Current).Backend.ListenerVolume;
        set => AudioSystem.Of(World.Current).Backend.ListenerVolume = value;
    }
}
