namespace VireoEngine;

/// <summary>Attachments by slot index and attachment name; read from a skeleton's JSON or built in code.</summary>
public sealed class Skin
{
    private readonly Dictionary<(int Slot, string Name), Attachment> _attachments = new();

    public Skin(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    public string Name { get; }

    public IEnumerable<(int SlotIndex, string Name, Attachment Attachment)> Attachments =>
        _attachments.OrderBy(p => p.Key.Slot).ThenBy(p => p.Key.Name, StringComparer.Ordinal).Select(p => (p.Key.Slot, p.Key.Name, p.Value));

    public void SetAttachment(int slotIndex, string name, Attachment attachment)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slotIndex);
        ArgumentNullException.ThrowIfNull(name);
        _attachments[(slotIndex, name)] = attachment ?? throw new ArgumentNullException(nameof(attachment));
    }

    public Attachment? GetAttachment(int slotIndex, string name) => name is not null && _attachments.TryGetValue((slotIndex, name), out Attachment? a) ? a : null;

    public override string ToString() => Name;
}
