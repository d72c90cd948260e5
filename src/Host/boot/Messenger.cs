/*
 * Keeps one static table from event name to combined delegate, which both the typed methods here
 * and OrviMessenger read and change. Adding goes through OnListenerAdding, which creates the entry
 * and checks the delegate type, and removing goes through OnListenerRemoved, which drops an entry
 * once it is empty. Broadcast looks the name up and casts the delegate to the type its own
 * arguments imply. The first listener or permanent mark also creates a MessengerHelper, whose
 * scene-load handler calls Cleanup.
 */
using System.Globalization;
using System.Text;
using VireoEngine;

public delegate void Callback();
public delegate void Callback<T>(T arg1);
public delegate void Callback<T1, T2>(T1 arg1, T2 arg2);
public delegate void Callback<T1, T2, T3>(T1 arg1, T2 arg2, T3 arg3);

/// <summary>String-keyed publish and subscribe: one combined listener delegate per event name, all of one type.</summary>
public static class Messenger
{
    public static MessengerHelper? messengerHelper;
    /// <summary>
    /// A null value is only a passing state between creating an entry and combining the first
    /// handler, or between removing the last handler and dropping the entry.
    /// </summary>
    public static readonly Dictionary<string, Delegate?> eventTable = new();
    /// <summary>
    /// Names that Cleanup keeps. Marking a name does not need a listener to exist yet.
    /// </summary>
    public static readonly List<string> permanentMessages = new();

    public sealed class ListenerException : Exception
    {
        public ListenerException(string msg) : base(msg)
        {
        }
    }

    public sealed class BroadcastException : Exception
    {
        public BroadcastException(string msg) : base(msg)
        {
        }
    }

    // Each world gets its own cleanup object; the tables live for the whole run.
    private static void EnsureHelper()
    {
        if (messengerHelper == null)
        {
            var go = new GameObject("MessengerHelper");
            messengerHelper = go.AddComponent<MessengerHelper>();
        }
    }

    /// <summary>
    /// Call this before the next scene load for an event whose listeners must outlive it. Marking
    /// the same name twice leaves one entry.
    /// </summary>
    public static void MarkAsPermanent(string eventType)
    {
        EnsureHelper();
        if (!permanentMessages.Contains(eventType))
            permanentMessages.Add(eventType);
    }

    public static void Cleanup()
    {
        // The keys are copied first because the loop removes entries from the table it walks. A
        // listener added before the scene-loaded event fires is dropped too, unless its name is
        // permanent.
        foreach (string key in eventTable.Keys.ToArray())
        {
            if (!permanentMessages.Contains(key))
                eventTable.Remove(key);
        }
    }

    public static void PrintEventTable()
    {
        EngineLog.Info("\t\t\t=== MESSENGER PrintEventTable ===");
        foreach (KeyValuePair<string, Delegate?> pair in eventTable)
            EngineLog.Info("\t\t\t" + pair.Key + "\t\t" + pair.Value);
        EngineLog.Info("\n");
    }

    /// <summary>
    /// Guarantees that the key exists on return, which lets Add index the table directly. A type
    /// mismatch throws before anything is combined, so the listeners already there stay as they
    /// were.
    /// </summary>
    internal static void OnListenerAdding(string eventType, Delegate listenerBeingAdded)
    {
        EnsureHelper();
        if (!eventTable.TryGetValue(eventType, out Delegate? d))
        {
            eventTable.Add(eventType, null);
            d = null;
        }
        // The exact delegate types are compared. With a Callback<int> already listening, adding a
        // Callback<float> to the same name throws, while a second Callback<int> passes.
        if (d is not null && d.GetType() != listenerBeingAdded.GetType())
            throw new ListenerException(string.Format(CultureInfo.InvariantCulture,
                "Attempting to add listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being added has type {2}",
                eventType, d.GetType().Name, listenerBeingAdded.GetType().Name));
    }

    internal static void OnListenerRemoving(string eventType, Delegate listenerBeingRemoved)
    {
    }

    /// <summary>
    /// Drops the key only when its delegate is null, so a name with listeners left is untouched.
    /// Without this, a broadcast to a name whose last listener left would find a null delegate and
    /// throw instead of returning quietly.
    /// </summary>
    internal static void OnListenerRemoved(string eventType)
    {
        if (eventTable.TryGetValue(eventType, out Delegate? d) && d is null)
            eventTable.Remove(eventType);
    }

    internal static void OnBroadcasting(string eventType)
    {
    }

    internal static BroadcastException CreateBroadcastSignatureException(string eventType) =>
        new(string.Format(CultureInfo.InvariantCulture, "Broadcasting message \"{0}\" but listeners have a different signature than the broadcaster.", eventType));

