namespace VireoEngine;

/// <summary>
/// Work that finishes on a later frame (a bundle open, an asset load, a web request).
/// Routines wait on it by yielding it; results are handed over on the main thread.
/// </summary>
public abstract class AsyncOperation : IPollable
{
    /// <summary>True once the operation has finished.</summary>
    public abstract bool IsDone { get; }

    /// <summary>True once the operation has finished.</summary>
    public bool isDone => IsDone;

    /// <summary>0 to 1; 1 once done.</summary>
    public abstract float progress { get; }
}
