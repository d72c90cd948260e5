using System.Globalization;

namespace Player;

/// <summary>The command line: --headless, --frames N, --screenshot FILE, --persistent DIR, --width W, --height H.</summary>
internal sealed record PlayerOptions
{
    public const string Usage = "usage: Player [--headless] [--frames N] [--screenshot FILE] [--persistent DIR] [--width W] [--height H]";

    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? Persistent { get; init; }
    public int? Width { get; init; }
    public int? Height { get; init; }

    /// <summary>The frame after which the screenshot is taken: the last frame of a counted run, else the first.</summary>
    public int ScreenshotFrame => Frames ?? 1;

    public static PlayerOptions? Parse(string[] args, out string? error)
    {
        var o = new PlayerOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Length)
                    return args[++i];
                return null;
            }
            switch (a)
            {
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

    private static int? PositiveInt(string? s) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : null;

    private static PlayerOptions? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }
}
