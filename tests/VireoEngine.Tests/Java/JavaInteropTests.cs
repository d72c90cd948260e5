/*
 * Exercises the bridge through which C# code calls Java-style classes by name, using fake objects
 * registered in JavaRuntime. A JavaClass is opened by class name, its static "instance" field
 * yields a JavaObject around the registered fake, and calls on either look up a method by name and
 * exact signature. Failures come back as JavaException with the Java class name of the error.
 * Registrations, the CallMade event and the live reference count are static state, so each test
 * starts from a cleared runtime and cleans up after itself. The interop answers only while the
 * platform is Android and something is registered.
 */
using VireoEngine.Java;

namespace VireoEngine.Tests.Java;

public sealed class JavaInteropTests : IDisposable
{
    /// <summary>
    /// The name the fake is registered under. It is also the class that error messages and call
    /// reports must show.
    /// </summary>
    private const string ModuleClass = "com.common.android.ads.AdsManager";

    private readonly World _world = new();
    private readonly FakeModule _module = new();

    public JavaInteropTests()
    {
        // Drops registrations another test class may have left in the static runtime, before this
        // test adds its own.
        JavaRuntime.Clear();
        // Without this setting JavaRuntime.IsAvailable is false and opening the class below would
        // raise.
        _world.App.Platform = RuntimePlatform.Android;
        JavaRuntime.Register(ModuleClass, _module);
    }

    public void Dispose()
    {
        JavaRuntime.Clear();
        _world.Dispose();
    }

    /// <summary>
    /// Never registered by name: it reaches the tests only as the result of getApp, to show that
    /// fields of a returned object can be read.
    /// </summary>
    public sealed class AppRecord
    {
        public string packageName = "";
    }

    /// <summary>
    /// Plays the Java side. The bridge finds these members by their exact, case-sensitive names and
    /// by their parameter and return types, so renaming one or changing a type breaks the tests
    /// that look it up.
    /// </summary>
    private sealed class FakeModule
    {
        /// <summary>
        /// One line per method that records its run, so an empty list shows that a rejected call
        /// did not get as far as the recording methods.
        /// </summary>
        public readonly List<string> Calls = new();
        public JavaHashMap? LastInfo;

        /// <summary>
        /// An instance field here, yet the bridge serves it as a static field of the class.
        /// </summary>
        public string mode = "test";

        /// <summary>
        /// Only 2724 gives true, so the rows with 2724 and 2722 together show that the argument
        /// arrives and the result is really passed back.
        /// </summary>
        public bool showAd(int type)
        {
            Calls.Add("showAd " + type);
            return type == 2724;
        }

        /// <summary>
        /// The parameter type is the map itself, so a handle to a Java string does not fit.
        /// </summary>
        public bool showAdWithInfo(int type, JavaHashMap info)
        {
            LastInfo = info;
            Calls.Add("showAdWithInfo " + type + " " + info.size());
            return true;
        }

        public void sendEvent(string action, string label) => Calls.Add("sendEvent " + action + " " + label);

        /// <summary>
        /// Shares its name with the two-argument version, so the bridge has to choose by argument
        /// count and types.
        /// </summary>
        public void sendEvent(string category, string action, string label, long value) =>
            Calls.Add("sendEvent " + category + " " + action + " " + label + " " + value);

        public void setDebugMode(bool debug) => Calls.Add("setDebugMode " + debug);

        /// <summary>
        /// Writes the word "null", so that a null argument can be told from a call that did not
        /// happen.
        /// </summary>
        public void setGameObjName(string? name) => Calls.Add("setGameObjName " + (name ?? "null"));

        public int getAdBannerWidth(int type) => type == 2720 ? 320 : 0;

        /// <summary>
        /// Above the largest int, 2,147,483,647, so a result squeezed through 32 bits would come
        /// back wrong.
        /// </summary>
        public long GetFreeDiskSpace() => 5_000_000_000L;

        public float densityScale() => 2.5f;

        public string getAppName() => "Salon";

        public string? getUserData() => null;

        public AppRecord getApp(int index) => new() { packageName = "com.example.app" + index };

        /// <summary>
        /// Throws a .NET exception, to show how a failure inside a called method is handed to the
        /// caller.
        /// </summary>
        public void quitGame() => throw new InvalidOperationException("activity gone");
    }

