using VireoEngine;

namespace Window.Tests;

/// <summary>
/// A test's run of the player's launch in the shared window: the player's packed bundles, a persistent folder
/// of the test's own, and the clean-up after it so that the next test starts from an empty world.
/// </summary>
public sealed class LaunchRun : IDisposable
{
    private readonly WindowFixture _fx;

    public LaunchRun(WindowFixture fixture, string name)
    {
        _fx = fixture.Fresh();
        Persistent = Path.Combine(Path.GetTempPath(), "vireo-" + name + "-" + Guid.NewGuid().ToString("N"));
    }

    public string Persistent { get; }

    /// <summary>The streaming folder beside the player, where its build packed the bundles.</summary>
    public static string PlayerStreaming() => Path.Combine(Path.GetDirectoryName(PlayerRunTests.PlayerDll())!, "StreamingAssets");

    /// <summary>On the window's thread: points the app at the player's bundles and this run's folder, with the given network.</summary>
    public void Prepare(NetworkReachability reachability = NetworkReachability.NotReachable)
    {
        World world = _fx.World;
        world.App.StreamingAssetsPath = PlayerStreaming();
        world.App.PersistentDataPath = Persistent;
        world.App.ReachabilityOverride = reachability;
    }

    public void Dispose()
    {
        _fx.EndLaunchRun();
        if (Directory.Exists(Persistent))
            Directory.Delete(Persistent, recursive: true);
    }
}
