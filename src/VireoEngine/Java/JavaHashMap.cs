namespace VireoEngine.Java;

/// <summary>The built-in java.util.HashMap: keys compare by value, as Java strings and boxed numbers do.</summary>
[JavaClass("java.util.HashMap")]
public sealed class JavaHashMap
{
    // Java maps allow one null key; a .NET dictionary does not, so it stands in for it.
    private static readonly object s_nullKey = new();

    private readonly Dictionary<object, object?> _entries = new();

    public object? put(object? key, object? value)
    {
        object k = key ?? s_nullKey;
        _entries.TryGetValue(k, out object? previous);
        _entries[k] = value;
        return previous;
    }

    public object? get(object? key) => _entries.TryGetValue(key ?? s_nullKey, out object? value) ? value : null;

    public bool containsKey(object? key) => _entries.ContainsKey(key ?? s_nullKey);

    public object? remove(object? key)
    {
        _entries.Remove(key ?? s_nullKey, out object? previous);
        return previous;
    }

    public int size() => _entries.Count;

    public bool isEmpty() => _entries.Count == 0;

    internal IEnumerable<KeyValuePair<object?, object?>> Entries =>
        _entries.Select(e => new KeyValuePair<object?, object?>(ReferenceEquals(e.Key, s_nullKey) ? null : e.Key, e.Value));
}