    /// <summary>
    /// Method, arguments, requested result type and expectation. For void rows the last column is
    /// the line the fake records, because there is no result to compare.
    /// </summary>
    public static TheoryData<string, object?[], Type, object?> Calls => new()
    {
        { "showAd", new object?[] { 2724 }, typeof(bool), true },
        { "showAd", new object?[] { 2722 }, typeof(bool), false },
        { "getAdBannerWidth", new object?[] { 2720 }, typeof(int), 320 },
        { "GetFreeDiskSpace", Array.Empty<object?>(), typeof(long), 5_000_000_000L },
        { "densityScale", Array.Empty<object?>(), typeof(float), 2.5f },
        { "getAppName", Array.Empty<object?>(), typeof(string), "Salon" },
        { "getUserData", Array.Empty<object?>(), typeof(string), null },
        { "sendEvent", new object?[] { "tap", "salon" }, typeof(void), "sendEvent tap salon" },
        { "sendEvent", new object?[] { "ui", "tap", "salon", 7L }, typeof(void), "sendEvent ui tap salon 7" },
        { "setDebugMode", new object?[] { true }, typeof(void), "setDebugMode True" },
        { "setGameObjName", new object?[] { null }, typeof(void), "setGameObjName null" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Instance_calls_pass_each_argument_kind_and_read_back_each_result_kind(string method, object?[] args, Type result, object? expected)
    {
        using var cls = new JavaClass(ModuleClass);
        using JavaObject instance = cls.GetStatic<JavaObject>("instance")!;
        object? answer = CallAs(instance, result, method, args);
        // A void call can be judged only by its trace, and Single also fails if the method ran
        // twice.
        if (result == typeof(void))
            Assert.Equal(expected, Assert.Single(_module.Calls));
        else
            Assert.Equal(expected, answer);
    }

    /// <summary>
    /// Lookup does no conversion: an int is refused for a long parameter, and a long or float for
    /// an int. The requested result type belongs to the signature too, so showAd asked for an int
    /// or for nothing is not found. A Dictionary or a byte raises IllegalArgumentException instead
    /// of a missing method.
    /// </summary>
    public static TheoryData<string, object?[], Type, string> WrongCalls => new()
    {
        { "showAd", new object?[] { "2724" }, typeof(bool), "java.lang.NoSuchMethodError" },
        { "showAd", new object?[] { 2724L }, typeof(bool), "java.lang.NoSuchMethodError" },
        { "showAd", new object?[] { 2724f }, typeof(bool), "java.lang.NoSuchMethodError" },
        { "showAd", Array.Empty<object?>(), typeof(bool), "java.lang.NoSuchMethodError" },
        { "showAd", new object?[] { 2724 }, typeof(int), "java.lang.NoSuchMethodError" },
        { "showAd", new object?[] { 2724 }, typeof(void), "java.lang.NoSuchMethodError" },
        { "showAd", new object?[] { null }, typeof(bool), "java.lang.NoSuchMethodError" },
        { "sendEvent", new object?[] { "ui", "tap", "salon", 7 }, typeof(void), "java.lang.NoSuchMethodError" },
        { "setDebugMode", new object?[] { 1 }, typeof(void), "java.lang.NoSuchMethodError" },
        { "getAppName", Array.Empty<object?>(), typeof(bool), "java.lang.NoSuchMethodError" },
        { "noSuchMethod", Array.Empty<object?>(), typeof(void), "java.lang.NoSuchMethodError" },
        { "ShowAd", new object?[] { 2724 }, typeof(bool), "java.lang.NoSuchMethodError" },
        { "showAdWithInfo", new object?[] { 2724, new Dictionary<string, string>() }, typeof(bool), "java.lang.IllegalArgumentException" },
        { "showAd", new object?[] { (byte)1 }, typeof(bool), "java.lang.IllegalArgumentException" },
    };

    [Theory]
    [MemberData(nameof(WrongCalls))]
    public void A_missing_method_or_a_wrong_signature_raises_and_runs_nothing(string method, object?[] args, Type result, string javaError)
    {
        using var cls = new JavaClass(ModuleClass);
        using JavaObject instance = cls.GetStatic<JavaObject>("instance")!;
        var ex = Assert.Throws<JavaException>(() => CallAs(instance, result, method, args));
        Assert.Equal(javaError, ex.JavaClassName);
        // The lookup fails before anything is invoked, so the fake has recorded nothing.
        Assert.Empty(_module.Calls);
    }

    [Fact]
    public void The_error_names_the_method_the_signature_sought_and_the_class()
    {
        using JavaObject instance = new JavaClass(ModuleClass).GetStatic<JavaObject>("instance")!;
        // The string argument and the bool result form the signature sought,
        // (Ljava/lang/String;)Z, although the method that exists is (I)Z. The message shows the
        // sought one.
        var ex = Assert.Throws<JavaException>(() => instance.Call<bool>("showAd", "2724"));
        Assert.Equal("java.lang.NoSuchMethodError: no non-static method showAd(Ljava/lang/String;)Z in class " + ModuleClass, ex.Message);
    }

    [Fact]
    public void Static_calls_and_static_fields_reach_the_registered_implementation()
    {
        using var cls = new JavaClass(ModuleClass);
        // Static calls run on the one registered object, so their traces land in the same list as
        // instance calls.
        Assert.True(cls.CallStatic<bool>("showAd", 2724));
        cls.CallStatic("setDebugMode", false);
        Assert.Equal(new[] { "showAd 2724", "setDebugMode False" }, _module.Calls);
        Assert.Equal("test", cls.GetStatic<string>("mode"));
        using JavaObject first = cls.GetStatic<JavaObject>("instance")!;
        using JavaObject second = new JavaClass(ModuleClass).GetStatic<JavaObject>("instance")!;
        Assert.Same(_module, first.Target);
        // Two handles taken through separate JavaClass objects are different wrappers around one
        // target, which is what IsSameObject compares.
        Assert.True(first.IsSameObject(second));
        Assert.Equal(ModuleClass, first.ClassName);
    }

    /// <summary>
    /// In the first three rows the field exists but has another type, and in the last it belongs to
    /// the player class. Both cases give the same NoSuchFieldError.
    /// </summary>
    [Theory]
    [InlineData("instance", typeof(string))]
    [InlineData("instance", typeof(int))]
    [InlineData("mode", typeof(bool))]
    [InlineData("currentActivity", typeof(JavaObject))]
    public void A_missing_static_field_or_one_of_another_type_raises(string field, Type type)
    {
        using var cls = new JavaClass(ModuleClass);
        var ex = Assert.Throws<JavaException>(() => GetStaticAs(cls, type, field));
        Assert.Equal("java.lang.NoSuchFieldError", ex.JavaClassName);
    }

    [Fact]
    public void The_current_activity_is_a_static_field_of_the_player_class()
    {
        // A second fake, distinct from the registered module, so the Same check cannot pass by
        // returning the wrong object.
        var activity = new FakeModule();
        JavaRuntime.RegisterCurrentActivity(activity);
        using var player = new JavaClass(JavaRuntime.PlayerClassName);
        using JavaObject current = player.GetStatic<JavaObject>("currentActivity")!;
        Assert.Same(activity, current.Target);
        Assert.Equal("Salon", current.Call<string>("getAppName"));
    }

    [Fact]
    public void An_unknown_class_raises_class_not_found()
    {
        var ex = Assert.Throws<JavaException>(() => new JavaClass("com.common.android.Missing"));
        Assert.Equal("java.lang.ClassNotFoundException", ex.JavaClassName);
    }

    [Fact]
    public void Instance_text_fields_are_read_by_name_and_type()
    {
        using JavaObject instance = new JavaClass(ModuleClass).GetStatic<JavaObject>("instance")!;
        using JavaObject record = instance.Call<JavaObject>("getApp", 3)!;
        Assert.Equal("com.example.app3", record.Get<string>("packageName"));
        // The type is part of the field lookup: the name is right here, but asking for an int
        // gives the same error as an unknown name.
        Assert.Equal("java.lang.NoSuchFieldError", Assert.Throws<JavaException>(() => record.Get<int>("packageName")).JavaClassName);
        Assert.Equal("java.lang.NoSuchFieldError", Assert.Throws<JavaException>(() => record.Get<string>("name")).JavaClassName);
    }

    [Fact]
    public void An_exception_inside_the_Java_method_reaches_the_caller()
    {
        using JavaObject instance = new JavaClass(ModuleClass).GetStatic<JavaObject>("instance")!;
        var ex = Assert.Throws<JavaException>(() => instance.Call("quitGame"));
        // The bridge reports the failure as a Java RuntimeException and keeps the thrown exception
        // as InnerException, so its type and text stay available.
        Assert.Equal("java.lang.RuntimeException", ex.JavaClassName);
        Assert.IsType<InvalidOperationException>(ex.InnerException);
        Assert.Contains("activity gone", ex.Message);
    }

    [Fact]
    public void Every_resolved_call_is_reported_with_its_signature_and_arguments()
    {
        var seen = new List<JavaCall>();
        void OnCall(JavaCall c) => seen.Add(c);
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on listening during later tests.
        JavaRuntime.CallMade += OnCall;
        try
        {
            using JavaObject instance = new JavaClass(ModuleClass).GetStatic<JavaObject>("instance")!;
            instance.Call<bool>("showAd", 2724);
            // This lookup fails, so it must not be reported. Reading the static field above is no
            // method call either, which leaves a single entry.
            Assert.Throws<JavaException>(() => instance.Call<bool>("showAd", "x"));
        }
        finally
        {
            JavaRuntime.CallMade -= OnCall;
        }
        JavaCall call = Assert.Single(seen);
        Assert.Equal((ModuleClass, "showAd", "(I)Z", false), (call.ClassName, call.MethodName, call.Signature, call.IsStatic));
        Assert.Equal(new object?[] { 2724 }, call.Arguments);
    }

    /// <summary>
    /// Covers a null map, an empty one and a filled one. The value with an equals sign in it must
    /// come back whole.
    /// </summary>
    public static TheoryData<Dictionary<string, string>?> Maps => new()
    {
        null,
        new Dictionary<string, string>(),
        new Dictionary<string, string> { ["ad_type"] = "2724", ["placement"] = "salon=chair" },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void A_string_map_becomes_a_HashMap_of_the_same_entries_and_its_Java_strings_are_released(Dictionary<string, string>? entries)
    {
        // Taken as a baseline because the counter is shared, so only differences from it are
        // checked.
        int before = JavaRuntime.LiveReferenceCount;
        using (JavaObject map = JavaMaps.ToHashMap(entries))
        {
            Assert.Equal("java.util.HashMap", map.ClassName);
            Assert.Equal(entries?.Count ?? 0, map.Call<int>("size"));
            // A null input gives an empty HashMap rather than a null handle, so it is compared
            // with an empty dictionary.
            Assert.Equal(entries ?? new Dictionary<string, string>(), JavaMaps.ToDictionary(map)!);
            // Only the map's own handle may be left. The strings created for the keys and values
            // while filling it would push the count higher if they stayed alive.
            Assert.Equal(before + 1, JavaRuntime.LiveReferenceCount);
        }
        Assert.Equal(before, JavaRuntime.LiveReferenceCount);
    }

    [Fact]
    public void A_HashMap_is_passed_to_a_map_parameter()
    {
        using JavaObject instance = new JavaClass(ModuleClass).GetStatic<JavaObject>("instance")!;
        using JavaObject map = JavaMaps.ToHashMap(new Dictionary<string, string> { ["placement"] = "reward" });
        using var text = new JavaObject("java.lang.String", "reward");
        Assert.True(instance.Call<bool>("showAdWithInfo", 2724, map));
        Assert.Equal("reward", _module.LastInfo!.get("placement"));
        // A String handle is an object as well, but not of the class the parameter asks for, so no
        // method matches.
        Assert.Throws<JavaException>(() => instance.Call<bool>("showAdWithInfo", 2724, text));
    }

    [Fact]
    public void Raw_calls_take_a_method_found_by_its_exact_signature()
    {
        using var map = new JavaObject("java.util.HashMap");
        // The method is looked up once by name and signature and then reused for the raw calls,
        // which do no lookup by argument types.
        JavaMethod put = map.GetMethodID("put", JavaMaps.PutSignature);
        using var key = new JavaObject("java.lang.String", "k");
        using var value = new JavaObject("java.lang.String", "v");
        // As in Java, put returns the value it replaces: null for a new key, then "v" when the
        // same key is written again. The size therefore stays 1.
        Assert.Null(map.CallRaw(put, new object?[] { key, value }));
        // The returned object is a reference of its own, so it is released as soon as it has been
        // checked.
        using (var previous = (JavaObject)map.CallRaw(put, new object?[] { key, key })!)
            Assert.Equal("v", previous.Target);
        Assert.Equal(1, map.Call<int>("size"));

        // Same name, but other parameter types and no result: a near match is not accepted.
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(() => map.GetMethodID("put", "(Ljava/lang/String;Ljava/lang/String;)V")).JavaClassName);
        // The raw call checks what it is given against the method: too few arguments, a number
        // where an object is due, and a target of another class each raise
        // IllegalArgumentException.
        Assert.Equal("java.lang.IllegalArgumentException", Assert.Throws<JavaException>(() => map.CallRaw(put, new object?[] { key })).JavaClassName);
        Assert.Equal("java.lang.IllegalArgumentException", Assert.Throws<JavaException>(() => map.CallRaw(put, new object?[] { key, 5 })).JavaClassName);
        using JavaObject instance = new JavaClass(ModuleClass).GetStatic<JavaObject>("instance")!;
        Assert.Equal("java.lang.IllegalArgumentException", Assert.Throws<JavaException>(() => instance.CallRaw(put, new object?[] { key, value })).JavaClassName);
    }

    [Fact]
    public void Java_strings_are_constructed_from_text_but_not_from_null()
    {
        using var text = new JavaObject("java.lang.String", "salon");
        Assert.Equal(("java.lang.String", "salon"), (text.ClassName, (string)text.Target));
        // The cast passes null as one text argument, which is refused with a NullPointerException,
        // unlike the number below, for which no constructor is found.
        Assert.Equal("java.lang.NullPointerException", Assert.Throws<JavaException>(() => new JavaObject("java.lang.String", (string?)null)).JavaClassName);
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(() => new JavaObject("java.lang.String", 5)).JavaClassName);
        // The class is registered, but its fake does not implement IJavaConstructor, so no object
        // can be made from it.
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(() => new JavaObject(ModuleClass)).JavaClassName);
    }

