using System.Linq.Expressions;
using System.Reflection;
using static VireoEngine.Lua.LuaNative;

namespace VireoEngine.Lua;

internal enum MemberKind
{
    None,
    Value,
    Method,
    Event,
    Constant,
    NestedType,
}

/// <summary>
/// One script-visible member and its accessors, compiled from expression trees on first use and then
/// shared: a getter, a setter, or a method group that picks its overload by argument count and types.
/// Stack layout: getters see the receiver at 1; setters the receiver, key and value at 1, 2, 3.
/// </summary>
internal sealed class BoundMember
{
    public static readonly BoundMember None = new(MemberKind.None, string.Empty);

    private Func<LuaCallback>? _compileGetter;
    private Func<LuaCallback?>? _compileSetter;
    private Func<LuaCallback>? _compileInvoke;
    private LuaCallback? _getter;
    private SetterSlot? _setter;
    private LuaCallback? _invoke;

    private BoundMember(MemberKind kind, string name)
    {
        Kind = kind;
        Name = name;
    }

    public MemberKind Kind { get; }

    public string Name { get; }

    public object? Constant { get; private init; }

    public Type? NestedType { get; private init; }

    /// <summary>Parameters of the Lua wrapper: 1 to 6 fixed with one result, 7 none, 8 any count with one result, 0 any count and results.</summary>
    public int Arity { get; private init; }

    // Accessors may be compiled by a warm-up thread while the main thread reads them: first compiled wins.
    public LuaCallback Getter => Volatile.Read(ref _getter) ?? Publish(ref _getter, _compileGetter!());

    public LuaCallback? Setter => (Volatile.Read(ref _setter) ?? Publish(ref _setter, new SetterSlot(_compileSetter?.Invoke()))).Callback;

    public LuaCallback Invoke => Volatile.Read(ref _invoke) ?? Publish(ref _invoke, _compileInvoke!());

    private static T Publish<T>(ref T? slot, T compiled) where T : class => Interlocked.CompareExchange(ref slot, compiled, null) ?? compiled;

    private sealed record SetterSlot(LuaCallback? Callback);

    public void Prepare()
    {
        switch (Kind)
        {
            case MemberKind.Value:
                _ = Getter;
                _ = Setter;
                break;
            case MemberKind.Method:
            case MemberKind.Event:
                _ = Invoke;
                break;
        }
    }

    private static readonly ParameterExpression s_env = Expression.Parameter(typeof(LuaEnv), "env");
    private static readonly ParameterExpression s_l = Expression.Parameter(typeof(IntPtr), "l");

    private static LuaCallback Lambda(Expression body, Type owner, string member) => LuaExpr.Compile(Expression.Lambda<LuaCallback>(body, s_env, s_l), owner, member);

    public static BoundMember ForConstant(object? value) => new(MemberKind.Constant, string.Empty) { Constant = value };

    public static BoundMember ForNestedType(Type nested) => new(MemberKind.NestedType, nested.Name) { NestedType = nested };

    public static BoundMember ForProperty(Type binding, PropertyInfo p)
    {
        bool isStatic = (p.GetMethod ?? p.SetMethod)!.IsStatic;
        var m = new BoundMember(MemberKind.Value, p.Name);
        var generated = GeneratedAccessors.ForValue(binding, p);
        if (p.GetMethod is { IsPublic: true })
        {
            m._compileGetter = () =>
            {
                if (generated.Get is { } get)
                    return get;
                if (!LuaExpr.Compiles(binding))
                    return ReflectedAccessors.PropertyGetter(binding, p);
                Expression target = isStatic ? null! : LuaExpr.Self(s_env, s_l, 1, binding);
                return Lambda(Expression.Block(LuaExpr.Push(s_env, s_l, Expression.Property(isStatic ? null : target, p)), Expression.Constant(1)), binding, p.Name);
            };
        }
        else
        {
            m._compileGetter = () => (_, _) => throw new InvalidOperationException($"property {p.Name} cannot be read");
        }
        if (p.SetMethod is { IsPublic: true })
        {
            m._compileSetter = () =>
            {
                if (generated.Set is { } set)
                    return set;
                if (!LuaExpr.Compiles(binding))
                    return ReflectedAccessors.PropertySetter(binding, p);
                if (!isStatic && binding.IsValueType)
                    return (env, l) =>
                    {
                        p.SetValue(env.Self(l, 1, binding), env.ToClr(l, 3, p.PropertyType));
                        return 0;
                    };
                Expression? target = isStatic ? null : LuaExpr.Self(s_env, s_l, 1, binding);
                return Lambda(Expression.Block(
                    Expression.Assign(Expression.Property(target, p), LuaExpr.Read(s_env, s_l, Expression.Constant(3), p.PropertyType)),
                    Expression.Constant(0)), binding, p.Name);
            };
        }
        return m;
    }

