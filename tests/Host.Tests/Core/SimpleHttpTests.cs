/*
 * Checks that SimpleHttp's GET and POST call back once, with the finished request or with null
 * after the time-out, and that the helper object then goes away. ServerFixture supplies the server
 * and the world to step. Record turns each callback into a string in _calls, which the tests
 * compare in order.
 */
using System.Text;
using Host.Tests.HotUpdate;
using Vireo.Testing;
using VireoEngine;

namespace Host.Tests.Core;

public sealed class SimpleHttpTests : IDisposable
{
    private readonly ServerFixture _fx = new();
    private readonly List<string> _calls = new();

    public SimpleHttpTests()
    {
        // Only "/stall" gets a stalled response. Other paths echo method, X-Token and body, so one
        // string shows that all three arrived; without the header two spaces stand in a row, as in
        // "POST  b".
        _fx.Server.Handler = r => r.Path == "/stall"
            ? ServerResponse.Stalled()
            : ServerResponse.Text(r.Method + " " + r.Header("X-Token") + " " + Encoding.UTF8.GetString(r.Body));
    }

    public void Dispose() => _fx.Dispose();

    private void Record(UrlRequest? request) =>
        _calls.Add(request is null ? "timeout" : request.result + " " + request.downloadHandler!.text);

    private int Helpers() => _fx.World.FindAll<SimpleHttp>().Count();

    [Theory]
    [InlineData(true, "Success POST abc body")]
    [InlineData(false, "Success GET abc ")]
    public void A_request_that_ends_in_time_calls_back_once_with_the_request_and_its_helper_goes(bool post, string expected)
    {
        var headers = new Dictionary<string, string> { ["X-Token"] = "abc" };
        if (post)
            SimpleHttp.HttpPost(_fx.Server.BaseUrl + "x", headers, Encoding.UTF8.GetBytes("body"), Record, 10f);
        else
            SimpleHttp.HttpGet(_fx.Server.BaseUrl + "x", headers, null, Record, 10f);

        Assert.True(_fx.StepUntil(() => _calls.Count > 0));
        // Extra steps after the first callback, so that a second one would show up and the helper
        // has time to go.
        _fx.Step(3);

        Assert.Equal(new[] { expected }, _calls);
        Assert.Equal(0, Helpers());
    }

    [Fact]
    public void A_stalled_post_calls_back_once_with_nothing_after_its_time_out_and_the_other_is_not_affected()
    {
        SimpleHttp.HttpPost(_fx.Server.BaseUrl + "stall", null, [], Record, 2f);
        SimpleHttp.HttpPost(_fx.Server.BaseUrl + "x", null, Encoding.UTF8.GetBytes("b"), Record, 2f);

        // 100 steps of 0.05 make 5 seconds of world time, well past the limit of 2. The answered
        // request comes first in the list although it was started second.
        _fx.Step(100, 0.05f);

        Assert.Equal(new[] { "Success POST  b", "timeout" }, _calls);
        Assert.Equal(0, Helpers());
    }
}
