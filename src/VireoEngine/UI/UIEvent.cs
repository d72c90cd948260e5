namespace VireoEngine.UI;

/// <summary>A UI control's event: the engine's event, whose listeners a scene file may set as well as code.</summary>
public class UIEvent : VireoEvent
{
    /// <summary>The number of listeners added by code.</summary>
    public int ListenerCount => RuntimeListenerCount;
}

/// <summary>A list of listeners taking one argument, called in the order they were added.</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    /// <summary>The number of listeners.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a listener.</summary>
    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes a listener.</summary>
    public void RemoveListener(Action<T> listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0)
            _listeners.RemoveAt(i);
    }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener with the argument.</summary>
    public void Invoke(T argument)
    {
        foreach (Action<T> listener in _listeners.ToArray())
            listener(argument);
    }
}
