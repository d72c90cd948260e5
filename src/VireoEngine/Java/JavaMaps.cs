using System.Globalization;

namespace VireoEngine.Java;

/// <summary>Conversions between .NET string maps and java.util.HashMap objects.</summary>
public static class JavaMaps
{
    /// <summary>The signature of a map's put method.</summary>
    public const string PutSignature = "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;";

    /// <summary>
    /// Builds a new java.util.HashMap holding every entry as a pair of java.lang.String objects; null or empty
    /// gives an empty map. The caller owns the answer.
    /// </summary>
    public static JavaObject ToHashMap(IDictionary<string, string>? entries)
    {
        var map = new JavaObject(JavaRuntime.HashMapClassName);
        if (entries is null || entries.Count == 0)
            return map;
        try
        {
            JavaMethod put = map.GetMethodID("put", PutSignature);
            var args = new object?[2];
            foreach (KeyValuePair<string, string> entry in entries)
            {
                using var key = new JavaObject(JavaRuntime.StringClassName, entry.Key);
                using var value = new JavaObject(JavaRuntime.StringClassName, entry.Value);
                args[0] = key;
                args[1] = value;
                (map.CallRaw(put, args) as JavaObject)?.Dispose();
            }
        }
        catch
        {
            map.Dispose();
            throw;
        }
        return map;
    }

    /// <summary>The entries of a java.util.HashMap as texts (a null key reads "null"; a null value stays null).</summary>
    public static Dictionary<string, string?> ToDictionary(JavaHashMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var result = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (KeyValuePair<object?, object?> e in map.Entries)
            result[Text(e.Key) ?? "null"] = Text(e.Value);
        return result;
    }

    /// <inheritdoc cref="ToDictionary(JavaHashMap)"/>
    public static Dictionary<string, string?> ToDictionary(JavaObject map)
    {
        ArgumentNullException.ThrowIfNull(map);
        if (map.Target is not JavaHashMap hashMap)
            throw new ArgumentException("not a java.util.HashMap: " + map.ClassName, nameof(map));
        return ToDictionary(hashMap);
    }

    private static string? Text(object? value) => value switch
    {
        null => null,
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };
}