    [Fact]
    public void A_released_reference_cannot_be_used_and_is_counted_once()
    {
        int before = JavaRuntime.LiveReferenceCount;
        var cls = new JavaClass(ModuleClass);
        JavaObject instance = cls.GetStatic<JavaObject>("instance")!;
        // The class handle and the object handle each count as one live reference.
        Assert.Equal(before + 2, JavaRuntime.LiveReferenceCount);
        instance.Dispose();
        // The second Dispose must do nothing. If it lowered the count again, the total after
        // cls.Dispose would be below the baseline.
        instance.Dispose();
        cls.Dispose();
        Assert.Equal(before, JavaRuntime.LiveReferenceCount);
        Assert.Throws<ObjectDisposedException>(() => instance.Call<bool>("showAd", 2724));
        Assert.Throws<ObjectDisposedException>(() => cls.GetStatic<JavaObject>("instance"));
        Assert.Empty(_module.Calls);
    }

    /// <summary>
    /// Two conditions are needed, and each row breaks one: the first three have a registration on
    /// another platform, the last is Android with nothing registered.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Desktop, true)]
    [InlineData(RuntimePlatform.Editor, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, true)]
    [InlineData(RuntimePlatform.Android, false)]
    public void Off_a_device_or_with_nothing_registered_the_interop_is_absent_and_every_call_raises(RuntimePlatform platform, bool registered)
    {
        _world.App.Platform = platform;
        if (!registered)
            JavaRuntime.Clear();
        Assert.False(JavaRuntime.IsAvailable);
        Assert.Throws<JavaException>(() => new JavaClass(ModuleClass));
        Assert.Throws<JavaException>(() => new JavaObject("java.util.HashMap"));
        // An empty map must raise as well: the helper has to create a HashMap even when there are
        // no entries to put in.
        Assert.Throws<JavaException>(() => JavaMaps.ToHashMap(new Dictionary<string, string>()));
        Assert.Empty(_module.Calls);
    }

