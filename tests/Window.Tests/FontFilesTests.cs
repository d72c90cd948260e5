/*
 * Tests how FontFiles picks one face out of a font collection and turns it into a standalone font,
 * both in memory through ExtractFace and from disk through FindSystemFont. TwoFaceCollection
 * builds a tiny collection whose layout is known to the byte, and tests damage or cut it at
 * computed places. Search wraps the disk cases: it writes the files, runs the search, passes the
 * result to a check, and cleans up. Tables reads a resulting font back, so that fonts are compared
 * by table content and not by layout.
 */
using System.Buffers.Binary;
using System.Text;
using VireoEngine.Raylib;

namespace Window.Tests;

public sealed class FontFilesTests
{
    /// <summary>A collection of two faces, each with one table "name" holding a family name, and a table "glyf" of its own bytes.</summary>
    private static byte[] TwoFaceCollection()
    {
        // A name table with one record: a 6-byte header, a 12-byte record, then the text at 18 in
        // big-endian UTF-16. "Sans SC" makes 14 bytes of text and a table of 32.
        static byte[] NameTable(string family)
        {
            byte[] s = Encoding.BigEndianUnicode.GetBytes(family);
            var t = new byte[6 + 12 + s.Length];
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(2), 1);
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(4), 18);
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(6), 3);
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(12), 1);
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(14), (ushort)s.Length);
            s.CopyTo(t, 18);
            return t;
        }
        var tables = new[]
        {
            (Name: NameTable("Sans JP"), Glyf: new byte[] { 1, 2, 3 }),
            (Name: NameTable("Sans SC"), Glyf: new byte[] { 9, 8, 7, 6, 5 }),
        };
        var data = new List<byte>();
        data.AddRange("ttcf"u8.ToArray());
        data.AddRange(new byte[] { 0, 1, 0, 0, 0, 0, 0, 2 });
        // The header and two face offsets take 20 bytes and each directory 44, so the directories
        // start at 20 and 64 and the table bytes at 108.
        int dirs = 12 + 8;
        int dirSize = 12 + 2 * 16;
        int cursor = dirs + 2 * dirSize;
        var body = new List<byte>();
        var header = new List<byte>();
        foreach (var face in tables)
        {
            byte[] offset = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(offset, (uint)(dirs + header.Count));
            data.AddRange(offset);
            var dir = new byte[dirSize];
            "OTTO"u8.CopyTo(dir);
            BinaryPrimitives.WriteUInt16BigEndian(dir.AsSpan(4), 2);
            int i = 0;
            // The tables stand in tag order, and "glyf" has to stay first: other tests find its
            // record 12 bytes into a directory.
            foreach ((string tag, byte[] bytes) in new[] { ("glyf", face.Glyf), ("name", face.Name) })
            {
                Span<byte> rec = dir.AsSpan(12 + 16 * i++);
                Encoding.ASCII.GetBytes(tag).CopyTo(rec);
                // Table offsets count from the start of the whole collection, not from the face's
                // directory.
                BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)(cursor + body.Count));
                BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)bytes.Length);
                body.AddRange(bytes);
                // Tables start on multiples of four, while the recorded length leaves the padding
                // out. The first face's "glyf" is at 108 and its "name" at 112; the second face's
                // are at 144 and 152, and the file ends at 184.
                while (body.Count % 4 != 0)
                    body.Add(0);
            }
            header.AddRange(dir);
        }
        data.AddRange(header);
        data.AddRange(body);
        return data.ToArray();
    }

    [Fact]
    public void A_face_of_a_collection_becomes_a_standalone_font_with_its_own_tables()
    {
        byte[] ttc = TwoFaceCollection();
        Assert.Equal(2, FontFiles.FaceCount(ttc));
        Assert.Equal(1, FontFiles.FindFace(ttc, "SC"));
        // No face carries this name, and the answer falls back to the first face.
        Assert.Equal(0, FontFiles.FindFace(ttc, "KR"));

        byte[] face = FontFiles.ExtractFace(ttc, 1)!;
        Assert.Equal(".otf", FontFiles.FileTypeOf(face));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4)));
        // The first record starts at 12, with its offset field 8 bytes in and its length 12 bytes
        // in. The offset now has to count from the start of the extracted font.
        int glyfOffset = (int)BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(12 + 8));
        int glyfLength = (int)BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(12 + 12));
        Assert.Equal(new byte[] { 9, 8, 7, 6, 5 }, face.AsSpan(glyfOffset, glyfLength).ToArray());
        Assert.Contains("Sans SC", FontFiles.FaceNames(ttc, 1));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void A_face_that_is_not_there_gives_nothing(int index)
    {
        Assert.Null(FontFiles.ExtractFace(TwoFaceCollection(), index));
    }

    [Fact]
    public void A_collection_whose_table_runs_past_its_end_gives_nothing()
    {
        byte[] ttc = TwoFaceCollection();
        // Leaves 176 bytes, while the second face's "name" table runs from 152 to 184.
        Array.Resize(ref ttc, ttc.Length - 8);
        Assert.Null(FontFiles.ExtractFace(ttc, 1));
    }

    /// <summary>A standalone font's tables by tag, read through its directory at the start.</summary>
    private static Dictionary<string, byte[]> Tables(ReadOnlySpan<byte> font)
    {
        var tables = new Dictionary<string, byte[]>();
        int count = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (int t = 0; t < count; t++)
        {
            // Slicing throws if a record or its table reaches past the font, so a bad directory
            // fails the calling test.
            ReadOnlySpan<byte> rec = font.Slice(12 + 16 * t, 16);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            tables[Encoding.ASCII.GetString(rec[..4])] = font.Slice(offset, length).ToArray();
        }
        return tables;
    }

    /// <summary>Writes the files into a fresh folder, runs the search over them in that order, and deletes the folder.</summary>
    private static void Search(Action<(FontBytes Data, string FileType, string Source)?, string[]> check, params byte[][] files)
    {
        string dir = Path.Combine(Path.GetTempPath(), "fontfiles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Every file is named .ttc whatever it holds, so the search has to tell the type from
            // the bytes.
            string[] paths = files.Select((bytes, i) => Path.Combine(dir, i + ".ttc")).ToArray();
            for (int i = 0; i < files.Length; i++)
                File.WriteAllBytes(paths[i], files[i]);
            var found = FontFiles.FindSystemFont(paths);
            try
            {
                check(found, paths);
            }
            finally
            {
                // The font may still map its file, so it is released before the outer block
                // deletes the folder.
                found?.Data.Dispose();
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_collection_on_disk_is_mapped_as_its_face_even_after_its_pages_are_given_back_and_a_cut_one_is_passed_over()
    {
        byte[] ttc = TwoFaceCollection();
        // The directories are all there, the tables they point at are not.
        byte[] cut = ttc[..(12 + 8 + 2 * (12 + 2 * 16))];

        // Pages past the directory's, so that giving back the pages read has some to give.
        byte[] padded = [.. ttc, .. new byte[3 * Environment.SystemPageSize]];

        Search((found, paths) =>
        {
            Assert.NotNull(found);
            // The cut file comes first and is passed over; "#1" is the index of the "Sans SC"
            // face.
            Assert.Equal(paths[1] + "#1", found.Value.Source);
            Assert.True(found.Value.Data.IsMapped);
            var face = Tables(FontFiles.ExtractFace(ttc, 1));
            Assert.Equal(face, Tables(found.Value.Data.Span));
            // The face's directory differs from what the file holds, so it must survive when the
            // pages read are given back.
            found.Value.Data.ReleaseReadPages();
            Assert.Equal(face, Tables(found.Value.Data.Span));
            // Making the mapped bytes a standalone font must not write through to the file.
            Assert.Equal(padded, File.ReadAllBytes(paths[1]));
        }, cut, padded);
        // With the cut file alone there is no other to fall back on.
        Search((found, _) => Assert.Null(found), cut);
    }

    /// <summary>Where face <paramref name="face"/>'s directory starts in <see cref="TwoFaceCollection"/>; its first table record ("glyf") follows 12 bytes on.</summary>
    private static int DirectoryOf(int face) => 12 + 8 + face * (12 + 2 * 16);

    public static TheoryData<string> Malformed => new() { "table past the end", "offset past 4 GB", "more tables than the file holds", "directory past the end" };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_collection_on_disk_whose_faces_are_malformed_gives_nothing(string fault)
    {
        byte[] ttc = TwoFaceCollection();
        // Both faces are damaged, so that no sound one is left for the search to choose.
        for (int face = 0; face < 2; face++)
        {
            Span<byte> glyf = ttc.AsSpan(DirectoryOf(face) + 12);
            switch (fault)
            {
                case "table past the end":
                    // The table would start at 182 of 184 bytes, and even the shorter one, of 3
                    // bytes, ends past the file.
                    BinaryPrimitives.WriteUInt32BigEndian(glyf[8..], (uint)ttc.Length - 2);
                    break;
                case "offset past 4 GB":
                    // Added in 32 bits, 4294967295 + 3 would wrap to 2 and look like a valid end.
                    BinaryPrimitives.WriteUInt32BigEndian(glyf[8..], uint.MaxValue);
                    break;
                case "more tables than the file holds":
                    // 65535 records of 16 bytes would need about a megabyte.
                    BinaryPrimitives.WriteUInt16BigEndian(ttc.AsSpan(DirectoryOf(face) + 4), ushort.MaxValue);
                    break;
                case "directory past the end":
                    // The face's entry in the offset list now points at the very end, where no
                    // byte of a directory is left.
                    BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12 + 4 * face), (uint)ttc.Length);
                    break;
            }
        }
        Search((found, _) => Assert.Null(found), ttc);
    }

    [Fact]
    public void A_face_with_a_table_where_its_directory_would_be_written_is_copied_out_with_that_table_intact()
    {
        byte[] ttc = TwoFaceCollection();
        // The face's "glyf" is the collection's first four bytes, which a directory written at the start would cover.
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(DirectoryOf(1) + 12 + 8), 0);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(DirectoryOf(1) + 12 + 12), 4);

        Search((found, paths) =>
        {
            Assert.NotNull(found);
            Assert.Equal(paths[0] + "#1", found.Value.Source);
            // The table must still read as the collection's opening bytes, wherever the new
            // directory was put.
            Assert.Equal("ttcf"u8.ToArray(), Tables(found.Value.Data.Span)["glyf"]);
            Assert.Equal(ttc, File.ReadAllBytes(paths[0]));
        }, ttc);
    }

    [Fact]
    public void A_single_font_file_is_mapped_as_it_is()
    {
        byte[] otf = FontFiles.ExtractFace(TwoFaceCollection(), 1)!;
        Search((found, paths) =>
        {
            Assert.NotNull(found);
            // A font outside a collection has no face index, so the source is the bare path.
            Assert.Equal(paths[0], found.Value.Source);
            Assert.Equal(".otf", found.Value.FileType);
            Assert.Equal(otf, found.Value.Data.Span.ToArray());
        }, otf);
    }

    [Fact]
    public void The_installed_CJK_collection_yields_its_simplified_Chinese_face()
    {
        const string path = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
        if (!File.Exists(path))
        {
            // Missing fonts are accepted on a developer's machine but fail the run in CI, where
            // the test would otherwise pass without checking anything.
            Assert.False(DisplayProvider.IsCi, "fonts-noto-cjk is not installed");
            return;
        }
        var found = FontFiles.FindSystemFont([path]);
        Assert.NotNull(found);
        Assert.Equal(".otf", found.Value.FileType);
        Assert.EndsWith("#2", found.Value.Source);
        Assert.True(found.Value.Data.IsMapped);
        // This test does not go through Search, so it has to release the mapping itself.
        found.Value.Data.Dispose();
    }
}
