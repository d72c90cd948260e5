/*
 * Checks that Lua reaches members of the listed host classes through accessors generated at build
 * time, and other classes through ones compiled from expression trees at run time. Accessor
 * fetches the delegate that the binding layer would use, and IsCompiled tells the two kinds apart.
 * One test looks at single members, another binds the whole list and inspects the record of
 * compiled accessors.
 */
using System.Reflection;
using AssetBundles;
using VireoEngine.Lua;

namespace Host.Tests.Boot;

public class GeneratedBindingTests
{
    /// <summary>
    /// Registers the host's bindings first, so that the lookup can find them. Resolve and the
    /// accessor property (Invoke, Getter or Setter) are looked up by name, so renaming them breaks
    /// these tests at run time, not at build time.
    /// </summary>
    private static Delegate Accessor(Type type, string member, bool isStatic, string accessor)
    {
        HostScriptBindings.EnsureRegistered();
        MethodInfo resolve = typeof(LuaBindings).GetMethod("Resolve", BindingFlags.NonPublic | BindingFlags.Static)!;
        object bound = resolve.Invoke(null, [type, member, isStatic])!;
        return (Delegate)bound.GetType().GetProperty(accessor)!.GetValue(bound)!;
    }

    // An accessor compiled from an expression tree is a dynamic method with no declaring type.
    private static bool IsCompiled(Delegate d) => d.Method.DeclaringType is null;

    [Theory]
    [InlineData(typeof(Manifest), "SaveBytes", false, "Invoke")]
    [InlineData(typeof(Manifest), "Length", false, "Getter")]
    [InlineData(typeof(AssetAsyncLoader), "AssetName", false, "Getter")]
    [InlineData(typeof(AssetAsyncLoader), "AssetName", false, "Setter")]
    [InlineData(typeof(AssetAsyncLoader), "sequence", true, "Setter")]
    [InlineData(typeof(AssetBundleUtility), "GetPlatformName", true, "Invoke")]
    [InlineData(typeof(OrviManager), "Instance", true, "Getter")]
    [InlineData(typeof(Manifest), "GetHashCode", false, "Invoke")]
    public void A_listed_class_uses_its_generated_accessor(Type type, string member, bool isStatic, string accessor)
    {
        Assert.False(IsCompiled(Accessor(type, member, isStatic, accessor)));
    }

    [Fact]
    public void Binding_the_listed_classes_up_front_compiles_no_accessor()
    {
        HostScriptBindings.EnsureRegistered();
        LuaBindings.BindUpFront(HostScriptBindings.BoundUpFront);
        var listed = HostScriptBindings.BoundUpFront.ToHashSet();
        var noted = (IReadOnlyCollection<(Type Owner, string Member)>)typeof(LuaBindings).Assembly.GetType("VireoEngine.Lua.LuaExpr")!
            .GetProperty("Compiled", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;
        // The record is static and also holds accessors compiled for other classes, such as those
        // another test asks for, so just entries owned by listed classes count. Distinct and
        // sorted names keep a failure readable.
        string[] compiled = noted.Where(c => listed.Contains(c.Owner)).Select(c => $"{c.Owner.Name}.{c.Member}").Distinct().Order().ToArray();
        Assert.Empty(compiled);
    }

    /// <summary>
    /// Also guards the other tests: it proves that IsCompiled does return true for a compiled
    /// accessor.
    /// </summary>
    [Theory]
    [InlineData(typeof(ResourcesMapItem), "assetName", false, "Getter")]
    public void A_class_not_listed_keeps_the_compiled_accessor(Type type, string member, bool isStatic, string accessor)
    {
        Assert.True(IsCompiled(Accessor(type, member, isStatic, accessor)));
    }
}
