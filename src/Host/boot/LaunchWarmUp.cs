using System.Security.Cryptography;
using VireoEngine;

/// <summary>
/// Runs, on workers, the first use of what the launch's steps after the analytics wait do on the main thread, while
/// that thread idles through the wait: each step then finds its code compiled and its libraries loaded, and its
/// frame ends on time. Nothing here touches the launch's own state, so what the steps log and do is unchanged.
/// </summary>
internal static class LaunchWarmUp
{
    public static void Begin()
    {
        HostScriptBindings.EnsureRegistered();
        Task.Run(Run);
    }

    private static void Run()
    {
        try
        {
            Walk();
        }
        catch (Exception ex)
        {
            EngineLog.Warning("Launch warm-up stopped: " + ex.Message);
        }
    }

    /// <summary>The first uses themselves; throws when one of them fails.</summary>
    internal static void Walk()
    {
        // The installed-bundle check hashes the script bundle: the hash library loads here rather than in its frame.
        Convert.ToHexStringLower(MD5.HashData(ReadOnlySpan<byte>.Empty));
        // A manifest of the builder's form, so its parse takes the resource manager's road.
        var sample = new AssetBundleManifest([("a", default, ["b"]), ("b", default, [])]);
        _ = AssetBundleManifest.FromJson(BundleNames.ManifestAsset, sample.ToJson())
            ?? throw new FormatException("the sample manifest does not parse");
    }
}
