namespace VireoEngine;

/// <summary>
/// Splits the drawing of the skeletal animation on the same object into part renderers: part 0 draws the
/// slots up to and including the first separator slot, part i + 1 the slots after separator slot i up to
/// the next one, the last part the rest. Each part is a child object with its own mesh renderer.
/// </summary>
public sealed class SkeletonRenderSeparator : Behaviour
{
    private readonly List<MeshRenderer> _parts = new();

    /// <summary>Slot names, in drawing order.</summary>
    [field: SerializeField]
    public string[] separatorSlotNames { get; set; } = [];

    /// <summary>While on, the object's own renderer is off and the parts draw.</summary>
    public bool enableSeparation { get; set; }

    /// <summary>One more than the separator slots once separation has drawn, in drawing order.</summary>
    public IReadOnlyList<MeshRenderer> partsRenderers => _parts;

    internal void ShowParts(bool show)
    {
        foreach (MeshRenderer part in _parts)
            if (!part.IsDestroyed)
                part.enabled = show;
    }

    internal IReadOnlyList<MeshRenderer> EnsureParts()
    {
        while (_parts.Count < separatorSlotNames.Length + 1)
        {
            var go = new GameObject($"{gameObject.name} part {_parts.Count}");
            go.transform.SetParent(transform, false);
            go.layer = gameObject.layer;
            go.AddComponent<MeshFilter>();
            _parts.Add(go.AddComponent<MeshRenderer>());
        }
        return _parts;
    }

    /// <summary>The drawing position of separator slot <paramref name="i"/>; -1 when the skeleton lacks it.</summary>
    internal int SeparatorIndex(Skeleton skeleton, int i) => skeleton.FindSlot(separatorSlotNames[i])?.Data.Index ?? -1;
}
