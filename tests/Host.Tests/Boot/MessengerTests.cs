/*
 * Exercises two ways of sending events: Messenger, whose listeners are typed by the caller's code,
 * and OrviMessenger, which takes loose values and fits them to the listener's parameters. The
 * event names E and N come back with different listener types, so the tests depend on no listener
 * outliving the test that added it. Failures are checked by the exception thrown and by the exact
 * line left in the fixture's log.
 */
using System.Globalization;
using VireoEngine;

namespace Host.Tests.Boot;

public sealed class MessengerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each starts with its own fixture
    /// and Dispose ends it.
    /// </summary>
    private readonly LuaHostFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Listeners_run_in_order_added_and_removing_the_last_deletes_the_entry()
    {
        var seen = new List<string>();
        Callback first = () => seen.Add("first");
        Callback second = () => seen.Add("second");
        Messenger.AddListener("E", first);
        Messenger.AddListener("E", second);

        Messenger.Broadcast("E");
        Messenger.RemoveListener("E", first);
        Messenger.Broadcast("E");
        Messenger.RemoveListener("E", second);
        Messenger.Broadcast("E");

        // The first broadcast reaches both listeners, the next only the second, and the last finds
        // no listener, adds nothing and does not throw.
        Assert.Equal(["first", "second", "second"], seen);
        Assert.False(Messenger.eventTable.ContainsKey("E"));
    }

    [Fact]
    public void A_listener_of_another_type_is_refused_and_the_table_kept()
    {
        Callback plain = () => { };
        Messenger.AddListener("E", plain);

        var e = Assert.Throws<Messenger.ListenerException>(() => Messenger.AddListener<int>("E", _ => { }));

        Assert.Equal("Attempting to add listener with inconsistent signature for event type E. Current listeners have type Callback and listener being added has type Callback`1", e.Message);
        Assert.Same(plain, Messenger.eventTable["E"]);
    }

    [Fact]
    public void A_scene_load_sweeps_every_event_but_the_permanent_ones()
    {
        Messenger.AddListener("Gone", () => { });
        Messenger.AddListener("Kept", () => { });
        Messenger.MarkAsPermanent("Kept");

        _f.World.LoadScene("Next");
        // The sweep is checked after a step, not straight after the LoadScene call.
        _f.Step();

        Assert.Equal(["Kept"], Messenger.eventTable.Keys);
    }

    [Fact]
    public void A_script_number_is_converted_to_the_listener_parameter_type()
    {
        object? got = null;
        OrviMessenger.AddListener("N", new Callback<int>(v => got = v));

        // The value goes in as a boxed double, which a Callback<int> cannot be invoked with, so it
        // must become an int before the call.
        OrviMessenger.Broadcast("N", 3.0);

        Assert.Equal(3, got);
    }

    [Fact]
    public void With_fewer_type_arguments_than_values_nothing_is_converted_and_the_failure_is_reported()
    {
        OrviMessenger.AddListener("N", new Callback<int, string>((_, _) => { }));

        // Two type arguments stand against three values. The log still gives 3 as a System.Double,
        // which shows that not even the first value was converted.
        Assert.Throws<Messenger.BroadcastException>(() => OrviMessenger.Broadcast("N", 3.0, "a", "b"));

        string line = Assert.Single(_f.Log.Errors);
        Assert.EndsWith(":arg1 = 3, typeof(arg1) = System.Double, arg2 = a, typeof(arg2) = System.String, arg3 = b, typeof(arg3) = System.String", line);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    public void A_failed_broadcast_logs_its_values_in_one_form_whatever_the_threads_culture(string culture)
    {
        OrviMessenger.AddListener("N", new Callback<string>(_ => { }));
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            // German and French write 2.5 with a comma, so formatting by the current culture would
            // change the logged line.
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            Assert.Throws<Messenger.BroadcastException>(() => OrviMessenger.Broadcast("N", 2.5, 1.25f, 1234567));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }

        string line = Assert.Single(_f.Log.Errors);
        Assert.EndsWith(":arg1 = 2.5, typeof(arg1) = System.Double, arg2 = 1.25, typeof(arg2) = System.Single, arg3 = 1234567, typeof(arg3) = System.Int32", line);
    }

    [Fact]
    public void An_unconvertible_value_is_logged_and_gives_none()
    {
        Assert.Null(OrviMessenger.CastType(typeof(int), "abc"));

        string line = Assert.Single(_f.Log.Errors);
        Assert.EndsWith(" : Unknow cast type : System.Int32, valueObj type : System.String", line);
    }

    [Fact]
    public void A_delegate_for_an_unregistered_event_is_refused()
    {
        _f.AddScripts(("Common/Main.lua", "F = function() end"));
        _f.Load();

        Assert.Null(OrviMessenger.CreateDelegate("Nope", _f.Env.Global.Get<VireoEngine.Lua.LuaFunction>("F")!));

        Assert.Equal(["You should register eventType : Nope first!"], _f.Log.Errors);
    }

    [Fact]
    public void Scripts_register_a_type_listen_and_receive_converted_values()
    {
        _f.AddScripts(("Common/Main.lua", "Got = ''"));
        _f.Load();
        // The type must be registered before the chunk runs, because CreateDelegate refuses an
        // event name without one.
        OrviMessenger.MessageNameTypeMap[MessageName.MN_TEST_MSG] = typeof(Callback<int, string>);
        _f.Env.DoString("""
            Got = ''
            local M = CS.OrviMessenger
            M.AddListener('TestMsg', M.CreateDelegate('TestMsg', function(n, s) Got = Got .. math.type(n) .. n .. s end))
            M.Broadcast('TestMsg', 7.0, '美')
            """);

        Assert.Empty(_f.Log.Errors);
        // The script sends 7.0, a Lua float; "integer7" shows that it was made an int on the way
        // to the listener.
        Assert.Equal("integer7美", _f.Env.DoString("return Got")[0]);
    }
}
