using System.Collections;

namespace AssetBundles;

/// <summary>Wakes a pumped loader so that the next pump updates it.</summary>
internal interface ILoaderPump
{
    void Wake(BaseLoader loader);
}

/// <summary>
/// The loaders of one kind that the resource manager pumps, in the order they were added, and the few of
/// them that can progress: a loader is updated only once it is woken (added, its wait over, or disposed),
/// so a frame costs what changed, not how many loaders wait. Walks go from the last added to the first.
/// </summary>
internal sealed class LoaderPump<T> : ILoaderPump, IReadOnlyCollection<T> where T : BaseLoader
{
    private readonly LinkedList<BaseLoader> _pumped = new();
    private readonly List<T> _runnable = new();
    private readonly List<T> _walk = new();
    private long _added;

    public int Count => _pumped.Count;

    public bool Contains(BaseLoader loader) => loader.pumpNode is { } node && ReferenceEquals(node.List, _pumped);

    /// <summary>Starts pumping a loader; it is updated at the next pump. A loader pumped already stays where it is.</summary>
    public void Add(T loader)
    {
        if (!Contains(loader))
        {
            loader.pumpNode ??= new LinkedListNode<BaseLoader>(loader);
            _pumped.AddLast(loader.pumpNode);
            loader.pumpOrder = ++_added;
            loader.pump = this;
            loader.pollsEveryFrame = false;
        }
        Wake(loader);
    }

    public void Wake(BaseLoader loader)
    {
        if (loader.runQueued || !Contains(loader))
            return;
        loader.runQueued = true;
        _runnable.Add((T)loader);
    }

    /// <summary>
    /// Updates the woken loaders (every loader when <paramref name="pollAll"/>), last added first, and stops
    /// pumping each one that is done, handing it to <paramref name="onDone"/>.
    /// </summary>
    public void Run(bool pollAll, Action<T>? onDone)
    {
        _walk.Clear();
        foreach (T woken in _runnable)
            woken.runQueued = false;
        if (pollAll)
        {
            for (LinkedListNode<BaseLoader>? node = _pumped.Last; node is not null; node = node.Previous)
                _walk.Add((T)node.Value);
        }
        else
        {
            _walk.AddRange(_runnable);
            if (_walk.Count > 1)
                _walk.Sort(static (a, b) => b.pumpOrder.CompareTo(a.pumpOrder));
        }
        _runnable.Clear();
        foreach (T loader in _walk)
        {
            if (!Contains(loader))
                continue;
            loader.Update();
            if (loader.IsDone())
            {
                _pumped.Remove(loader.pumpNode!);
                onDone?.Invoke(loader);
            }
            else if (loader.pollsEveryFrame)
            {
                Wake(loader);
            }
        }
        _walk.Clear();
    }

    public IEnumerator<T> GetEnumerator()
    {
        foreach (BaseLoader loader in _pumped)
            yield return (T)loader;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
