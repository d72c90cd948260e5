using GameChannel;
using Host.Tests.Core;
using VireoEngine;
using VireoEngine.Java;

namespace Host.Tests.Boot.LaunchScreen;

/// <summary>Stand-ins for the crash reporter and the activity's toast; safe to call from several threads.</summary>
public sealed class CrashRecorder
{
    /// <summary>
    /// Guards both lists. The counter of callers stays outside it and is changed with Interlocked
    /// instead.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<string> _calls = new();
    /// <summary>
    /// How many threads are between the increment and the decrement in Add; above one means two
    /// calls overlapped.
    /// </summary>
    private int _inside;

    /// <summary>When set, a record logs an exception of its own and then fails.</summary>
    public bool FailRecording { get; set; }

    /// <summary>True once two calls were inside a stand-in at the same time.</summary>
    public bool Overlapped { get; private set; }

    public IReadOnlyList<string> Calls
    {
        // Copied under the lock, so a test can enumerate the result while workers still add.
        get { lock (_gate) return _calls.ToArray(); }
    }

    public IEnumerable<string> Records => Calls.Where(c => c.StartsWith("record ", StringComparison.Ordinal));

    public IEnumerable<string> Toasts => Calls.Where(c => c.StartsWith("toast ", StringComparison.Ordinal));

    /// <summary>The threads the toasts were shown on, one entry per toast.</summary>
    public IReadOnlyList<int> ToastThreads
    {
        get { lock (_gate) return _toastThreads.ToArray(); }
    }

    private readonly List<int> _toastThreads = new();

    public void AddToast(string message)
    {
        // The lock ends before Add is called: held across it, it would queue concurrent toasts
        // here and hide the overlap Add looks for.
        lock (_gate)
            _toastThreads.Add(Environment.CurrentManagedThreadId);
        Add("toast " + message);
    }

    public void Add(string call)
    {
        // Counted before the lock is taken: a second caller that arrives during the spin gets 2
        // and sets the flag. Inside the lock the callers would be serialised and the count could
        // not pass 1.
        if (Interlocked.Increment(ref _inside) > 1)
            Overlapped = true;
        // Widens the window in which two unserialised callers can meet.
        Thread.SpinWait(200);
        lock (_gate)
            _calls.Add(call);
        Interlocked.Decrement(ref _inside);
    }

    public sealed class Internal(CrashRecorder r)
    {
        /// <summary>
        /// Accepts the name and keeps nothing, so the call leaves no entry in the lists the tests
        /// compare.
        /// </summary>
        public void setGameObjectName(string name)
        {
        }

        public void recordVireoException(string name, string message, string stack)
        {
            // Listed before the failure below, so an attempt that throws is still counted.
            r.Add("record " + name + "|" + message + "|" + stack);
            if (r.FailRecording)
            {
                // Logs while the capture is still inside its record call: if the capture heard
                // this entry, a second record would appear in the list.
                EngineLog.Exception(new InvalidOperationException("reporter down"));
                throw new InvalidOperationException("reporter down");
            }
        }
    }

    public sealed class Activity(CrashRecorder r)
    {
        public bool Notifications { get; set; }

        public void ShowToast(string message) => r.AddToast(message);

        public bool NotificationEnabled() => Notifications;
    }
}

public sealed class CatchExceptionTests : IDisposable
{
    private readonly World _world = new();
    private readonly TempDir _persistent = new();
    private readonly CrashRecorder _recorder = new();
    private readonly CrashRecorder.Activity _activity;

    public CatchExceptionTests()
    {
        JavaRuntime.Clear();
        AndroidHelper.ForgetJavaObjects();
        ChannelManager.Release();
        _world.App.PersistentDataPath = _persistent.Path;
        _world.App.Platform = RuntimePlatform.Android;
        _activity = new CrashRecorder.Activity(_recorder);
        JavaRuntime.RegisterCurrentActivity(_activity);
        JavaRuntime.Register("com.common.android.InternalInterfaceManager", new CrashRecorder.Internal(_recorder));
    }

    public void Dispose()
    {
        _world.Dispose();
        JavaRuntime.Clear();
        AndroidHelper.ForgetJavaObjects();
        ChannelManager.Release();
        _persistent.Dispose();
    }

    /// <summary>
    /// Platform and channel are set before the instance is first asked for, and one frame passes
    /// before the test uses it.
    /// </summary>
    private CatchException Started(string channel = "Test", RuntimePlatform platform = RuntimePlatform.Android)
    {
        _world.App.Platform = platform;
        ChannelManager.Instance.Init(channel);
        CatchException capture = CatchException.Instance;
        _world.Step(1 / 60f);
        return capture;
    }

    /// <summary>
    /// 150 characters: a cut one place too late would let a "u" through, one too early would leave
    /// 98 "t".
    /// </summary>
    private static readonly string LongTrace = new string('t', 99) + new string('u', 51);

