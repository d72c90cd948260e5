namespace VireoEngine.Java;

/// <summary>An error raised by a Java call: a missing class, method or field, a wrong signature, or an exception thrown on the Java side.</summary>
public sealed class JavaException : Exception
{
    /// <summary>An exception raised by the named Java class.</summary>
    public JavaException(string javaClassName, string message, Exception? inner = null)
        : base(javaClassName + ": " + message, inner)
    {
        JavaClassName = javaClassName;
    }

    /// <summary>The Java name of the error, such as "java.lang.NoSuchMethodError".</summary>
    public string JavaClassName { get; }

    internal static JavaException NoSuchMethod(string className, string method, string signature, bool isStatic) =>
        new("java.lang.NoSuchMethodError", "no " + (isStatic ? "static" : "non-static") + " method " + method + signature + " in class " + className);

    internal static JavaException NoSuchField(string className, string field, string descriptor, bool isStatic) =>
        new("java.lang.NoSuchFieldError", "no " + (isStatic ? "static" : "non-static") + " field " + field + " of type " + descriptor + " in class " + className);

    internal static JavaException IllegalArgument(string message) => new("java.lang.IllegalArgumentException", message);
}
