using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>
/// Reads plain records from JSON by their public field names: a field absent from the text, or of another
/// JSON kind than the field's type, keeps its initial value.
/// </summary>
internal static class ConfigJson
{
    /// <summary>The text's top-level object, or null when the text is not one.</summary>
    public static JsonObject? ParseObject(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A record of type <typeparamref name="T"/> filled from the whole text; null when the text is no JSON object.</summary>
    public static T? Read<T>(string? text) where T : class, new()
    {
        JsonObject? root = ParseObject(text);
        return root is null ? null : (T)Fill(typeof(T), root);
    }

    private static object Fill(Type type, JsonObject json)
    {
        object record = Activator.CreateInstance(type)!;
        foreach (FieldInfo field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!json.TryGetPropertyValue(field.Name, out JsonNode? node) || node is null)
                continue;
            object? value = Convert(field.FieldType, node);
            if (value is not null)
                field.SetValue(record, value);
        }
        return record;
    }

    private static object? Convert(Type type, JsonNode node)
    {
        JsonValueKind kind = node.GetValueKind();
        if (type == typeof(string))
            return kind == JsonValueKind.String ? node.GetValue<string>() : null;
        if (type == typeof(int))
        {
            if (kind == JsonValueKind.Number && node.AsValue().TryGetValue(out int number))
                return number;
            if (kind == JsonValueKind.String && int.TryParse(node.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed))
                return parsed;
            return null;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (node is not JsonArray array)
                return null;
            Type item = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (JsonNode? element in array)
            {
                if (element is JsonObject obj)
                    list.Add(Fill(item, obj));
            }
            return list;
        }
        if (type.IsClass && node is JsonObject nested)
            return Fill(type, nested);
        return null;
    }
}