    [Fact]
    public void A_reference_taken_on_a_device_raises_once_the_interop_is_gone()
    {
        Assert.True(JavaRuntime.IsAvailable);
        using JavaObject instance = new JavaClass(ModuleClass).GetStatic<JavaObject>("instance")!;
        // The handle was taken while the interop worked. That the next call raises shows
        // availability is checked at the call and not just when a handle is made.
        _world.App.Platform = RuntimePlatform.Desktop;
        Assert.Throws<JavaException>(() => instance.Call<bool>("showAd", 2724));
        Assert.Empty(_module.Calls);
    }

    /// <summary>
    /// Test rows carry the result type as a Type, while Call needs it as a generic argument, so
    /// each supported type has its own branch. A row with a type not listed here throws until a
    /// branch is added.
    /// </summary>
    private static object? CallAs(JavaObject o, Type result, string method, object?[] args)
    {
        if (result == typeof(void))
        {
            o.Call(method, args);
            return null;
        }
        if (result == typeof(bool))
            return o.Call<bool>(method, args);
        if (result == typeof(int))
            return o.Call<int>(method, args);
        if (result == typeof(long))
            return o.Call<long>(method, args);
        if (result == typeof(float))
            return o.Call<float>(method, args);
        if (result == typeof(string))
            return o.Call<string>(method, args);
        throw new ArgumentOutOfRangeException(nameof(result));
    }

