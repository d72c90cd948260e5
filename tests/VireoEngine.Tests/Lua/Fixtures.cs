/*
 * Gives the Lua binding tests plain .NET types to construct, call, index and hook from script.
 * Sample gathers the member shapes a binder has to tell apart, such as overloads, ref, out,
 * optional and params arguments, delegates and an event, while Shape, Square and the extension
 * classes add inheritance and hiding. Hooked keeps static slots taken from LuaHooks.Slot under
 * "Class.Method" names; its methods ask their slot first and run their own body only when the slot
 * declines. The slots, Sample.Counter and Sample.Name are static, so a value or hook left by one
 * test is still there for the next one in the process.
 */
using VireoEngine.Lua;

namespace VireoEngine.Tests.Lua.Fixtures
{
    /// <summary>
    /// Numbering starts at 1, so default(Tone) is 0 and matches no named member.
    /// </summary>
    public enum Tone
    {
        Light = 1,
        Dark = 2,
    }

    /// <summary>
    /// Gives two values back, the return value and whatever is left in the ref argument, so a
    /// script function bound to it has to supply both.
    /// </summary>
    public delegate int Doubler(ref int value);

    /// <summary>An exception whose message cannot be read.</summary>
    public sealed class FaultyMessageException : Exception
    {
        /// <summary>
        /// Code that reports a caught exception by reading Message gets a second exception here, an
        /// InvalidOperationException.
        /// </summary>
        public override string Message => throw new InvalidOperationException("no message");
    }

    public class Sample
    {
        public static int Counter;

        public int Value;
        public List<int> Items = [1, 2, 3];
        public int[] Numbers = [10, 20];
        public Action<int>? OnDone;
        public EngineObject? Held;

        public Sample()
        {
        }

        public Sample(int value)
        {
            Value = value;
        }

        public event Action<string>? Changed;

        public static string Name { get; set; } = "sample";

        public string? Label { get; set; }

        public Tone Tone { get; set; } = Tone.Light;

        public Sample? Next { get; set; }

        public static int Add(int a, int b) => a + b;

        public static long Long(long v) => v;

        public static float Half(float v) => v / 2;

        public static object? Echo(object? v) => v;

        public static Type TypeOf(Type t) => t;

        public static void Throw() => throw new InvalidOperationException("nope");

        public static void ThrowFaulty() => throw new FaultyMessageException();

        public static Func<int, int, int> Adder { get; } = (a, b) => a + b;

        public static void Collect() => GC.Collect();

        public static string Join(string separator, params string[] parts) => string.Join(separator, parts);

        public static string Describe(Sample s) => "sample " + s.Value;

        /// <summary>
        /// Adds the instance's own Value, so the result shows which receiver was reached:
        /// Sample(10).Sum(1, 2) gives 13.
        /// </summary>
        public int Sum(int a, int b) => a + b + Value;

        /// <summary>
        /// The Pick overloads return different words so that a test can see which one was chosen.
        /// The int and double versions differ only in numeric type, which a Lua number alone has to
        /// settle.
        /// </summary>
        public string Pick(int x) => "int";

        public string Pick(double x) => "double";

        public string Pick(string x) => "string";

        public string Pick(int a, int b) => "two";

        public string Pick(Sample s) => "sample";

        public string Tag(string a) => "one";

        public static string Mode(int a) => "one";

        public static string Mode(int a, int b) => "two";

        /// <summary>
        /// A null b yields "two:nil", which keeps an explicitly passed null apart from a call to
        /// the one-argument overload.
        /// </summary>
        public string Tag(string a, string? b) => "two:" + (b ?? "nil");

        /// <summary>
        /// Opt(1) gives 8 through the default, and Opt(1, 2) gives 3.
        /// </summary>
        public int Opt(int a, int b = 7) => a + b;

        /// <summary>
        /// A string that is no int leaves value at 0 and returns false, so the out value must be
        /// read together with the result.
        /// </summary>
        public bool TryParse(string s, out int value) => int.TryParse(s, out value);

        /// <summary>
        /// Both right-hand values are read before either is stored, so no temporary is needed.
        /// </summary>
        public void Swap(ref int a, ref int b) => (a, b) = (b, a);

        public void Fire(int v) => OnDone?.Invoke(v);

        public void RaiseChanged(string s) => Changed?.Invoke(s);

        /// <summary>
        /// Packs both outcomes of the delegate into one number. With start 5 and a delegate that
        /// doubles its argument and returns 1, v ends as 10 and the result is 1010. The two parts
        /// stay readable while v lies between 0 and 999.
        /// </summary>
        public int CallDoubler(Doubler d, int start)
        {
            int v = start;
            int r = d(ref v);
            return r * 1000 + v;
        }
    }

    public class SingletonBase<T> where T : new()
    {
        /// <summary>
        /// A static field of a generic class exists once per type argument, so Manager's instance
        /// is not shared with another SingletonBase&lt;T&gt;.
        /// </summary>
        private static T? s_instance;

        public static T Instance => s_instance ??= new T();
    }

    /// <summary>
    /// Passing itself as T makes the inherited Instance return a Manager. Instance is declared on
    /// the base class, so finding it through Manager means searching inherited statics too.
    /// </summary>
    public class Manager : SingletonBase<Manager>
    {
        public string Hello() => "manager";
    }

    public static class SampleExtensions
    {
        public static int Twice(this Sample s) => s.Value * 2;
    }

