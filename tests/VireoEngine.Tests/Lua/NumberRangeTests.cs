/*
 * Checks how numbers from Lua are converted for int and long parameters, properties and fields of
 * the bound Sample class. Values out of range must raise an error that pcall can catch, and values
 * at the edges must pass unchanged.
 */
using VireoEngine.Lua;
using VireoEngine.Tests.Lua.Fixtures;

namespace VireoEngine.Tests.Lua;

/// <summary>Numbers a script hands to a whole-number parameter or field that cannot hold them.</summary>
public sealed class NumberRangeTests
{
    /// <summary>
    /// Runs once before the first case, so the bindings exist when a script looks up CS.
    /// </summary>
    static NumberRangeTests() => LuaBindings.RegisterAssembly(typeof(Sample).Assembly);

    /// <summary>
    /// Wrapping would look plausible: 2^32 + 2 cut to 32 bits is 2, and adding 3 would return 5.
    /// </summary>
    [Theory]
    [InlineData("S.Add(2^32 // 1 + 2, 3)")]
    [InlineData("S.Add(-2^31 // 1 - 1, 0)")]
    [InlineData("S.Add(math.maxinteger, 0)")]
    [InlineData("S.Add(2^40, 0)")]
    [InlineData("S.Add(0/0, 1)")]
    [InlineData("S.Add(1/0, 1)")]
    [InlineData("S.Add(-1e300, 1)")]
    [InlineData("S(1):Sum(2^33 // 1, 1)")]
    [InlineData("local s = S() s.Value = 2^33 // 1")]
    [InlineData("S.Counter = 0/0")]
    [InlineData("S.Long(2^63)")]
    [InlineData("S.Long(-2^64)")]
    public void A_number_outside_an_int_is_an_error_not_a_wrapped_value(string call)
    {
        using var env = new LuaEnv();
        env.DoString("S = CS.VireoEngine.Tests.Lua.Fixtures.Sample");
        object?[] result = env.DoString("local ok, e = pcall(function() " + call + " end) return ok, tostring(e)");
        Assert.False((bool)result[0]!, "accepted: " + call);
    }

    /// <summary>
    /// Both int limits and the lowest long must pass. Fractions are cut toward zero: 2.75 and -1.5
    /// become 2 and -1, giving 1, where rounding down would give 0.
    /// </summary>
    [Theory]
    [InlineData("return S.Add(2^31 // 1 - 1, 0)", 2147483647.0)]
    [InlineData("return S.Add(-2^31 // 1, 0)", -2147483648.0)]
    [InlineData("return S.Add(2.75, -1.5)", 1.0)]
    [InlineData("return S.Long(-2^63)", -9223372036854775808.0)]
    public void Numbers_an_int_holds_pass_as_before(string chunk, double expected)
    {
        using var env = new LuaEnv();
        env.DoString("S = CS.VireoEngine.Tests.Lua.Fixtures.Sample");
        Assert.Equal(expected, env.DoString(chunk)[0]);
    }
}
