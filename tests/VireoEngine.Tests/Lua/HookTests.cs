/*
 * Checks that Lua functions installed under a slot name take the place of the matching Hooked
 * methods, and that removing them brings the C# bodies back. The tests install a hook by script
 * through the globals Hooks and H set up in the constructor, then call the C# method directly and
 * compare what comes back. Hooks live in static state shared by all environments, so it is cleared
 * both before and after each test. The last test looks at LuaHookCoverage, which finds hooked
 * classes and the methods that lack a slot check.
 */
using VireoEngine.Lua;
using VireoEngine.Tests.Lua.Fixtures;

namespace VireoEngine.Tests.Lua;

public sealed class HookTests : IDisposable
{
    private readonly LuaEnv _env;

    public HookTests()
    {
        LuaBindings.RegisterAssembly(typeof(Hooked).Assembly);
        // A hook left in the static slots by earlier code would change what Hooked returns here,
        // so the slots are emptied before the environment is made.
        LuaHooks.ClearAll();
        _env = new LuaEnv();
        _env.DoString("Hooks = CS.VireoEngine.Lua.LuaHooks H = CS.VireoEngine.Tests.Lua.Fixtures.Hooked");
    }

    public void Dispose()
    {
        _env.Dispose();
        LuaHooks.ClearAll();
    }

    [Fact]
    public void An_instance_hook_gets_self_first_and_its_result_is_returned()
    {
        var h = new Hooked();
        _env.DoString("Hooks.Install('Hooked.Greet', function(self, who) return 'hi ' .. who .. ' ' .. self.Name end)");
        Assert.Equal("hi you hero", h.Greet("you"));
    }

    [Fact]
    public void A_static_hook_gets_no_self_and_its_result_converts_to_the_return_type()
    {
        // The script returns a Lua number, 30, which has to be converted to int for the caller.
        _env.DoString("Hooks.Install('Hooked.Twice', function(v) return v * 10 end)");
        Assert.Equal(30, Hooked.Twice(3));
    }

    [Fact]
    public void A_hook_calls_the_original_through_its_bypassed_slot()
    {
        // The hook calls the very method it replaces. That would recurse without end if the slot
        // still answered during the hook, so the inner call has to reach the C# body, whose text
        // then gets the brackets.
        _env.DoString("Hooks.Install('Hooked.Greet', function(self, who) return '[' .. self:Greet(who) .. ']' end)");
        Assert.Equal("[hello me from hero]", new Hooked().Greet("me"));
    }

    [Fact]
    public void Extra_results_fill_ref_parameters()
    {
        // The first result becomes the return value, with the string turned into bytes, and the
        // second is written back to path.
        _env.DoString("Hooks.Install('Hooked.Load', function(path) return 'bytes', 'rewritten/' .. path end)");
        string path = "a.b";
        byte[]? bytes = Hooked.Load(ref path);
        Assert.Equal("bytes"u8.ToArray(), bytes);
        Assert.Equal("rewritten/a.b", path);
    }

    [Fact]
    public void Extra_results_fill_out_parameters_in_the_general_form()
    {
        // The hook receives only self and text, as out parameters carry nothing in. Its three
        // results go to the return value, head and tail in that order.
        _env.DoString("Hooks.Install('Hooked.Split', function(self, text) return true, 'H', 'T' .. text end)");
        bool ok = new Hooked().Split("x y", out string head, out string tail);
        Assert.True(ok);
        Assert.Equal(("H", "Tx y"), (head, tail));
    }

    [Fact]
    public void A_void_hook_replaces_the_body()
    {
        var h = new Hooked();
        _env.DoString("calls = 0 Hooks.Install('Hooked.Touch', function(self) calls = calls + 1 end)");
        h.Touch();
        Assert.Equal(0, h.Touched);
        Assert.Equal(1.0, _env.DoString("return calls")[0]);
    }

    /// <summary>
    /// Sample's Items holds three numbers, hence 3 steps. A nil result must still give the caller
    /// an enumerator, an empty one, because MoveNext is called on it without a null check.
    /// </summary>
    [Theory]
    [InlineData("function(self) return nil end", 0)]
    [InlineData("function(self) return CS.VireoEngine.Tests.Lua.Fixtures.Sample().Items:GetEnumerator() end", 3)]
    public void An_iterator_hook_may_return_an_enumerator_or_nil(string hook, int steps)
    {
        _env.DoString($"Hooks.Install('Hooked.Steps', {hook})");
        System.Collections.IEnumerator e = new Hooked().Steps();
        int n = 0;
        while (e.MoveNext())
            n++;
        Assert.Equal(steps, n);
    }

    [Fact]
    public void A_yield_iterator_hands_over_the_hook_enumerator()
    {
        _env.DoString("Hooks.Install('Hooked.Walk', function(self) return CS.VireoEngine.Tests.Lua.Fixtures.Sample().Items:GetEnumerator() end)");
        System.Collections.IEnumerator walk = new Hooked().Walk();
        // The slot is asked at this first MoveNext. It yields the hook's enumerator as the one
        // element, and the next MoveNext ends the walk.
        Assert.True(walk.MoveNext());
        Assert.IsAssignableFrom<System.Collections.IEnumerator>(walk.Current);
        Assert.False(walk.MoveNext());
    }

    [Fact]
    public void Clearing_restores_the_original()
    {
        _env.DoString("Hooks.Install('Hooked.Twice', function(v) return 0 end)");
        Assert.Equal(0, Hooked.Twice(4));
        _env.DoString("Hooks.Clear('Hooked.Twice')");
        Assert.Equal(8, Hooked.Twice(4));
        Assert.False(LuaHooks.IsInstalled("Hooked.Twice"));
    }

    [Fact]
    public void Disposing_the_environment_clears_its_hooks()
    {
        // A second environment installs the hook while _env stays open, so the cleanup seen below
        // comes from disposing that one environment. A slot left set would call into a closed
        // interpreter.
        var other = new LuaEnv();
        other.DoString("CS.VireoEngine.Lua.LuaHooks.Install('Hooked.Twice', function(v) return -1 end)");
        Assert.Equal(-1, Hooked.Twice(2));
        other.Dispose();
        Assert.Equal(4, Hooked.Twice(2));
        Assert.Empty(LuaHooks.InstalledNames());
    }

    [Fact]
    public void A_hook_error_reaches_the_caller_as_a_LuaException()
    {
        _env.DoString("Hooks.Install('Hooked.Twice', function(v) error('hook failed') end)");
        var e = Assert.Throws<LuaException>(() => Hooked.Twice(1));
        Assert.Contains("hook failed", e.Message);
        // A plain call afterwards shows that the failed hook left the interpreter usable.
        Assert.Equal(1.0, _env.DoString("return 1")[0]);
    }

    [Fact]
    public void The_coverage_helper_names_methods_without_the_check()
    {
        Assert.Empty(LuaHookCoverage.MethodsWithoutCheck(typeof(Hooked)));
        // Names are sorted before the comparison because reflection promises no order of methods.
        Assert.Equal(["Forgot", "Iterates"], LuaHookCoverage.MethodsWithoutCheck(typeof(ForgetfulHooked)).Select(m => m.Name).Order());
        Assert.Contains(typeof(Hooked), LuaHookCoverage.HookedTypes(typeof(Hooked).Assembly));
    }
}