    internal static void Add(string eventType, Delegate handler)
    {
        OnListenerAdding(eventType, handler);
        // Combine appends to the invocation list, so listeners run in the order they were added,
        // and a handler added twice runs twice.
        eventTable[eventType] = Delegate.Combine(eventTable[eventType], handler);
    }

    /// <summary>
    /// Removing from an unknown name does nothing.
    /// </summary>
    internal static void Remove(string eventType, Delegate handler)
    {
        OnListenerRemoving(eventType, handler);
        if (eventTable.TryGetValue(eventType, out Delegate? d))
        {
            // Delegate.Remove takes off the last matching occurrence only, gives back the same
            // list when the handler is not in it, and gives null when nothing is left.
            eventTable[eventType] = Delegate.Remove(d, handler);
            OnListenerRemoved(eventType);
        }
    }

    public static void AddListener(string eventType, Callback handler) => Add(eventType, handler);
    public static void AddListener<T>(string eventType, Callback<T> handler) => Add(eventType, handler);
    public static void AddListener<T, U>(string eventType, Callback<T, U> handler) => Add(eventType, handler);
    public static void AddListener<T, U, V>(string eventType, Callback<T, U, V> handler) => Add(eventType, handler);

    public static void RemoveListener(string eventType, Callback handler) => Remove(eventType, handler);
    public static void RemoveListener<T>(string eventType, Callback<T> handler) => Remove(eventType, handler);
    public static void RemoveListener<T, U>(string eventType, Callback<T, U> handler) => Remove(eventType, handler);
    public static void RemoveListener<T, U, V>(string eventType, Callback<T, U, V> handler) => Remove(eventType, handler);

    /// <summary>
    /// No entry means no listeners and is not an error. An exception from a listener reaches the
    /// caller and stops the listeners after it.
    /// </summary>
    public static void Broadcast(string eventType)
    {
        OnBroadcasting(eventType);
        if (!eventTable.TryGetValue(eventType, out Delegate? d))
            return;
        // Delegates are immutable, so a listener that adds or removes listeners during the call
        // changes the table but not the list now running.
        if (d is Callback callback)
            callback();
        else
            throw CreateBroadcastSignatureException(eventType);
    }

    /// <summary>
    /// T comes from the argument's compile-time type and must match the listener exactly.
    /// Broadcasting 5 gives Callback&lt;int&gt;, so a Callback&lt;float&gt; listener makes this
    /// throw; pass 5f or name the type argument.
    /// </summary>
    public static void Broadcast<T>(string eventType, T arg1)
    {
        OnBroadcasting(eventType);
        if (!eventTable.TryGetValue(eventType, out Delegate? d))
            return;
        if (d is Callback<T> callback)
            callback(arg1);
        else
            throw CreateBroadcastSignatureException(eventType);
    }

    public static void Broadcast<T, U>(string eventType, T arg1, U arg2)
    {
        OnBroadcasting(eventType);
        if (!eventTable.TryGetValue(eventType, out Delegate? d))
            return;
        if (d is Callback<T, U> callback)
            callback(arg1, arg2);
        else
            throw CreateBroadcastSignatureException(eventType);
    }

    public static void Broadcast<T, U, V>(string eventType, T arg1, U arg2, V arg3)
    {
        OnBroadcasting(eventType);
        if (!eventTable.TryGetValue(eventType, out Delegate? d))
            return;
        if (d is Callback<T, U, V> callback)
            callback(arg1, arg2, arg3);
        else
            throw CreateBroadcastSignatureException(eventType);
    }

    /// <summary>
    /// Drops the whole event with all its listeners, even when the name is marked permanent.
    /// </summary>
    public static void RemovedUIMgrOnBroad(string eventType)
    {
        eventTable.Remove(eventType);
    }
}

/// <summary>Persists across scene loads and sweeps the non-permanent events after each one.</summary>
public sealed class MessengerHelper : Behaviour
{
    /// <summary>
    /// Holds the world subscribed to in Awake, so that OnDestroy unsubscribes from that same one
    /// even if World.Current has changed since.
    /// </summary>
    private World? _world;

    protected override void Awake()
    {
        // The helper has to survive the load it reacts to, otherwise the sweep after it would not
        // run.
        KeepAcrossSceneLoads(gameObject);
        _world = World.Current;
        _world.SceneLoaded += OnSceneLoaded;
    }

    private void OnSceneLoaded(Scene scene) => Messenger.Cleanup();

    protected override void OnDestroy()
    {
        // Null when Awake did not run, in which case there is nothing to unsubscribe.
        if (_world is not null)
            _world.SceneLoaded -= OnSceneLoaded;
        _world = null;
    }
}

/// <summary>Event names shared by host code and scripts.</summary>
public static class MessageName
{
    public const string MN_TEST_MSG = "TestMsg";
}
