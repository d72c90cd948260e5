/*
 * Checks that AtlasController only logs the atlas events: with two controllers alive, one request
 * and one registration give two lines each, and the callback of the request is not called.
 */
using VireoEngine;

namespace Host.Tests.BundleLoading;

public class AtlasControllerTests : IDisposable
{
    private readonly ResourceFixture _fx = new();

    public void Dispose()
    {
        // SpriteAtlasManager is static, so what this test subscribed and registered would
        // otherwise reach later tests.
        SpriteAtlasManager.Clear();
        _fx.Dispose();
    }

    [Fact]
    public void Two_controllers_log_each_request_and_registration_twice_and_never_hand_an_atlas_over()
    {
        new GameObject("a").AddComponent<AtlasController>();
        new GameObject("b").AddComponent<AtlasController>();
        _fx.Step();

        bool bound = false;
        SpriteAtlasManager.RequestAtlas("hair", _ => bound = true);
        SpriteAtlasManager.Register(new SpriteAtlas("face"));

        Assert.False(bound);
        Assert.Equal(2, _fx.Log.Texts.Count(t => t == "SpriteAtlasManager  atlasRequested  Tag:hair  "));
        Assert.Equal(2, _fx.Log.Texts.Count(t => t == "SpriteAtlasManager  onRegiste  Name:face  "));
    }
}
