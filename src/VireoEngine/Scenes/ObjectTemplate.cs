using System.Text;

namespace VireoEngine;

/// <summary>
/// An object tree read from a template file, which builds fresh live copies of itself on demand.
/// </summary>
public sealed class ObjectTemplate : EngineObject
{
    private readonly TemplateNode _root;

    private ObjectTemplate(TemplateNode root, string file, string name)
    {
        _root = root;
        FileName = file;
        this.name = name;
    }

    /// <summary>The file the template was read from, as named in log lines.</summary>
    public string FileName { get; }

    /// <summary>The name of the root object that <see cref="Instantiate"/> makes.</summary>
    public string RootName => _root.Name;

    /// <summary>Reads a template file; null (after one log line naming the file and the place) when it does not parse.</summary>
    public static ObjectTemplate? Parse(byte[] json, string file, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(file);
        TemplateNode? root = TemplateReader.ReadTemplate(json, file);
        return root is null ? null : new ObjectTemplate(root, file, name ?? root.Name);
    }

    /// <summary>Reads a template from JSON; null when it does not read.</summary>
    public static ObjectTemplate? Parse(string json, string file, string? name = null) =>
        Parse(Encoding.UTF8.GetBytes(json ?? throw new ArgumentNullException(nameof(json))), file, name);

    /// <summary>Builds a new live copy of the tree under <paramref name="parent"/> (keeping the file's local pose) and returns its root.</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"The template \"{name}\" has been destroyed.");
        return TemplateBuilder.Build([_root], parent, "Template", FileName)[0];
    }

    internal override void DestroyCore() => IsDestroyed = true;
}
