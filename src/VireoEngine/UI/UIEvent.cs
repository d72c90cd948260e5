namespace VireoEngine.UI;

/// <summary>A UI control's event: the engine's event, whose listeners a scene file may set as well as code.</summary>
public class UIEvent : VireoEvent
{
    public int ListenerCount => RuntimeListenerCount;
}

/// <summary>A list of listeners taking one argument, called in the order they were added.</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0)
            _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T argument)
    {
        foreach (Action<T> listener in _listeners.ToArray())
            listener(argument);
    }
}