    public static BoundMember ForField(Type binding, FieldInfo f)
    {
        var m = new BoundMember(MemberKind.Value, f.Name);
        var generated = GeneratedAccessors.ForValue(binding, f);
        m._compileGetter = () =>
        {
            if (generated.Get is { } get)
                return get;
            if (!LuaExpr.Compiles(binding))
                return ReflectedAccessors.FieldGetter(binding, f);
            Expression? target = f.IsStatic ? null : LuaExpr.Self(s_env, s_l, 1, binding);
            return Lambda(Expression.Block(LuaExpr.Push(s_env, s_l, Expression.Field(target, f)), Expression.Constant(1)), binding, f.Name);
        };
        if (!f.IsInitOnly && !f.IsLiteral)
        {
            m._compileSetter = () =>
            {
                if (generated.Set is { } set)
                    return set;
                if (!LuaExpr.Compiles(binding))
                    return ReflectedAccessors.FieldSetter(binding, f);
                if (!f.IsStatic && binding.IsValueType)
                    return (env, l) =>
                    {
                        f.SetValue(env.Self(l, 1, binding), env.ToClr(l, 3, f.FieldType));
                        return 0;
                    };
                Expression? target = f.IsStatic ? null : LuaExpr.Self(s_env, s_l, 1, binding);
                return Lambda(Expression.Block(
                    Expression.Assign(Expression.Field(target, f), LuaExpr.Read(s_env, s_l, Expression.Constant(3), f.FieldType)),
                    Expression.Constant(0)), binding, f.Name);
            };
        }
        return m;
    }

    /// <summary>An event as a function: <c>obj:Evt("+", fn)</c> adds, <c>obj:Evt("-", fn)</c> removes; static: <c>Cls.Evt("+", fn)</c>.</summary>
    public static BoundMember ForEvent(Type binding, EventInfo ev, bool isStatic)
    {
        var m = new BoundMember(MemberKind.Event, ev.Name) { Arity = isStatic ? 2 : 3 };
        m._compileInvoke = () =>
        {
            Type handlerType = ev.EventHandlerType!;
            ParameterExpression target = Expression.Parameter(typeof(object), "target");
            ParameterExpression handler = Expression.Parameter(typeof(Delegate), "handler");
            Expression self = isStatic ? null! : (binding.IsValueType ? Expression.Unbox(target, binding) : Expression.Convert(target, binding));
            var generated = GeneratedAccessors.ForEvent(binding, ev);
            if (generated is null && !LuaExpr.Compiles(binding))
                generated = (ReflectedAccessors.EventAccessor(ev.AddMethod!), ReflectedAccessors.EventAccessor(ev.RemoveMethod!));
            var add = generated?.Add ?? LuaExpr.Compile(Expression.Lambda<Action<object?, Delegate>>(
                Expression.Call(isStatic ? null : self, ev.AddMethod!, Expression.Convert(handler, handlerType)), target, handler), binding, ev.Name);
            var remove = generated?.Remove ?? LuaExpr.Compile(Expression.Lambda<Action<object?, Delegate>>(
                Expression.Call(isStatic ? null : self, ev.RemoveMethod!, Expression.Convert(handler, handlerType)), target, handler), binding, ev.Name);
            int opIndex = isStatic ? 1 : 2;
            return (env, l) =>
            {
                object? owner = isStatic ? null : env.Self(l, 1, binding);
                string? op = LuaEnv.ArgString(l, opIndex);
                var d = (Delegate?)env.ToClr(l, opIndex + 1, handlerType) ?? throw new ArgumentNullException(ev.Name, "event handler is nil");
                if (op == "+")
                {
                    add(owner, d);
                    env.AddSubscription(owner, d, remove);
                }
                else if (op == "-")
                {
                    remove(owner, d);
                    env.ForgetSubscription(owner, d);
                }
                else
                    throw new ArgumentException($"event {ev.Name}: use \"+\" or \"-\", not \"{op}\"");
                return 0;
            };
        };
        return m;
    }

