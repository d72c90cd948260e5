/*
 * Checks the logger's line formats, its queue of lines that appear on the next world step, its
 * hook on the engine log and its batched upload of errors. Logger keeps upload state in static
 * fields, so the constructor and Dispose both reset it around each test. Most tests open a
 * LogCapture, make a call and compare the captured lines; the hook tests write through EngineLog
 * to a temporary file and count matches in its text. The upload tests post to ReportServer, a
 * local HTTP listener that works on pool threads, so they poll with WaitUntil before they look at
 * its results.
 */
using System.Globalization;
using VireoEngine;

namespace Host.Tests.Core;

public class LoggerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new LoggerTests for each test case, so each case has its own World. As a
    /// field initializer it runs before the constructor body, so the world already exists when
    /// LoggerHelper.Flush is called there.
    /// </summary>
    private readonly World _world = new();

    public LoggerTests()
    {
        LoggerHelper.Flush();
        ResetUpload();
    }

    public void Dispose()
    {
        _world.Dispose();
        LoggerHelper.Flush();
        ResetUpload();
        // The address is static as well. Left set, it would send a later test's upload to a
        // listener that is already closed.
        URLSetting.REPORT_ERROR_URL = "";
    }

    /// <summary>
    /// Puts the upload back to its start: empty list, zero count, gate open, not initialised. The
    /// upload tests count calls to CheckReportError from zero, so a count left over from another
    /// test would change which call sends.
    /// </summary>
    private static void ResetUpload()
    {
        lock (Logger.m_errorList)
            Logger.m_errorList.Clear();
        Logger.counter = 0;
        Logger.m_canTakeError = true;
        Logger.m_isInit = false;
    }

    /// <summary>
    /// Copies the list under the same lock ResetUpload takes, so an assertion compares a fixed
    /// snapshot and not a list that may change meanwhile.
    /// </summary>
    private static string[] Queued()
    {
        lock (Logger.m_errorList)
            return Logger.m_errorList.ToArray();
    }

    // The upload runs on the network: these wait for it, they do not time it.
    private static void WaitUntil(Func<bool> condition) => Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(20)));

    /// <summary>
    /// Rows of text, arguments and expected result, shared by the Log and LogError tests. With null
    /// or no arguments the text is not formatted at all, so "{braces}" passes through although it
    /// is no valid placeholder. A null argument becomes empty text: "{0}-{1}" with "a" and null
    /// gives "a-".
    /// </summary>
    public static TheoryData<string, object?[]?, string> InfoCases => new()
    {
        { "n={0}", new object?[] { 5 }, "n=5" },
        { "{braces} {0} kept", null, "{braces} {0} kept" },
        { "{braces} {0} kept", new object?[0], "{braces} {0} kept" },
        { "{0}-{1}", new object?[] { "a", null }, "a-" },
        // A stray brace keeps the line: the text as given, then the arguments.
        { "n={0", new object?[] { 5 }, "n={0 [5]" },
        { "a}b {0}", new object?[] { 1, "x" }, "a}b {0} [1, x]" },
    };

    [Theory]
    [MemberData(nameof(InfoCases))]
    public void Log_writes_date_time_then_the_formatted_text(string text, object?[]? args, string expected)
    {
        using var log = new LogCapture();
        Logger.Log(text, args);

        var entry = Assert.Single(log.Entries);
        Assert.Equal(LogType.Log, entry.Type);
        // The line is split at the first separator. A position above 0 means some text stands
        // before it, and at + 4 skips the four characters of " -- ", so what remains for the first
        // row is exactly "n=5".
        int at = entry.Text.IndexOf(" -- ", StringComparison.Ordinal);
        Assert.True(at > 0, entry.Text);
        Assert.True(DateTime.TryParse(entry.Text[..at], out _), "a local date and time leads the line: " + entry.Text);
        Assert.Equal(expected, entry.Text[(at + 4)..]);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("de-DE")]
    [InlineData("ko-KR")]
    public void The_date_keeps_one_form_when_the_threads_culture_changes(string culture)
    {
        // The default culture holds for the whole process, so it must be put back or it would
        // reach other tests. It is null until someone sets it, and writing that null back restores
        // the unset state.
        CultureInfo savedDefault = CultureInfo.DefaultThreadCurrentCulture!, savedCurrent = CultureInfo.CurrentCulture;
        using var log = new LogCapture();
        try
        {
            Logger.Log("before");
            // As the platform services do when they start.
            CultureInfo.DefaultThreadCurrentCulture = new CultureInfo(culture);
            // The default reaches only threads without a culture of their own, so this thread's
            // culture is set too. That way the second line is written under the new culture in
            // either case.
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            Logger.Log("after");
        }
        finally
        {
            CultureInfo.DefaultThreadCurrentCulture = savedDefault;
            CultureInfo.CurrentCulture = savedCurrent;
        }

        // The form of the date: its text with every run of digits made one "0".
        string[] forms = log.Texts.Select(t => System.Text.RegularExpressions.Regex.Replace(t[..t.IndexOf(" -- ", StringComparison.Ordinal)], "[0-9]+", "0")).ToArray();
        // Since a run of digits counts as one, 9:59 and 10:00 both become 0:0. The clock may move
        // between the two calls, but another separator or an added AM/PM makes the forms differ.
        Assert.Equal(2, forms.Length);
        Assert.Equal(forms[0], forms[1]);
    }

    /// <summary>
    /// Uses the same rows as the Log test, so both methods must format alike. Here the whole line
    /// is compared, so a time stamp or prefix would fail the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(InfoCases))]
    public void LogError_writes_the_formatted_text_alone(string text, object?[]? args, string expected)
    {
        using var log = new LogCapture();
        Logger.LogError(text, args);

        Assert.Equal(new[] { expected }, log.Errors);
    }

    [Fact]
    public void Log_of_a_plain_value_has_no_time_stamp()
    {
        using var log = new LogCapture();
        Logger.Log(42);
        Assert.Equal(new[] { "42" }, log.Texts);
    }

    /// <summary>
    /// A true condition must leave the errors empty. A false one formats the message behind a fixed
    /// prefix, so "n={0}" with 3 ends as "Message:n=3".
    /// </summary>
    [Theory]
    [InlineData(true, new string[0])]
    [InlineData(false, new[] { "Assert failed! Message:n=3" })]
    public void Assert_writes_an_error_only_when_the_condition_fails(bool condition, string[] expected)
    {
        using var log = new LogCapture();
        Logger.Assert(condition, "n={0}", 3);
        Assert.Equal(expected, log.Errors);
    }

    [Fact]
    public void LogStackTrace_writes_the_text_and_the_calling_frames()
    {
        using var log = new LogCapture();
        Logger.LogStackTrace("where");

        string line = Assert.Single(log.Errors);
        // The text comes first with its own line end, then the frames. Finding this method's name
        // among them shows that the trace reaches back to the caller; nameof keeps the check valid
        // after a rename.
        Assert.StartsWith("where\r\n", line);
        Assert.Contains(nameof(LogStackTrace_writes_the_text_and_the_calling_frames), line);
        Assert.EndsWith("\r\n", line);
    }

    /// <summary>
    /// With true the helper is started on this thread beforehand. With false the worker queues its
    /// lines while this test has created no helper, and they must still appear on the next step.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Lines_queued_from_a_worker_appear_on_the_next_frame_in_order(bool helperExists)
    {
        if (helperExists)
            LoggerHelper.Instance.Startup();
        // Counted after the optional Startup, so the comparison below measures the worker alone:
        // queueing from another thread must not create engine objects.
        int objects = _world.ObjectCount;
        using var log = new LogCapture();

        var worker = new Thread(() =>
        {
            Logger.LogToMainThread("w1 {0}", 1);
            Logger.LogErrorToMainThread("w2 {0}", 2);
            Logger.LogToMainThread("w3 {braces}");
        });
        worker.Start();
        // After Join all three calls have returned, so the empty log below means the lines are
        // waiting in the queue, not that the worker is late.
        worker.Join();

        Assert.Empty(log.Entries);
        Assert.Equal(objects, _world.ObjectCount);

        _world.Step(1 / 60f);

        // One order holds across both types: the error stays between the two plain lines. The
        // third line has no arguments and keeps its braces.
        Assert.Equal(new[] { (LogType.Log, "w1 1"), (LogType.Error, "w2 2"), (LogType.Log, "w3 {braces}") },
            log.Entries.Select(e => (e.Type, LogCapture.StripTime(e.Text))).ToArray());
        Assert.All(log.Entries.Where(e => e.Type == LogType.Log), e => Assert.Contains(" -- ", e.Text));
        Assert.Same(GameObject.Find("Boot")!.transform, LoggerHelper.Instance.transform.parent);

        log.Clear();
        // A second step with no new lines must write nothing, which shows that the first step
        // emptied the queue.
        _world.Step(1 / 60f);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_main_thread_line_creates_the_queue_under_Boot_at_once_and_writes_next_frame()
    {
        using var log = new LogCapture();
        Logger.LogToMainThread("m {0}", 1);
        // In contrast to the worker test, where the object count may not change, the call itself
        // creates the helper object here, before any step. Only the line waits.
        Assert.NotNull(GameObject.Find("Boot/LoggerHelper"));
        Assert.Empty(log.Entries);
        _world.Step(1 / 60f);
        Assert.Equal(new[] { "m 1" }, log.Entries.Select(e => LogCapture.StripTime(e.Text)));
    }

    [Fact]
    public void Dispose_drops_the_queued_lines()
    {
        LoggerHelper helper = LoggerHelper.Instance;
        using var log = new LogCapture();
        Logger.LogToMainThread("dropped");
        // Dispose is called directly between queueing and the step, so the step that would have
        // written the line finds nothing to write.
        helper.Dispose();
        _world.Step(1 / 60f);

        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData(RuntimePlatform.Desktop, LogType.Exception, true)]
    [InlineData(RuntimePlatform.Android, LogType.Error, true)]
    [InlineData(RuntimePlatform.Desktop, LogType.Assert, true)]
    [InlineData(RuntimePlatform.Desktop, LogType.Warning, false)]
    [InlineData(RuntimePlatform.Desktop, LogType.Log, false)]
    [InlineData(RuntimePlatform.Editor, LogType.Exception, false)]
    public void The_hook_writes_engine_errors_once_more_with_their_stack(RuntimePlatform platform, LogType type, bool extra)
    {
        // Set before the helper starts, so the platform is in place whether it is read at startup
        // or for each line.
        _world.App.Platform = platform;
        LoggerHelper.Instance.Startup();
        using var dir = new TempDir();
        string file = dir.Combine("log.txt");
        EngineLog.OpenFile(file);
        try
        {
            EngineLog.Write(type, "M", "S");
        }
        finally
        {
            // The file is closed before it is read below and before TempDir is disposed. The
            // finally also stops later tests from logging into it if the write throws.
            EngineLog.OpenFile(null);
        }

        // The hook's line is the message, a space, a newline and the stack, under the error tag
        // whatever the type was. Searching for that exact form tells it from the line EngineLog
        // writes for the call itself.
        int lines = Count(File.ReadAllText(file), "[Error] M \nS");
        Assert.Equal(extra ? 1 : 0, lines);
    }

    [Fact]
    public void The_hook_does_not_feed_on_its_own_line_even_when_the_engine_raises_it_again()
    {
        LoggerHelper helper = LoggerHelper.Instance;
        using var dir = new TempDir();
        string file = dir.Combine("log.txt");
        using var log = new LogCapture();
        EngineLog.OpenFile(file);
        try
        {
            // Called outside the engine's own raise, the hook's line is raised to every handler, the hook included.
            helper.HandleLog("M", "S", LogType.Exception);
        }
        finally
        {
            EngineLog.OpenFile(null);
        }

        // Had the hook answered its own line, there would be more than one captured error. The
        // file is searched for the shorter "[Error] M", without the stack, so a repeat with a
        // different ending would be counted too.
        Assert.Equal(new[] { "M \nS" }, log.Errors);
        Assert.Equal(1, Count(File.ReadAllText(file), "[Error] M"));
    }

    [Fact]
    public void A_destroyed_helper_no_longer_hooks_the_log()
    {
        LoggerHelper.Instance.DestroySelf();
        // The step lets the destruction take effect before the error is written; the hook must be
        // gone by then.
        _world.Step(1 / 60f);
        using var dir = new TempDir();
        string file = dir.Combine("log.txt");
        EngineLog.OpenFile(file);
        try
        {
            EngineLog.Write(LogType.Error, "M", "S");
        }
        finally
        {
            EngineLog.OpenFile(null);
        }

        Assert.Equal(0, Count(File.ReadAllText(file), "[Error] M \nS"));
    }

    [Fact]
    public void The_upload_sends_every_fifth_check_and_holds_while_one_is_in_flight()
    {
        // Answers are held back, so the first post stays in flight until server.Answer() is called
        // and the test can look at the state in between.
        using var server = new ReportServer(200, holdAnswers: true);
        URLSetting.REPORT_ERROR_URL = server.Url;
        Logger.AddError("a");
        Logger.AddError("");
        Logger.AddError(null);
        Logger.AddError("b");
        Logger.AddError("c");

        for (int i = 1; i <= 4; i++)
            Logger.CheckReportError();
        // Four checks send nothing. Of the five AddError calls only three show, since empty and
        // null texts are not queued.
        Assert.Equal(["a", "b", "c"], Queued());
        Logger.CheckReportError();
        WaitUntil(() => server.Posts.Count > 0);
        // The fifth check sends the whole queue as one body, in order, with " | " and a newline
        // after each entry, the last one included.
        Assert.Equal(new[] { ("/errors", "a | \nb | \nc | \n") }, server.Posts);

        Logger.AddError("d");
        for (int i = 1; i <= 5; i++)
            Logger.CheckReportError();
        // Five more checks would include a sending one, but the first post is still unanswered:
        // "d" stays queued and no second post arrives.
        Assert.Equal(["d"], Queued());
        Assert.Single(server.Posts);

        server.Answer();
        // The gate reopens on a network thread some time after the answer. Without this wait the
        // next checks could still be held and "d" would not be sent.
        WaitUntil(() => Logger.m_canTakeError);
        // Any five checks in a row include a fifth one, wherever the count stands after the held
        // checks.
        for (int i = 1; i <= 5; i++)
            Logger.CheckReportError();
        WaitUntil(() => server.Posts.Count > 1);
        Assert.Equal(2, server.Posts.Count);
        Assert.Equal("d | \n", server.Posts[1].Body);
    }

    /// <summary>
    /// Four ways for an upload to fail. The server runs in each case, but only the "server error"
    /// row uses its address, so one post is expected there and none in the others.
    /// </summary>
    [Theory]
    [InlineData("no address")]
    [InlineData("refused")]
    [InlineData("malformed")]
    [InlineData("server error")]
    public void A_failed_or_addressless_upload_drops_its_batch_and_reopens(string target)
    {
        using var server = new ReportServer(500, holdAnswers: false);
        URLSetting.REPORT_ERROR_URL = target switch
        {
            "no address" => "",
            "refused" => "http://127.0.0.1:" + ReportServer.UnusedPort() + "/errors",
            "malformed" => "not an address",
            _ => server.Url,
        };
        Logger.AddError("x");
        for (int i = 0; i < 5; i++)
            Logger.CheckReportError();

        WaitUntil(() => Logger.m_canTakeError);
        // Without an address the upload never gets as far as setting m_isInit. The other three set
        // it, even where no connection can be made.
        Assert.Equal(target != "no address", Logger.m_isInit);
        Assert.Equal(target == "server error" ? 1 : 0, server.Posts.Count);
        // The batch is lost on failure, not put back: "x" must be gone although no upload
        // succeeded.
        Assert.Empty(Queued());
    }

    /// <summary>A plain-HTTP report address on 127.0.0.1 that records each posted body; its answers may wait for <see cref="Answer"/>.</summary>
    private sealed class ReportServer : IDisposable
    {
        private readonly System.Net.HttpListener _listener = new();
        /// <summary>
        /// Filled by request tasks while the test thread reads it, hence a concurrent queue.
        /// </summary>
        private readonly System.Collections.Concurrent.ConcurrentQueue<(string Path, string Body)> _posts = new();
        /// <summary>
        /// One gate for all requests. Once set it stays set, so in the upload test the second post
        /// is answered without another call to Answer. The option makes waiting requests resume on
        /// pool threads and not inside Answer on the test's thread.
        /// </summary>
        private readonly TaskCompletionSource _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly int _status;

        public ReportServer(int status, bool holdAnswers)
        {
            _status = status;
            int port = UnusedPort();
            Url = "http://127.0.0.1:" + port + "/errors";
            // HttpListener needs a prefix that ends in a slash. It covers the whole port, so the
            // recorded path "/errors" comes from the request and not from this setup.
            _listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
            _listener.Start();
            if (!holdAnswers)
                Answer();
            _ = Task.Run(Listen);
        }

        public string Url { get; }

        /// <summary>
        /// Each read returns a new copy, so a list a test already holds does not grow when another
        /// post arrives.
        /// </summary>
        public IReadOnlyList<(string Path, string Body)> Posts => _posts.ToArray();

        /// <summary>
        /// TrySetResult does nothing on a second call where SetResult would throw; Dispose relies
        /// on this after a test has already answered.
        /// </summary>
        public void Answer() => _answer.TrySetResult();

        /// <summary>
        /// Port 0 asks the system for a free port. The probe is stopped before returning, so the
        /// caller can listen on the port, or use it as an address where nothing answers.
        /// </summary>
        public static int UnusedPort()
        {
            var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            probe.Start();
            int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            return port;
        }

        public void Dispose()
        {
            // Waiting requests are released first. Closing the listener then makes the pending
            // GetContextAsync throw, which ends the Listen loop.
            Answer();
            _listener.Close();
        }

        private async Task Listen()
        {
            while (true)
            {
                System.Net.HttpListenerContext context;
                try
                {
                    context = await _listener.GetContextAsync();
                }
                catch (Exception)
                {
                    return;
                }
                // Each request gets its own task, so one whose answer is held does not keep the
                // loop from accepting the next.
                _ = Task.Run(async () =>
                {
                    try
                    {
                        using var reader = new StreamReader(context.Request.InputStream, System.Text.Encoding.UTF8);
                        // Recorded before the wait for the gate, so a test can see a post that has
                        // not been answered yet.
                        _posts.Enqueue((context.Request.Url!.AbsolutePath, await reader.ReadToEndAsync()));
                        await _answer.Task;
                        context.Response.StatusCode = _status;
                        context.Response.Close();
                    }
                    catch (Exception)
                    {
                        // A listener closed mid-answer ends that answer only.
                    }
                });
            }
        }
    }

    /// <summary>
    /// Counts matches that do not overlap, since each search starts after the last match: "aa" is
    /// found twice in "aaaa". The part must not be empty, or the search would stay in place and
    /// never end.
    /// </summary>
    private static int Count(string text, string part)
    {
        int n = 0;
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
            n++;
        return n;
    }
}
