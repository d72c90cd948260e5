using System.Diagnostics;
using VireoEngine.Java;

namespace DeviceSdk;

/// <summary>
/// The SDK's own thread: messages are handed to it in order and it passes each to the engine's Java message
/// queue once its latency has passed, as a phone's SDK calls back from its thread rather than the game's.
/// </summary>
internal sealed class SdkThread : IDisposable
{
    private readonly object _lock = new();
    private readonly Queue<(long Due, string ObjectName, string Method, string Payload)> _queue = new();
    private readonly Thread _thread;
    private long _lastDue;
    private int _unsent;
    private bool _stopped;

    public SdkThread()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "DeviceSdk messages" };
        _thread.Start();
    }

    /// <summary>Queues a message to be handed on after <paramref name="latency"/>, never before one queued earlier.</summary>
    public void Post(string objectName, string method, string payload, TimeSpan latency)
    {
        long due = Stopwatch.GetTimestamp() + (long)(Math.Max(0, latency.TotalSeconds) * Stopwatch.Frequency);
        lock (_lock)
        {
            if (_stopped)
                return;
            _lastDue = Math.Max(_lastDue, due);
            _queue.Enqueue((_lastDue, objectName, method, payload));
            _unsent++;
            Monitor.PulseAll(_lock);
        }
    }

    /// <summary>Waits until every queued message has reached the engine's queue; false when the time ran out first.</summary>
    public bool WaitUntilSent(TimeSpan timeout)
    {
        long end = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        lock (_lock)
        {
            while (_unsent > 0 && !_stopped)
            {
                long left = end - Stopwatch.GetTimestamp();
                if (left <= 0)
                    return false;
                Monitor.Wait(_lock, TimeSpan.FromSeconds((double)left / Stopwatch.Frequency));
            }
            return true;
        }
    }

    /// <summary>Stops the thread; messages not yet handed on are dropped, and none is handed on after this returns.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            if (_stopped)
                return;
            _stopped = true;
            _queue.Clear();
            _unsent = 0;
            Monitor.PulseAll(_lock);
        }
        _thread.Join();
    }

    private void Run()
    {
        lock (_lock)
        {
            while (!_stopped)
            {
                if (_queue.Count == 0)
                {
                    Monitor.Wait(_lock);
                    continue;
                }
                long wait = _queue.Peek().Due - Stopwatch.GetTimestamp();
                if (wait > 0)
                {
                    Monitor.Wait(_lock, TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
                    continue;
                }
                var (_, objectName, method, payload) = _queue.Dequeue();
                // Handed on under the lock, so a stopped device never sends into the next world.
                JavaMessages.Send(objectName, method, payload);
                _unsent--;
                Monitor.PulseAll(_lock);
            }
        }
    }
}
