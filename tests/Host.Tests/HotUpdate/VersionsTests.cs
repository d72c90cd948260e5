/*
 * Checks the version lists that decide which bundles an update must fetch and whether an installed
 * bundle may be used. List lines have the form name, hash and, on the server side, size in KB,
 * split by "|". Most tests parse short texts into the client, server and staged maps of one
 * Versions object and then look at the maps, the comparison result or the log. The others put
 * files in the persistent and streaming folders to see which copy is read.
 */
using AssetBundles;
using Host.Tests.BundleLoading;
using VireoEngine;

namespace Host.Tests.HotUpdate;

public sealed class VersionsTests : IDisposable
{
    private readonly ResourceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The server text goes through the parser that also fills the size map, while the client and
    /// staged texts keep name and hash only.
    /// </summary>
    private static Versions WithLists(string client, string server, string temp = "")
    {
        var v = new Versions();
        Versions.LoadText2Map(client, v.clientData);
        Versions.LoadText2SizeMap(server, v.serverData, v.BundleSize);
        Versions.LoadText2Map(temp, v.tempData);
        return v;
    }

    /// <summary>
    /// In the second row "a" has equal hashes and drops out, while "ui/b" went from 2 to 3 and is
    /// due with its 120 KB. "AssetBundles" joins the list when something is due, except for a
    /// sub-app, and adds nothing to the size. A bundle whose staged hash equals the server's is not
    /// due. A server line without a size, such as "c|7", yields no due bundle, and neither do empty
    /// names, rooted paths or names with "..".
    /// </summary>
    public static TheoryData<string, string, string, bool, string[], int> Comparisons => new()
    {
        // client, server, staged, sub-app, due list, KB
        { "a|1\nb|2", "a|1|10\nb|2|20", "", false, [], 0 },
        { "a|1\nui/b|2", "a|1|10\nui/b|3|120", "", false, ["ui/b", "AssetBundles"], 120 },
        { "a|1", "a|1|10\nnew|9|5", "", false, ["new", "AssetBundles"], 5 },
        { "a|1", "a|2|10\nc|7", "", false, ["a", "AssetBundles"], 10 },
        { "a|1", "a|2|10", "a|2", false, [], 0 },
        { "a|1", "a|2|10", "", true, ["a"], 10 },
        { "a|1\r\nb|2\r\n", "a|1|10\r\nb|5|3\r\n", "", false, ["b", "AssetBundles"], 3 },
        { "", "../evil|1|1\n/abs|1|1\n\\win|1|1\nsub/../../x|1|1\n|1|1\nok|1|4", "", false, ["ok", "AssetBundles"], 4 },
        { "a|1", "a|A1|10", "", false, ["a", "AssetBundles"], 10 },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void The_comparison_lists_the_due_bundles_and_their_size(string client, string server, string temp, bool sub, string[] due, int kb)
    {
        Versions v = WithLists(client, server, temp);
        var list = new List<string>();

        int total = v.CompareVersions(list, sub);

        Assert.Equal(due, list);
        Assert.Equal(kb, total);
        // The logged count includes the "AssetBundles" entry, so one changed bundle gives 2.
        Assert.Contains("updateList count = " + due.Length, _fx.Log.Texts);
    }

    /// <summary>
    /// With a repeated name the later line wins, both in hash and in size. A size that is no
    /// number, or too large for an int, becomes 0 while the hash is kept.
    /// </summary>
    [Theory]
    [InlineData("a|1|10\na|2|30", "2", 30, "listed twice")]
    [InlineData("a|1|ten", "1", 0, "bad size field")]
    [InlineData("a|1|99999999999", "1", 0, "bad size field")]
    public void A_repeated_name_or_a_bad_size_is_warned_and_the_parse_goes_on(string server, string hash, int size, string warning)
    {
        // The extra line for "b" comes after the bad one, so its size of 7 shows that parsing went
        // on.
        Versions v = WithLists("", server + "\nb|5|7");

        Assert.Equal(hash, v.serverData["a"]);
        Assert.Equal(size, v.GetSize("a"));
        Assert.Equal(7, v.GetSize("b"));
        Assert.Contains(_fx.Log.Entries, e => e.Type == LogType.Warning && e.Text.Contains(warning));
    }

    /// <summary>
    /// A list naming one of these could overwrite the update's own bookkeeping or a partial
    /// download. The match ignores case, as the "App_Version.BYTES" row shows.
    /// </summary>
    [Theory]
    [InlineData("app_version.bytes")]
    [InlineData("versions.bytes")]
    [InlineData("App_Version.BYTES")]
    [InlineData("app_version.bytes.part")]
    [InlineData("ui/b.assetbundle.part")]
    public void The_server_list_refuses_the_files_of_the_update_itself(string own)
    {
        Versions v = WithLists("", own + "|00|1\nok|1|4");

        Assert.Equal(new[] { "ok" }, v.serverData.Keys);
        Assert.Contains(_fx.Log.Errors, e => e.EndsWith(": " + own, StringComparison.Ordinal));
    }

    [Fact]
    public void Each_parse_starts_from_an_empty_map()
    {
        var map = new Dictionary<string, string> { ["stale"] = "x" };

        Versions.LoadText2Map("a|1\nshort\n\n", map);
        // "short" has no separator and the next line is empty; both are skipped without an entry.
        Assert.Equal(new[] { "a" }, map.Keys);
        // Null text counts as an empty list: the map is cleared and nothing is thrown.
        Versions.LoadText2Map(null, map);
        Assert.Empty(map);
    }

    /// <summary>
    /// The sizes 10 and 20 are dropped on writing, which gives the two-field form that an installed
    /// list has.
    /// </summary>
    [Fact]
    public void The_list_written_to_temp_has_two_fields_and_reads_back_as_an_installed_list()
    {
        Versions v = WithLists("", "x/a|h1|10\nb|h2|20");

        Assert.True(v.SaveToDiskCahce(v.serverData, null));

        string path = Path.Combine(_fx.World.App.PersistentDataPath, "Temp", "versions.bytes");
        Assert.Equal("x/a|h1\nb|h2\n", File.ReadAllText(path));
        var again = new Versions();
        Assert.True(again.LoadTempVersionHash("versions.bytes"));
        Assert.Equal(v.serverData, again.tempData);
    }

    /// <summary>
    /// The streaming list is present in both cases, so the first row proves precedence and not mere
    /// presence. Its third field and "\r\n" ending must not leak into the hash.
    /// </summary>
    [Theory]
    [InlineData(true, "a|p")]
    [InlineData(false, "a|s")]
    public void The_installed_list_prefers_the_persistent_copy_and_falls_back_to_the_streaming_one(bool persistent, string expected)
    {
        _fx.WriteStreaming("versions.bytes", ResourceFixture.Utf8("a|s|1\r\n"));
        if (persistent)
            _fx.WritePersistent("versions.bytes", ResourceFixture.Utf8("a|p\n"));
        var v = new Versions();

        _fx.Run(v.LoadLocalVersions(null));

        Assert.Equal(expected, "a|" + v.clientData["a"]);
    }

    [Fact]
    public void A_failed_server_list_sets_the_error_and_empties_the_server_map()
    {
        // The folder does not exist, so the load fails; the map is filled beforehand to show that
        // the failure empties it.
        AssetBundleManager.DownloadUrl = Path.Combine(_fx.World.App.PersistentDataPath, "nowhere") + "/";
        Versions v = WithLists("", "a|1|1");

        _fx.Run(v.LoadServerVersion(null));

        Assert.True(v.hasError);
        Assert.Empty(v.serverData);
        Assert.Contains(_fx.Log.Errors, e => e.StartsWith("Download host manifest :  versions.bytes\n from url : ", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null refusal means the bundle is accepted. The size is compared only where the line has
    /// one, so the two-field list of a downloaded bundle passes on its hash alone. The bundle is 11
    /// bytes, or 1 KB rounded up, which is why a listed 7 is refused.
    /// </summary>
    public static TheoryData<bool, string, bool, bool, string?> InstalledChecks => new()
    {
        // bundle downloaded, list ({0} = the bundle's MD5), list downloaded, a byte changed after listing, refusal
        { false, "data.assetbundle|x|1\nlua.assetbundle|{0}|1", false, false, null },
        { true, "lua.assetbundle|{0}", true, false, null },
        { false, "lua.assetbundle|{0}|1", false, true, "md5 " },
        { true, "lua.assetbundle|{0}", true, true, "md5 " },
        { false, "lua.assetbundle|{0}|7", false, false, "size 1 KB, listed 7 KB" },
        { false, "data.assetbundle|{0}|1", false, false, "not listed" },
        { false, "", false, false, "no installed versions.bytes" },
    };

    [Theory]
    [MemberData(nameof(InstalledChecks))]
    public void The_script_bundle_is_checked_against_the_installed_list(bool downloaded, string list, bool listDownloaded, bool changed, string? refusal)
    {
        byte[] bundle = ResourceFixture.Utf8("lua scripts");
        string listed = string.Format(System.Globalization.CultureInfo.InvariantCulture, list, Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bundle)));
        // Flipping one bit after the hash was taken keeps the length, so only the MD5 can give the
        // change away.
        if (changed)
            bundle[0] ^= 1;
        if (downloaded)
            _fx.WritePersistent("lua.assetbundle", bundle);
        else
            _fx.WriteStreaming("lua.assetbundle", bundle);
        // An empty list text writes no file at all, which is the case of a missing list.
        if (list.Length > 0)
            File.WriteAllText(Path.Combine(listDownloaded ? _fx.PersistentBundles : _fx.StreamingBundles, "versions.bytes"), listed);

        bool ok = Versions.CheckInstalledBundle("lua.assetbundle");

        Assert.Equal(refusal is null, ok);
        if (refusal is not null)
            Assert.Contains(_fx.Log.Entries, e => e.Type == LogType.Error && e.Text.StartsWith("Installed bundle check failed: lua.assetbundle: ", StringComparison.Ordinal) && e.Text.Contains(refusal));
        else
            Assert.DoesNotContain(_fx.Log.Entries, e => e.Type == LogType.Error);
    }

    /// <summary>
    /// The bundle matches the streaming list beside it, so the result would be true if that list
    /// were read. False shows that the persistent list decides, even for a bundle that exists only
    /// in the streaming folder.
    /// </summary>
    [Fact]
    public void The_downloaded_list_is_the_one_checked_when_both_exist()
    {
        byte[] bundle = ResourceFixture.Utf8("lua scripts");
        string md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bundle));
        _fx.WriteStreaming("lua.assetbundle", bundle);
        File.WriteAllText(Path.Combine(_fx.StreamingBundles, "versions.bytes"), "lua.assetbundle|" + md5 + "|1");
        File.WriteAllText(Path.Combine(_fx.PersistentBundles, "versions.bytes"), "lua.assetbundle|0123456789abcdef0123456789abcdef");

        Assert.False(Versions.CheckInstalledBundle("lua.assetbundle"));
    }
}
