/*
 * Turns the JSON of a template or scene file into a tree of nodes that TemplateBuilder can build
 * from repeatedly. Both entry points go through TryRead, which parses the bytes and runs a reading
 * function; ReadNode then calls itself for children and ReadComponent for components. Problems
 * take two routes: a wrong structure throws TemplateFormatException, which unwinds to TryRead and
 * rejects the whole file, while a value that does not fit raises FieldValueException, which is
 * caught close by, logged as a warning and replaced by a default or left out. No live object is
 * made here.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace VireoEngine;

/// <summary>One object of a scene or template file, checked and with its component types found.</summary>
internal sealed class TemplateNode
{
    public required string Name { get; init; }
    /// <summary>
    /// Names from the root down, joined by slashes, as in "Box/Lid"; log lines use it to point at
    /// the object.
    /// </summary>
    public required string Path { get; init; }
    public bool Active { get; set; } = true;
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>
    /// Null in this and the other pose values means absent or rejected, which tells the builder to
    /// leave the transform's own value alone. A zero vector is a real value and is applied.
    /// </summary>
    public Vector3? Position { get; set; }
    public Vector3? Euler { get; set; }
    public Vector3? Scale { get; set; }
    /// <summary>
    /// Decides at creation whether the object gets a RectTransform; without one the builder does
    /// not apply the anchor and size values.
    /// </summary>
    public bool IsRect { get; set; }
    public Vector2? AnchorMin { get; set; }
    public Vector2? AnchorMax { get; set; }
    public Vector2? Pivot { get; set; }
    public Vector2? SizeDelta { get; set; }
    public Vector2? AnchoredPosition { get; set; }
    public List<ComponentNode> Components { get; } = new();
    public List<TemplateNode> Children { get; } = new();
}

/// <summary>
/// A component to add, with its type already found and its fields in file order, which is also the
/// order they are set in.
/// </summary>
internal sealed class ComponentNode
{
    public required Type Type { get; init; }
    /// <summary>
    /// Takes effect only when the built component is a Behaviour.
    /// </summary>
    public bool Enabled { get; set; } = true;
    public List<FieldPlan> Fields { get; } = new();
}

/// <summary>A field of a component and the file's value for it; the value already passed a check.</summary>
internal sealed record FieldPlan(string Name, MemberInfo Member, JsonElement Value);

/// <summary>A file that is not a scene or template: the message says where.</summary>
internal sealed class TemplateFormatException(string message) : Exception(message);

/// <summary>
/// Reads the one JSON format of scenes and object templates. An object is
/// { "name", "active", "layer", "tag", "transform": { "position", "rotation" (Euler degrees), "scale" }
/// or "rect": { "anchorMin", "anchorMax", "pivot", "sizeDelta", "anchoredPosition" } (with "transform"
/// allowed beside it), "components": [ { "type", "enabled", "fields": { ... } } ], "children": [ ... ] }.
/// A template file is one object; a scene file is { "buildIndex", "roots": [ objects ] }.
/// A file that does not parse is one error line naming the file and the place; an unknown component
/// type, field or a value that does not fit is one warning line, and that item alone is skipped.
/// </summary>
internal sealed class TemplateReader
{
    /// <summary>
    /// Each level of children costs two levels of JSON nesting, the array and the object in it. A
    /// template root sits at depth 1, its child at 3, and the 128th nested object at 255, so one
    /// more exceeds 256 and fails as a parse error. This also bounds the recursion of ReadNode.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    /// <summary>
    /// Compared exactly, with case: "Layer" draws a warning and the layer stays 0. A new key read
    /// in ReadNode must be added here too, or it is reported as unknown.
    /// </summary>
    private static readonly string[] s_nodeKeys = ["name", "active", "layer", "tag", "transform", "rect", "components", "children"];

    private readonly string _kind;
    private readonly string _file;

    private TemplateReader(string kind, string file)
    {
        _kind = kind;
        _file = file;
    }

    /// <summary>The root object of a template file, or null after one error line.</summary>
    public static TemplateNode? ReadTemplate(ReadOnlyMemory<byte> json, string file)
    {
        var reader = new TemplateReader("Template", file);
        // The last argument starts the place text of errors, so a fault in the second child is
        // reported at "the file.children[1]".
        return reader.TryRead(json, root => reader.ReadNode(root, "", "the file"), out TemplateNode? node) ? node : null;
    }

    /// <summary>The build index and roots of a scene file, or null after one error line.</summary>
    public static (int BuildIndex, List<TemplateNode> Roots)? ReadScene(ReadOnlyMemory<byte> json, string file)
    {
        var reader = new TemplateReader("Scene", file);
        return reader.TryRead(json, reader.ReadSceneRoot, out (int, List<TemplateNode>) scene) ? scene : null;
    }

    /// <summary>
    /// Runs the given reading function on the parsed root and turns both kinds of format failure
    /// into one error line. The result means something only when this returns true.
    /// </summary>
    private bool TryRead<T>(ReadOnlyMemory<byte> json, Func<JsonElement, T> read, out T result)
    {
        result = default!;
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        // The JSON parser does not accept a UTF-8 byte order mark, so it is cut off first.
        if (json.Span.StartsWith(bom))
            json = json[3..];
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, s_options);
            // The plans keep elements of the file; a clone outlives the pooled document.
            result = read(doc.RootElement.Clone());
            return true;
        }
        catch (JsonException ex)
        {
            EngineLog.Error($"{_kind} \"{_file}\" does not parse: line {(ex.LineNumber ?? 0) + 1}, byte {(ex.BytePositionInLine ?? 0) + 1}: {JsonMessage(ex)}");
        }
        catch (TemplateFormatException ex)
        {
            EngineLog.Error($"{_kind} \"{_file}\" does not parse: {ex.Message}");
        }
        return false;
    }

    private (int, List<TemplateNode>) ReadSceneRoot(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new TemplateFormatException("the file must be an object with \"roots\"");
        int index = 0;
        // A missing index is 0, but one that is present must fit an int: 1.5 or "2" in quotes
        // rejects the file.
        if (root.TryGetProperty("buildIndex", out JsonElement bi) && (bi.ValueKind != JsonValueKind.Number || !bi.TryGetInt32(out index)))
            throw new TemplateFormatException("\"buildIndex\" must be a whole number");
        if (!root.TryGetProperty("roots", out JsonElement roots) || roots.ValueKind != JsonValueKind.Array)
            throw new TemplateFormatException("\"roots\" must be an array of objects");
        var list = new List<TemplateNode>();
        int i = 0;
        foreach (JsonElement r in roots.EnumerateArray())
            list.Add(ReadNode(r, "", $"roots[{i++}]"));
        return (index, list);
    }

    /// <summary>
    /// Two texts describe the position. The path is made of object names, as in "Box/Lid", and
    /// serves warnings and the node; the other is made of JSON positions, as in
    /// "roots[0].children[2]", and serves errors, since an object may have no readable name yet.
    /// </summary>
    private TemplateNode ReadNode(JsonElement e, string parentPath, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new TemplateFormatException($"{where}: expected an object, got {Kind(e)}");
        if (!e.TryGetProperty("name", out JsonElement nameElement) || nameElement.ValueKind != JsonValueKind.String)
            throw new TemplateFormatException($"{where}: \"name\" must be a text");
        string name = nameElement.GetString()!;
        string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var node = new TemplateNode { Name = name, Path = path };
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (Array.IndexOf(s_nodeKeys, p.Name) < 0)
                Warn(path, $"unknown key \"{p.Name}\" is ignored");
        }
        node.Active = NodeValue(e, "active", path, true);
        node.Layer = NodeValue(e, "layer", path, 0);
        // A layer of 31 is kept; 32 or -1 is replaced by 0 with a warning, so the builder only
        // sees layers in range.
        if (node.Layer is < 0 or > 31)
        {
            Warn(path, $"layer {node.Layer} is outside 0 to 31 and is ignored");
            node.Layer = 0;
        }
        // The second fallback covers a value that reads as null, so the tag is not null.
        node.Tag = NodeValue(e, "tag", path, "Untagged") ?? "Untagged";
        if (e.TryGetProperty("transform", out JsonElement transform))
        {
            RequireObject(transform, $"{where}: \"transform\"");
            node.Position = NodeValue<Vector3?>(transform, "position", path, null);
            node.Euler = NodeValue<Vector3?>(transform, "rotation", path, null);
            node.Scale = NodeValue<Vector3?>(transform, "scale", path, null);
        }
        if (e.TryGetProperty("rect", out JsonElement rect))
        {
            RequireObject(rect, $"{where}: \"rect\"");
            // The key alone is enough: an empty "rect" object still makes a RectTransform with its
            // values left as they are.
            node.IsRect = true;
            node.AnchorMin = NodeValue<Vector2?>(rect, "anchorMin", path, null);
            node.AnchorMax = NodeValue<Vector2?>(rect, "anchorMax", path, null);
            node.Pivot = NodeValue<Vector2?>(rect, "pivot", path, null);
            node.SizeDelta = NodeValue<Vector2?>(rect, "sizeDelta", path, null);
            node.AnchoredPosition = NodeValue<Vector2?>(rect, "anchoredPosition", path, null);
        }
        if (e.TryGetProperty("components", out JsonElement components))
        {
            if (components.ValueKind != JsonValueKind.Array)
                throw new TemplateFormatException($"{where}: \"components\" must be an array");
            int i = 0;
            foreach (JsonElement c in components.EnumerateArray())
            {
                // The index moves on for skipped components too, so the place in an error matches
                // the position in the file's array.
                ComponentNode? component = ReadComponent(c, path, $"{where}.components[{i++}]");
                if (component is not null)
                    node.Components.Add(component);
            }
        }
        if (e.TryGetProperty("children", out JsonElement children))
        {
            if (children.ValueKind != JsonValueKind.Array)
                throw new TemplateFormatException($"{where}: \"children\" must be an array");
            int i = 0;
            foreach (JsonElement c in children.EnumerateArray())
                node.Children.Add(ReadNode(c, path, $"{where}.children[{i++}]"));
        }
        return node;
    }

    /// <summary>
    /// Returns null, after a warning, for a type that is unknown or is a kind of Transform, and the
    /// caller drops that component. A component without a "type" text, or with "fields" that is not
    /// an object, throws instead and rejects the whole file.
    /// </summary>
    private ComponentNode? ReadComponent(JsonElement e, string path, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out JsonElement typeElement) || typeElement.ValueKind != JsonValueKind.String)
            throw new TemplateFormatException($"{where}: a component must be an object with a \"type\" text");
        string typeName = typeElement.GetString()!;
        Type? type = TypeRegistry.FindComponent(typeName);
        // Transforms are refused because the builder chooses the transform when it creates the
        // object.
        if (type is null || typeof(Transform).IsAssignableFrom(type))
        {
            Warn(path, type is null
                ? $"unknown component type \"{typeName}\"; the component is skipped"
                : $"\"{typeName}\" is given by \"transform\" or \"rect\", not as a component; it is skipped");
            return null;
        }
        var node = new ComponentNode { Type = type };
        if (e.TryGetProperty("enabled", out JsonElement enabled))
        {
            if (enabled.ValueKind is JsonValueKind.True or JsonValueKind.False)
                node.Enabled = enabled.GetBoolean();
            else
                Warn(path, $"{type.Name}: \"enabled\" must be true or false; it is ignored");
        }
        if (!e.TryGetProperty("fields", out JsonElement fields))
            return node;
        if (fields.ValueKind != JsonValueKind.Object)
            throw new TemplateFormatException($"{where}: \"fields\" must be an object");
        foreach (JsonProperty f in fields.EnumerateObject())
        {
            MemberInfo? member = FieldValues.FindMember(type, f.Name, typeof(Component));
            if (member is null)
            {
                Warn(path, $"{type.Name} has no field \"{f.Name}\"; it is skipped");
                continue;
            }
            try
            {
                // A trial read whose result is thrown away: it reports a bad value once at load
                // time rather than on each build. There are no live objects yet, hence no
                // resolver; the plan keeps the raw element for the builder to read again.
                FieldValues.Read(f.Value, FieldValues.TypeOf(member), resolver: null);
                node.Fields.Add(new FieldPlan(f.Name, member, f.Value));
            }
            catch (FieldValueException ex)
            {
                Warn(path, $"{type.Name}.{f.Name}: {ex.Message}; the field is left unset");
            }
        }
        return node;
    }

    /// <summary>
    /// A missing key gives the fallback silently; a value that does not fit gives it with a
    /// warning. With "layer" as the key and 0 as the fallback, a rejected value leaves the object
    /// on layer 0.
    /// </summary>
    private T NodeValue<T>(JsonElement owner, string key, string path, T fallback)
    {
        if (!owner.TryGetProperty(key, out JsonElement value))
            return fallback;
        try
        {
            return (T)FieldValues.Read(value, typeof(T), resolver: null)!;
        }
        catch (FieldValueException ex)
        {
            Warn(path, $"\"{key}\": {ex.Message}; it is ignored");
            return fallback;
        }
    }

    /// <summary>
    /// Names the kind found, for the error in ReadNode. That caller has already ruled out an
    /// object, which leaves true and false for the last case.
    /// </summary>
    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.Null => "null",
        _ => "true or false",
    };

    private static void RequireObject(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new TemplateFormatException(what + " must be an object");
    }

    private void Warn(string path, string message) => EngineLog.Warning($"{_kind} \"{_file}\", object \"{path}\": {message}.");

    // The exception's own text ends with the position in zero-based numbers; the line above gives it instead.
    private static string JsonMessage(JsonException ex)
    {
        string m = ex.Message;
        // When the marker is not in the text the search gives -1 and the whole message is kept.
        int at = m.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (at >= 0 ? m[..at] : m).TrimEnd();
    }
}
