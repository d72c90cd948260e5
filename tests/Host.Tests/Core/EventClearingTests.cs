/*
 * Checks that GameUtility can drop an object's event handlers, either for one named event or for
 * all its public events. Source supplies two instance events and a static one, and exposes handler
 * counts because an event's delegate can be read only inside its declaring type. LogCapture shows
 * what a clear by name writes, including the number of handlers removed.
 */
namespace Host.Tests.Core;

public class EventClearingTests
{
    public sealed class Source
    {
        public event Action? Changed;
        public event Action<int>? Moved;
        public static event Action? Shared;

        public int ChangedCount => Changed?.GetInvocationList().Length ?? 0;
        public int MovedCount => Moved?.GetInvocationList().Length ?? 0;
        public static int SharedCount => Shared?.GetInvocationList().Length ?? 0;
    }

    [Fact]
    public void ClearEvents_removes_every_handler_of_the_named_event_only()
    {
        var s = new Source();
        s.Changed += () => { };
        s.Changed += () => { };
        // A handler on a second event shows that clearing goes by name.
        s.Moved += _ => { };
        using var log = new LogCapture();

        GameUtility.ClearEvents(s, "Changed");

        Assert.Equal(0, s.ChangedCount);
        Assert.Equal(1, s.MovedCount);
        Assert.Equal(new[] { "EventName Changed   COunt  2" }, log.Texts);
    }

    [Fact]
    public void An_event_without_handlers_removes_nothing_and_logs_null()
    {
        var s = new Source();
        using var log = new LogCapture();

        GameUtility.ClearEvents(s, "Changed");
        GameUtility.ClearEvents(null, "Changed");

        // One line for two calls: the null object adds nothing to the log.
        Assert.Equal(new[] { "EventName Changed   null" }, log.Texts);
        Assert.Null(GameUtility.GetObjectEventList(s, "NoSuchEvent"));
        // Still one entry, so looking up an unknown event returned null without logging.
        Assert.Single(log.Texts);
    }

    [Fact]
    public void ClearAllEvents_clears_every_public_event_including_static_ones()
    {
        var s = new Source();
        s.Changed += () => { };
        s.Moved += _ => { };
        // Being static, this handler would outlive the test's Source object if it were not
        // cleared.
        Source.Shared += () => { };

        GameUtility.ClearAllEvents(s);

        Assert.Equal(0, s.ChangedCount);
        Assert.Equal(0, s.MovedCount);
        Assert.Equal(0, Source.SharedCount);
        Assert.Throws<NullReferenceException>(() => GameUtility.ClearAllEvents(null!));
    }
}
