using VireoEngine;

namespace Player;

/// <summary>The built-in start scene, "Resources/Scenes/Start.scene.json" beside the player.</summary>
internal static class StartScene
{
    public const string Name = "Start";

    /// <summary>Loads the start scene; false (with the reason in the log) when it is missing or does not parse.</summary>
    public static bool Load()
    {
        TypeRegistry.Register(typeof(StartScene).Assembly);
        if (SceneFiles.Load(Name))
            return true;
        EngineLog.Error($"The start scene \"{Name}\" could not be loaded from {Resources.Root}");
        return false;
    }
}
