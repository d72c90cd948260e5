/*
 * Publishes the fixture's content, serves the tree over HTTPS from a server in the same process
 * and fetches paths through the engine's own request type. A test publishes first, then starts the
 * server, which writes its root certificate to a file, and only then calls GetAsync, which needs
 * that file. The last test goes through the command line instead and checks a refusal.
 */
using VireoEngine;

namespace ContentBuilder.Tests;

public sealed class ContentServerTests : IDisposable
{
    private readonly ContentFixture _fx = new ContentFixture().WithGame();

    public void Dispose() => _fx.Dispose();

    private string Publish()
    {
        string root = _fx.Out("server");
        Assert.Equal(0, _fx.Run("publish", "--content", _fx.Content, "--out", root, "--channel", "test", "--app-version", "7").Code);
        return root;
    }

    private static async Task<UrlRequest> GetAsync(ContentServer server, string pem, string path)
    {
        // The transport and the world end with this method, while the returned request belongs to
        // the caller, who disposes it.
        using var transport = new HttpTransport(pem);
        using var world = new World();
        var request = UrlRequest.Get(server.BaseUrl + path);
        request.transport = transport;
        request.SetRequestHeader("Accept-Encoding", "");

        request.SendWebRequest();
        // The limit is real time, while each world step advances a simulated 1/60 s. On a timeout
        // the unfinished request is returned, so the caller's assertions fail instead of the test
        // hanging.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!request.isDone && DateTime.UtcNow < deadline)
        {
            await Task.Yield();
            world.Step(1 / 60f);
        }
        return request;
    }

    [Theory]
    [InlineData("android/test/nocn/7/app_version.bytes", WebRequestResult.Success, 200L)]
    [InlineData("android/test/nocn/7/lua.assetbundle", WebRequestResult.Success, 200L)]
    [InlineData("android/test/nocn/7/missing.assetbundle", WebRequestResult.ProtocolError, 404L)]
    public async Task Serve_hands_out_the_published_tree_over_https_trusted_through_the_written_root(string path, WebRequestResult result, long code)
    {
        string root = Publish();
        string pem = Path.Combine(_fx.Root, "root.pem");
        // Port 0 lets the system pick a free port, so the address is read from the server's
        // BaseUrl.
        await using ContentServer server = await ContentServer.StartAsync(root, 0, pem);
        using UrlRequest request = await GetAsync(server, pem, path);

        Assert.Equal(result, request.result);
        Assert.Equal(code, request.responseCode);
        // A missing file has nothing on disk to compare with, so only successful answers are
        // checked byte for byte.
        if (result == WebRequestResult.Success)
            Assert.Equal(File.ReadAllBytes(Path.Combine(root, path)), request.downloadHandler!.data);
    }

    /// <summary>
    /// The configuration path must match as a whole: a query is ignored, but a folder in front or
    /// another extension gives 404.
    /// </summary>
    [Theory]
    [InlineData("android/test/nocn/7/app_version.bytes", 200L, "tree")]
    [InlineData("android/test/nocn/7/missing.assetbundle", 404L, null)]
    [InlineData("com.qartel.vireo/1.0.json", 200L, "config")]
    [InlineData("com.qartel.vireo/1.0.json?x=1", 200L, "config")]
    [InlineData("a/com.qartel.vireo/1.0.json", 404L, null)]
    [InlineData("com.qartel.vireo/1.0.txt", 404L, null)]
    public async Task Serve_answers_the_remote_configuration_fetch_with_its_file_and_logs_every_request(string path, long code, string? body)
    {
        string root = Publish();
        string pem = Path.Combine(_fx.Root, "root.pem");
        string config = Path.Combine(_fx.Root, "remote-config.json");
        File.WriteAllText(config, "{ \"remote_config\": {} }");
        var log = new StringWriter();
        await using ContentServer server = await ContentServer.StartAsync(root, 0, pem, log, config);
        using UrlRequest request = await GetAsync(server, pem, path);

        Assert.Equal(code, request.responseCode);
        // The body word chooses the file the answer must equal; null stands for a 404, which the
        // log line below counts as 0 bytes.
        byte[]? expected = body switch
        {
            "tree" => File.ReadAllBytes(Path.Combine(root, path)),
            "config" => File.ReadAllBytes(config),
            _ => null,
        };
        if (expected is not null)
            Assert.Equal(expected, request.downloadHandler!.data);
        // The line is written once the answer has gone out, so it may trail the client by a moment.
        SpinWait.SpinUntil(() => log.ToString().Length > 0, TimeSpan.FromSeconds(10));
        // The logged path keeps its query, so the row ending in ?x=1 must appear with it.
        Assert.Equal("GET /" + path + " " + code + " " + (expected?.Length ?? 0) + " bytes", log.ToString().Trim());
    }

    [Fact]
    public void Serve_refuses_a_remote_configuration_file_that_does_not_exist()
    {
        (int code, _, string stderr) = _fx.Run("serve", "--root", Publish(), "--port", "0", "--remote-config", Path.Combine(_fx.Root, "none.json"));
        // The root is a real published tree, so the missing configuration file is what gets
        // refused.
        Assert.Equal(2, code);
        Assert.Contains("--remote-config needs an existing file", stderr);
    }
}
