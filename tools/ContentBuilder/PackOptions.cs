namespace ContentBuilder;

/// <summary>What to pack and the version fields written next to the bundles.</summary>
public sealed record PackOptions(string ContentDir, string OutDir)
{
    public int AppVersion { get; init; } = 1;
    public string ResVersion { get; init; } = "1.0.0";
    public string Channel { get; init; } = "Test";

    /// <summary>The sub-apps shipped with the app; each gets its own bundle list and resource version file.</summary>
    public IReadOnlyList<string> SubApps { get; init; } = ["level_1"];
}
