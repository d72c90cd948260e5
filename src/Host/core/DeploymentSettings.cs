using System.Runtime.CompilerServices;
using VireoEngine;

/// <summary>
/// Where this run's servers are: the content hosts, the remote-configuration host and the privacy-policy host.
/// The player installs them once per world from its settings before any script runs; until then each has its
/// built-in default (the local content server). Scripts read them through <see cref="AssetBundles.AssetBundleUpdate.contentHosts"/>,
/// <see cref="XPluginManager.remoteConfigHost"/> and <see cref="PolicyGate.policyHost"/> and cannot change them.
/// </summary>
public static class DeploymentSettings
{
    public const string DefaultHost = "https://127.0.0.1:8443/";

    private static readonly ConditionalWeakTable<World, Values> s_installed = new();
    private static readonly Values s_defaults = new([DefaultHost], DefaultHost, DefaultHost);

    /// <summary>
    /// Fixes the world's server addresses; a null keeps that setting's default. A second install into the same
    /// world is refused with <see cref="InvalidOperationException"/>, so what the player chose stays for the run.
    /// </summary>
    public static void Install(World world, string[]? contentHosts, string? remoteConfigHost, string? policyHost)
    {
        ArgumentNullException.ThrowIfNull(world);
        var values = new Values(
            contentHosts is null ? s_defaults.ContentHosts : (string[])contentHosts.Clone(),
            remoteConfigHost ?? s_defaults.RemoteConfigHost,
            policyHost ?? s_defaults.PolicyHost);
        if (!s_installed.TryAdd(world, values))
            throw new InvalidOperationException("The deployment settings of this world are already installed and cannot be changed");
    }

    /// <summary>The content hosts, in the order they are tried; a copy, so changing it changes nothing.</summary>
    internal static string[] ContentHosts => (string[])Current.ContentHosts.Clone();

    internal static string RemoteConfigHost => Current.RemoteConfigHost;

    internal static string PolicyHost => Current.PolicyHost;

    private static Values Current => s_installed.TryGetValue(World.Current, out Values? v) ? v : s_defaults;

    private sealed record Values(string[] ContentHosts, string RemoteConfigHost, string PolicyHost);
}
