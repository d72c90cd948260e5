namespace VireoEngine.Lua;

/// <summary>The .NET events scripts subscribed to: they are left when the environment is disposed.</summary>
public sealed partial class LuaEnv
{
    // Without this an event of a longer-lived object keeps a disposed environment alive and calls into it.
    private readonly List<(object? Owner, Delegate Handler, Action<object?, Delegate> Remove)> _subscriptions = new();

    internal void AddSubscription(object? owner, Delegate handler, Action<object?, Delegate> remove) =>
        _subscriptions.Add((owner, handler, remove));

    internal void ForgetSubscription(object? owner, Delegate handler)
    {
        int at = _subscriptions.FindIndex(s => ReferenceEquals(s.Owner, owner) && s.Handler.Equals(handler));
        if (at >= 0)
            _subscriptions.RemoveAt(at);
    }

    private void LeaveSubscriptions()
    {
        foreach ((object? owner, Delegate handler, Action<object?, Delegate> remove) in _subscriptions)
        {
            try
            {
                remove(owner, handler);
            }
            catch (Exception ex)
            {
                EngineLog.Warning("LuaEnv: a script's event handler could not be removed: " + ex.Message);
            }
        }
        _subscriptions.Clear();
    }
}
