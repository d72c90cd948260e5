using System.Numerics;

namespace VireoEngine;

internal static class TextLayout
{
    /// <summary>Places each line of the text inside the rectangle by the alignment, measuring with the backend.</summary>
    public static void Layout(Text t, Rect area, float scale, IRenderBackend backend, List<TextLine> into)
    {
        if (string.IsNullOrEmpty(t.text) || t.fontSize <= 0)
            return;
        Font font = t.font is { IsDestroyed: false } f ? f : Font.Default;
        float size = t.fontSize * scale;
        float lineHeight = size * (t.lineSpacing > 0f ? t.lineSpacing : 1f);
        string[] lines = t.text.Replace("\r\n", "\n").Split('\n');
        float total = lineHeight * (lines.Length - 1) + size;
        int row = (int)t.alignment / 3, col = (int)t.alignment % 3;
        float top = row switch
        {
            0 => area.yMax,
            1 => area.center.Y + total / 2f,
            _ => area.yMin + total,
        };
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            if (line.Length == 0)
                continue;
            float width = backend.MeasureText(font, line, size).X;
            float x = col switch
            {
                0 => area.xMin,
                1 => area.center.X - width / 2f,
                _ => area.xMax - width,
            };
            into.Add(new TextLine(line, new Vector2(x, top - i * lineHeight), size, t.drawColor, font));
        }
    }
}
