using VireoEngine.Java;

/// <summary>What every adapter does with its module's singleton: a module whose "instance" is null cannot be called.</summary>
internal static class JavaModule
{
    internal static JavaObject Require(JavaObject? module, string className) =>
        module ?? throw new JavaException("java.lang.NullPointerException", "the static field \"instance\" of " + className + " is null");
}
