using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace BindingGenerator;

/// <summary>
/// Emits typed script accessors for the classes an assembly lists in <c>[assembly: GenerateScriptBindings(...)]</c>:
/// property and field getters and setters and method invokers, registered when the assembly loads. A
/// member of a shape generated code cannot call (generic methods, init-only setters, by-ref-like or
/// pointer types) is left to the binding layer. The same code carries an adapter per delegate type the assembly
/// names, which turns a script function into that delegate without compiling one.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ScriptBindingGenerator : IIncrementalGenerator
{
    private const string ListAttribute = "VireoEngine.Lua.GenerateScriptBindingsAttribute";
    private const string Lua = "global::VireoEngine.Lua.GeneratedScriptAccess.";

    private static readonly SymbolDisplayFormat s_typeFormat = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes | SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        // the delegate types the code names: declared ones, and constructed ones written as types or type arguments
        var delegates = context.SyntaxProvider.CreateSyntaxProvider(
            static (node, _) => node is GenericNameSyntax or DelegateDeclarationSyntax,
            static (ctx, _) => DelegatesNamedBy(ctx)).Collect();
        context.RegisterSourceOutput(context.CompilationProvider.Combine(delegates).Select(static (pair, _) =>
            Emit(pair.Left, pair.Right.SelectMany(d => d))), static (spc, source) =>
        {
            if (source is not null)
                spc.AddSource("ScriptBindings.g.cs", source);
        });
    }

    private static IReadOnlyList<string> DelegatesNamedBy(GeneratorSyntaxContext ctx)
    {
        var found = new List<string>();
        if (ctx.Node is DelegateDeclarationSyntax declared)
        {
            if (ctx.SemanticModel.GetDeclaredSymbol(declared) is INamedTypeSymbol d)
                CollectDelegates(d, found);
            return found;
        }
        switch (ctx.SemanticModel.GetSymbolInfo(ctx.Node).Symbol)
        {
            case INamedTypeSymbol named:
                CollectDelegates(named, found);
                break;
            case IMethodSymbol method:
                foreach (ITypeSymbol t in method.TypeArguments)
                    CollectDelegates(t, found);
                break;
        }
        return found;
    }

    private static void CollectDelegates(ITypeSymbol type, List<string> found)
    {
        if (type is IArrayTypeSymbol array)
        {
            CollectDelegates(array.ElementType, found);
            return;
        }
        if (type is not INamedTypeSymbol named)
            return;
        foreach (ITypeSymbol t in named.TypeArguments)
            CollectDelegates(t, found);
        if (named.TypeKind == TypeKind.Delegate && Plain(named) && !named.IsUnboundGenericType && DelegateAdapter(named) is { } adapter)
            found.Add(adapter);
    }

    /// <summary>
    /// The factory of a delegate of <paramref name="d"/> that calls a script function, as the binding layer would
    /// otherwise compile it: arguments pushed in order (out ones not), the first result returned, further ones fill ref and out parameters.
    /// </summary>
    private static string? DelegateAdapter(INamedTypeSymbol d)
    {
        IMethodSymbol? invoke = d.DelegateInvokeMethod;
        if (invoke is null || invoke.ReturnsByRef || invoke.ReturnsByRefReadonly || !(invoke.ReturnsVoid || Plain(invoke.ReturnType))
            || !invoke.Parameters.All(p => p.RefKind is RefKind.None or RefKind.Ref or RefKind.Out && Plain(p.Type)))
            return null;
        static string Idx(int i) => i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string dt = d.ToDisplayString(s_typeFormat);
        var parameters = new List<string>();
        var body = new StringBuilder();
        var pushes = new StringBuilder();
        var byRef = new List<(string Name, ITypeSymbol Type)>();
        int pushed = 0;
        for (int i = 0; i < invoke.Parameters.Length; i++)
        {
            IParameterSymbol p = invoke.Parameters[i];
            string name = "a" + Idx(i);
            string modifier = p.RefKind switch { RefKind.Ref => "ref ", RefKind.Out => "out ", _ => string.Empty };
            parameters.Add($"{modifier}{p.Type.ToDisplayString(s_typeFormat)} {name}");
            if (p.RefKind == RefKind.Out)
                body.Append($"{name} = default; ");
            else
            {
                pushes.Append(Push(p.Type, name)).Append("; ");
                pushed++;
            }
            if (p.RefKind != RefKind.None)
                byRef.Add((name, p.Type));
        }
        int results = (invoke.ReturnsVoid ? 0 : 1) + byRef.Count;
        body.Append("int h = ").Append(Lua).Append("BeginCall(fn, out global::VireoEngine.Lua.LuaEnv env, out global::System.IntPtr l); try { ");
        body.Append(pushes);
        body.Append($"{Lua}EndCall(env, h, {Idx(pushed)}, {Idx(results)}); ");
        int slot = 1;
        if (!invoke.ReturnsVoid)
            body.Append($"{invoke.ReturnType.ToDisplayString(s_typeFormat)} result = {Read(invoke.ReturnType, $"h + {Idx(slot++)}")}; ");
        foreach ((string name, ITypeSymbol type) in byRef)
            body.Append($"{name} = {Read(type, $"h + {Idx(slot++)}")}; ");
        if (!invoke.ReturnsVoid)
            body.Append("return result; ");
        body.Append($"}} finally {{ {Lua}FinishCall(env, h); }}");
        return $"{Lua}Delegate(typeof({dt}), static fn => new {dt}(({string.Join(", ", parameters)}) => {{ {body} }}));";
    }

    public static string? Emit(Compilation compilation, IEnumerable<string> delegateAdapters)
    {
        var types = new List<INamedTypeSymbol>();
        foreach (AttributeData a in compilation.Assembly.GetAttributes())
        {
            if (a.AttributeClass?.ToDisplayString() != ListAttribute)
                continue;
            foreach (TypedConstant arg in a.ConstructorArguments)
            {
                IEnumerable<TypedConstant> values = arg.Kind == TypedConstantKind.Array ? arg.Values : new[] { arg };
                types.AddRange(values.Select(v => v.Value).OfType<INamedTypeSymbol>());
            }
        }
        string[] adapters = delegateAdapters.Distinct().OrderBy(a => a, System.StringComparer.Ordinal).ToArray();
        if (types.Count == 0 && adapters.Length == 0)
            return null;

        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/>");
        sb.AppendLine("#nullable disable");
        sb.AppendLine("#pragma warning disable");
        sb.AppendLine("namespace VireoEngine.Lua.Generated;");
        sb.AppendLine("internal static class ScriptBindings");
        sb.AppendLine("{");
        sb.AppendLine("    private const global::System.Reflection.BindingFlags Declared = global::System.Reflection.BindingFlags.Public | global::System.Reflection.BindingFlags.Instance | global::System.Reflection.BindingFlags.Static | global::System.Reflection.BindingFlags.DeclaredOnly;");
        sb.AppendLine();
        sb.AppendLine("    [global::System.Runtime.CompilerServices.ModuleInitializer]");
        sb.AppendLine("    internal static void Register()");
        sb.AppendLine("    {");
        foreach (INamedTypeSymbol type in types.Distinct<INamedTypeSymbol>(SymbolEqualityComparer.Default))
        {
            if (type.IsGenericType || type.IsValueType || type.TypeKind != TypeKind.Class || type.DeclaredAccessibility != Accessibility.Public)
                continue;
            EmitType(sb, type);
        }
        foreach (string adapter in adapters)
            sb.Append("        ").AppendLine(adapter);
        sb.AppendLine("    }");
        sb.AppendLine("}");
        return sb.ToString();
    }

    private static void EmitType(StringBuilder sb, INamedTypeSymbol type)
    {
        string t = type.ToDisplayString(s_typeFormat);
        var values = new HashSet<string>();
        // the class's own members first, then each base's: a name hidden by a derived member keeps the derived one
        for (INamedTypeSymbol? owner = type; owner is not null; owner = owner.BaseType)
        {
            string d = owner.ToDisplayString(s_typeFormat);
            foreach (ISymbol member in owner.GetMembers())
            {
                bool accessor = member is IMethodSymbol { MethodKind: MethodKind.PropertyGet or MethodKind.PropertySet or MethodKind.EventAdd or MethodKind.EventRemove or MethodKind.Constructor };
                if (member.DeclaredAccessibility != Accessibility.Public || (member.IsImplicitlyDeclared && !accessor))
                    continue;
                // a static class has no instance of its own: its receiver is checked as the binding layer does, and never matches
                string self = member.IsStatic ? d
                    : type.IsStatic ? $"(({d}){Lua}Self(env, l, 1, typeof({t})))"
                    : $"(({d}){Lua}SelfAs<{t}>(env, l, 1))";
                switch (member)
                {
                    case IPropertySymbol p when !p.IsIndexer && p.RefKind == RefKind.None && Plain(p.Type) && !type.IsStatic | p.IsStatic && values.Add(p.Name):
                    {
                        string get = p.GetMethod is { DeclaredAccessibility: Accessibility.Public }
                            ? $"static (env, l) => {{ {Push(p.Type, $"{self}.{Name(p)}")}; return 1; }}" : "null";
                        string set = p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false }
                            ? $"static (env, l) => {{ {self}.{Name(p)} = {Read(p.Type, "3")}; return 0; }}" : "null";
                        sb.AppendLine($"        {Lua}Value(typeof({t}), typeof({d}), \"{p.MetadataName}\", {get}, {set});");
                        break;
                    }
                    case IFieldSymbol f when !f.IsConst && f.RefKind == RefKind.None && Plain(f.Type) && !type.IsStatic | f.IsStatic && values.Add(f.Name):
                    {
                        string get = $"static (env, l) => {{ {Push(f.Type, $"{self}.{Name(f)}")}; return 1; }}";
                        string set = f.IsReadOnly ? "null" : $"static (env, l) => {{ {self}.{Name(f)} = {Read(f.Type, "3")}; return 0; }}";
                        sb.AppendLine($"        {Lua}Value(typeof({t}), typeof({d}), \"{f.MetadataName}\", {get}, {set});");
                        break;
                    }
                    case IEventSymbol e when Plain(e.Type) && !type.IsStatic | e.IsStatic && values.Add(e.Name):
                    {
                        string target = e.IsStatic ? d : $"(({d})target)";
                        string handler = $"({e.Type.ToDisplayString(s_typeFormat)})handler";
                        sb.AppendLine($"        {Lua}Event(typeof({t}), typeof({d}), \"{e.MetadataName}\", static (target, handler) => {target}.{Name(e)} += {handler}, static (target, handler) => {target}.{Name(e)} -= {handler});");
                        break;
                    }
                    case IMethodSymbol { MethodKind: MethodKind.Constructor } when !SymbolEqualityComparer.Default.Equals(owner, type):
                        break;
                    case IMethodSymbol m when Callable(m):
                        EmitMethod(sb, t, d, self, m);
                        break;
                }
            }
        }
    }

    /// <summary>Methods the binding layer exposes and generated code can call: no generic, by-ref-like or pointer shapes.</summary>
    private static bool Callable(IMethodSymbol m)
    {
        bool kind = m.MethodKind switch
        {
            MethodKind.Ordinary or MethodKind.Conversion => true,
            MethodKind.UserDefinedOperator => Operator(m.MetadataName) is not null,
            MethodKind.PropertyGet => true,
            MethodKind.PropertySet => !m.IsInitOnly,
            MethodKind.EventAdd or MethodKind.EventRemove => true,
            MethodKind.Constructor => !m.ContainingType.IsAbstract && !m.ContainingType.IsStatic,
            _ => false,
        };
        return kind && !m.IsGenericMethod && !m.ReturnsByRef && !m.ReturnsByRefReadonly && (m.ReturnsVoid || Plain(m.ReturnType))
            && m.Parameters.All(x => x.RefKind is RefKind.None or RefKind.Ref or RefKind.Out && Plain(x.Type)
                && (x.HasExplicitDefaultValue || !x.IsOptional) && !(x.IsParams && x.Type is not IArrayTypeSymbol));
    }

    private static string? Operator(string name) => name switch
    {
        "op_Equality" => "==", "op_Inequality" => "!=", "op_LessThan" => "<", "op_GreaterThan" => ">",
        "op_LessThanOrEqual" => "<=", "op_GreaterThanOrEqual" => ">=", "op_Addition" => "+", "op_Subtraction" => "-",
        "op_Multiply" => "*", "op_Division" => "/", "op_Modulus" => "%", "op_BitwiseAnd" => "&", "op_BitwiseOr" => "|",
        "op_ExclusiveOr" => "^", "op_UnaryNegation" => "-", "op_UnaryPlus" => "+", "op_LogicalNot" => "!", "op_OnesComplement" => "~",
        _ => null,
    };

    // The call the binding layer compiles, written out: arguments read in order (an omitted optional one takes its
    // default, a params array collects the rest), ref and out values returned after the result.
    private static void EmitMethod(StringBuilder sb, string t, string d, string self, IMethodSymbol m)
    {
        static string Idx(int i) => i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var body = new StringBuilder();
        if (m.Parameters.Any(p => p.HasExplicitDefaultValue))
            body.Append($"int top = {Lua}Top(l); ");
        var args = new List<string>();
        var byRef = new List<(string Local, ITypeSymbol Type)>();
        int luaIndex = m.IsStatic ? 1 : 2;
        foreach (IParameterSymbol p in m.Parameters)
        {
            string pt = p.Type.ToDisplayString(s_typeFormat);
            if (p.RefKind != RefKind.None)
            {
                string local = "r" + Idx(byRef.Count);
                body.Append(p.RefKind == RefKind.Out ? $"{pt} {local} = default; " : $"{pt} {local} = {ReadArg(p, luaIndex++)}; ");
                byRef.Add((local, p.Type));
                args.Add((p.RefKind == RefKind.Out ? "out " : "ref ") + local);
            }
            else if (p.IsParams)
            {
                string element = ((IArrayTypeSymbol)p.Type).ElementType.ToDisplayString(s_typeFormat);
                args.Add($"({pt}){Lua}CollectParams(env, l, {Idx(luaIndex)}, typeof({element}))");
            }
            else
            {
                args.Add(ReadArg(p, luaIndex++));
            }
        }
        string call = m.MethodKind switch
        {
            MethodKind.PropertyGet when m.AssociatedSymbol is IPropertySymbol { IsIndexer: true } => $"{self}[{string.Join(", ", args)}]",
            MethodKind.PropertyGet => $"{self}.{Name(m.AssociatedSymbol!)}",
            MethodKind.PropertySet when m.AssociatedSymbol is IPropertySymbol { IsIndexer: true } => $"{self}[{string.Join(", ", args.Take(args.Count - 1))}] = {args[args.Count - 1]}",
            MethodKind.PropertySet => $"{self}.{Name(m.AssociatedSymbol!)} = {args[0]}",
            MethodKind.Constructor => $"new {d}({string.Join(", ", args)})",
            MethodKind.EventAdd => $"{self}.{Name(m.AssociatedSymbol!)} += {args[0]}",
            MethodKind.EventRemove => $"{self}.{Name(m.AssociatedSymbol!)} -= {args[0]}",
            MethodKind.Conversion => $"({m.ReturnType.ToDisplayString(s_typeFormat)})({args[0]})",
            MethodKind.UserDefinedOperator when args.Count == 1 => $"{Operator(m.MetadataName)}({args[0]})",
            MethodKind.UserDefinedOperator => $"({args[0]}) {Operator(m.MetadataName)} ({args[1]})",
            _ => $"{self}.{Name(m)}({string.Join(", ", args)})",
        };
        int results = byRef.Count;
        if (m.MethodKind == MethodKind.Constructor)
        {
            body.Append(Push(m.ContainingType, call)).Append("; ");
            results++;
        }
        else if (m.ReturnsVoid)
        {
            body.Append(call).Append("; ");
        }
        else
        {
            body.Append(Push(m.ReturnType, call)).Append("; ");
            results++;
        }
        foreach ((string local, ITypeSymbol type) in byRef)
            body.Append(Push(type, local)).Append("; ");
        body.Append($"return {Idx(results)};");
        string parameterTypes = m.Parameters.Length == 0
            ? "global::System.Type.EmptyTypes"
            : "new global::System.Type[] { " + string.Join(", ", m.Parameters.Select(p =>
                p.RefKind == RefKind.None ? $"typeof({p.Type.ToDisplayString(s_typeFormat)})" : $"typeof({p.Type.ToDisplayString(s_typeFormat)}).MakeByRefType()")) + " }";
        string method = m.MethodKind switch
        {
            MethodKind.Conversion => $"{Lua}Conversion(typeof({d}), \"{m.MetadataName}\", typeof({m.ReturnType.ToDisplayString(s_typeFormat)}), {parameterTypes}[0])",
            MethodKind.Constructor => $"typeof({d}).GetConstructor(Declared, null, {parameterTypes}, null)",
            _ => $"typeof({d}).GetMethod(\"{m.MetadataName}\", Declared, null, {parameterTypes}, null)",
        };
        sb.AppendLine($"        {Lua}Method(typeof({t}), {method}, static (env, l) => {{ {body}}});");
    }

    private static string ReadArg(IParameterSymbol p, int luaIndex)
    {
        string idx = luaIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string read = Read(p.Type, idx);
        return p.HasExplicitDefaultValue ? $"(top >= {idx} ? {read} : {DefaultOf(p)})" : read;
    }

    // The default the binding layer passes for an omitted optional argument.
    private static string DefaultOf(IParameterSymbol p)
    {
        string t = p.Type.ToDisplayString(s_typeFormat);
        object? value = p.ExplicitDefaultValue;
        if (value is null)
            return $"default({t})";
        string literal = value switch
        {
            float f when float.IsNaN(f) || float.IsInfinity(f) => $"global::System.Single.{(float.IsNaN(f) ? "NaN" : f > 0 ? "PositiveInfinity" : "NegativeInfinity")}",
            double v when double.IsNaN(v) || double.IsInfinity(v) => $"global::System.Double.{(double.IsNaN(v) ? "NaN" : v > 0 ? "PositiveInfinity" : "NegativeInfinity")}",
            float f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "f",
            double v => v.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "d",
            decimal m => m.ToString(System.Globalization.CultureInfo.InvariantCulture) + "m",
            _ => Microsoft.CodeAnalysis.CSharp.SymbolDisplay.FormatPrimitive(value, quoteStrings: true, useHexadecimalNumbers: false),
        };
        return $"({t})({literal})";
    }

    private static string Name(ISymbol s) => "@" + s.Name;

    /// <summary>Types a generated accessor can read and push as the binding layer does: no pointers, by-ref-like or open generic types.</summary>
    private static bool Plain(ITypeSymbol type) => type switch
    {
        IPointerTypeSymbol or IFunctionPointerTypeSymbol or ITypeParameterSymbol or IErrorTypeSymbol => false,
        IArrayTypeSymbol a => Plain(a.ElementType),
        INamedTypeSymbol n => !n.IsRefLikeType && n.DeclaredAccessibility == Accessibility.Public && n.TypeArguments.All(Plain)
            && (n.ContainingType is null || Plain(n.ContainingType)),
        _ => type.SpecialType != SpecialType.None,
    };

    // The same choice of reader as the expression-tree accessors make, by the member's static type.
    private static string Read(ITypeSymbol type, string idx)
    {
        string t = type.ToDisplayString(s_typeFormat);
        return type.SpecialType switch
        {
            SpecialType.System_Double => $"{Lua}ArgDouble(l, {idx})",
            SpecialType.System_Single => $"(float){Lua}ArgDouble(l, {idx})",
            SpecialType.System_Int32 => $"{Lua}ArgInt(l, {idx})",
            SpecialType.System_Int64 => $"{Lua}ArgLong(l, {idx})",
            SpecialType.System_Int16 or SpecialType.System_UInt16 or SpecialType.System_Byte or SpecialType.System_SByte
                or SpecialType.System_UInt32 or SpecialType.System_UInt64 or SpecialType.System_Char
                => $"unchecked(({t}){Lua}ArgLong(l, {idx}))",
            SpecialType.System_Boolean => $"{Lua}ArgBool(l, {idx})",
            SpecialType.System_String => $"{Lua}ArgString(l, {idx})",
            _ => $"({t}){Lua}ToClr(env, l, {idx}, typeof({t}))",
        };
    }

    // The same choice of pusher as the expression-tree accessors make, by the member's static type.
    private static string Push(ITypeSymbol type, string value)
    {
        switch (type.SpecialType)
        {
            case SpecialType.System_Int32 or SpecialType.System_Int64 or SpecialType.System_Int16 or SpecialType.System_UInt16
                or SpecialType.System_Byte or SpecialType.System_SByte or SpecialType.System_UInt32 or SpecialType.System_Char
                or SpecialType.System_UInt64:
                return $"{Lua}PushLong(l, unchecked((long)({value})))";
            case SpecialType.System_Double:
                return $"{Lua}PushDouble(l, {value})";
            case SpecialType.System_Single:
                return $"{Lua}PushDouble(l, (double)({value}))";
            case SpecialType.System_Boolean:
                return $"{Lua}PushBool(l, {value})";
            case SpecialType.System_String:
                return $"{Lua}PushString(l, {value})";
        }
        if (type is INamedTypeSymbol { TypeKind: TypeKind.Enum, EnumUnderlyingType: { } underlying })
            return $"{Lua}PushLong(l, unchecked((long)({underlying.ToDisplayString(s_typeFormat)})({value})))";
        return $"{Lua}PushAny(env, l, (object)({value}))";
    }
}
