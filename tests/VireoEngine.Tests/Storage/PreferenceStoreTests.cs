/*
 * Tests PreferenceStore, which holds typed values in memory and writes them to a file in its
 * folder when Save is called. Opening a second store on the same folder is how the tests see what
 * is on disk, apart from what the first one holds. xunit builds the class anew for each test, so
 * each gets its own TempFolder.
 */
namespace VireoEngine.Tests.Storage;

[Collection(WorldCollection.Name)]
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Values_are_kept_in_memory_and_reach_disk_on_save()
    {
        var prefs = new PreferenceStore(_folder.Path);
        prefs.SetString("MiniVersion", "1.0.3");
        prefs.SetInt("count", -12);
        prefs.SetFloat("volume", 0.25f);

        // Must come before Save: a fresh store sees nothing yet, which proves the setters do not
        // write.
        Assert.False(new PreferenceStore(_folder.Path).HasKey("MiniVersion"));
        prefs.Save();

        var reopened = new PreferenceStore(_folder.Path);
        Assert.Equal("1.0.3", reopened.GetString("MiniVersion", "0"));
        Assert.Equal(-12, reopened.GetInt("count"));
        Assert.Equal(0.25f, reopened.GetFloat("volume"));
    }

    [Fact]
    public void Missing_keys_and_other_kinds_give_the_default()
    {
        var prefs = new PreferenceStore(_folder.Path);
        prefs.SetString("s", "text");
        prefs.SetInt("i", 3);

        Assert.Equal("0", prefs.GetString("MiniVersion", "0"));
        // A key of another kind counts as missing and is not converted: the integer 3 gives
        // neither 3f nor "3".
        Assert.Equal(9, prefs.GetInt("s", 9));
        Assert.Equal(1.5f, prefs.GetFloat("i", 1.5f));
        Assert.Equal("d", prefs.GetString("i", "d"));
    }

    [Fact]
    public void Delete_key_and_delete_all_take_effect_on_save()
    {
        var prefs = new PreferenceStore(_folder.Path);
        prefs.SetString("a", "1");
        prefs.SetString("b", "2");
        prefs.SetInt("c", 3);
        prefs.Save();

        prefs.DeleteKey("a");
        Assert.False(prefs.HasKey("a"));
        prefs.Save();
        var reopened = new PreferenceStore(_folder.Path);
        Assert.False(reopened.HasKey("a"));
        Assert.True(reopened.HasKey("b"));

        // "c" is an integer while "a" and "b" are strings, so DeleteAll has to clear more than one
        // kind.
        reopened.DeleteAll();
        reopened.Save();
        Assert.False(new PreferenceStore(_folder.Path).HasKey("c"));
    }

    /// <summary>
    /// JSON cut off midway, valid JSON that is no object, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{\"strings\": {\"MiniVersion\": \"1.0")]
    [InlineData("null")]
    [InlineData("")]
    public void A_damaged_preference_file_is_logged_once_and_read_as_empty(string content)
    {
        string path = _folder.File(PreferenceStore.FileName);
        File.WriteAllText(path, content);
        // Capture starts before the store is opened, so a problem logged by the constructor or by
        // either read is counted; the total must be one.
        using var log = new LogCapture();

        var prefs = new PreferenceStore(_folder.Path);
        Assert.Equal("0", prefs.GetString("MiniVersion", "0"));
        Assert.False(prefs.HasKey("MiniVersion"));

        string line = Assert.Single(log.Problems);
        Assert.Contains(path, line);
        Assert.True(File.Exists(path + ".corrupt"));
        // The store must stay usable after the damage, and its next save must leave a readable
        // file.
        prefs.SetString("MiniVersion", "2");
        prefs.Save();
        Assert.Equal("2", new PreferenceStore(_folder.Path).GetString("MiniVersion"));
    }
}
