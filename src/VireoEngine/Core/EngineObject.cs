namespace VireoEngine;

/// <summary>
/// Base of everything that lives in a world. A destroyed object compares equal to null,
/// so holders of a stale reference see it as gone without a separate check.
/// </summary>
public abstract partial class EngineObject
{
    private static int s_nextId;
    private string _name = "";

    /// <summary>Gives the object its instance id.</summary>
    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>A number unique to this object within the run.</summary>
    public int InstanceId { get; }

    /// <summary>The object's name; never null.</summary>
    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has been destroyed (deferred destroys turn true at the end of the frame).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when the object exists and has not been destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>A destroyed object equals null; live objects are equal only to themselves.</summary>
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull)
            return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    /// <summary>The negation of the equality operator.</summary>
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>True when the object exists and has not been destroyed.</summary>
    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    /// <summary>Reference equality, with a destroyed object equal to null.</summary>
    public override bool Equals(object? obj)
    {
        if (obj is null)
            return IsDestroyed;
        return ReferenceEquals(this, obj);
    }

    /// <summary>The instance id.</summary>
    public override int GetHashCode() => InstanceId;

    /// <summary>The name and the type of the object.</summary>
    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => World.Current.DestroyDeferred(obj, 0f);

    /// <summary>Destroys the object after the given scaled seconds, at the end of that frame.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds) => World.Current.DestroyDeferred(obj, delaySeconds);

    /// <summary>Destroys the object now.</summary>
    public static void DestroyImmediate(EngineObject? obj) => World.Current.DestroyNow(obj);

    /// <summary>Keeps the object's root across scene loads.</summary>
    public static void KeepAcrossSceneLoads(EngineObject? obj)
    {
        GameObject? go = obj switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (IsAlive(go))
            World.Current.Keep(go!.transform.root.gameObject);
    }

    internal abstract void DestroyCore();
}
