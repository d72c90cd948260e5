using System.Reflection;

namespace VireoEngine;

/// <summary>A listener written in a scene file: an object and the name of one of its methods that takes no arguments.</summary>
public sealed class PersistentCall
{
    public EngineObject? target;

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

    public int GetPersistentEventCount() => persistentCalls?.Count ?? 0;

    /// <summary>Listeners added by code.</summary>
    public int RuntimeListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0)
            _listeners.RemoveAt(i);
    }

    /// <summary>Removes the listeners added by code; the persistent ones stay.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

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
