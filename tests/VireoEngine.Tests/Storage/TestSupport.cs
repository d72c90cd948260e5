namespace VireoEngine.Tests.Storage;

/// <summary>Tests that share the engine's current world run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class WorldCollection
{
    public const string Name = "Storage and templates";
}
