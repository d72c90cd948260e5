using System.Runtime.CompilerServices;

namespace VireoEngine;

/// <summary>The audio backend of one world; silent unless another is installed. It advances first thing each frame.</summary>
public sealed class AudioSystem
{
    private static readonly ConditionalWeakTable<World, AudioSystem> s_systems = new();

    private readonly World _world;

    private AudioSystem(World world, IAudioBackend backend)
    {
        _world = world;
        Backend = backend;
        world.AddFrameHook(FramePhase.Input, () => Backend.Update(_world.Clock.UnscaledDeltaTime));
        world.Quitting += () => Backend.Dispose();
    }

    /// <summary>The backend that plays the sound.</summary>
    public IAudioBackend Backend { get; private set; }

    /// <summary>The audio system of the world.</summary>
    public static AudioSystem Of(World world) =>
        s_systems.GetValue(world ?? throw new ArgumentNullException(nameof(world)), static w => new AudioSystem(w, new SilentAudioBackend()));

    /// <summary>Makes <paramref name="backend"/> the world's audio, keeping the listener's pause and volume; call before sources play.</summary>
    public static void Install(World world, IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        AudioSystem system = Of(world);
        IAudioBackend old = system.Backend;
        if (ReferenceEquals(old, backend))
            return;
        backend.ListenerPaused = old.ListenerPaused;
        backend.ListenerVolume = old.ListenerVolume;
        system.Backend = backend;
        old.Dispose();
    }
}
