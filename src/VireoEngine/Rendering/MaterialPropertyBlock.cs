namespace VireoEngine;

/// <summary>
/// Per-renderer values that override the material's named properties when that renderer draws, so many
/// renderers can share one material and still differ. A renderer keeps a copy: change the block, then set it again.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, Color> _colors = new();

    /// <summary>True when the block overrides nothing.</summary>
    public bool isEmpty => _colors.Count == 0;

    /// <summary>Overrides a colour property.</summary>
    public void SetColor(string name, Color value) => _colors[name] = value;

    /// <summary>The block's colour for the property, or clear when it has none.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out Color c) ? c : Color.clear;

    /// <summary>Whether the block overrides the colour property.</summary>
    public bool HasColor(string name) => _colors.ContainsKey(name);

    /// <summary>Removes every override.</summary>
    public void Clear() => _colors.Clear();

    internal void CopyTo(MaterialPropertyBlock other)
    {
        other._colors.Clear();
        foreach (KeyValuePair<string, Color> pair in _colors)
            other._colors[pair.Key] = pair.Value;
    }
}