    /// <summary>
    /// Does for static fields what CallAs does for calls, except that a type without a branch is
    /// read as a JavaObject.
    /// </summary>
    private static object? GetStaticAs(JavaClass c, Type type, string field)
    {
        if (type == typeof(string))
            return c.GetStatic<string>(field);
        if (type == typeof(int))
            return c.GetStatic<int>(field);
        if (type == typeof(bool))
            return c.GetStatic<bool>(field);
        using JavaObject? o = c.GetStatic<JavaObject>(field);
        // The target is read before the using declaration releases the handle, so the caller gets
        // the plain object and no reference is left open.
        return o?.Target;
    }

    /// <summary>
    /// Unlike FakeModule, this fake can be constructed from the calling side, because it implements
    /// IJavaConstructor.
    /// </summary>
    [JavaClass("android.media.Scanner")]
    private sealed class FakeScanner : IJavaConstructor
    {
        public readonly List<string> Scanned = new();

        /// <summary>
        /// Accepts exactly one string. For anything else it returns null, which the caller sees as
        /// a JavaException, as the construction with 1 shows below.
        /// </summary>
        public object? Construct(object?[] args) => args.Length == 1 && args[0] is string ? new FakeScanner() : null;

        public void scan(string[] paths, string[]? types) => Scanned.AddRange(paths);
    }

