/*
 * Checks that messages sent through JavaMessages.Send reach script handlers in the way these tests
 * pin down: queued on Send, delivered when the world steps, in each sender's order. Every test
 * sends to an object by name and calls World.Step, then reads the Got list of the Receiver and,
 * for failures, the lines a LogCapture collected. The fixture builds a fresh world and a
 * "[PluginManager]" object for each test, because xUnit creates a new instance of the class per
 * test and disposes it afterwards. Nothing is delivered until Step runs, so asserting on handler
 * effects before it can only show emptiness.
 */
using VireoEngine.Java;

namespace VireoEngine.Tests.Java;

public sealed class JavaMessagesTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the world already exists when the
    /// constructor creates its GameObject.
    /// </summary>
    private readonly World _world = new();
    private readonly Receiver _receiver;

    public JavaMessagesTests()
    {
        _receiver = new GameObject("[PluginManager]").AddComponent<Receiver>();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Its methods cover both accepted and refused handler shapes. It is left unsealed so that
    /// DerivedReceiver can inherit the handlers.
    /// </summary>
    private class Receiver : Behaviour
    {
        public readonly List<string> Got = new();

        [JavaMessageHandler]
        public void OnAdsExpanded(string payload) => Got.Add("OnAdsExpanded:" + payload);

        /// <summary>
        /// Takes no parameter, so a message can still call it and the payload is dropped.
        /// </summary>
        [JavaMessageHandler]
        public void NBViewDidShow() => Got.Add("NBViewDidShow");

        [JavaMessageHandler]
        public void OnRewarded(string payload)
        {
            // Throws before anything is added to Got, so a failed delivery leaves no entry and
            // only the log shows it.
            if (payload == "bad")
                throw new FormatException("not a reward record");
            Got.Add("OnRewarded:" + payload);
        }

        [JavaMessageHandler]
        public void Sequence(string payload) => Got.Add(payload);

        /// <summary>
        /// Has a fitting signature but no attribute, which is enough to keep messages away from it.
        /// </summary>
        public void Undeclared(string payload) => Got.Add("Undeclared:" + payload);

        [JavaMessageHandler]
        public void TwoParts(string a, string b) => Got.Add("TwoParts");

        [JavaMessageHandler]
        public void Numeric(int value) => Got.Add("Numeric");

        [JavaMessageHandler]
        private void Hidden(string payload) => Got.Add("Hidden");
    }

    private sealed class DerivedReceiver : Receiver
    {
    }

    [Fact]
    public void A_message_is_delivered_at_the_start_of_the_next_frame_not_at_once()
    {
        JavaMessages.Send("[PluginManager]", "OnAdsExpanded", "{\"ad_type\":2724}");
        Assert.Empty(_receiver.Got);
        _world.Step(1 / 60f);
        Assert.Equal(new[] { "OnAdsExpanded:{\"ad_type\":2724}" }, _receiver.Got);
        // The second step shows that a delivered message has left the queue: the count stays at
        // one.
        _world.Step(1 / 60f);
        Assert.Single(_receiver.Got);
    }

    [Fact]
    public void Messages_from_several_threads_arrive_in_each_senders_order_on_the_main_thread()
    {
        const int threads = 4, each = 200;
        int mainThread = Environment.CurrentManagedThreadId;
        // The lambda parameter t is separate for each thread, so the payloads run from "0:0" to
        // "3:199" without sharing a counter.
        var senders = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < each; i++)
                JavaMessages.Send("[PluginManager]", "Sequence", t + ":" + i);
        })).ToArray();
        foreach (Thread s in senders)
            s.Start();
        foreach (Thread s in senders)
            s.Join();
        // All senders have been joined, so the 4 * 200 = 800 messages are queued by now and a
        // single step must deliver them all.
        _world.Step(1 / 60f);
        Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
        Assert.Equal(threads * each, _receiver.Got.Count);
        for (int t = 0; t < threads; t++)
        {
            string prefix = t + ":";
            // Threads may interleave freely; only the order within one sender is promised, so the
            // list is filtered by prefix before it is compared.
            Assert.Equal(Enumerable.Range(0, each).Select(i => prefix + i), _receiver.Got.Where(g => g.StartsWith(prefix, StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void Messages_of_one_sender_keep_their_order_across_handlers()
    {
        JavaMessages.Send("[PluginManager]", "OnAdsExpanded", "1");
        JavaMessages.Send("[PluginManager]", "OnRewarded", "2");
        JavaMessages.Send("[PluginManager]", "NBViewDidShow", "3");
        _world.Step(1 / 60f);
        Assert.Equal(new[] { "OnAdsExpanded:1", "OnRewarded:2", "NBViewDidShow" }, _receiver.Got);
    }

    [Theory]
    [InlineData("OnAdsExpanded", "p", "OnAdsExpanded:p")]
    [InlineData("NBViewDidShow", "ignored", "NBViewDidShow")]
    [InlineData("Undeclared", "p", null)]
    [InlineData("Hidden", "p", null)]
    [InlineData("TwoParts", "p", null)]
    [InlineData("Numeric", "1", null)]
    [InlineData("onAdsExpanded", "p", null)]
    [InlineData("Missing", "p", null)]
    public void Only_a_declared_public_handler_taking_one_string_or_nothing_receives_a_message(string method, string payload, string? expected)
    {
        using var log = new LogCapture(LogType.Warning);
        JavaMessages.Send("[PluginManager]", method, payload);
        _world.Step(1 / 60f);
        if (expected is null)
        {
            Assert.Empty(_receiver.Got);
            // Every refusal gives the same single warning, whether the name is missing, differs in
            // case, or belongs to a method of the wrong shape. "1" is not converted for the int
            // parameter of Numeric.
            Assert.Equal(new[] { "Java message \"" + method + "\": \"[PluginManager]\" has no handler of that name" }, log.Lines);
        }
        else
        {
            Assert.Equal(new[] { expected }, _receiver.Got);
            Assert.Empty(log.Problems);
        }
    }

    [Fact]
    public void A_handler_declared_on_a_base_class_receives_the_message()
    {
        var derived = new GameObject("[MoreGameButton]").AddComponent<DerivedReceiver>();
        JavaMessages.Send("[MoreGameButton]", "OnAdsExpanded", "x");
        _world.Step(1 / 60f);
        Assert.Equal(new[] { "OnAdsExpanded:x" }, derived.Got);
    }

    [Theory]
    [InlineData("[GlobalManager]")]
    [InlineData("")]
    [InlineData(null)]
    public void A_message_to_an_unknown_object_is_logged_and_the_next_one_still_arrives(string? objectName)
    {
        using var log = new LogCapture(LogType.Warning);
        JavaMessages.Send(objectName!, "OnAdsExpanded", "1");
        JavaMessages.Send("[PluginManager]", "OnAdsExpanded", "2");
        _world.Step(1 / 60f);
        // Concatenating null adds nothing, so the null and "" rows expect the same text.
        Assert.Equal(new[] { "Java message \"OnAdsExpanded\": no object named \"" + objectName + "\"" }, log.Lines);
        Assert.Equal(new[] { "OnAdsExpanded:2" }, _receiver.Got);
    }

    [Fact]
    public void A_message_to_an_object_made_inactive_before_delivery_is_logged_not_delivered()
    {
        using var log = new LogCapture(LogType.Warning);
        JavaMessages.Send("[PluginManager]", "OnAdsExpanded", "late");
        // The object is active at Send and inactive at Step, so the outcome shows that its state
        // is judged at delivery.
        _receiver.gameObject.SetActive(false);
        _world.Step(1 / 60f);
        Assert.Empty(_receiver.Got);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void A_throwing_handler_is_logged_with_the_message_name_and_payload_and_delivery_goes_on()
    {
        using var log = new LogCapture(LogType.Exception);
        JavaMessages.Send("[PluginManager]", "OnRewarded", "bad");
        JavaMessages.Send("[PluginManager]", "OnRewarded", "good");
        _world.Step(1 / 60f);
        Assert.Equal(new[] { "Java message \"OnRewarded\" to \"[PluginManager]\" failed with payload \"bad\": System.FormatException: not a reward record" }, log.Lines);
        Assert.Equal(new[] { "OnRewarded:good" }, _receiver.Got);
    }

    [Fact]
    public void A_message_sent_by_a_handler_waits_for_the_following_frame()
    {
        // Both components sit on one object, so "Forward" must be found on the Relay although the
        // Receiver was added first.
        var relay = _receiver.gameObject.AddComponent<Relay>();
        JavaMessages.Send("[PluginManager]", "Forward", "x");
        _world.Step(1 / 60f);
        Assert.Equal(new[] { "forwarded" }, relay.Got);
        // The message sent during delivery is not part of the frame being delivered, so a handler
        // that sends again cannot prolong the current step.
        Assert.Empty(_receiver.Got);
        _world.Step(1 / 60f);
        Assert.Equal(new[] { "OnAdsExpanded:x" }, _receiver.Got);
    }

    private sealed class Relay : Behaviour
    {
        public readonly List<string> Got = new();

        [JavaMessageHandler]
        public void Forward(string payload)
        {
            Got.Add("forwarded");
            JavaMessages.Send("[PluginManager]", "OnAdsExpanded", payload);
        }
    }
}