    /// <summary>The member scripts call for the overloads named <paramref name="name"/>; one plain overload gets a fixed-arity wrapper.</summary>
    /// <param name="owner">The class the methods are reached through: the receiver's class for an instance call.</param>
    /// <param name="name">The method name scripts index with.</param>
    /// <param name="methods">The overloads, chosen among by the arguments at each call.</param>
    /// <param name="argBase">Stack slot of the first argument: 1 for static and extension methods, 2 after a receiver or class table.</param>
    /// <param name="instanceSelf">True when the receiver at slot 1 is the instance the methods run on.</param>
    public static BoundMember ForMethods(Type owner, string name, MethodBase[] methods, int argBase, bool instanceSelf)
    {
        Overload[] overloads = methods.Select(mb => new Overload(owner, mb, argBase, instanceSelf ? owner : null)).ToArray();
        int arity = 0;
        if (overloads.Length == 1 && overloads[0].IsPlain)
        {
            int n = overloads[0].LuaParameterCount + (instanceSelf ? 1 : 0);
            arity = n == 0 ? 7 : n <= 6 ? n : 0;
        }
        bool fixedArity = false;
        if (overloads.Length > 1 && overloads.All(o => o.SingleResult))
        {
            int most = argBase - 1 + overloads.Max(o => o.LuaParameterCount);
            fixedArity = most <= 6 && OverloadChooser.TrailingNilsMeanAbsent(overloads);
            // the count of arguments picks the overload: the wrapper passes them all, or a fixed number when trailing nils can stand for absent ones
            arity = fixedArity ? (most == 0 ? 7 : most) : 8;
        }
        var m = new BoundMember(MemberKind.Method, name) { Arity = arity };
        m._compileInvoke = () =>
        {
            if (overloads.Length == 1)
                return overloads[0].Compile();
            foreach (Overload o in overloads)
                o.Compile();
            return new OverloadChooser(name, overloads, argBase, fixedArity).Call;
        };
        return m;
    }

    public static BoundMember ForConstructors(Type type, MethodBase[] ctors)
    {
        var overloads = ctors.Select(c => new Overload(type, c, 2, null)).ToList();
        if (type.IsValueType && !ctors.Any(c => c.GetParameters().Length == 0))
            overloads.Add(Overload.DefaultStruct(type));
        var m = new BoundMember(MemberKind.Method, ".ctor");
        Overload[] all = overloads.ToArray();
        m._compileInvoke = () =>
        {
            foreach (Overload o in all)
                o.Compile();
            // a value type's lone default is chosen too, so arguments it cannot take fail instead of being dropped
            if (all.Length == 1 && ctors.Length == 1)
                return all[0].Invoke!;
            return new OverloadChooser(type.Name, all, 2).Call;
        };
        return m;
    }
}

