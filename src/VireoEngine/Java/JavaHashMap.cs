namespace VireoEngine.Java;

/// <summary>The built-in java.util.HashMap: keys compare by value, as Java strings and boxed numbers do.</summary>
[JavaClass("java.util.HashMap")]
public sealed class JavaHashMap
{
    // Java maps allow one null key; a .NET dictionary does not, so it stands in for it.
    private static readonly object s_nullKey = new();

    private readonly Dictionary<object, object?> _entries = new();

    /// <summary>Sets the value under the key and returns the one it replaced.</summary>
    public object? put(object? key, object? value)
    {
        object k = key ?? s_nullKey;
        _entries.TryGetValue(k, out object? previous);
        _entries[k] = value;
        return previous;
    }

    /// <summary>The value under the key, or null.</summary>
    public object? get(object? key) => _entries.TryGetValue(key ?? s_nullKey, out object? value) ? value : null;

    /// <summary>True when the key holds a value.</summary>
    public bool containsKey(object? key) => _entries.ContainsKey(key ?? s_nullKey);

    /// <summary>Removes the key and returns its value.</summary>
    public object? remove(object? key)
    {
        _entries.Remove(key ?? s_nullKey, out object? previous);
        return previous;
    }

    /// <summary>The number of keys.</summary>
    public int size() => _entries.Count;

    /// <summary>True when the map is empty.</summary>
    public bool isEmpty() => _entries.Count == 0;

    internal IEnumerable<KeyValuePair<object?, object?>> Entries =>
        _entries.Select(e => new KeyValuePair<object?, object?>(ReferenceEquals(e.Key, s_nullKey) ? null : e.Key, e.Value));
}
