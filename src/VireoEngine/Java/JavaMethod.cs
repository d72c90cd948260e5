namespace VireoEngine.Java;

/// <summary>A method looked up by name and JNI signature, for <see cref="JavaObject.CallRaw"/>.</summary>
public sealed class JavaMethod
{
    internal JavaMethod(string className, Type owner, JavaMethodInfo info)
    {
        ClassName = className;
        Owner = owner;
        Info = info;
    }

    /// <summary>The class the method was looked up on.</summary>
    public string ClassName { get; }

    /// <summary>The method's name.</summary>
    public string Name => Info.Method.Name;

    /// <summary>The JNI signature, such as "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;".</summary>
    public string Signature => Info.Signature;

    internal Type Owner { get; }

    internal JavaMethodInfo Info { get; }

    /// <summary>The class, name and signature of the method.</summary>
    public override string ToString() => ClassName + "." + Name + Signature;
}