/// <summary>
/// Picks the overload that fits a call's arguments best. The choice depends only on each argument's
/// kind (and an object's runtime type), so it is remembered per such signature and found again by one
/// comparison. Shared by every environment: the remembered list is replaced whole, never changed.
/// </summary>
internal sealed class OverloadChooser
{
    private const int MaxRememberedArguments = 8;
    private const int MaxRemembered = 32;

    private readonly string _name;
    private readonly Overload[] _overloads;
    private readonly int _argBase;
    private readonly bool _typeParameters;
    private readonly bool[] _contested;
    private readonly bool _trailingNilsAbsent;
    private Choice[] _remembered = [];

    private sealed class Choice(nint[] signature, LuaCallback? call)
    {
        public nint[] Signature { get; } = signature;

        public LuaCallback? Call { get; } = call;
    }

    /// <param name="trailingNilsAbsent">The arguments come through a fixed-arity wrapper: trailing nils count as absent arguments.</param>
    public OverloadChooser(string name, Overload[] overloads, int argBase, bool trailingNilsAbsent = false)
    {
        _name = name;
        _overloads = overloads;
        _argBase = argBase;
        _trailingNilsAbsent = trailingNilsAbsent;
        _typeParameters = overloads.Any(o => Enumerable.Range(0, o.LuaParameterCount).Any(j => o.LuaParameterType(j) == typeof(Type)));
        // integer or float changes only the scores, which matter when two overloads take the same count
        _contested = Enumerable.Range(0, MaxRememberedArguments + 1).Select(n => overloads.Count(o => o.Accepts(n)) > 1).ToArray();
    }

    /// <summary>Runs the overload that fits the arguments on the stack.</summary>
    public int Call(LuaEnv env, IntPtr l) => Choose(env, l)(env, l);

    /// <summary>
    /// True when every overload is plain and no overload could take nils where a shorter one ends (some parameter
    /// of the longer one from there on is a value type that refuses nil). Then reading trailing nils as absent
    /// arguments picks what the exact count would have picked for every call that had a match.
    /// </summary>
    public static bool TrailingNilsMeanAbsent(Overload[] overloads)
    {
        if (!overloads.All(o => o.IsPlain))
            return false;
        foreach (Overload shorter in overloads)
        {
            foreach (Overload longer in overloads)
            {
                int from = shorter.LuaParameterCount, to = longer.LuaParameterCount;
                if (to > from && !Enumerable.Range(from, to - from).Any(j => RefusesNil(longer.LuaParameterType(j))))
                    return false;
            }
        }
        return true;
    }

    private static bool RefusesNil(Type type) => type.IsValueType && Nullable.GetUnderlyingType(type) is null;

    /// <summary>The compiled call of the overload that fits the arguments on the stack.</summary>
    public LuaCallback Choose(LuaEnv env, IntPtr l)
    {
        int n = lua_gettop(l) - (_argBase - 1);
        if (_trailingNilsAbsent)
        {
            while (n > 0 && lua_type(l, _argBase + n - 1) == TNil)
                n--;
        }
        if (n < 0 || n > MaxRememberedArguments)
            return Best(env, l, n)?.Invoke ?? throw NoMatch(n);
        bool contested = _contested[n];
        Choice[] remembered = Volatile.Read(ref _remembered);
        foreach (Choice c in remembered)
        {
            // compared kind by kind, so a mismatch stops early and a hit reads each argument once
            nint[] kinds = c.Signature;
            if (kinds.Length != n)
                continue;
            int j = 0;
            while (j < n && env.ArgumentKind(l, _argBase + j, _typeParameters, contested) == kinds[j])
                j++;
            if (j == n)
                return c.Call ?? throw NoMatch(n);
        }
        var signature = new nint[n];
        for (int j = 0; j < n; j++)
            signature[j] = env.ArgumentKind(l, _argBase + j, _typeParameters, contested);
        LuaCallback? call = Best(env, l, n)?.Invoke;
        if (call is null && _trailingNilsAbsent)
        {
            // a longer overload may still take the trailing nils as its own arguments; not remembered, as the
            // signature read for n arguments may not tell integers from floats the way that count needs
            for (int more = n + 1; more <= lua_gettop(l) - (_argBase - 1); more++)
            {
                if (Best(env, l, more) is { } longer)
                    return longer.Invoke!;
            }
        }
        if (remembered.Length < MaxRemembered)
            Interlocked.CompareExchange(ref _remembered, [.. remembered, new Choice(signature, call)], remembered);
        return call ?? throw NoMatch(n);
    }