    /// <summary>
    /// The toast is the trace followed directly by the message ("at A()" + "boom"), while the
    /// record puts the message first. An empty message drops the toast but is still recorded; the
    /// iPhone row yields neither, even on the Test channel.
    /// </summary>
    [Theory]
    // channel, platform, type, message, trace, expected toast, expected record
    [InlineData("Test", RuntimePlatform.Android, LogType.Exception, "boom", "at A()", "at A()boom", "boom|at A()")]
    [InlineData("Test", RuntimePlatform.Android, LogType.Error, "boom", "at A()", null, null)]
    [InlineData("Test", RuntimePlatform.Android, LogType.Warning, "boom", "at A()", null, null)]
    [InlineData("Production", RuntimePlatform.Android, LogType.Exception, "boom", "at A()", null, "boom|at A()")]
    [InlineData("Test", RuntimePlatform.Android, LogType.Exception, "", "at A()", null, "|at A()")]
    [InlineData("Test", RuntimePlatform.IPhonePlayer, LogType.Exception, "boom", "at A()", null, null)]
    public void Only_exceptions_are_recorded_and_only_test_builds_show_a_toast(
        string channel, RuntimePlatform platform, LogType type, string message, string trace, string? toast, string? record)
    {
        CatchException capture = Started(channel, platform);

        capture.CollectLog(message, trace, type);

        // A null expectation means the list must be empty, not just lack one text.
        Assert.Equal(toast is null ? [] : ["toast " + toast], _recorder.Toasts);
        Assert.Equal(record is null ? [] : ["record VireoException|" + record], _recorder.Records);
    }

    [Fact]
    public void The_trace_is_cut_to_its_first_99_characters_in_the_toast_and_the_record()
    {
        CatchException capture = Started();

        capture.CollectLog("boom", LongTrace, LogType.Exception);

        string shortTrace = new('t', 99);
        // Compares the whole call list, so it also fixes the order: toast first, then record.
        Assert.Equal(["toast " + shortTrace + "boom", "record VireoException|boom|" + shortTrace], _recorder.Calls);
    }

    [Fact]
    public void Once_started_it_hears_the_engine_log_and_unhandled_exceptions()
    {
        CatchException capture = Started("Production");
        Assert.Equal("CatchException", capture.gameObject.name);

        EngineLog.Exception(new InvalidOperationException("from the log"));
        EngineLog.Error("an error");
        capture.GotException(this, new UnhandledExceptionEventArgs(new InvalidOperationException("unhandled"), false));

        // A record reads "record VireoException|message|stack", so part 1 is the message. Three
        // inputs give two records because the plain error is not recorded.
        Assert.Equal(["System.InvalidOperationException: from the log", "unhandled"], _recorder.Records.Select(r => r.Split('|')[1]));
    }

    [Fact]
    public void A_failing_record_surfaces_to_the_caller_without_coming_back_through_the_log()
    {
        CatchException capture = Started("Production");
        _recorder.FailRecording = true;

        Assert.Throws<JavaException>(() =>
            capture.GotException(this, new UnhandledExceptionEventArgs(new InvalidOperationException("unhandled"), true)));

        Assert.Equal(["record VireoException|unhandled|"], _recorder.Records);

        // A later log entry is recorded again, so the failure has not left the capture shut.
        _recorder.FailRecording = false;
        capture.CollectLog("later", "", LogType.Exception);
        Assert.Equal(2, _recorder.Records.Count());
    }

    [Fact]
    public void Worker_threads_record_one_at_a_time_while_the_main_thread_logs()
    {
        CatchException capture = Started();
        const int threads = 6;
        const int each = 20;

        // Six workers with 20 exceptions each give 120 through GotException; the main thread adds
        // 20 through the log, 140 in all.
        Thread[] workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < each; i++)
                capture.GotException(this, new UnhandledExceptionEventArgs(new InvalidOperationException("w" + t + "-" + i), false));
        })).ToArray();
        foreach (Thread w in workers)
            w.Start();
        for (int i = 0; i < each; i++)
            EngineLog.Exception(new InvalidOperationException("main-" + i));
        foreach (Thread w in workers)
            w.Join();
        // The workers' toasts wait for the main thread's next frame.
        Assert.Equal(each, _recorder.Toasts.Count());
        // This single frame must show all 120 waiting toasts, taking the count from 20 to 140.
        _world.Step(1 / 60f);

        Assert.False(_recorder.Overlapped);
        Assert.Equal((threads + 1) * each, _recorder.Records.Count());
        Assert.Equal((threads + 1) * each, _recorder.Toasts.Count());
        Assert.All(_recorder.ToastThreads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
        // The racing callers must end up sharing one manager object; a second would mean it was
        // created twice.
        Assert.Single(_world.FindAll<PluginManager>());
    }

    /// <summary>
    /// "  Key : a:b " splits into "  Key " and " a:b ", which are trimmed to "Key" and "a:b"; the
    /// later colon stays in the second part. Without a colon the first part becomes "Exception" and
    /// the second is the message.
    /// </summary>
    [Theory]
    [InlineData("Timeout: took 5 s", "Timeout", "took 5 s")]
    [InlineData("  Key : a:b ", "Key", "a:b")]
    [InlineData("no colon here", "Exception", "no colon here")]
    [InlineData("", "Exception", "")]
    public void Message_parts_split_at_the_first_colon(string message, string first, string second)
    {
        CatchException capture = Started();

        Assert.Equal([first, second], capture.getMessageParts(message));
    }
}
