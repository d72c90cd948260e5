/*
 * Measures what calls between C# and Lua cost by running the same small work through a bare
 * KeraLua state and through a LuaEnv, and what a hook test adds to a C# method. Setup compiles the
 * script functions and keeps them in fields, so the benchmarks don't pay for compiling.
 * Script-to-host rows enter Lua once and loop there, calling back into BenchTarget or the bare C
 * function; host-to-script rows loop in C#. The hook rows stay in C# and differ only in which
 * BenchTarget method they call.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using VireoEngine.Lua;

namespace Benchmarks;

/// <summary>
/// Per-call cost of the binding layer against a bare KeraLua C function doing the same work, in the
/// same run. Script-side benchmarks run a loop of <see cref="Calls"/> calls, so each figure is per call.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaBenchmarks
{
    /// <summary>
    /// Written into the script loops as text and also given as OperationsPerInvoke, so the loop
    /// length and the divisor stay equal when this changes.
    /// </summary>
    private const int Calls = 1000;

    private KeraLua.Lua _bare = null!;
    /// <summary>
    /// Held in a field because Lua keeps only a native function pointer, which does not stop the
    /// garbage collector from freeing the delegate.
    /// </summary>
    private KeraLua.LuaFunction _bareAdd = null!;
    private int _bareLoopRef;
    private int _bareUpdateRef;
    private LuaEnv _env = null!;
    private LuaFunction _staticLoop = null!;
    private LuaFunction _propertyLoop = null!;
    private LuaFunction _methodLoop = null!;
    private LuaFunction _overloadLoop = null!;
    private LuaFunction _staticOverloadLoop = null!;
    private LuaFunction _delegateLoop = null!;
    private Action<float, float> _update = null!;
    private readonly BenchTarget _target = new();

    [GlobalSetup]
    public void Setup()
    {
        _bare = new KeraLua.Lua(openLibs: true);
        _bareAdd = BareAdd;
        _bare.Register("bare_add", _bareAdd);
        // The table is copied to a local so each pass costs one field lookup and one call, the
        // same shape as the loop for the bound static method.
        _bare.DoString($"B = {{ Add = bare_add }} return function() local B = B for i = 1, {Calls} do B.Add(i, 2) end end");
        // DoString leaves the returned function on the stack; Ref pops it into the registry and
        // gives the integer key that the benchmarks fetch it by.
        _bareLoopRef = _bare.Ref(KeraLua.LuaRegistry.Index);
        _bare.DoString("n = 0 return function(dt, u) n = n + dt end");
        _bareUpdateRef = _bare.Ref(KeraLua.LuaRegistry.Index);

        LuaBindings.RegisterAssembly(typeof(BenchTarget).Assembly);
        _env = new LuaEnv();
        _env.Global.Set("target", _target);
        _staticLoop = Loop($"local B = CS.Benchmarks.BenchTarget for i = 1, {Calls} do B.Add(i, 2) end");
        _propertyLoop = Loop($"local o = target local v for i = 1, {Calls} do v = o.Value end");
        _methodLoop = Loop($"local o = target for i = 1, {Calls} do o:Sum(i, 2) end");
        _overloadLoop = Loop($"local o = target for i = 1, {Calls} do o:Mix(i, 2) end");
        _staticOverloadLoop = Loop($"local B = CS.Benchmarks.BenchTarget for i = 1, {Calls} do B.Blend(i, 2) end");
        _delegateLoop = Loop($"local f = target.Adder for i = 1, {Calls} do f(i, 2) end");
        _env.DoString("n = 0 function Update(dt, u) n = n + dt end");
        // Fetched once as a typed delegate, so UpdateDelegate times the call without a lookup of
        // the global by name.
        _update = _env.Global.Get<Action<float, float>>("Update")!;
    }

    /// <summary>
    /// Running the chunk only builds and returns the function, as its first result. The body runs
    /// on Call, which is when it reads globals such as target.
    /// </summary>
    private LuaFunction Loop(string body) => (LuaFunction)_env.DoString($"return function() {body} end")[0]!;

    /// <summary>
    /// Arguments sit at stack indexes 1 and 2; the returned 1 tells Lua that one value on top of
    /// the stack is the result.
    /// </summary>
    private static int BareAdd(IntPtr state)
    {
        var l = KeraLua.Lua.FromIntPtr(state);
        l.PushNumber(l.ToNumber(1) + l.ToNumber(2));
        return 1;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _bare.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("ScriptToHost")]
    public void BareCFunction()
    {
        // Pushes the stored function, which PCall then pops, so the stack is as deep after a run
        // as before it.
        _bare.RawGetInteger(KeraLua.LuaRegistry.Index, _bareLoopRef);
        _bare.PCall(0, 0, 0);
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("ScriptToHost")]
    public void StaticMethod() => _staticLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("ScriptToHost")]
    public void InstanceProperty() => _propertyLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("ScriptToHost")]
    public void InstanceMethodTwoArguments() => _methodLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("ScriptToHost")]
    public void OverloadedStaticMethod() => _staticOverloadLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("ScriptToHost")]
    public void OverloadedMethodTwoArguments() => _overloadLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("ScriptToHost")]
    public void DelegateTwoArguments() => _delegateLoop.Call();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("HostToScript")]
    public void BareUpdateCall()
    {
        for (int i = 0; i < Calls; i++)
        {
            _bare.RawGetInteger(KeraLua.LuaRegistry.Index, _bareUpdateRef);
            _bare.PushNumber(0.016);
            _bare.PushNumber(0.016);
            _bare.PCall(2, 0, 0);
        }
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("HostToScript")]
    public void UpdateDelegate()
    {
        for (int i = 0; i < Calls; i++)
            _update(0.016f, 0.016f);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("HookCheck")]
    public int PlainMethod()
    {
        int sum = 0;
        for (int i = 0; i < Calls; i++)
            sum += _target.Plain(i);
        // Returning the sum keeps the loop from being removed as dead code. With Value at 3 it is
        // 499,500 + 3,000 = 502,500.
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("HookCheck")]
    public int MethodWithHookCheck()
    {
        int sum = 0;
        for (int i = 0; i < Calls; i++)
            sum += _target.Checked(i);
        return sum;
    }
}

public sealed class BenchTarget
{
    private static readonly HookSlot s_hook_Checked = LuaHooks.Slot("BenchTarget.Checked");

    public int Value { get; set; } = 3;

    public static double Add(double a, double b) => a + b;

    public double Sum(double a, double b) => a + b + Value;

    public static double Blend(double a, double b) => a + b;

    public static double Blend(double a) => a;

    public static string Blend(string s) => s;

    public double Mix(double a, double b) => a + b + Value;

    public double Mix(double a) => a + Value;

    public string Mix(string s) => s;

    public Func<double, double, double> Adder { get; } = (a, b) => a + b;

    /// <summary>
    /// Inlining is off here and on Checked, so both rows pay for a real call and their difference
    /// is the hook test.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public int Plain(int v) => v + Value;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public int Checked(int v)
    {
        // When TryRun returns true its result replaces the body; otherwise the method gives the
        // same sum as Plain.
        if (s_hook_Checked.TryRun(this, v, out int r)) return r;
        return v + Value;
    }
}