    /// <summary>A hooked class as the host writes one: every method starts with its slot check.</summary>
    [ScriptHooked]
    public class Hooked
    {
        private static readonly HookSlot s_hook_Greet = LuaHooks.Slot("Hooked.Greet");
        private static readonly HookSlot s_hook_Twice = LuaHooks.Slot("Hooked.Twice");
        private static readonly HookSlot s_hook_Load = LuaHooks.Slot("Hooked.Load");
        private static readonly HookSlot s_hook_Touch = LuaHooks.Slot("Hooked.Touch");
        private static readonly HookSlot s_hook_Steps = LuaHooks.Slot("Hooked.Steps");
        private static readonly HookSlot s_hook_Split = LuaHooks.Slot("Hooked.Split");
        private static readonly HookSlot s_hook_Walk = LuaHooks.Slot("Hooked.Walk");

        public string Name = "hero";
        public int Touched;

        public string Greet(string who)
        {
            // The check must come before the body: when TryRun returns true, r is the hook's
            // result and nothing below runs; when it returns false, r is ignored.
            if (s_hook_Greet.TryRun(this, who, out string r)) return r;
            return "hello " + who + " from " + Name;
        }

        public static int Twice(int v)
        {
            // A static method has no receiver, so null is passed and the script function gets just
            // v.
            if (s_hook_Twice.TryRun(null, v, out int r)) return r;
            return v * 2;
        }

        public static byte[]? Load(ref string path)
        {
            // path goes in by reference so that a hook can replace it as well as the result.
            // Without a hook, "a.b" becomes "a/b.lua".
            if (s_hook_Load.TryRunRef(null, ref path, out byte[]? r)) return r;
            path = path.Replace('.', '/') + ".lua";
            return [1, 2, 3];
        }

        public void Touch()
        {
            if (s_hook_Touch.TryRun(this)) return;
            Touched++;
        }

        public System.Collections.IEnumerator Steps()
        {
            if (s_hook_Steps.TryRun(this, out System.Collections.IEnumerator r)) return r;
            return new[] { 1, 2, 3 }.GetEnumerator();
        }

        public System.Collections.IEnumerator Walk()
        {
            // The check sits inside an iterator, so it runs at the first MoveNext and not when
            // Walk is called. The hook's enumerator is yielded as one single element; its items
            // are not unrolled.
            if (s_hook_Walk.TryRun(this, out System.Collections.IEnumerator e)) { yield return e; yield break; }
            yield return 1;
        }

        public bool Split(string text, out string head, out string tail)
        {
            // The array has one place per parameter; places 1 and 2 start as null and hold head
            // and tail after a hook has run.
            object?[] args = [text, null, null];
            // IsSet is tested first so that the reflection lookup of the current method is skipped
            // while no hook is installed.
            if (s_hook_Split.IsSet && s_hook_Split.TryInvoke(System.Reflection.MethodBase.GetCurrentMethod()!, this, args, out object? r))
            {
                head = (string)args[1]!;
                tail = (string)args[2]!;
                return (bool)r!;
            }
            // "x y" splits into "x" and "y" and returns true. Without a space, at is -1, head
            // takes the whole text, tail is empty and the result is false.
            int at = text.IndexOf(' ');
            head = at < 0 ? text : text[..at];
            tail = at < 0 ? string.Empty : text[(at + 1)..];
            return at >= 0;
        }
    }

    /// <summary>Marked hooked but one method forgot its check: the coverage helper must name it.</summary>
    [ScriptHooked]
    public class ForgetfulHooked
    {
        private static readonly HookSlot s_hook_Good = LuaHooks.Slot("ForgetfulHooked.Good");

        public int Good()
        {
            if (s_hook_Good.TryRun(this, out int r)) return r;
            return 1;
        }

        public int Forgot() => 2;

        /// <summary>
        /// Has no slot check, so the coverage test expects it to be named along with Forgot.
        /// </summary>
        public System.Collections.Generic.IEnumerable<int> Iterates()
        {
            yield return 1;
        }

        /// <summary>
        /// The accessors have no check either, yet the coverage test expects them to stay out of
        /// the list.
        /// </summary>
        public int Auto { get; set; }
    }

    public class Shape
    {
        public int Size { get; set; } = 1;

        public string Name() => "shape";

        public int Area() => Size * Size;

        public string Scale(int by) => "one";

        public string Scale(int x, int y) => "two";
    }

    public class Square : Shape
    {
        /// <summary>
        /// Runs after the base initializer has set Size to 1, so a new Square has Size 3 and Area
        /// 9.
        /// </summary>
        public Square() => Size = 3;

        /// <summary>
        /// Hides the base method and does not override it: a call through a Shape reference still
        /// returns "shape".
        /// </summary>
        public new string Name() => "square";
    }

    /// <summary>A method named like another class's property.</summary>
    public class Box
    {
        public int Size() => 9;
    }

    /// <summary>A value type with no constructor of its own, as a vector whose constructors a trimmed build left out looks.</summary>
    public struct Spot
    {
        public float X;
        public float Y;
    }

    /// <summary>The same, bound as a runtime without code generation binds it.</summary>
    public struct ReflectedSpot
    {
        public float X;
        public float Y;
    }

    public static class ShapeExtensions
    {
        public static int Doubled(this Shape s) => s.Size * 2;
    }
}

/// <summary>
/// Declared outside any namespace, so its full name is the bare class name.
/// </summary>
public class GlobalSample
{
    public static int Seven => 7;
}
