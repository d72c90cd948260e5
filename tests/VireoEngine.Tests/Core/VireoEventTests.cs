/*
 * Checks which listeners a VireoEvent runs, in what order, and which it passes over. Persistent
 * calls find their method on the target by name, while code adds plain delegates, and both write
 * to one list so that the order can be read from it.
 */
namespace VireoEngine.Tests.Core;

public sealed class EventListener : Behaviour
{
    public readonly List<string> Calls = new();

    /// <summary>
    /// Private on purpose of the test: a persistent call must reach it by name all the same.
    /// </summary>
    private void Hit() => Calls.Add("hit");

    public void Take(int n) => Calls.Add("take " + n);
}

public sealed class VireoEventTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    // Scene-set listeners run first, then those added by code.
    [InlineData("Hit", false, "hit|hit|code")]
    // A method that is missing or takes arguments, or a destroyed target, is skipped.
    [InlineData("Missing", false, "hit|code")]
    [InlineData("Take", false, "hit|code")]
    [InlineData("Hit", true, "code")]
    public void Invoke_calls_the_scene_listeners_then_the_added_ones(string secondMethod, bool destroyTarget, string expected)
    {
        EventListener listener = new GameObject("L").AddComponent<EventListener>();
        var e = new VireoEvent
        {
            persistentCalls = [new PersistentCall { target = listener, methodName = "Hit" }, new PersistentCall { target = listener, methodName = secondMethod }],
        };
        // The list is held in a local so that the code listener and the final check can still use
        // it after the listener component is destroyed.
        var calls = listener.Calls;
        e.AddListener(() => calls.Add("code"));
        if (destroyTarget)
            EngineObject.DestroyImmediate(listener);

        e.Invoke();

        Assert.Equal(expected, string.Join("|", calls));
        // Passing over a call does not remove it, so both persistent entries are still counted in
        // all rows.
        Assert.Equal((2, 1), (e.GetPersistentEventCount(), e.RuntimeListenerCount));
    }
}
