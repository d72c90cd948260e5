/*
 * Turns stack-trace text into dictionaries with the string keys class, method, file and line.
 * ParseStackTraceString picks one of two patterns from the first line, and ParseFrameString
 * applies it to every line, dropping those that do not match. No state is kept between calls.
 */
using System.Text.RegularExpressions;

namespace QNV;

/// <summary>Splits a stack-trace text into frames of class, method, file and line.</summary>
public class ExceptionParser
{
    /// <summary>
    /// Static fields are set in the order written and the longer patterns are built from the ones
    /// above them, so this order must stay.
    /// </summary>
    private static readonly string FrameArgsRegex = @"\s?\(.*\)";
    private static readonly string FrameRegexWithoutFileInfo = @"(?<class>[^\s]+)\.(?<method>[^\s\.]+)" + FrameArgsRegex;
    /// <summary>
    /// For "Game.Player.Jump (Int32 n) [0x0] in /src/Player.cs:42" the groups are Game.Player,
    /// Jump, Player.cs and 42.
    /// </summary>
    private static readonly string FrameRegexWithFileInfo = FrameRegexWithoutFileInfo + @" .*[/|\\](?<file>.+):(?<line>\d+)";
    private static readonly string NoFileMarker = "<filename unknown>";
    private static readonly string[] StringDelimiters = { Environment.NewLine };

    /// <summary>The frames of <paramref name="stackTraceString"/>, in order; empty when its first line is no frame.</summary>
    public Dictionary<string, string>[] ParseStackTraceString(string stackTraceString)
    {
        string[] pieces = (stackTraceString ?? "").Split(StringDelimiters, StringSplitOptions.None);
        string regex;
        // The choice holds for the whole trace: after a first line with file details, lines
        // without them are left out.
        if (Regex.Count(pieces[0], FrameRegexWithFileInfo) == 1)
            regex = FrameRegexWithFileInfo;
        else if (Regex.Count(pieces[0], FrameRegexWithoutFileInfo) == 1)
            regex = FrameRegexWithoutFileInfo;
        else
            return Array.Empty<Dictionary<string, string>>();
        var frames = new List<Dictionary<string, string>>();
        foreach (string piece in pieces)
        {
            if (ParseFrameString(regex, piece) is { } frame)
                frames.Add(frame);
        }
        return frames.ToArray();
    }

    private static Dictionary<string, string>? ParseFrameString(string regex, string frameString)
    {
        MatchCollection matches = Regex.Matches(frameString, regex);
        if (matches.Count == 0)
            return null;
        Match match = matches[0];
        Group cls = match.Groups["class"];
        Group method = match.Groups["method"];
        if (!cls.Success || !method.Success)
            return null;
        Group fileGroup = match.Groups["file"];
        Group lineGroup = match.Groups["line"];
        // Without file details the class name stands in for the file and the line is "0", so a
        // frame has all four keys.
        string file = fileGroup.Success ? fileGroup.Value : cls.Value;
        string line = lineGroup.Success ? lineGroup.Value : "0";
        if (file == NoFileMarker)
        {
            file = cls.Value;
            line = "0";
        }
        return new Dictionary<string, string>
        {
            ["class"] = cls.Value,
            ["method"] = method.Value,
            ["file"] = file,
            ["line"] = line,
        };
    }
}
