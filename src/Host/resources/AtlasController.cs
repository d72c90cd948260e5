using VireoEngine;

/// <summary>Writes the engine's sprite-atlas late-binding events to the log; it never hands an atlas over.</summary>
public sealed class AtlasController : Behaviour
{
    protected override void Start()
    {
        SpriteAtlasManager.atlasRequested += onRequest;
        SpriteAtlasManager.atlasRegistered += onRegiste;
    }

    private void onRequest(string tag, Action<SpriteAtlas> callback)
    {
        EngineLog.Info("SpriteAtlasManager  atlasRequested  Tag:" + tag + "  ");
    }

    private void onRegiste(SpriteAtlas atlas)
    {
        EngineLog.Info("SpriteAtlasManager  onRegiste  Name:" + atlas.name + "  ");
    }
}
