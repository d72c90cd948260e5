using VireoEngine.UI;

namespace VireoEngine;

/// <summary>Lines of text placed in its rectangle by <see cref="alignment"/>; lines break only at "\n"; markup tags style runs of it.</summary>
public class Text : Graphic
{
    /// <summary>The text shown.</summary>
    [field: SerializeField]
    public string text { get; set; } = "";

    /// <summary>Height of a line in canvas pixels.</summary>
    [field: SerializeField]
    public int fontSize { get; set; } = 14;

    /// <summary>The font; null for the default one.</summary>
    [field: SerializeField]
    public Font? font { get; set; }

    /// <summary>Where the text sits in its rectangle.</summary>
    [field: SerializeField]
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Reads the markup tags b, i, color and size in <see cref="text"/>; off, tags show as written.</summary>
    [field: SerializeField]
    public bool supportRichText { get; set; } = true;

    /// <summary>Line height as a multiple of the font size.</summary>
    [field: SerializeField]
    public float lineSpacing { get; set; } = 1f;

    // Lines are drawn through the text layout and the backend's font, not as a mesh.
    /// <inheritdoc/>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vh.Clear();
    }
}
