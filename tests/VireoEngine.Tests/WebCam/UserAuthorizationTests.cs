/*
 * Checks how a camera permission request is answered, through the Ask callback set on the world's
 * UserAuthorizations. The fake askers store the answer callback in a list, so a test decides when
 * the person replies and can look at the state in between. With no Ask set, the request is granted
 * on the spot.
 */
namespace VireoEngine.Tests.WebCam;

public sealed class UserAuthorizationTests : IDisposable
{
    private readonly World _world = new();
    private readonly List<Action<bool>> _asked = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void With_nobody_to_ask_the_camera_is_granted_at_once_as_on_a_desktop()
    {
        Assert.False(Application.HasUserAuthorization(UserAuthorization.WebCam));
        AsyncOperation op = Application.RequestUserAuthorization(UserAuthorization.WebCam);
        Assert.True(op.isDone);
        Assert.True(Application.HasUserAuthorization(UserAuthorization.WebCam));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_request_waits_for_the_persons_answer_and_a_second_request_waits_for_the_same(bool allowed)
    {
        UserAuthorizations.Of(_world).Ask = (_, answer) => _asked.Add(answer);
        AsyncOperation first = Application.RequestUserAuthorization(UserAuthorization.WebCam);
        AsyncOperation second = Application.RequestUserAuthorization(UserAuthorization.WebCam);
        Assert.Same(first, second);
        // The second call joins the pending request, so the person is asked once.
        Assert.Single(_asked);
        Assert.False(first.isDone);
        Assert.False(Application.HasUserAuthorization(UserAuthorization.WebCam));
        _asked[0](allowed);
        // The contrary second answer must be ignored: after true then false the camera stays
        // granted.
        _asked[0](!allowed);
        Assert.True(first.isDone);
        Assert.Equal(allowed, Application.HasUserAuthorization(UserAuthorization.WebCam));
        Application.RequestUserAuthorization(UserAuthorization.WebCam);
        // A grant is remembered, so the third request asks nobody and the count stays 1; a refusal
        // is not final, so it asks again and makes 2.
        Assert.Equal(allowed ? 1 : 2, _asked.Count);
    }

    [Fact]
    public void A_routine_waits_on_the_request_and_reads_the_answer()
    {
        UserAuthorizations.Of(_world).Ask = (_, answer) => _asked.Add(answer);
        bool? seen = null;
        System.Collections.IEnumerator Flow()
        {
            yield return Application.RequestUserAuthorization(UserAuthorization.WebCam);
            seen = Application.HasUserAuthorization(UserAuthorization.WebCam);
        }
        new GameObject("Tool").AddComponent<Host>().StartRoutine(Flow());
        _world.Step(0.1f, 3);
        // Three steps without an answer must leave the routine suspended at its yield.
        Assert.Null(seen);
        _asked[0](true);
        _world.Step(0.1f);
        Assert.True(seen);
    }

    [Fact]
    public void An_asker_that_fails_refuses()
    {
        UserAuthorizations.Of(_world).Ask = (_, _) => throw new InvalidOperationException("no screen");
        using var log = new LogCapture(LogType.Warning);
        // The exception does not reach the caller: the request ends at once as refused, with one
        // warning.
        Assert.True(Application.RequestUserAuthorization(UserAuthorization.WebCam).isDone);
        Assert.False(Application.HasUserAuthorization(UserAuthorization.WebCam));
        Assert.Single(log.Lines);
    }

    private sealed class Host : Behaviour
    {
    }
}
