/*
 * Turns marked-up text into a list of styled runs. Parse first has Tokenise cut the text into
 * plain pieces and candidate tags, with ReadTag and ReadColor judging each tag on its own. It then
 * makes two passes over the tokens: one pairs opening with closing tags, the next gathers text and
 * starts a new run at each paired tag. Pairing must finish first, because an opening tag counts as
 * markup only once its closer is known. The only shared state is the colour table, which is just
 * read.
 */
using System.Globalization;

namespace VireoEngine;

/// <summary>A stretch of text in one style; a null colour or size means the text's own.</summary>
internal readonly record struct TextRun(string Text, bool Bold, bool Italic, Color? Color, int? Size);

/// <summary>
/// Reads the markup tags of a text: "&lt;b&gt;", "&lt;i&gt;", "&lt;color=#rrggbb&gt;" (also #rrggbbaa or a colour name) and
/// "&lt;size=n&gt;", each closed by its "&lt;/name&gt;". Tags close innermost first; a tag that is malformed, unknown or
/// left unpaired is plain text, as written.
/// </summary>
internal static class RichText
{
    /// <summary>
    /// Colour names match in any case, so "Red" works, while tag names are compared exactly and
    /// "&lt;B&gt;" stays plain text.
    /// </summary>
    private static readonly Dictionary<string, Color32> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new(0, 255, 255), ["black"] = new(0, 0, 0), ["blue"] = new(0, 0, 255), ["brown"] = new(165, 42, 42),
        ["cyan"] = new(0, 255, 255), ["darkblue"] = new(0, 0, 160), ["fuchsia"] = new(255, 0, 255), ["green"] = new(0, 128, 0),
        ["grey"] = new(128, 128, 128), ["gray"] = new(128, 128, 128), ["lightblue"] = new(173, 216, 230), ["lime"] = new(0, 255, 0),
        ["magenta"] = new(255, 0, 255), ["maroon"] = new(128, 0, 0), ["navy"] = new(0, 0, 128), ["olive"] = new(128, 128, 0),
        ["orange"] = new(255, 165, 0), ["purple"] = new(128, 0, 128), ["red"] = new(255, 0, 0), ["silver"] = new(192, 192, 192),
        ["teal"] = new(0, 128, 128), ["white"] = new(255, 255, 255), ["yellow"] = new(255, 255, 0),
    };

    /// <summary>
    /// Start and Length cover the tag's brackets too, so an unpaired tag can be copied from the
    /// source unchanged.
    /// </summary>
    private readonly record struct Token(int Start, int Length, string? Name, bool Closing, Color? Color, int? Size);

    /// <summary>
    /// Empty text gives an empty list. Neighbouring runs may share a style: "a&lt;b&gt;&lt;/b&gt;c"
    /// gives two plain runs.
    /// </summary>
    public static List<TextRun> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        List<Token> tokens = Tokenise(text);
        var paired = new bool[tokens.Count];
        // Holds token indices rather than tokens, so that a match can mark both ends in the paired
        // array.
        var open = new Stack<int>();
        for (int i = 0; i < tokens.Count; i++)
        {
            Token t = tokens[i];
            if (t.Name is null)
                continue;
            if (!t.Closing)
                open.Push(i);
            else if (open.Count > 0 && tokens[open.Peek()].Name == t.Name)
                paired[open.Pop()] = paired[i] = true;
        }
        var runs = new List<TextRun>();
        var active = new List<Token>();
        var pending = new System.Text.StringBuilder();
        TextRun style = default;
        for (int i = 0; i < tokens.Count; i++)
        {
            Token t = tokens[i];
            if (t.Name is null || !paired[i])
            {
                pending.Append(text, t.Start, t.Length);
                continue;
            }
            // Must come before the style changes, since the gathered text belongs to the style in
            // force until this tag.
            Flush(runs, pending, style);
            if (t.Closing)
                active.RemoveAt(active.Count - 1);
            else
                active.Add(t);
            style = StyleOf(active);
        }
        Flush(runs, pending, style);
        return runs;
    }

    private static void Flush(List<TextRun> runs, System.Text.StringBuilder pending, TextRun style)
    {
        if (pending.Length == 0)
            return;
        runs.Add(style with { Text = pending.ToString() });
        pending.Clear();
    }

    /// <summary>
    /// Goes from outermost to innermost, so an inner colour or size wins. Rebuilding from the list
    /// brings the outer value back after a close:
    /// "&lt;size=10&gt;a&lt;size=20&gt;b&lt;/size&gt;c&lt;/size&gt;" gives 10, 20, 10.
    /// </summary>
    private static TextRun StyleOf(List<Token> active)
    {
        bool bold = false, italic = false;
        Color? color = null;
        int? size = null;
        foreach (Token t in active)
        {
            switch (t.Name)
            {
                case "b": bold = true; break;
                case "i": italic = true; break;
                case "color": color = t.Color; break;
                case "size": size = t.Size; break;
            }
        }
        return new TextRun("", bold, italic, color, size);
    }

    /// <summary>Text pieces and well-formed tags, in order; text pieces have no name.</summary>
    private static List<Token> Tokenise(string text)
    {
        var tokens = new List<Token>();
        int plain = 0, i = 0;
        while (i < text.Length)
        {
            int end = text[i] == '<' ? text.IndexOf('>', i + 1) : -1;
            if (end > i && ReadTag(text.AsSpan(i + 1, end - i - 1)) is { } tag)
            {
                if (i > plain)
                    tokens.Add(new Token(plain, i - plain, null, false, null, null));
                tokens.Add(tag with { Start = i, Length = end - i + 1 });
                i = plain = end + 1;
                continue;
            }
            // Steps one character, not past the '>', so in "a < b <b>" the second '<' still gets
            // its own try.
            i++;
        }
        if (text.Length > plain)
            tokens.Add(new Token(plain, text.Length - plain, null, false, null, null));
        return tokens;
    }

    private static Token? ReadTag(ReadOnlySpan<char> inside)
    {
        bool closing = inside.StartsWith("/");
        if (closing)
            inside = inside[1..];
        int eq = inside.IndexOf('=');
        ReadOnlySpan<char> name = eq < 0 ? inside : inside[..eq];
        ReadOnlySpan<char> value = eq < 0 ? default : inside[(eq + 1)..];
        if (closing || name is "b" or "i")
        {
            // A closer takes no value, and neither do b and i.
            if (eq >= 0 || name is not ("b" or "i" or "color" or "size"))
                return null;
            return new Token(0, 0, name.ToString(), closing, null, null);
        }
        if (name is "color" && ReadColor(value) is { } color)
            return new Token(0, 0, "color", false, color, null);
        // NumberStyles.None admits digits only, so signs, spaces, and numbers too big for an int
        // leave the tag as plain text.
        if (name is "size" && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int size) && size > 0)
            return new Token(0, 0, "size", false, null, size);
        return null;
    }

    private static Color? ReadColor(ReadOnlySpan<char> value)
    {
        if (value.Length is 7 or 9 && value[0] == '#'
            && uint.TryParse(value[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint hex))
        {
            // Six digits lack alpha, so opaque is appended: "#ff8000" becomes FF8000FF, read as
            // 255, 128, 0, 255.
            if (value.Length == 7)
                hex = (hex << 8) | 0xFF;
            return new Color32((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
        }
        return s_names.TryGetValue(value.ToString(), out Color32 named) ? named : null;
    }
}