    private Overload? Best(LuaEnv env, IntPtr l, int n)
    {
        Overload? best = null;
        int bestScore = -1;
        foreach (Overload o in _overloads)
        {
            if (!o.Accepts(n))
                continue;
            int score = o.LuaParameterCount == n ? 1 : 0;
            bool fits = true;
            for (int j = 0; j < n && fits; j++)
            {
                int f = env.Fit(l, _argBase + j, o.LuaParameterType(j));
                fits = f > 0;
                score += f;
            }
            if (fits && score > bestScore)
            {
                best = o;
                bestScore = score;
            }
        }
        return best;
    }

    private InvalidCastException NoMatch(int n) => new($"no overload of {_name} matches these {n} argument(s)");
}

/// <summary>One method or constructor with its compiled call from the Lua stack.</summary>
internal sealed class Overload
{
    private static readonly MethodInfo s_gettop = typeof(LuaNative).GetMethod(nameof(lua_gettop))!;
    private static readonly MethodInfo s_collect = typeof(LuaEnv).GetMethod(nameof(LuaEnv.CollectParams), BindingFlags.Instance | BindingFlags.NonPublic)!;

    private readonly Type _owner;
    private readonly MethodBase? _method;
    private readonly Type? _structType;
    private readonly int _argBase;
    private readonly Type? _selfType;
    private readonly ParameterInfo[] _parameters;
    private readonly Type[] _luaTypes;
    private readonly int _required;
    private readonly bool _hasParams;

