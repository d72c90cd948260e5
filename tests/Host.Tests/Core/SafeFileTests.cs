/*
 * Checks the file helpers of GameUtility: what they return for empty, missing, read-only and
 * blocked paths, and what they log. Each test has its own temporary folder and a LogCapture that
 * listens from before the test body starts. Many cases stand in tables whose rows hold a delegate
 * that takes the folder's path, because the folder is not known when the rows are built. One test
 * method then runs each row and judges the result, the log and the files left behind.
 */
namespace Host.Tests.Core;

public class SafeFileTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>Each case runs in a fresh folder that holds "old.txt" ("old"); "missing.txt" does not exist.</summary>
    public static TheoryData<string, Func<string, object?>, object?> EarlyReturnCases => new()
    {
        { "write text, empty path", _ => GameUtility.SafeWriteAllText("", "x"), false },
        { "write bytes, null path", _ => GameUtility.SafeWriteAllBytes(null!, new byte[1]), false },
        { "write lines, empty path", _ => GameUtility.SafeWriteAllLines("", new[] { "x" }), false },
        { "read text, missing", d => GameUtility.SafeReadAllText(Path.Combine(d, "missing.txt")), null },
        { "read bytes, empty path", _ => GameUtility.SafeReadAllBytes(""), null },
        { "read lines, missing", d => GameUtility.SafeReadAllLines(Path.Combine(d, "missing.txt")), null },
        { "delete file, missing", d => GameUtility.SafeDeleteFile(Path.Combine(d, "missing.txt")), true },
        { "delete file, empty path", _ => GameUtility.SafeDeleteFile(""), true },
        { "delete dir, missing", d => GameUtility.SafeDeleteDir(Path.Combine(d, "nodir")), true },
        { "clear dir, empty path", _ => GameUtility.SafeClearDir(""), true },
        { "rename, empty source", d => GameUtility.SafeRenameFile("", Path.Combine(d, "old.txt")), false },
        { "rename, missing source", d => GameUtility.SafeRenameFile(Path.Combine(d, "missing.txt"), Path.Combine(d, "old.txt")), true },
        { "copy, missing source", d => GameUtility.SafeCopyFile(Path.Combine(d, "missing.txt"), Path.Combine(d, "new", "copy.txt")), false },
        { "copy, empty source", d => GameUtility.SafeCopyFile("", Path.Combine(d, "copy.txt")), false },
    };

    /// <summary>
    /// "Nothing to do" has three results here. Deleting or clearing what is absent gives true,
    /// reads give null, and writes without a path or copies without a source give false. Rename
    /// splits: an empty source is false, a missing one is true.
    /// </summary>
    [Theory]
    [MemberData(nameof(EarlyReturnCases))]
    public void Early_returns_log_nothing_and_touch_nothing(string name, Func<string, object?> op, object? expected)
    {
        File.WriteAllText(_dir.Combine("old.txt"), "old");
        // Taken after old.txt is written and compared after the call, so a stray folder would
        // show. The row that copies a missing file to new/copy.txt, for one, must not leave "new"
        // behind.
        string[] before = Listing();

        object? result = op(_dir.Path);

        // Equals compares the boxed booleans by value and accepts null on both sides. The name
        // tells which row failed.
        Assert.True(Equals(expected, result), name);
        Assert.Empty(_log.Entries);
        Assert.Equal(before, Listing());
        Assert.Equal("old", File.ReadAllText(_dir.Combine("old.txt")));
    }

    public static TheoryData<string> ReadOnlyCases => new()
    {
        "write text", "write bytes", "write lines", "read text", "read bytes", "read lines", "delete", "rename over", "copy over",
    };

    /// <summary>
    /// The read-only file is the one written, read or deleted; for "rename over" and "copy over" it
    /// is the target and other.txt the source.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReadOnlyCases))]
    public void A_read_only_file_is_written_read_and_deleted_since_its_attributes_are_cleared(string operation)
    {
        string file = _dir.Combine("ro.txt");
        string other = _dir.Combine("other.txt");
        File.WriteAllText(file, "old");
        File.WriteAllText(other, "new");
        File.SetAttributes(file, FileAttributes.ReadOnly);

        // Each arm comes to true only on success. A read that returns null gives false, or null in
        // the case of the lines, and neither equals true.
        object? result = operation switch
        {
            "write text" => GameUtility.SafeWriteAllText(file, "new"),
            "write bytes" => GameUtility.SafeWriteAllBytes(file, "new"u8.ToArray()),
            "write lines" => GameUtility.SafeWriteAllLines(file, new[] { "new" }),
            "read text" => GameUtility.SafeReadAllText(file) == "old",
            "read bytes" => GameUtility.SafeReadAllBytes(file)?.Length == 3,
            "read lines" => GameUtility.SafeReadAllLines(file)?.SequenceEqual(new[] { "old" }),
            "delete" => GameUtility.SafeDeleteFile(file) && !File.Exists(file),
            "rename over" => GameUtility.SafeRenameFile(other, file) && !File.Exists(other),
            _ => GameUtility.SafeCopyFile(other, file),
        };

        Assert.Equal(true, result);
        Assert.Empty(_log.Errors);
        // After "delete" there is no file left to inspect. In the other cases the flag must be
        // gone, even when the file was only read.
        if (File.Exists(file))
        {
            Assert.False(File.GetAttributes(file).HasFlag(FileAttributes.ReadOnly));
            // Reads leave "old" in place, while each remaining operation ends with "new". TrimEnd
            // allows for the newline a line-based write puts at the end.
            if (operation is not ("read text" or "read bytes" or "read lines"))
                Assert.Equal("new", File.ReadAllText(file).TrimEnd());
        }
    }

    [Fact]
    public void Writes_and_copies_create_the_missing_folders()
    {
        // Two folder levels are missing here and again for the copy, so creating just the last one
        // would not be enough.
        string nested = _dir.Combine("a", "b", "file.txt");
        Assert.True(GameUtility.SafeWriteAllText(nested, "text"));
        string copy = _dir.Combine("c", "d", "copy.txt");
        Assert.True(GameUtility.SafeCopyFile(nested, copy));
        Assert.Equal("text", File.ReadAllText(copy));
        Assert.Equal("text", GameUtility.SafeReadAllText(nested));
    }

    [Fact]
    public void Rename_replaces_an_existing_target()
    {
        string source = _dir.Combine("s.txt");
        string target = _dir.Combine("t.txt");
        File.WriteAllText(source, "source");
        File.WriteAllText(target, "target");

        // File.Move without its overwrite option refuses an existing target, so the helper has to
        // deal with the old file itself.
        Assert.True(GameUtility.SafeRenameFile(source, target));
        Assert.False(File.Exists(source));
        Assert.Equal("source", File.ReadAllText(target));
    }

    /// <summary>
    /// The last column is how the log line must start, with {0} for the test's folder; the
    /// exception's own text follows and is not compared. The wording differs between helpers, as in
    /// "formFile" or "err: ", and must match as it is. Rename fails on a missing target folder,
    /// where write and copy create it.
    /// </summary>
    public static TheoryData<string, Func<string, bool>, string> FailureCases => new()
    {
        { "write over a folder", d => GameUtility.SafeWriteAllText(Path.Combine(d, "folder"), "x"), "SafeWriteAllText failed! path = {0}/folder with err = " },
        { "bytes over a folder", d => GameUtility.SafeWriteAllBytes(Path.Combine(d, "folder"), new byte[1]), "SafeWriteAllBytes failed! path = {0}/folder with err = " },
        { "lines under a file", d => GameUtility.SafeWriteAllLines(Path.Combine(d, "old.txt", "x.txt"), new[] { "x" }), "SafeWriteAllLines failed! path = {0}/old.txt/x.txt with err = " },
        { "copy onto a folder", d => GameUtility.SafeCopyFile(Path.Combine(d, "old.txt"), Path.Combine(d, "folder")), "SafeCopyFile failed! formFile = {0}/old.txt, toFile = {0}/folder, with err = " },
        { "rename into a missing folder", d => GameUtility.SafeRenameFile(Path.Combine(d, "old.txt"), Path.Combine(d, "none", "x.txt")), "SafeRenameFile failed! path = {0}/old.txt with err: " },
        { "clear dir under a file", d => GameUtility.SafeClearDir(Path.Combine(d, "old.txt", "sub")), "SafeClearDir failed! path = {0}/old.txt/sub with err = " },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void Failures_log_one_error_line_with_the_path_and_return_false(string name, Func<string, bool> op, string lineStart)
    {
        // The two obstacles for the rows: a folder standing where a file should go, and a file
        // standing where a folder is needed.
        File.WriteAllText(_dir.Combine("old.txt"), "old");
        Directory.CreateDirectory(_dir.Combine("folder"));

        Assert.False(op(_dir.Path), name);

        string line = Assert.Single(_log.Errors);
        string expected = lineStart.Replace("{0}", _dir.Path);
        Assert.StartsWith(expected, line);
        Assert.True(line.Length > expected.Length, "the error's message follows: " + line);
        // old.txt is the source, or sits in the way, in several rows; a failed operation must not
        // have changed it.
        Assert.Equal("old", File.ReadAllText(_dir.Combine("old.txt")));
    }

    [Fact]
    public void DeleteDirectory_removes_a_tree_with_read_only_files_and_SafeClearDir_leaves_it_empty()
    {
        string root = _dir.Combine("tree");
        Directory.CreateDirectory(Path.Combine(root, "a", "b"));
        File.WriteAllText(Path.Combine(root, "top.txt"), "1");
        File.WriteAllText(Path.Combine(root, "a", "b", "deep.txt"), "2");
        // The read-only file lies two levels down, so its flag has to be cleared during the walk
        // through the tree. On Windows a plain recursive delete stops at such a file.
        File.SetAttributes(Path.Combine(root, "a", "b", "deep.txt"), FileAttributes.ReadOnly);

        Assert.True(GameUtility.SafeClearDir(root));
        Assert.True(Directory.Exists(root));
        Assert.Empty(Directory.GetFileSystemEntries(root));

        // SafeClearDir has just emptied the root, so a new child gives SafeDeleteDir a tree to
        // remove.
        Directory.CreateDirectory(Path.Combine(root, "c"));
        Assert.True(GameUtility.SafeDeleteDir(root));
        Assert.False(Directory.Exists(root));
        // DeleteDirectory throws for a missing folder, whereas SafeDeleteDir returns true for one,
        // as the early-return table shows.
        Assert.Throws<DirectoryNotFoundException>(() => GameUtility.DeleteDirectory(root));
    }

    [Fact]
    public void File_lists_filter_by_lower_cased_extension_at_every_depth()
    {
        foreach (string f in new[] { "a.PNG", "b.png", "c.jpg", "noext", Path.Combine("sub", "d.png") })
        {
            string path = _dir.Combine(f);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, f);
        }
        // Makes the paths relative and sorts them by ordinal value, so the order in which the file
        // system lists them does not matter. Capitals sort first, which puts a.PNG ahead of b.png.
        string[] Names(string[]? files) => files!.Select(p => Path.GetRelativePath(_dir.Path, p)).Order(StringComparer.Ordinal).ToArray();

        // The flag turns the filter round: false keeps the given extensions, true keeps the rest,
        // "noext" included. ".png" also finds a.PNG, because the file's extension is lower-cased
        // before the comparison.
        Assert.Equal(new[] { "a.PNG", "b.png", Path.Combine("sub", "d.png") }, Names(GameUtility.GetSpecifyFilesInFolder(_dir.Path, new[] { ".png" }, false)));
        Assert.Equal(new[] { "c.jpg", "noext" }, Names(GameUtility.GetSpecifyFilesInFolder(_dir.Path, new[] { ".png" }, true)));
        Assert.Equal(5, GameUtility.GetAllFilesInFolder(_dir.Path)!.Length);
        Assert.Equal(new[] { "c.jpg" }, Names(GameUtility.GetSpecifyFilesInFolder(_dir.Path, "*.jpg")));
        Assert.Equal(new[] { "sub" }, Names(GameUtility.GetAllDirsInFolder(_dir.Path)));
        // An empty folder path gives null, while a path that does not exist throws, as the last
        // check shows.
        Assert.Null(GameUtility.GetSpecifyFilesInFolder("", new[] { ".png" }, false));
        Assert.Null(GameUtility.GetSpecifyFilesInFolder("", "*"));
        Assert.Null(GameUtility.GetAllFilesInFolder(""));
        Assert.Throws<DirectoryNotFoundException>(() => GameUtility.GetAllFilesInFolder(_dir.Combine("none")));
    }

    /// <summary>
    /// Only the last extension counts, so archive.tar.GZ gives ".gz". The dot in the folder name
    /// dir.v2 is not taken for one.
    /// </summary>
    [Theory]
    [InlineData("photo.JPG", ".jpg")]
    [InlineData("dir/archive.tar.GZ", ".gz")]
    [InlineData("noext", "")]
    [InlineData("dir.v2/noext", "")]
    public void GetFileExtension_is_lower_cased_with_its_dot(string path, string expected)
    {
        Assert.Equal(expected, GameUtility.GetFileExtension(path));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("美发", "92c7f4c337f94737ac7e2e2091e59a72")]
    public void Md5_of_text_and_of_a_file_is_lower_case_hex(string text, string expected)
    {
        string file = _dir.Combine("f.bin");
        // The file holds the text's UTF-8 bytes and both helpers must give the same hash, so md5
        // has to encode as UTF-8 too. The non-ASCII row would fail with another encoding.
        File.WriteAllBytes(file, System.Text.Encoding.UTF8.GetBytes(text));
        Assert.Equal(expected, GameUtility.md5(text));
        Assert.Equal(expected, GameUtility.md5file(file));
        Assert.Throws<FileNotFoundException>(() => GameUtility.md5file(_dir.Combine("missing")));
    }

    [Fact]
    public void Folder_helpers_create_what_is_missing()
    {
        string file = _dir.Combine("x", "y", "f.txt");
        // Creates the folders above the file but not the file itself. At the end, an empty path
        // must be accepted by both helpers without an exception.
        GameUtility.CheckFileAndCreateDirWhenNeeded(file);
        Assert.True(GameUtility.HaveDirectory(_dir.Combine("x", "y")));
        Assert.False(GameUtility.HaveFile(file));
        GameUtility.CheckDirAndCreateWhenNeeded(_dir.Combine("z"));
        Assert.True(Directory.Exists(_dir.Combine("z")));
        GameUtility.CheckDirAndCreateWhenNeeded("");
        GameUtility.CheckFileAndCreateDirWhenNeeded("");
    }

    /// <summary>
    /// Full paths at every depth in a fixed order, so two listings are equal exactly when the same
    /// entries exist.
    /// </summary>
    private string[] Listing() => Directory.GetFileSystemEntries(_dir.Path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
}
