using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace VireoEngine;

/// <summary>The per-frame callbacks a behaviour type can override, each iterated from its own list.</summary>
internal enum FrameCallback
{
    Update,
    LateUpdate,
    FixedUpdate,
}

/// <summary>One per-frame callback, called without a delegate so the loop compiles to a direct virtual call.</summary>
internal interface IFrameCall
{
    void Invoke(Behaviour b);
}

internal readonly struct UpdateCall : IFrameCall
{
    public void Invoke(Behaviour b) => b.Update();
}

internal readonly struct LateUpdateCall : IFrameCall
{
    public void Invoke(Behaviour b) => b.LateUpdate();
}

internal readonly struct FixedUpdateCall : IFrameCall
{
    public void Invoke(Behaviour b) => b.FixedUpdate();
}

/// <summary>
/// The behaviours with one per-frame callback, in creation order. Whether each one runs now is kept
/// beside its reference in one array, so a frame reads the list front to back and touches a
/// component only to call it.
/// </summary>
internal sealed class CallbackList
{
    // How many entries ahead the loop asks the processor to fetch a component it will call: far enough to hide a miss.
    private const int PrefetchAhead = 16;

    private readonly FrameCallback _callback;
    private Entry[] _entries = new Entry[16];
    private int _count;

    public CallbackList(FrameCallback callback) => _callback = callback;

    private struct Entry
    {
        public Behaviour Target;
        public bool Runs;
    }

    /// <summary>Appends a behaviour that does not run yet and tells it its slot.</summary>
    public void Add(Behaviour b)
    {
        if (_count == _entries.Length)
            Array.Resize(ref _entries, _count * 2);
        _entries[_count] = new Entry { Target = b, Runs = b.Runs };
        b.SlotOf(_callback) = _count;
        _count++;
    }

    public void SetRuns(int slot, bool runs) => _entries[slot].Runs = runs;

    /// <summary>Drops the destroyed behaviours, keeping the order of the rest and telling each its new slot.</summary>
    public void RemoveDestroyed()
    {
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            Entry e = _entries[i];
            if (e.Target.IsDestroyed)
                continue;
            e.Target.SlotOf(_callback) = kept;
            _entries[kept++] = e;
        }
        Array.Clear(_entries, kept, _count - kept);
        _count = kept;
    }

    /// <summary>Calls every behaviour that runs, in order; one added meanwhile waits for the next pass.</summary>
    public unsafe void Run<TCall>(TCall call) where TCall : struct, IFrameCall
    {
        int count = _count;
        for (int i = 0; i < count; i++)
        {
            // A callback may add behaviours, which can move the array: read it afresh each time.
            Entry[] entries = _entries;
            if (Sse.IsSupported && i + PrefetchAhead < count)
            {
                Behaviour ahead = entries[i + PrefetchAhead].Target;
                // The call reads only the object's type pointer, at the address the reference holds.
                Sse.Prefetch0((void*)Unsafe.As<Behaviour, nint>(ref ahead));
            }
            ref Entry e = ref entries[i];
            if (!e.Runs)
                continue;
            try
            {
                call.Invoke(e.Target);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }
}
