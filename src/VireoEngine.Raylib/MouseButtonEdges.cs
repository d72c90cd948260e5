using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VireoEngine.Raylib;

/// <summary>
/// Every mouse-button press and release the window receives, in order. raylib keeps only the button state at each poll,
/// so a click whose press and release arrive in one poll never shows; this puts a listener in front of raylib's own
/// GLFW button callback (which it still calls). GLFW is linked inside raylib's library without exported names: the
/// setter is found through the library's symbol table, checked against an exported function first.
/// </summary>
public static unsafe partial class MouseButtonEdges
{
    private const string SetCallbackName = "glfwSetMouseButtonCallback";
    private const string CheckName = "GetWindowHandle";

    private static readonly Queue<(int Button, bool Down)> s_edges = new();
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> s_previous;
    private static IntPtr s_window;
    private static bool s_installed;

    /// <summary>True once the listener is in place; false when the library offered no way in (the window then reads the state per frame).</summary>
    public static bool Installed => s_installed;

    /// <summary>Puts the listener in front of raylib's callback on the open window, once per window. False when it cannot.</summary>
    public static bool Install()
    {
        IntPtr window = (IntPtr)Raylib_cs.Raylib.GetWindowHandle();
        if (window == s_window)
            return s_installed;
        s_window = window;
        s_installed = false;
        s_edges.Clear();
        try
        {
            if (window == IntPtr.Zero || !NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out IntPtr library)
                || !NativeLibrary.TryGetExport(library, CheckName, out IntPtr check) || dladdr(check, out DlInfo info) == 0 || info.FileName == IntPtr.Zero)
                return false;
            string? path = Marshal.PtrToStringUTF8(info.FileName);
            if (path is null || !File.Exists(path))
                return false;
            byte[] image = File.ReadAllBytes(path);
            ulong? checkValue = ElfSymbols.Find(image, CheckName);
            ulong? setValue = ElfSymbols.Find(image, SetCallbackName);
            // The symbol table must place the exported function where the loader put it, or its other addresses mean nothing.
            if (checkValue is not { } c || setValue is not { } s || info.BaseAddress + (nint)c != check)
                return false;
            var set = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)(info.BaseAddress + (nint)s);
            s_previous = set(window, &OnButton);
            s_installed = true;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>Takes the presses (true) and releases (false) received since the last call, oldest first.</summary>
    public static void Drain(Action<int, bool> into)
    {
        while (s_edges.TryDequeue(out (int Button, bool Down) e))
            into(e.Button, e.Down);
    }

    /// <summary>Drops what was received: for frames whose pointer comes from elsewhere.</summary>
    public static void Clear() => s_edges.Clear();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        try
        {
            // GLFW: 0 release, 1 press; buttons 0 left, 1 right, 2 middle as the engine counts them.
            if (action is 0 or 1 && button is >= 0 and < 3 && s_edges.Count < 256)
                s_edges.Enqueue((button, action == 1));
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
        if (s_previous != null)
            s_previous(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr BaseAddress;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [LibraryImport("libc.so.6")]
    private static partial int dladdr(IntPtr address, out DlInfo info);
}

/// <summary>Reads a function's value from the symbol table of a 64-bit little-endian ELF image; null for anything that does not add up.</summary>
public static class ElfSymbols
{
    private const uint SymbolTableType = 2;
    private const int SectionHeaderSize = 64;
    private const int SymbolSize = 24;

    public static ulong? Find(ReadOnlySpan<byte> image, string name)
    {
        if (image.Length < 64 || !image[..4].SequenceEqual("\u007FELF"u8) || image[4] != 2 || image[5] != 1)
            return null;
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(image[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(image[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(image[0x3C..]);
        if (entrySize != SectionHeaderSize || !Fits(image, sectionsAt, (ulong)count * SectionHeaderSize))
            return null;
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> header = image.Slice((int)sectionsAt + i * SectionHeaderSize, SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTableType)
                continue;
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            uint link = BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            if (link >= count || !Fits(image, offset, size))
                return null;
            ReadOnlySpan<byte> names = image.Slice((int)sectionsAt + (int)link * SectionHeaderSize, SectionHeaderSize);
            ulong namesAt = BinaryPrimitives.ReadUInt64LittleEndian(names[0x18..]);
            ulong namesSize = BinaryPrimitives.ReadUInt64LittleEndian(names[0x20..]);
            if (!Fits(image, namesAt, namesSize))
                return null;
            ReadOnlySpan<byte> strings = image.Slice((int)namesAt, (int)namesSize);
            ReadOnlySpan<byte> symbols = image.Slice((int)offset, (int)size);
            byte[] wanted = System.Text.Encoding.UTF8.GetBytes(name);
            for (int at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
            {
                ReadOnlySpan<byte> symbol = symbols.Slice(at, SymbolSize);
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                // Functions only (type 2 in the low bits of the info byte), defined in some section.
                if ((symbol[4] & 0xF) != 2 || BinaryPrimitives.ReadUInt16LittleEndian(symbol[6..]) == 0 || nameAt >= strings.Length)
                    continue;
                ReadOnlySpan<byte> rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end >= 0 && rest[..end].SequenceEqual(wanted))
                    return BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            }
        }
        return null;
    }

    private static bool Fits(ReadOnlySpan<byte> image, ulong offset, ulong size) =>
        offset <= (ulong)image.Length && size <= (ulong)image.Length - offset && offset <= int.MaxValue;
}
