/*
 * Checks what EngineLog passes to its MessageLogged event and what it writes to a log file. The
 * event and the open file are static state that outlives a test, so the tests undo their
 * subscription or file in a finally block, even when an assertion fails.
 */
using VireoEngine;

namespace VireoEngine.Tests.Core;

public class LogTests
{
    [Fact]
    public void A_handler_that_logs_from_inside_the_event_is_not_raised_again()
    {
        int raised = 0;
        EngineLog.MessageHandler h = (c, s, t) =>
        {
            raised++;
            // Logging from inside the handler would recurse without end if the event were raised
            // again for it.
            EngineLog.Error("from handler: " + c);
        };
        EngineLog.MessageLogged += h;
        try
        {
            EngineLog.Error("first");
        }
        finally
        {
            EngineLog.MessageLogged -= h;
        }
        Assert.Equal(1, raised);
    }

    [Theory]
    [InlineData(LogType.Log, false)]
    [InlineData(LogType.Warning, false)]
    [InlineData(LogType.Error, true)]
    [InlineData(LogType.Assert, true)]
    [InlineData(LogType.Exception, true)]
    public void Entries_carry_their_type_and_a_stack_for_errors(LogType type, bool hasStack)
    {
        var seen = new List<(string C, string S, LogType T)>();
        EngineLog.MessageHandler h = (c, s, t) => seen.Add((c, s, t));
        EngineLog.MessageLogged += h;
        try
        {
            switch (type)
            {
                case LogType.Log: EngineLog.Info("m"); break;
                case LogType.Warning: EngineLog.Warning("m"); break;
                case LogType.Error: EngineLog.Error("m"); break;
                // The second call has a true condition and must add nothing, which Assert.Single
                // checks below.
                case LogType.Assert: EngineLog.Assert(false, "m"); EngineLog.Assert(true, "not logged"); break;
                default: EngineLog.Exception(MakeException()); break;
            }
        }
        finally
        {
            EngineLog.MessageLogged -= h;
        }
        var entry = Assert.Single(seen);
        Assert.Equal(type, entry.T);
        Assert.EndsWith("m", entry.C);
        Assert.Equal(hasStack, entry.S.Length > 0);
    }

    [Fact]
    public void Lines_go_to_the_log_file()
    {
        string dir = Directory.CreateTempSubdirectory("vireo-log").FullName;
        string file = Path.Combine(dir, "Player.log");
        try
        {
            EngineLog.OpenFile(file);
            EngineLog.Info("written to file 美发");
            // Detaches the log from the file before it is read back. The call in the finally block
            // covers a failure before this point, so that the directory can be deleted.
            EngineLog.OpenFile(null);
            Assert.Contains("[Info] written to file 美发", File.ReadAllText(file));
        }
        finally
        {
            EngineLog.OpenFile(null);
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Throws and catches the exception because .NET fills in StackTrace at the throw; one that was
    /// just constructed would have none.
    /// </summary>
    private static Exception MakeException()
    {
        try
        {
            throw new InvalidOperationException("m");
        }
        catch (InvalidOperationException ex)
        {
            return ex;
        }
    }
}
