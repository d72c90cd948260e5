/*
 * Checks what the root object does with the album's OnPickImageFinished message. Each test case
 * gets a new RootFixture, and the constructor hooks both album callbacks to one list, _got. A test
 * writes a file if it needs one, sends a JSON payload through the fixture, then compares the whole
 * list, so the order and number of callbacks count as well as their values.
 */
using VireoEngine;
using static Host.Tests.Platform.Root.RootFixture;

namespace Host.Tests.Platform.Root;

[Collection(Bridge.JavaRuntimeCollection.Name)]
public sealed class AlbumTests : IDisposable
{
    private readonly RootFixture _fx = new();
    private readonly List<string> _got = new();

    public AlbumTests()
    {
        _fx.Root.OnPickImageFromAlbum = p => _got.Add("path " + p);
        _fx.Root.OnPickTextureFromAlbum = t => _got.Add(t is null ? "texture none" : "texture " + t.width + "x" + t.height);
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Writes a real PNG with unequal sides, so a swap of width and height would show up as 5x3
    /// instead of 3x5.
    /// </summary>
    private string Png(string name)
    {
        var tex = new Texture2D(3, 5);
        string path = Path.Combine(Application.persistentDataPath, name);
        File.WriteAllBytes(path, tex.EncodeToPNG());
        return path;
    }

    [Fact]
    public void A_picked_image_gives_its_path_with_single_slashes_and_its_texture()
    {
        string path = Png("pick.png");
        // Doubling turns /a/pick.png into //a//pick.png; the path callback must still get the
        // single-slash form.
        string doubled = path.Replace("/", "//");
        _fx.Send("OnPickImageFinished", "{\"path\":\"" + doubled + "\"}");
        Assert.Equal(["path " + path, "texture 3x5"], _got);
    }

    /// <summary>
    /// A payload without a usable path gives only the empty texture call. The missing file gives
    /// both calls, since its path is reported even though no texture can be loaded from it.
    /// </summary>
    [Theory]
    [InlineData("", new[] { "texture none" })]
    [InlineData("{\"path\":", new[] { "texture none" })]
    [InlineData("{\"path\":\"\"}", new[] { "texture none" })]
    [InlineData("{\"path\":null}", new[] { "texture none" })]
    [InlineData("{\"path\":\"/no/such/file.png\"}", new[] { "path /no/such/file.png", "texture none" })]
    [InlineData("{\"other\":1}", new[] { "texture none" })]
    public void Every_album_failure_ends_in_a_texture_callback_with_nothing_and_a_cancel_names_no_path(string payload, string[] expected)
    {
        _fx.Send("OnPickImageFinished", payload);
        Assert.Equal(expected, _got);
    }

    [Fact]
    public void A_file_that_is_no_image_gives_nothing()
    {
        // The name ends in .png, so only the content can make the load fail.
        string path = Path.Combine(Application.persistentDataPath, "notes.png");
        File.WriteAllText(path, "not an image");
        _fx.Send("OnPickImageFinished", "{\"path\":\"" + path + "\"}");
        Assert.Equal(["path " + path, "texture none"], _got);
    }

    [Fact]
    public void A_texture_callback_that_throws_is_logged_once_and_not_called_again()
    {
        string path = Png("pick.png");
        _fx.Root.OnPickTextureFromAlbum = t =>
        {
            // Recorded before the throw, so a second call would leave a second entry in _got.
            _got.Add(t is null ? "texture none" : "texture");
            throw new InvalidOperationException("script broke");
        };
        _fx.Send("OnPickImageFinished", "{\"path\":\"" + path + "\"}");
        Assert.Equal(["path " + path, "texture"], _got);
        Assert.Single(_fx.Log.Errors, e => e.Contains("script broke", StringComparison.Ordinal));
    }
}
