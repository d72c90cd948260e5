using VireoEngine;

namespace Player;

/// <summary>The built-in launch scene, "Resources/Scenes/Launch.scene.json" beside the player; its driver runs the whole launch.</summary>
internal static class LaunchScene
{
    public const string Name = "Launch";

    private static Task<SceneFile?>? s_reading;

    /// <summary>Reads the launch scene on a worker (types registered, file parsed), so the reading overlaps the window's opening.</summary>
    public static void BeginReading() => s_reading ??= Task.Run(Read);

    /// <summary>Loads the launch scene; false (with the reason in the log) when it is missing or does not parse.</summary>
    public static bool Load()
    {
        SceneFile? file = (s_reading ?? Task.FromResult(Read())).GetAwaiter().GetResult();
        s_reading = null;
        if (file is not null)
        {
            file.Load();
            return true;
        }
        EngineLog.Error($"The launch scene \"{Name}\" could not be loaded from {Resources.Root}");
        return false;
    }

    private static SceneFile? Read()
    {
        TypeRegistry.Register(typeof(LaunchScene).Assembly);
        TypeRegistry.Register(typeof(AppLaunch).Assembly);
        return SceneFiles.Find(Name);
    }
}
