namespace VireoEngine;

/// <summary>Anything a routine can wait on: it resumes on the first frame the operation reports done.</summary>
public interface IPollable
{
    /// <summary>True once the wait is over.</summary>
    bool IsDone { get; }
}

/// <summary>Waits the given seconds of scaled time.</summary>
public sealed class WaitSeconds
{
    /// <summary>A wait of the given scaled seconds.</summary>
    public WaitSeconds(float seconds) => Seconds = seconds;

    /// <summary>The scaled seconds to wait.</summary>
    public float Seconds { get; }
}

/// <summary>Waits the given seconds of unscaled time.</summary>
public sealed class WaitRealSeconds
{
    /// <summary>A wait of the given unscaled seconds.</summary>
    public WaitRealSeconds(float seconds) => Seconds = seconds;

    /// <summary>The unscaled seconds to wait.</summary>
    public float Seconds { get; }
}

/// <summary>Resumes after this frame's render, before it is presented (screen capture happens here).</summary>
public sealed class WaitEndOfFrame
{
    /// <summary>The one instance.</summary>
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitFixedStep
{
    /// <summary>The one instance.</summary>
    public static readonly WaitFixedStep Instance = new();
}

/// <summary>Resumes on the first frame the condition holds.</summary>
public sealed class WaitUntil : IPollable
{
    private readonly Func<bool> _condition;

    /// <summary>A wait until the condition is true.</summary>
    public WaitUntil(Func<bool> condition) => _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    /// <summary>True once the condition is true.</summary>
    public bool IsDone => _condition();
}
