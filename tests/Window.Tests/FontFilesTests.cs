using System.Buffers.Binary;
using System.Text;
using VireoEngine.Raylib;

namespace Window.Tests;

public sealed class FontFilesTests
{
    /// <summary>A collection of two faces, each with one table "name" holding a family name, and a table "glyf" of its own bytes.</summary>
    private static byte[] TwoFaceCollection()
    {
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
            foreach ((string tag, byte[] bytes) in new[] { ("glyf", face.Glyf), ("name", face.Name) })
            {
                Span<byte> rec = dir.AsSpan(12 + 16 * i++);
                Encoding.ASCII.GetBytes(tag).CopyTo(rec);
                BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)(cursor + body.Count));
                BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)bytes.Length);
                body.AddRange(bytes);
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
        Assert.Equal(0, FontFiles.FindFace(ttc, "KR"));

        byte[] face = FontFiles.ExtractFace(ttc, 1)!;
        Assert.Equal(".otf", FontFiles.FileTypeOf(face));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4)));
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
        Array.Resize(ref ttc, ttc.Length - 8);
        Assert.Null(FontFiles.ExtractFace(ttc, 1));
    }

    [Fact]
    public void A_collection_on_disk_yields_the_same_face_as_in_memory_and_a_cut_one_is_passed_over()
    {
        byte[] ttc = TwoFaceCollection();
        string dir = Path.Combine(Path.GetTempPath(), "fontfiles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string whole = Path.Combine(dir, "whole.ttc"), cut = Path.Combine(dir, "cut.ttc");
            File.WriteAllBytes(whole, ttc);
            // The directories are all there, the tables they point at are not.
            File.WriteAllBytes(cut, ttc[..(12 + 8 + 2 * (12 + 2 * 16))]);

            var found = FontFiles.FindSystemFont([cut, whole]);

            Assert.NotNull(found);
            Assert.Equal(whole + "#1", found.Value.Source);
            Assert.Equal(FontFiles.ExtractFace(ttc, 1), found.Value.Data);
            Assert.Null(FontFiles.FindSystemFont([cut]));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_installed_CJK_collection_yields_its_simplified_Chinese_face()
    {
        const string path = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
        if (!File.Exists(path))
        {
            Assert.False(DisplayProvider.IsCi, "fonts-noto-cjk is not installed");
            return;
        }
        var found = FontFiles.FindSystemFont([path]);
        Assert.NotNull(found);
        Assert.Equal(".otf", found.Value.FileType);
        Assert.EndsWith("#2", found.Value.Source);
    }
}
