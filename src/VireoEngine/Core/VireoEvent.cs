using System.Reflection;

namespace VireoEngine;

/// <summary>A listener written in a scene file: an object and the name of one of its methods that takes no arguments.</summary>
public sealed class PersistentCall
{
    /// <summary>The object whose method is called.</summary>
    public EngineObject? target;

    /// <summary>The name of the method, which takes no arguments.</summary>
    public string methodName = "";
}

/// <summary>
/// An event without arguments with two kinds of listeners: the persistent ones of a scene file, then those added by code at run time.
/// Invoke calls them in that order; a persistent call whose method is not found is skipped.
/// </summary>
public class VireoEvent
{
    private const BindingFlags AnyInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private readonly List<Action> _listeners = new();

    /// <summary>The listeners set by a scene file; null when the file gave none.</summary>
    public List<PersistentCall>? persistentCalls = new();

    /// <summary>The number of listeners set by the scene file.</summary>
    public int GetPersistentEventCount() => persistentCalls?.Count ?? 0;

    /// <summary>Listeners added by code.</summary>
    public int RuntimeListenerCount => _listeners.Count;

    /// <summary>Adds a listener called after the persistent ones.</summary>
    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes a listener added by code.</summary>
    public void RemoveListener(Action listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0)
            _listeners.RemoveAt(i);
    }

    /// <summary>Removes the listeners added by code; the persistent ones stay.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls the persistent listeners, then those added by code.</summary>
    public void Invoke()
    {
        if (persistentCalls is { Count: > 0 } calls)
        {
            foreach (PersistentCall call in calls.ToArray())
            {
                if (call.target is { IsDestroyed: false } target && target.GetType().GetMethod(call.methodName, AnyInstance, Type.EmptyTypes) is { } method)
                    method.Invoke(target, null);
            }
        }
        foreach (Action listener in _listeners.ToArray())
            listener();
    }
}
