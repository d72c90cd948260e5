namespace VireoEngine.Java;

/// <summary>A registered Java class whose objects scripts and host code make with <c>new JavaObject(className, args)</c>.</summary>
public interface IJavaConstructor
{
    /// <summary>A new object of the class from the unwrapped arguments; null when no constructor fits them.</summary>
    object? Construct(object?[] args);
}
