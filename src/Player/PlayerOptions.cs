/*
 * Turns the command line into an immutable record of options or a one-line error. Parse starts
 * from the defaults and, for each option it meets, replaces the record with a changed copy; Next
 * fetches an option's value, PositiveInt checks numbers, and Fail ends the parse at the first bad
 * argument. Program acts on the result before it sets anything up: null prints the error and
 * Usage, and ShowHelp prints Help.
 */
using System.Globalization;

namespace Player;

/// <summary>The command line: --headless, --frames N, --screenshot FILE, --persistent DIR, --width W, --height H, --help.</summary>
internal sealed record PlayerOptions
{
    public const string Usage = "usage: Player [--headless] [--frames N] [--screenshot FILE] [--persistent DIR] [--width W] [--height H] [--help]";

    /// <summary>
    /// The two empty lines that open the raw text end the usage line and leave one blank line
    /// before the options.
    /// </summary>
    public const string Help = Usage + """


        Options:
          --headless         run without a window (no display needed); with no --frames it runs in real time until stopped
          --frames N         stop after N frames; headless frames are stepped at once, 1/60 s each, not in real time
          --screenshot FILE  write a PNG of the window after the last frame of --frames (else after the first)
          --persistent DIR   the persistent folder (downloaded bundles, saves, Player.log, the device stand-in's state);
                             default: the setting "persistentFolder", else $XDG_DATA_HOME/Vireo or ~/.local/share/Vireo
          --width W          window width in pixels (default: the setting "width", else 1280)
          --height H         window height in pixels (default: the setting "height", else 720)
          --help             print this text and exit

        Settings: "settings.json" beside the player, with the keys of a "settings.json" in the persistent folder laid over it.
        """;

    /// <summary>Set by --help: print <see cref="Help"/> and run nothing.</summary>
    public bool ShowHelp { get; init; }

    public bool Headless { get; init; }
    /// <summary>
    /// Null sets no limit: a headless run then goes on until the world asks to quit, a windowed one
    /// until the window stops.
    /// </summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// Null here, as in Width and Height, means not given, so the settings decide.
    /// </summary>
    public string? Persistent { get; init; }
    public int? Width { get; init; }
    public int? Height { get; init; }

    /// <summary>The frame after which the screenshot is taken: the last frame of a counted run, else the first.</summary>
    public int ScreenshotFrame => Frames ?? 1;

    /// <summary>
    /// Either the record or the error is null, not both. A repeated option takes its last value:
    /// "--width 800 --width 1024" gives 1024. Parsing goes on after --help, so an unknown option
    /// behind it is still an error.
    /// </summary>
    public static PlayerOptions? Parse(string[] args, out string? error)
    {
        var o = new PlayerOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                // Moves the loop's own index, so the value is not read as an option on the next
                // turn.
                if (i + 1 < args.Length)
                    return args[++i];
                // No argument is left; PositiveInt and the length patterns below refuse null just
                // as they refuse an empty value.
                return null;
            }
            switch (a)
            {
                case "--help" or "-h":
                    o = o with { ShowHelp = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--frames":
                    if (PositiveInt(Next()) is not { } frames)
                        return Fail("--frames needs a whole number above 0", out error);
                    o = o with { Frames = frames };
                    break;
                case "--screenshot":
                    if (Next() is not { Length: > 0 } shot)
                        return Fail("--screenshot needs a file name", out error);
                    o = o with { Screenshot = shot };
                    break;
                case "--persistent":
                    if (Next() is not { Length: > 0 } dir)
                        return Fail("--persistent needs a folder", out error);
                    o = o with { Persistent = dir };
                    break;
                case "--width":
                    if (PositiveInt(Next()) is not { } w)
                        return Fail("--width needs a whole number above 0", out error);
                    o = o with { Width = w };
                    break;
                case "--height":
                    if (PositiveInt(Next()) is not { } h)
                        return Fail("--height needs a whole number above 0", out error);
                    o = o with { Height = h };
                    break;
                default:
                    return Fail("unknown option " + a, out error);
            }
        }
        return o;
    }

    /// <summary>
    /// NumberStyles.None takes digits only: "60" gives 60, while "+60", " 60", "0", null and the
    /// too large "3000000000" give null.
    /// </summary>
    private static int? PositiveInt(string? s) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : null;

    /// <summary>
    /// Returns null in the record's place, so a case can set the error and leave Parse in one
    /// statement.
    /// </summary>
    private static PlayerOptions? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }
}
