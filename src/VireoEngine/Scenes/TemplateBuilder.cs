/*
 * Turns checked nodes into live objects in passes over the whole tree. Build creates the objects
 * depth first, recording them in _all and _roots, then adds the components, then sets their
 * fields, and last gives each root its active flag. A field may refer to an object or component
 * elsewhere in the same file, so these must exist before the first field is read; for that pass
 * the builder is itself the resolver and searches _roots. A component or field that fails with an
 * expected exception is logged and left out while the rest is built.
 */
using System.Reflection;

namespace VireoEngine;

/// <summary>
/// Builds live objects from checked nodes: every object is made inactive, components are added and
/// their fields set, and only then are the roots switched on, so Awake and OnEnable see the set fields.
/// </summary>
internal sealed class TemplateBuilder : IReferenceResolver
{
    private readonly string _kind;
    private readonly string _file;
    private readonly List<(TemplateNode Node, GameObject Object)> _roots = new();
    private readonly List<(TemplateNode Node, GameObject Object)> _all = new();

    private TemplateBuilder(string kind, string file)
    {
        _kind = kind;
        _file = file;
    }

    public static List<GameObject> Build(IReadOnlyList<TemplateNode> roots, Transform? parent, string kind, string file)
    {
        var builder = new TemplateBuilder(kind, file);
        foreach (TemplateNode root in roots)
            builder._roots.Add((root, builder.Create(root, parent)));
        // Collected first, so that fields are set only after the last object has its components. A
        // skipped component has no entry here, and its fields are not tried.
        var components = new List<(ComponentNode Node, Component Live, string Path)>();
        foreach ((TemplateNode node, GameObject go) in builder._all)
        {
            foreach (ComponentNode c in node.Components)
            {
                Component? live = builder.AddComponent(go, c, node.Path);
                if (live is not null)
                    components.Add((c, live, node.Path));
            }
        }
        foreach ((ComponentNode c, Component live, string path) in components)
            builder.SetFields(c, live, path);
        // Create left the roots off, which held back everything below them. Later roots are still
        // off while an earlier one is switched on.
        foreach ((TemplateNode node, GameObject go) in builder._roots)
            go.SetActive(node.Active);
        return builder._roots.Select(r => r.Object).ToList();
    }

    /// <summary>
    /// For "Box/Lid/Hinge" the first part picks the root and "Lid/Hinge" goes to Find on its
    /// transform. Empty parts are dropped, so an empty path finds nothing. The exceptions thrown
    /// here become warnings in SetFields.
    /// </summary>
    public object ResolveObject(string path, Type? component, Type target)
    {
        string[] parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        GameObject? go = null;
        if (parts.Length > 0)
        {
            foreach ((TemplateNode _, GameObject root) in _roots)
            {
                if (root.name != parts[0])
                    continue;
                go = parts.Length == 1 ? root : root.transform.Find(string.Join('/', parts, 1, parts.Length - 1))?.gameObject;
                // The first root of that name decides, even when the rest of the path is not found
                // under it.
                break;
            }
        }
        if (go is null)
            throw new FieldValueException($"no object at \"{path}\" in this file");
        // The object itself is the answer for a GameObject target, or for an EngineObject target
        // with no component named. Otherwise a component is looked up, by the named type before
        // the target type.
        if (target == typeof(GameObject) || (component is null && target == typeof(EngineObject)))
            return go;
        Type wanted = component ?? target;
        return go.GetComponent(wanted) ?? throw new FieldValueException($"\"{path}\" has no {wanted.Name}");
    }

    public object ResolveAsset(string name, Type assetType) =>
        AssetResolvers.Resolve(name, assetType) ?? throw new FieldValueException($"no {assetType.Name} asset \"{name}\"");

    private GameObject Create(TemplateNode node, Transform? parent)
    {
        GameObject go = node.IsRect ? new GameObject(node.Name, typeof(RectTransform)) : new GameObject(node.Name);
        // Off before anything is added or parented, so nothing below wakes until the whole tree is ready.
        go.SetActive(false);
        go.layer = node.Layer;
        go.tag = node.Tag;
        if (parent is not null)
            go.transform.SetParent(parent, false);
        ApplyPose(node, go.transform);
        _all.Add((node, go));
        foreach (TemplateNode child in node.Children)
        {
            GameObject c = Create(child, go.transform);
            // The parent is still off, so setting the child's own flag does not wake it yet.
            c.SetActive(child.Active);
        }
        return go;
    }

    private static void ApplyPose(TemplateNode node, Transform t)
    {
        // Null means the file gave no usable value, and the transform keeps what it has.
        if (node.Position is { } p)
            t.localPosition = p;
        if (node.Euler is { } e)
            t.localEulerAngles = e;
        if (node.Scale is { } s)
            t.localScale = s;
        if (t is not RectTransform r)
            return;
        // Anchors, pivot and size first: the anchored position is measured from them.
        if (node.AnchorMin is { } amin)
            r.anchorMin = amin;
        if (node.AnchorMax is { } amax)
            r.anchorMax = amax;
        if (node.Pivot is { } pivot)
            r.pivot = pivot;
        if (node.SizeDelta is { } size)
            r.sizeDelta = size;
        if (node.AnchoredPosition is { } ap)
            r.anchoredPosition = ap;
    }

    private Component? AddComponent(GameObject go, ComponentNode node, string path)
    {
        try
        {
            Component c = go.AddComponent(node.Type);
            // Set while the object is inactive, so a disabled behaviour is already off when the
            // roots go on. Other components ignore the flag.
            if (c is Behaviour b && !node.Enabled)
                b.enabled = false;
            return c;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or MissingMethodException or TargetInvocationException)
        {
            Warn(path, $"{node.Type.Name} cannot be added ({(ex.InnerException ?? ex).Message}); the component is skipped");
            return null;
        }
    }

    private void SetFields(ComponentNode node, Component live, string path)
    {
        foreach (FieldPlan plan in node.Fields)
        {
            try
            {
                // The reader checked this value without a resolver; it is read again because
                // references can be resolved only now that the tree exists.
                object? value = FieldValues.Read(plan.Value, FieldValues.TypeOf(plan.Member), this);
                FieldValues.Set(plan.Member, live, value);
            }
            catch (FieldValueException ex)
            {
                Warn(path, $"{node.Type.Name}.{plan.Name}: {ex.Message}; the field is left unset");
            }
            catch (Exception ex) when (ex is TargetInvocationException or ArgumentException)
            {
                Warn(path, $"{node.Type.Name}.{plan.Name}: {(ex.InnerException ?? ex).Message}; the field is left unset");
            }
        }
    }

    private void Warn(string path, string message) => EngineLog.Warning($"{_kind} \"{_file}\", object \"{path}\": {message}.");
}
