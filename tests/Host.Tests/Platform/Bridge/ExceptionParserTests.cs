/*
 * Checks that ExceptionParser turns stack trace text into one dictionary per frame. A table of
 * traces drives the main test, which flattens each frame to class|method|file|line so results
 * compare as strings. A second test checks that two InternalSDKManagerScript instances hold
 * different, working parsers.
 */
using QNV;

namespace Host.Tests.Platform.Bridge;

public sealed class ExceptionParserTests
{
    private static readonly string NL = Environment.NewLine;

    /// <summary>
    /// The first line decides the outcome: if it holds no frame, the result is empty even when a
    /// later line has one. With file information, Assets/Scripts/Hair.cs:42 gives Hair.cs and 42,
    /// and the Tick line lacking it is dropped. Without it, the class name fills the file slot and
    /// the line is 0.
    /// </summary>
    public static TheoryData<string, string, string[]> Traces() => new()
    {
        { "empty text", "", [] },
        { "no frame on the first line", "Something went wrong" + NL + "Game.Hair.Cut () (at Assets/Hair.cs:12)", [] },
        {
            "frames with file information",
            "Game.Hair.Cut (Int32 n) (at Assets/Scripts/Hair.cs:42)" + NL
                + "Game.Salon.Update () (at C:\\Work\\Salon.cs:7)" + NL
                + "UnityLike.Loop.Tick ()" + NL,
            ["Game.Hair|Cut|Hair.cs|42", "Game.Salon|Update|Salon.cs|7"]
        },
        {
            "frames without file information",
            "Game.Hair.Cut () (at <filename unknown>:0)" + NL + "Game.Salon.Update ()",
            ["Game.Hair|Cut|Game.Hair|0", "Game.Salon|Update|Game.Salon|0"]
        },
        {
            "a file group holding the unknown-file marker",
            "Game.Hair.Cut () (at /build/<filename unknown>:0)",
            ["Game.Hair|Cut|Game.Hair|0"]
        },
        { "a first line with no argument list", "Game.Hair.Cut" + NL + "Game.Salon.Update ()", [] },
    };

    [Theory]
    [MemberData(nameof(Traces))]
    public void A_stack_trace_parses_into_frames_of_class_method_file_and_line(string _, string trace, string[] frames)
    {
        Dictionary<string, string>[] parsed = new ExceptionParser().ParseStackTraceString(trace);

        Assert.Equal(frames, parsed.Select(f => string.Join("|", f.Values)).ToArray());
        // The strings above join Values in key order, so the order of the keys matters as well as
        // their names.
        Assert.All(parsed, f => Assert.Equal(new[] { "class", "method", "file", "line" }, f.Keys));
    }

    [Fact]
    public void The_internal_services_facade_keeps_a_parser_of_its_own()
    {
        var first = new InternalSDKManagerScript();

        Assert.NotSame(first.parser, new InternalSDKManagerScript().parser);
        Assert.Equal(["Game.Salon|Update|Salon.cs|7"],
            first.parser.ParseStackTraceString("Game.Salon.Update () (at Assets/Salon.cs:7)").Select(f => string.Join("|", f.Values)));
    }
}
