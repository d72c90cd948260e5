/*
 * Covers helpers used from scripts and debug views: delegate types and delegates made by
 * reflection, component and null checks on engine objects, LuaDebugTool's member rows, coroutine
 * waits and byte writing. A World is created before each test and disposed after it, and only the
 * coroutine test steps it. Apart from that field the tests share no fixture, and each sets up its
 * own objects.
 */
using VireoEngine;
using VireoEngine.Lua;

namespace Host.Tests.Boot;

public sealed class ScriptUtilityTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The empty row matters because a delegate without parameters is the plain type, not a generic
    /// one closed over nothing.
    /// </summary>
    public static TheoryData<Type[], Type, Type> DelegateTypes => new()
    {
        { [], typeof(Action), typeof(Callback) },
        { [typeof(int)], typeof(Action<int>), typeof(Callback<int>) },
        { [typeof(int), typeof(string)], typeof(Action<int, string>), typeof(Callback<int, string>) },
        { [typeof(int), typeof(string), typeof(float)], typeof(Action<int, string, float>), typeof(Callback<int, string, float>) },
    };

    [Theory]
    [MemberData(nameof(DelegateTypes))]
    public void Delegate_types_by_parameter_count(Type[] parameters, Type action, Type callback)
    {
        Assert.Equal(action, OrviHelper.MakeGenericActionType(parameters));
        Assert.Equal(callback, OrviHelper.MakeGenericCallbackType(parameters));
    }

    [Fact]
    public void Four_parameters_make_an_action_but_no_callback()
    {
        Type[] four = [typeof(int), typeof(int), typeof(int), typeof(int)];
        Assert.Equal(typeof(Action<int, int, int, int>), OrviHelper.MakeGenericActionType(four));
        // Callback types end at three parameters here; which exception reports the fourth is left
        // open.
        Assert.ThrowsAny<Exception>(() => OrviHelper.MakeGenericCallbackType(four));
    }

    private sealed class Target
    {
        public readonly List<string> Seen = new();
        private void Hit(int n) => Seen.Add("hit" + n);
        /// <summary>
        /// Nothing resets this count, so the check for exactly 1 holds only while a single test
        /// calls Bump once.
        /// </summary>
        public static int StaticHits;
        private static void Bump() => StaticHits++;
    }

    [Fact]
    public void Delegates_bind_to_private_instance_and_static_methods()
    {
        // Both methods are private. An instance method is bound through the object, a static one
        // through its Type, and the casts fail if the delegate made is of another type.
        var t = new Target();
        ((Callback<int>)OrviHelper.CreateCallbackDelegate(t, "Hit", typeof(int)))(4);
        ((Action)OrviHelper.CreateActionDelegate(typeof(Target), "Bump"))();

        Assert.Equal(["hit4"], t.Seen);
        Assert.Equal(1, Target.StaticHits);
    }

    [Fact]
    public void Add_missing_component_reuses_the_one_there()
    {
        var go = new GameObject("G");
        Component first = go.AddMissingComponent(typeof(CoroutineRunner));

        Assert.Same(first, go.AddMissingComponent(typeof(CoroutineRunner)));
        Assert.Single(go.GetComponents<CoroutineRunner>());
    }

    [Fact]
    public void A_destroyed_object_is_null_though_the_reference_is_set()
    {
        var go = new GameObject("G");
        EngineObject.DestroyImmediate(go);

        Assert.True(go.IsNull());
        // IsNull can be called on a null reference, so callers need no check of their own first.
        Assert.True(((EngineObject?)null).IsNull());
        Assert.False(new GameObject("H").IsNull());
    }

    [Fact]
    public void A_script_sees_a_destroyed_object_as_null_and_fails_clearly_where_it_uses_one()
    {
        HostScriptBindings.EnsureRegistered();
        using var env = new LuaEnv();
        var go = new GameObject("G");
        env.Global.Set("go", go);
        EngineObject.DestroyImmediate(go);

        // pcall adds its success flag and the error text, so the three results are IsNull, false
        // and the message.
        object?[] r = env.DoString("return go:IsNull(), pcall(function() return go.name end)");

        Assert.Equal(true, r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains("the GameObject 'G' has been destroyed", (string)r[2]!);
    }

    [Theory]
    [InlineData(typeof(string), false)]
    [InlineData(typeof(int), false)]
    [InlineData(typeof(LogType), false)]
    [InlineData(typeof(List<int>), true)]
    [InlineData(typeof(GameObject), true)]
    public void Check_is_value(Type type, bool expected) => Assert.Equal(expected, LuaDebugTool.checkIsValue(type));

    private sealed class Inspected
    {
        public int Number { get; } = 5;
        public string Broken => throw new InvalidOperationException("no");
        public string? Missing = null;
        public LogType Kind = LogType.Warning;
    }

    [Fact]
    public void Members_are_listed_properties_first_and_a_throwing_property_shows_as_null()
    {
        var rows = LuaDebugTool.getUserDataInfo(new Inspected())
            .Select(r => (r.name, r.valueStr, r.valueType, r.isValue)).ToArray();

        // A getter that throws and a field that is null look the same in a row: the text Null with
        // a single space as type. The enum is shown by name.
        Assert.Equal(
            [("Number", "5", "System.Int32", false), ("Broken", "Null", " ", false), ("Missing", "Null", " ", false), ("Kind", "Warning", "VireoEngine.LogType", false)],
            rows);
    }

    [Fact]
    public void Arrays_and_lists_are_listed_by_index()
    {
        string[] expected = ["[0]:a:System.String", "[1]:b:System.String"];
        Assert.Equal(expected, LuaDebugTool.getUserDataInfo(new[] { "a", "b" }).Select(r => r.name + ":" + r.valueStr + ":" + r.valueType));
        Assert.Equal(expected, LuaDebugTool.getUserDataInfo(new List<string> { "a", "b" }).Select(r => r.name + ":" + r.valueStr + ":" + r.valueType));
        // A dictionary is neither an array nor a list, and is refused with an exception instead of
        // being listed.
        Assert.ThrowsAny<Exception>(() => LuaDebugTool.getUserDataInfo(new Dictionary<string, int> { ["a"] = 1 }));
    }

    [Fact]
    public void Yield_and_callback_waits_on_a_timed_wait_or_an_enumerator()
    {
        var runner = new GameObject("R").AddComponent<CoroutineRunner>();
        var order = new List<string>();
        runner.YieldAndCallback(new WaitSeconds(0.5f), () => order.Add("timed"));
        runner.YieldAndCallback(Steps(order), () => order.Add("after steps"));

        // The timed wait needs about 30 of these steps, 0.5 s at 1/60 s each; 40 leave a margin.
        // The enumerator needs only a few, so its callback comes first though it was started
        // second.
        for (int i = 0; i < 40; i++)
            _world.Step(1 / 60f);

        Assert.Equal(["step", "step", "after steps", "timed"], order);
    }

    private static System.Collections.IEnumerator Steps(List<string> order)
    {
        order.Add("step");
        yield return null;
        order.Add("step");
    }

    [Fact]
    public void Byte_writer_methods_choose_the_width_by_name()
    {
        using var stream = new MemoryStream();
        // Disposing the writer flushes it before the bytes are read, and leaveOpen keeps the
        // stream out of that disposal.
        using (var w = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.WriteByte(1);
            w.WriteShort(2);
            w.WriteInt(3);
            w.WriteFloat(1.5f);
            w.WriteString("é");
        }
        // In order: one byte, two for the short, four for the int, four for 1.5 (0x3FC00000), all
        // low byte first. The string is a length and then UTF-8; the length 2 counts bytes, as é
        // is one character in two bytes.
        Assert.Equal([1, 2, 0, 3, 0, 0, 0, 0, 0, 0xC0, 0x3F, 2, 0xC3, 0xA9], stream.ToArray());
    }
}
