using System.Numerics;

namespace VireoEngine;

internal static class TextLayout
{
    private readonly record struct Piece(string Text, float Size, Color Color, bool Bold, float Width);

    /// <summary>
    /// Places each line of the text inside the rectangle by the alignment, measuring with the backend. With rich text each
    /// styled run is its own piece: a line is as tall as its largest run and its runs share a bottom edge; bold draws the run
    /// twice, the second a little to the right, and italics draw upright, as the font has one face.
    /// </summary>
    public static void Layout(Text t, Rect area, float scale, IRenderBackend backend, List<TextLine> into)
    {
        if (string.IsNullOrEmpty(t.text) || t.fontSize <= 0)
            return;
        Font font = t.font is { IsDestroyed: false } f ? f : Font.Default;
        float spacing = t.lineSpacing > 0f ? t.lineSpacing : 1f;
        float baseSize = t.fontSize * scale;
        Color baseColor = t.drawColor;
        List<TextRun> runs = t.supportRichText ? RichText.Parse(t.text) : [new TextRun(t.text, false, false, null, null)];
        var lines = new List<List<Piece>> { new() };
        foreach (TextRun run in runs)
        {
            string[] parts = run.Text.Replace("\r\n", "\n").Split('\n');
            float size = run.Size is { } s ? s * scale : baseSize;
            Color color = run.Color is { } c ? TaggedColor(t, c) : baseColor;
            for (int p = 0; p < parts.Length; p++)
            {
                if (p > 0)
                    lines.Add(new List<Piece>());
                if (parts[p].Length > 0)
                    lines[^1].Add(new Piece(parts[p], size, color, run.Bold, backend.MeasureText(font, parts[p], size).X));
            }
        }
        var heights = lines.Select(l => l.Count == 0 ? baseSize : l.Max(static p => p.Size)).ToArray();
        float total = heights[^1];
        for (int i = 0; i < heights.Length - 1; i++)
            total += heights[i] * spacing;
        int row = (int)t.alignment / 3, col = (int)t.alignment % 3;
        float top = row switch
        {
            0 => area.yMax,
            1 => area.center.Y + total / 2f,
            _ => area.yMin + total,
        };
        for (int i = 0; i < lines.Count; i++)
        {
            List<Piece> line = lines[i];
            float width = line.Sum(static p => p.Width);
            float x = col switch
            {
                0 => area.xMin,
                1 => area.center.X - width / 2f,
                _ => area.xMax - width,
            };
            foreach (Piece piece in line)
            {
                var at = new Vector2(x, top - (heights[i] - piece.Size));
                into.Add(new TextLine(piece.Text, at, piece.Size, piece.Color, font));
                if (piece.Bold)
                    into.Add(new TextLine(piece.Text, at + new Vector2(MathF.Max(1f, piece.Size / 24f), 0f), piece.Size, piece.Color, font));
                x += piece.Width;
            }
            top -= heights[i] * spacing;
        }
    }

    /// <summary>A tag's colour stands in for the text's own; the state tint and the groups' alpha still apply.</summary>
    private static Color TaggedColor(Text t, Color tagged)
    {
        Color c = tagged * t.tintColor;
        return c with { a = c.a * CanvasGroup.AlphaOf(t.gameObject) };
    }
}
