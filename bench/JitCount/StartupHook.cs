using System.Runtime;
using System.Text;

/// <summary>
/// Ends every line the player writes to standard output with " [jit N]": the methods the JIT has compiled so far,
/// not counting this hook's own.
/// </summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        long before = JitInfo.GetCompiledMethodCount();
        var writer = new CountingWriter(Console.Out);
        // Once through the marking path, so its first-call compiles count as the hook's.
        _ = writer.Mark("");
        Console.SetOut(writer);
        writer.Own = JitInfo.GetCompiledMethodCount() - before;
    }

    private sealed class CountingWriter(TextWriter inner) : TextWriter
    {
        public long Own;

        public override Encoding Encoding => inner.Encoding;

        public override void Write(char value) => inner.Write(value);

        public override void Write(string? value) => inner.Write(value);

        public override void WriteLine(string? value) => inner.WriteLine(Mark(value));

        public override void Flush() => inner.Flush();

        public string Mark(string? value) => value + " [jit " + (JitInfo.GetCompiledMethodCount() - Own) + "]";
    }
}
