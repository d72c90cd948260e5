namespace VireoEngine.Java;

/// <summary>Names the Java class that objects of the marked type stand for, as seen in signatures and <see cref="JavaObject.ClassName"/>.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class JavaClassAttribute : Attribute
{
    /// <summary>Names the Java class the type stands for.</summary>
    public JavaClassAttribute(string name)
    {
        Name = name;
    }

    /// <summary>The dotted Java class name, such as "java.util.HashMap".</summary>
    public string Name { get; }
}
