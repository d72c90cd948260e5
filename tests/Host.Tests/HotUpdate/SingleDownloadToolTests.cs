/*
 * Downloads groups of files from a local HTTPS server into the Temp folder and checks what the
 * download tool reports and leaves on disk. Each test sets up the server side, starts a group
 * through Load and then steps frames by hand. The three callbacks append to one shared event list,
 * so a test can compare the exact order and number of reports. The slot count test needs no server
 * files and works on a tool of its own.
 */
using System.Security.Cryptography;
using System.Text;
using AssetBundles;
using Vireo.Testing;
using VireoEngine;
using AssetStruct = AssetBundles.SingleDownloadTool.AssetStruct;

namespace Host.Tests.HotUpdate;

public sealed class SingleDownloadToolTests : IDisposable
{
    private readonly ServerFixture _fx = new();
    private readonly List<string> _events = new();

    public void Dispose() => _fx.Dispose();

    private SingleDownloadTool Tool => SingleDownloadTool.Instance;

    private string Local(string name) => Path.Combine(_fx.TempFolder, name);

    /// <summary>
    /// Entries made here carry no hash or size; the fault test builds its own entries because it
    /// needs both.
    /// </summary>
    private AssetStruct[] Group(params string[] names) =>
        names.Select(n => new AssetStruct(_fx.Server.BaseUrl + n, Local(n))).ToArray();

    private void Load(AssetStruct[] group) => Tool.LoadGrouppp(
        group,
        g => _events.Add("loaded"),
        g => _events.Add("fail"),
        (g, p) => _events.Add("progress " + p.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void A_group_of_three_reports_each_file_and_then_loaded_once()
    {
        // The name "sub/b" makes the tool create a subfolder itself, since the test creates
        // folders only on the server side.
        foreach (string n in new[] { "a", "sub/b", "c" })
            _fx.ServeFile(n, Encoding.UTF8.GetBytes("body of " + n));

        Load(Group("a", "sub/b", "c"));
        Assert.True(_fx.StepUntil(() => _events.Contains("loaded")));

        Assert.Equal(new[] { "progress 0.33", "progress 0.67", "progress 1.00", "loaded" }, _events);
        Assert.Equal("body of sub/b", File.ReadAllText(Local("sub/b")));
        Assert.Empty(Directory.GetFiles(_fx.TempFolder, "*.part", SearchOption.AllDirectories));
        Assert.Equal("[DownloadManager]", Tool.gameObject.name);
    }

    public enum Fault { NotFound, EmptyBody, WrongHash, WrongSize, Unwritable }

    /// <summary>
    /// The first and third files are good in each case, so the second alone decides the result.
    /// "good" is 4 bytes, which counts as 1 KB when rounded up, so a listed size of 2 is the wrong
    /// one.
    /// </summary>
    [Theory]
    [InlineData(Fault.NotFound)]
    [InlineData(Fault.EmptyBody)]
    [InlineData(Fault.WrongHash)]
    [InlineData(Fault.WrongSize)]
    [InlineData(Fault.Unwritable)]
    public void A_bad_second_file_fails_the_group_once_and_leaves_no_file(Fault fault)
    {
        byte[] good = Encoding.UTF8.GetBytes("good");
        string goodHash = Convert.ToHexStringLower(MD5.HashData(good));
        _fx.ServeFile("a", good);
        _fx.ServeFile("c", good);
        _fx.ServeFile("b", fault == Fault.EmptyBody ? [] : good);
        if (fault == Fault.NotFound)
            File.Delete(Path.Combine(_fx.ServerRoot, "b"));
        // A folder standing at the target path keeps a file from being written there.
        if (fault == Fault.Unwritable)
            Directory.CreateDirectory(Local("b"));
        var group = new[]
        {
            new AssetStruct(_fx.Server.BaseUrl + "a", Local("a"), goodHash, 1),
            new AssetStruct(_fx.Server.BaseUrl + "b", Local("b"), fault == Fault.WrongHash ? new string('0', 32) : goodHash, fault == Fault.WrongSize ? 2 : 1),
            new AssetStruct(_fx.Server.BaseUrl + "c", Local("c"), goodHash, 1),
        };

        Load(group);
        // The condition never holds, so all 30 frames run and a second "fail" or a late "progress"
        // would show up in the list.
        _fx.StepUntil(() => false, maxFrames: 30);

        // The third file still arrives, as the next check shows, but it is not reported once the
        // group has failed.
        Assert.Equal(new[] { "progress 0.33", "fail" }, _events);
        Assert.True(File.Exists(Local("c")));
        // File.Exists is false for a folder, so this also holds in the Unwritable case.
        Assert.False(File.Exists(Local("b")));
        Assert.Empty(Directory.GetFiles(_fx.TempFolder, "*.part", SearchOption.AllDirectories));
        Assert.Contains(_fx.Resources.Log.Errors, e => e.StartsWith("DownloadSingleFiles>> error:" + Local("b"), StringComparison.Ordinal));
        // A file that arrived but cannot count frees its slot; a failed transfer keeps it until the queue is emptied.
        Assert.Equal(fault == Fault.NotFound ? 1 : 0, Tool.RunningCount);
    }

    /// <summary>
    /// Not even "loaded" is called, so a caller must not wait for a callback after passing an empty
    /// group.
    /// </summary>
    [Fact]
    public void An_empty_group_calls_nothing()
    {
        Load([]);
        _fx.Step(3);

        Assert.Empty(_events);
    }

    [Fact]
    public void Twelve_files_start_one_a_frame_with_at_most_ten_running()
    {
        // Stalled replies keep each started transfer running, so the count shows only how fast
        // slots fill.
        _fx.Server.Handler = _ => ServerResponse.Stalled();
        Load(Group(Enumerable.Range(0, 12).Select(i => "f" + i).ToArray()));
        var running = new List<int>();

        for (int i = 0; i < 12; i++)
        {
            _fx.Step(1);
            running.Add(Tool.RunningCount);
        }

        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 10, 10 }, running);
        // Twelve files less the ten running leave two waiting.
        Assert.Equal(2, Tool.PendingCount);
        Tool.RemoveAll();
        _fx.Step(1);
        Assert.Equal(0, Tool.RunningCount);
        Assert.Empty(Tool.transform.Children);
    }

    [Fact]
    public void An_existing_file_is_replaced_by_the_new_body()
    {
        Directory.CreateDirectory(_fx.TempFolder);
        // The old text is longer on purpose: writing over it without cutting it short would leave
        // "new and longer".
        File.WriteAllText(Local("a"), "old and longer");
        _fx.ServeFile("a", Encoding.UTF8.GetBytes("new"));

        Load(Group("a"));
        Assert.True(_fx.StepUntil(() => _events.Contains("loaded")));

        Assert.Equal("new", File.ReadAllText(Local("a")));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(25, 10)]
    [InlineData(4, 4)]
    public void The_slot_count_is_clamped_when_the_tool_wakes(int set, int expected)
    {
        var go = new GameObject("x");
        // The object is inactive while the component is added, so the count can be set before the
        // tool wakes; 0 then becomes 1 and 25 becomes 10.
        go.SetActive(false);
        var tool = go.AddComponent<SingleDownloadTool>();
        tool.maxLoadingCount = set;

        go.SetActive(true);

        Assert.Equal(expected, tool.maxLoadingCount);
    }
}