    public Overload(Type owner, MethodBase method, int argBase, Type? selfType)
    {
        _owner = owner;
        _method = method;
        _argBase = argBase;
        _selfType = selfType;
        _parameters = method.GetParameters();
        _luaTypes = _parameters.Where(p => !p.IsOut).Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).ToArray();
        var inParams = _parameters.Where(p => !p.IsOut).ToArray();
        _hasParams = inParams.Length > 0 && inParams[^1].IsDefined(typeof(ParamArrayAttribute), false);
        _required = inParams.Count(p => !p.HasDefaultValue) - (_hasParams ? 1 : 0);
        IsPlain = !_hasParams && _parameters.All(p => !p.HasDefaultValue && !p.ParameterType.IsByRef);
    }

    private Overload(Type structType)
    {
        _owner = structType;
        _structType = structType;
        _argBase = 2;
        _parameters = [];
        _luaTypes = [];
        IsPlain = true;
    }

    public static Overload DefaultStruct(Type type) => new(type);

    public LuaCallback? Invoke { get; private set; }

    /// <summary>No ref or out parameters: the call gives at most one result.</summary>
    public bool SingleResult => !_parameters.Any(p => p.ParameterType.IsByRef);

    /// <summary>No optional, params, ref or out parameters: a fixed-arity wrapper suits it.</summary>
    public bool IsPlain { get; }

    public int LuaParameterCount => _luaTypes.Length;

    public bool Accepts(int n) => n >= _required && (_hasParams || n <= _luaTypes.Length);

    public Type LuaParameterType(int j)
    {
        if (_hasParams && j >= _luaTypes.Length - 1)
            return _luaTypes[^1].GetElementType()!;
        return _luaTypes[j];
    }

    public LuaCallback Compile()
    {
        if (Invoke is not null)
            return Invoke;
        if (_method is { } generatedFor && GeneratedAccessors.ForMethod(generatedFor, _argBase, _selfType) is { } generated)
        {
            Invoke = generated;
            return Invoke;
        }
        if (!LuaExpr.Compiles(_owner))
        {
            Invoke = _structType is not null ? ReflectedAccessors.DefaultStruct(_structType) : ReflectedAccessors.Call(_method!, _argBase, _selfType);
            return Invoke;
        }
        ParameterExpression env = Expression.Parameter(typeof(LuaEnv), "env");
        ParameterExpression l = Expression.Parameter(typeof(IntPtr), "l");
        if (_structType is not null)
        {
            Invoke = LuaExpr.Compile(Expression.Lambda<LuaCallback>(Expression.Block(
                LuaExpr.Push(env, l, Expression.New(_structType)), Expression.Constant(1)), env, l), _owner, ".ctor");
            return Invoke;
        }
        var variables = new List<ParameterExpression>();
        var body = new List<Expression>();
        ParameterExpression top = Expression.Variable(typeof(int), "top");
        variables.Add(top);
        if (_parameters.Any(p => p.HasDefaultValue))
            body.Add(Expression.Assign(top, Expression.Call(s_gettop, l)));
        var args = new Expression[_parameters.Length];
        var byRef = new List<ParameterExpression>();
        int luaIndex = _argBase;
        for (int i = 0; i < _parameters.Length; i++)
        {
            ParameterInfo p = _parameters[i];
            Type type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (p.ParameterType.IsByRef)
            {
                ParameterExpression local = Expression.Variable(type, p.Name);
                variables.Add(local);
                byRef.Add(local);
                if (!p.IsOut)
                    body.Add(Expression.Assign(local, Read(env, l, top, luaIndex++, p, type)));
                args[i] = local;
                continue;
            }
            if (_hasParams && i == _parameters.Length - 1)
            {
                args[i] = Expression.Convert(Expression.Call(env, s_collect, l, Expression.Constant(luaIndex), Expression.Constant(type.GetElementType()!, typeof(Type))), type);
                continue;
            }
            args[i] = Read(env, l, top, luaIndex++, p, type);
        }

        Expression call;
        Type returned;
        if (_method is ConstructorInfo ctor)
        {
            call = Expression.New(ctor, args);
            returned = ctor.DeclaringType!;
        }
        else
        {
            var mi = (MethodInfo)_method!;
            Expression? self = mi.IsStatic ? null : LuaExpr.Self(env, l, 1, _selfType ?? mi.DeclaringType!);
            call = Expression.Call(self, mi, args);
            returned = mi.ReturnType;
        }
        int results = byRef.Count;
        if (returned == typeof(void))
        {
            body.Add(call);
        }
        else
        {
            body.Add(LuaExpr.Push(env, l, call));
            results++;
        }
        foreach (ParameterExpression local in byRef)
            body.Add(LuaExpr.Push(env, l, local));
        body.Add(Expression.Constant(results));
        Invoke = LuaExpr.Compile(Expression.Lambda<LuaCallback>(Expression.Block(typeof(int), variables, body), env, l), _owner, _method!.Name);
        return Invoke;
    }

    private static Expression Read(ParameterExpression env, ParameterExpression l, ParameterExpression top, int luaIndex, ParameterInfo p, Type type)
    {
        Expression read = LuaExpr.Read(env, l, Expression.Constant(luaIndex), type);
        if (!p.HasDefaultValue)
            return read;
        Expression fallback = DefaultOf(p, type);
        return Expression.Condition(Expression.GreaterThanOrEqual(top, Expression.Constant(luaIndex)), read, fallback);
    }

    private static Expression DefaultOf(ParameterInfo p, Type type)
    {
        object? value = p.DefaultValue;
        if (value is null || value is DBNull || value == System.Reflection.Missing.Value)
            return Expression.Default(type);
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        if (target.IsEnum)
            value = Enum.ToObject(target, value);
        return Expression.Convert(Expression.Constant(value, value.GetType()), type);
    }
}
