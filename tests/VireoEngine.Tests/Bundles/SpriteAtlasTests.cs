/*
 * Tests how SpriteAtlasManager supplies atlases by tag: a request for an unknown atlas raises an
 * event, and a listener may hand the atlas over later. The manager is static, so the constructor
 * and Dispose both clear it to keep atlases from leaking between tests.
 */
namespace VireoEngine.Tests.Bundles;

public class SpriteAtlasTests : IDisposable
{
    private readonly World _world = new();

    public SpriteAtlasTests() => SpriteAtlasManager.Clear();

    public void Dispose()
    {
        SpriteAtlasManager.Clear();
        _world.Dispose();
    }

    [Fact]
    public void A_missing_atlas_is_requested_by_tag_and_bound_once_a_listener_hands_it_over()
    {
        var requested = new List<string>();
        var registered = new List<string>();
        Action<SpriteAtlas>? handOver = null;
        // Stores the callback instead of calling it, so the test can see the request still
        // unanswered.
        Action<string, Action<SpriteAtlas>> onRequest = (tag, give) =>
        {
            requested.Add(tag);
            handOver = give;
        };
        Action<SpriteAtlas> onRegister = a => registered.Add(a.tag);
        SpriteAtlasManager.atlasRequested += onRequest;
        SpriteAtlasManager.atlasRegistered += onRegister;
        try
        {
            SpriteAtlas? bound = null;
            SpriteAtlasManager.RequestAtlas("icons", a => bound = a);
            Assert.Equal(new[] { "icons" }, requested);
            Assert.Null(bound);

            var atlas = new SpriteAtlas("icons");
            atlas.Add("star", new Piece("star", 1));
            // Handing over does two things: it completes the waiting request and announces the
            // atlas through atlasRegistered.
            handOver!(atlas);
            Assert.Same(atlas, bound);
            Assert.Equal(new[] { "icons" }, registered);
            Assert.Equal("star", atlas.GetSprite("star")!.name);

            SpriteAtlas? second = null;
            // The atlas is now known, so the callback runs at once and no second request event is
            // raised.
            SpriteAtlasManager.RequestAtlas("icons", a => second = a);
            Assert.Same(atlas, second);
            Assert.Single(requested);
        }
        finally
        {
            // The events are static and would keep these handlers after a failed assertion, so
            // they are removed in finally.
            SpriteAtlasManager.atlasRequested -= onRequest;
            SpriteAtlasManager.atlasRegistered -= onRegister;
        }
    }
}
