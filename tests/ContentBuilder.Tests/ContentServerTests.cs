using VireoEngine;

namespace ContentBuilder.Tests;

public sealed class ContentServerTests : IDisposable
{
    private readonly ContentFixture _fx = new ContentFixture().WithGame();

    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData("android/test/nocn/7/app_version.bytes", WebRequestResult.Success, 200L)]
    [InlineData("android/test/nocn/7/lua.assetbundle", WebRequestResult.Success, 200L)]
    [InlineData("android/test/nocn/7/missing.assetbundle", WebRequestResult.ProtocolError, 404L)]
    public async Task Serve_hands_out_the_published_tree_over_https_trusted_through_the_written_root(string path, WebRequestResult result, long code)
    {
        string root = _fx.Out("server");
        Assert.Equal(0, _fx.Run("publish", "--content", _fx.Content, "--out", root, "--channel", "test", "--app-version", "7").Code);
        string pem = Path.Combine(_fx.Root, "root.pem");
        await using ContentServer server = await ContentServer.StartAsync(root, 0, pem);
        using var transport = new HttpTransport(pem);
        using var world = new World();
        using var request = UrlRequest.Get(server.BaseUrl + path);
        request.transport = transport;
        request.SetRequestHeader("Accept-Encoding", "");

        request.SendWebRequest();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!request.isDone && DateTime.UtcNow < deadline)
        {
            await Task.Yield();
            world.Step(1 / 60f);
        }

        Assert.Equal(result, request.result);
        Assert.Equal(code, request.responseCode);
        if (result == WebRequestResult.Success)
            Assert.Equal(File.ReadAllBytes(Path.Combine(root, path)), request.downloadHandler!.data);
    }
}
