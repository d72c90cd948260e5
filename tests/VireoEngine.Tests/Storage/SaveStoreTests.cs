/*
 * Exercises SaveStore, a key-value store kept in files under one folder: round trips, defaults,
 * deletions, damaged files and refused file names. Each test case gets its own TempFolder with a
 * store on it. Where durability matters, the value is read through a second SaveStore on the same
 * folder, so it has to come from disk and not from the first instance. One test leaves the writing
 * to a separate process, and the last goes through the static SaveFiles and Preferences calls,
 * which follow the current world and are the reason the class belongs to WorldCollection.
 */
using System.Diagnostics;
using System.Text;

namespace VireoEngine.Tests.Storage;

[Collection(WorldCollection.Name)]
public sealed class SaveStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly SaveStore _store;

    public SaveStoreTests() => _store = new SaveStore(_folder.Path);

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Saved_values_survive_a_process_killed_right_after_the_save()
    {
        // The probe is run as "dotnet StoreProbe.dll", so it has to lie in the test's own output
        // folder.
        string probe = Path.Combine(AppContext.BaseDirectory, "StoreProbe.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The order of these arguments matters: "file:" applies to the "long:" after it, which is
        // why ads_number_7 is looked for in MaxSaveFile.qs3 below and must be absent from the
        // default file.
        foreach (string arg in new[]
        {
            probe, _folder.Path,
            "string:home_loading_finish_reason=normal", "bool:NoAdultAgreed=true", "long:home_loading_start_time=1767225600123",
            "file:MaxSaveFile.qs3", "long:ads_number_7=2",
            "pref:MiniVersion=1.0.3", "prefint:volume=7",
        })
            start.ArgumentList.Add(arg);

        using Process process = Process.Start(start)!;
        string stdout = process.StandardOutput.ReadToEnd();
        string stderr = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), "the probe did not end");

        // Both checks are needed. A probe that failed before saving would also end with a non-zero
        // code, so "saved" shows that it got that far, and the code then shows that it did not end
        // normally. The output goes into the message because it is the only trace of what went
        // wrong in the other process.
        Assert.True(stdout.Contains("saved"), "probe output: " + stdout + stderr);
        Assert.NotEqual(0, process.ExitCode);
        var store = new SaveStore(_folder.Path);
        Assert.Equal("normal", store.LoadString("home_loading_finish_reason"));
        Assert.True(store.LoadBool("NoAdultAgreed"));
        Assert.Equal(1767225600123L, store.LoadLong("home_loading_start_time"));
        // The default passed here is 1 and the saved value is 2, so a lost key cannot pass as a
        // loaded one.
        Assert.Equal(2L, store.LoadLong("ads_number_7", 1, "MaxSaveFile.qs3"));
        Assert.False(store.KeyExists("ads_number_7"));
        var prefs = new PreferenceStore(_folder.Path);
        Assert.Equal("1.0.3", prefs.GetString("MiniVersion", "0"));
        Assert.Equal(7, prefs.GetInt("volume"));
    }

    /// <summary>
    /// Values at the edges of each kind: text with non-ASCII characters, quotes and a line break,
    /// both booleans, and the ends of the long range. A store that passed numbers through a double
    /// would fail here, since long.MaxValue has more digits than a double can hold.
    /// </summary>
    public static TheoryData<object> Values => new()
    {
        "success",
        "",
        "第一次 \"quoted\" \n line",
        true,
        false,
        0L,
        -1L,
        long.MaxValue,
        long.MinValue,
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_saved_value_loads_back_from_a_new_store(object value)
    {
        // Save is chosen by static type, so the boxed value is unpacked first to reach the string,
        // bool or long overload.
        switch (value)
        {
            case string s: _store.Save("k", s); break;
            case bool b: _store.Save("k", b); break;
            case long l: _store.Save("k", l); break;
        }

        var reopened = new SaveStore(_folder.Path);
        // Each default differs from the saved value, so falling back to it fails the test: a saved
        // false, for example, is read with true as its default.
        object loaded = value switch
        {
            string => reopened.LoadString("k", "default"),
            bool b => reopened.LoadBool("k", !b),
            _ => reopened.LoadLong("k", 42),
        };
        Assert.Equal(value, loaded);
    }

    [Fact]
    public void Missing_file_missing_key_and_wrong_kind_give_the_default()
    {
        Assert.Equal("dflt", _store.LoadString("sub_app_id", "dflt"));
        Assert.False(_store.LoadBool("isVideoVersion"));
        Assert.Equal(1L, _store.LoadLong("ads_number_x", 1, "MaxSaveFile.qs3"));
        // The reads above must not create the default file as a side effect.
        Assert.False(_store.FileExists());

        _store.Save("text", "yes");
        _store.Save("flag", true);
        Assert.Equal("", _store.LoadString("other"));
        // The key exists but holds text, so a read as a number gives the caller's default of 5
        // instead of throwing or converting.
        Assert.Equal(5L, _store.LoadLong("text", 5));
        Assert.Equal("x", _store.LoadString("flag", "x"));
        Assert.False(_store.LoadBool("text"));
    }

    [Fact]
    public void Keys_and_files_are_deleted_and_files_are_separate()
    {
        _store.Save("mainapptxt", "success");
        _store.Save("need_update", "yes");
        _store.Save("mainapptxt", "other", "Other.qs3");

        _store.DeleteKey("mainapptxt");

        Assert.False(_store.KeyExists("mainapptxt"));
        Assert.True(_store.KeyExists("need_update"));
        Assert.Equal("other", _store.LoadString("mainapptxt", "", "Other.qs3"));

        _store.DeleteFile("Other.qs3");
        Assert.False(_store.FileExists("Other.qs3"));
        Assert.True(_store.FileExists());
        // Deleting a file that is already gone must not throw, and deleting a key from a file that
        // never existed must not create that file.
        _store.DeleteFile("Other.qs3");
        _store.DeleteKey("absent", "Absent.qs3");
        Assert.False(_store.FileExists("Absent.qs3"));
    }

    /// <summary>
    /// The text names the case in a failure message; the bytes are the whole file. "not an object"
    /// is valid JSON, so a check for syntax alone would let it through.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty", [] },
        { "truncated", Encoding.UTF8.GetBytes("{\"mainapptxt\": \"succ") },
        { "not an object", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "garbage", [0xFF, 0xFE, 0x00, 0x41, 0x7B] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_logged_once_set_aside_and_read_as_empty(string what, byte[] content)
    {
        string path = _store.PathOf(null);
        File.WriteAllBytes(path, content);
        using var log = new LogCapture();

        // The first read meets the damage, logs it and moves the file aside. The second then finds
        // no file, which is why the log still holds a single line.
        string first = _store.LoadString("mainapptxt", "none");
        bool second = _store.KeyExists("mainapptxt");

        Assert.Equal("none", first);
        Assert.False(second);
        string line = Assert.Single(log.Problems);
        Assert.Contains(path, line);
        Assert.True(File.Exists(path + ".corrupt"), what);
        Assert.Equal(content, File.ReadAllBytes(path + ".corrupt"));

        _store.Save("mainapptxt", "success");
        Assert.Equal("success", new SaveStore(_folder.Path).LoadString("mainapptxt"));
        Assert.Single(log.Problems);
    }

    [Fact]
    public void A_temporary_file_left_by_an_interrupted_save_does_not_replace_the_old_file()
    {
        _store.Save("update_status", "success");
        // A half-written file next to the real one stands for a save cut off part way. Loading
        // must ignore it, and the next save must succeed although the name is taken, keeping the
        // older key as well.
        File.WriteAllText(_store.PathOf(null) + ".tmp", "{\"update_st");

        Assert.Equal("success", _store.LoadString("update_status"));
        _store.Save("need_update", "no");
        Assert.Equal("success", new SaveStore(_folder.Path).LoadString("update_status"));
    }

    /// <summary>
    /// The third name goes down one folder and up two, so it ends outside although it does not
    /// start with "..". Assert.Throws wants exactly ArgumentException; a derived type would fail.
    /// </summary>
    [Theory]
    [InlineData("../outside.qs3")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b")]
    [InlineData("c:bad")]
    [InlineData("")]
    public void A_file_name_that_leaves_the_folder_is_refused(string name)
    {
        Assert.Throws<ArgumentException>(() => _store.Save("k", "v", name));
        Assert.Throws<ArgumentException>(() => _store.LoadString("k", "", name));
        Assert.Throws<ArgumentException>(() => _store.DeleteFile(name));
    }

    [Fact]
    public void A_file_name_with_a_sub_folder_is_created_inside_the_store()
    {
        _store.Save("k", 3L, "saves/slot1.qs3");

        Assert.True(File.Exists(Path.Combine(_folder.Path, "saves", "slot1.qs3")));
        Assert.Equal(3L, _store.LoadLong("k", 0, "saves/slot1.qs3"));
    }

    [Fact]
    public void The_static_calls_use_the_current_worlds_persistent_folder()
    {
        using var other = new TempFolder();
        // The worlds live one after the other, because the static calls act on whichever is
        // current. The second must see nothing of the first one's values, and the plain stores at
        // the end show which folder each value reached.
        using (var world = new World())
        {
            world.App.PersistentDataPath = _folder.Path;
            SaveFiles.Save("who", "first");
            Preferences.SetString("who", "first");
        }
        using (var world = new World())
        {
            world.App.PersistentDataPath = other.Path;
            Assert.Equal("", SaveFiles.LoadString("who"));
            Assert.False(Preferences.HasKey("who"));
            SaveFiles.Save("who", "second");
        }
        Assert.Equal("first", _store.LoadString("who"));
        Assert.Equal("second", new SaveStore(other.Path).LoadString("who"));
    }
}
