using VireoEngine;
using VireoEngine.UI;

/// <summary>A text shadow that also sizes its text box to the text's lines, when the scripts ask after setting the text.</summary>
public class TextResize : Shadow
{
    public bool useASCII_Line;
    public int maxHeightAdd;
    public UIEvent onHeightResize = new();

    private Text? m_text;

    protected override void Start() => m_text ??= GetComponent<Text>();

    /// <summary>Sets the box's height from the line count, the glyph height, the line spacing and the shadow.</summary>
    public void CaculateCharacterAdvance()
    {
        m_text ??= GetComponent<Text>();
        if (m_text is null)
            return;
        string text = m_text.text ?? "";
        // The engine draws every glyph of a line in a box of the font size.
        float glyph = text.Length > 0 ? m_text.fontSize : 0f;
        int lines = useASCII_Line
            ? 1 + System.Text.Encoding.ASCII.GetBytes(text).Count(static c => c == (byte)'\n')
            : text.Length == 0 ? 0 : text.Replace("\r\n", "\n").Split('\n').Length;
        float factor = effectDistance != System.Numerics.Vector2.Zero ? 1.75f : 1.5f;
        float height = (factor + (m_text.lineSpacing - 1f)) * lines * glyph + maxHeightAdd;
        m_text.rectTransform.SetHeight_EX(height);
        EngineLog.Info("Height" + glyph);
        onHeightResize.Invoke();
    }
}
