namespace VireoEngine;

/// <summary>Attachments by slot index and attachment name; read from a skeleton's JSON or built in code.</summary>
public sealed class Skin
{
    private readonly Dictionary<(int Slot, string Name), Attachment> _attachments = new();

    /// <summary>An empty skin named <paramref name="name"/>.</summary>
    public Skin(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    /// <summary>The name a skeleton chooses the skin by.</summary>
    public string Name { get; }

    /// <summary>Every attachment with its slot index and name, by slot then name.</summary>
    public IEnumerable<(int SlotIndex, string Name, Attachment Attachment)> Attachments =>
        _attachments.OrderBy(p => p.Key.Slot).ThenBy(p => p.Key.Name, StringComparer.Ordinal).Select(p => (p.Key.Slot, p.Key.Name, p.Value));

    /// <summary>Puts <paramref name="attachment"/> under the slot and name, in place of any there.</summary>
    public void SetAttachment(int slotIndex, string name, Attachment attachment)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slotIndex);
        ArgumentNullException.ThrowIfNull(name);
        _attachments[(slotIndex, name)] = attachment ?? throw new ArgumentNullException(nameof(attachment));
    }

    /// <summary>The attachment under the slot and name; null when the skin has none.</summary>
    public Attachment? GetAttachment(int slotIndex, string name) => name is not null && _attachments.TryGetValue((slotIndex, name), out Attachment? a) ? a : null;

    /// <inheritdoc/>
    public override string ToString() => Name;
}
