/*
 * Feeds ElfSymbols.Find byte images whose offsets, sizes or counts do not fit the bytes present,
 * and expects null rather than an exception. The images are built by hand: ElfHeader makes a bare
 * 64-byte header, and WithSymbolTable extends it with two section headers.
 */
using System.Buffers.Binary;
using VireoEngine.Raylib;

namespace Window.Tests;

public sealed class ElfSymbolsTests
{
    /// <summary>
    /// Each case breaks one bound. In the overflowing one the table starts at 192, the image's very
    /// end, and 192 + ulong.MaxValue wraps to 191, which a plain sum would take for an end inside
    /// the file.
    /// </summary>
    public static TheoryData<string, byte[]> HostileImages => new()
    {
        { "empty", [] },
        { "not an ELF file", "#!/bin/sh\necho hello, this is no library at all\n"u8.ToArray() },
        { "header only", ElfHeader(sectionsAt: 64, count: 0) },
        { "section table past the end", ElfHeader(sectionsAt: 1_000_000, count: 3) },
        { "section count beyond the file", ElfHeader(sectionsAt: 64, count: 60_000) },
        { "symbol table past the end", WithSymbolTable(offset: 9_999_999, size: 24) },
        { "symbol table size overflowing", WithSymbolTable(offset: 64 + 2 * 64, size: ulong.MaxValue) },
    };

    [Theory]
    [MemberData(nameof(HostileImages))]
    public void The_symbol_reader_answers_null_for_an_image_that_does_not_add_up(string what, byte[] image)
    {
        Assert.True(ElfSymbols.Find(image, "glfwSetMouseButtonCallback") is null, what);
    }

    private static byte[] ElfHeader(ulong sectionsAt, ushort count)
    {
        var image = new byte[64];
        "\u007FELF"u8.CopyTo(image);
        // Marks the image as 64-bit and little-endian, matching the field offsets and byte order
        // written below.
        image[4] = 2;
        image[5] = 1;
        BinaryPrimitives.WriteUInt64LittleEndian(image.AsSpan(0x28), sectionsAt);
        BinaryPrimitives.WriteUInt16LittleEndian(image.AsSpan(0x3A), 64);
        BinaryPrimitives.WriteUInt16LittleEndian(image.AsSpan(0x3C), count);
        return image;
    }

    /// <summary>A header and two sections: a symbol table at the given place, linked to the second (an empty string table).</summary>
    private static byte[] WithSymbolTable(ulong offset, ulong size)
    {
        byte[] image = ElfHeader(sectionsAt: 64, count: 2);
        Array.Resize(ref image, 64 + 2 * 64);
        // Taken after the resize, which replaces the array; an earlier span would write into the
        // old one.
        Span<byte> symtab = image.AsSpan(64, 64);
        BinaryPrimitives.WriteUInt32LittleEndian(symtab[4..], 2);
        BinaryPrimitives.WriteUInt64LittleEndian(symtab[0x18..], offset);
        BinaryPrimitives.WriteUInt64LittleEndian(symtab[0x20..], size);
        BinaryPrimitives.WriteUInt32LittleEndian(symtab[0x28..], 1);
        return image;
    }
}
