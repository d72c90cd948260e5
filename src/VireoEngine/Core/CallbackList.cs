namespace VireoEngine;

/// <summary>The per-frame callbacks a behaviour type can override, each iterated from its own list.</summary>
internal enum FrameCallback
{
    Update,
    LateUpdate,
    FixedUpdate,
}

/// <summary>
/// The behaviours with one per-frame callback, in creation order. Each entry holds the behaviour, the
/// code of its type's override and whether it runs now, side by side in one array, so a frame reads
/// the list front to back and touches a component only inside its own callback.
/// </summary>
internal sealed class CallbackList
{
    private readonly FrameCallback _callback;
    private Entry[] _entries = new Entry[16];
    private int _count;

    public CallbackList(FrameCallback callback) => _callback = callback;

    private struct Entry
    {
        public Behaviour Target;
        public nint Code;
        public bool Runs;
    }

    /// <summary>Appends a behaviour with the entry point of its override and tells it its slot.</summary>
    public void Add(Behaviour b, nint code)
    {
        if (_count == _entries.Length)
            Array.Resize(ref _entries, _count * 2);
        _entries[_count] = new Entry { Target = b, Code = code, Runs = b.Runs };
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
    public unsafe void Run()
    {
        int count = _count;
        for (int i = 0; i < count; i++)
        {
            // A callback may add behaviours, which can move the array: read it afresh each time.
            ref Entry e = ref _entries[i];
            if (!e.Runs)
                continue;
            try
            {
                // The override of the behaviour's own type, called directly: a virtual call would read the object first.
                ((delegate*<Behaviour, void>)e.Code)(e.Target);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }
}
