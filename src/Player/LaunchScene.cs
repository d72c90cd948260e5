using VireoEngine;

namespace Player;

/// <summary>The built-in launch scene, "Resources/Scenes/Launch.scene.json" beside the player; its driver runs the whole launch.</summary>
internal static class LaunchScene
{
    public const string Name = "Launch";

    /// <summary>Loads the launch scene; false (with the reason in the log) when it is missing or does not parse.</summary>
    public static bool Load()
    {
        TypeRegistry.Register(typeof(LaunchScene).Assembly);
        TypeRegistry.Register(typeof(AppLaunch).Assembly);
        if (SceneFiles.Load(Name))
            return true;
        EngineLog.Error($"The launch scene \"{Name}\" could not be loaded from {Resources.Root}");
        return false;
    }
}
