namespace VireoEngine;

/// <summary>Kinds of entries in the engine's log.</summary>
public enum LogType
{
    /// <summary>An error.</summary>
    Error = 0,
    /// <summary>A failed assertion.</summary>
    Assert = 1,
    /// <summary>A warning.</summary>
    Warning = 2,
    /// <summary>A message.</summary>
    Log = 3,
    /// <summary>An exception.</summary>
    Exception = 4,
}