    [Fact]
    public void A_registered_class_constructs_its_objects_and_takes_string_arrays_through_a_static_call()
    {
        var scanner = new FakeScanner();
        // The registered object serves as the factory: the bridge calls Construct on it, and the
        // result is a separate FakeScanner.
        JavaRuntime.Register("android.media.Scanner", scanner);
        var seen = new List<JavaCall>();
        void OnCall(JavaCall c) => seen.Add(c);
        JavaRuntime.CallMade += OnCall;
        try
        {
            using var made = new JavaObject("android.media.Scanner", "client");
            // The null fits the second parameter because that is a reference type, and the
            // reported signature still names a String array in its place.
            made.CallStatic("scan", new[] { "/a.jpg", "/b.jpg" }, null);

            // The static call made through a constructed object runs on that object, so the paths
            // are in its own list.
            Assert.Equal(["/a.jpg", "/b.jpg"], ((FakeScanner)made.Target).Scanned);
            Assert.Equal("([Ljava/lang/String;[Ljava/lang/String;)V", Assert.Single(seen).Signature);
            Assert.True(Assert.Single(seen).IsStatic);
            Assert.Throws<JavaException>(() => new JavaObject("android.media.Scanner", 1));
            // An int array does not match the String array parameter, so arrays are told apart by
            // their element type.
            Assert.Throws<JavaException>(() => made.CallStatic("scan", new[] { 1, 2 }, null));
        }
        finally
        {
            JavaRuntime.CallMade -= OnCall;
        }
    }
}
