/*
 * Checks how a channel name sets the debug flag, how the flags are printed, and how two version
 * strings are compared, down to the log lines a comparison writes. ChannelManager is reached
 * through a static Instance, so the constructor and Dispose both call Release to keep state from
 * passing between cases. The log checks create a LogCapture before the call under test, because it
 * collects only what is raised while it is alive.
 */
using GameChannel;
using VireoEngine;

namespace Host.Tests.Core;

public class ChannelTests : IDisposable
{
    private readonly World _world = new();

    /// <summary>
    /// xUnit builds a new instance of this class for each case, so this also drops a manager left
    /// behind by another test class.
    /// </summary>
    public ChannelTests() => ChannelManager.Release();

    public void Dispose()
    {
        ChannelManager.Release();
        _world.Dispose();
    }

    [Theory]
    [InlineData("Production", false)]
    [InlineData("production", true)]
    [InlineData("Test", true)]
    [InlineData("", true)]
    [InlineData(null, true)]
    [InlineData("GooglePlay", true)]
    public void Only_the_exact_name_Production_turns_debug_mode_off(string? channel, bool debug)
    {
        ChannelManager manager = ChannelManager.Instance;
        // Debug mode has to start on, or the "Production" row would pass without Init having
        // switched anything.
        Assert.True(manager.DebugMode);
        manager.Init(channel);
        Assert.Equal(debug, manager.DebugMode);
        Assert.Equal(channel, manager.channelName);
    }

    [Fact]
    public void Print_writes_the_debug_and_china_flags()
    {
        using var log = new LogCapture();
        ChannelManager manager = ChannelManager.Instance;
        manager.Init("Production");
        manager.IsCN = true;
        manager.Print();
        Assert.Equal(new[] { "ChannelManager  Info DebugMode: False     isCn : True  " }, log.InfoBodies);
    }

    /// <summary>
    /// Parts compare as numbers, so 1.10.0 is newer than 1.9.9 although text order says otherwise.
    /// Single numbers such as 14 and 15 compare whole. Two-part versions, mixed shapes and parts
    /// that do not parse all give false.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.4", true)]
    [InlineData("1.2.3", "1.3.0", true)]
    [InlineData("1.2.3", "2.0.0", true)]
    [InlineData("1.2.3", "1.2.3", false)]
    [InlineData("1.2.3", "1.2.2", false)]
    [InlineData("1.2.3", "0.9.9", false)]
    [InlineData("1.9.9", "1.10.0", true)]
    [InlineData("1.10.0", "1.9.9", false)]
    [InlineData("1.2.3.9", "1.2.4.0", true)]
    [InlineData("1.2.3.9", "1.2.3.0", false)]
    [InlineData("14", "15", true)]
    [InlineData("15", "15", false)]
    [InlineData("16", "15", false)]
    [InlineData("1.2", "1.3", false)]
    [InlineData("1.2.3", "15", false)]
    [InlineData("1.x.3", "1.2.4", false)]
    [InlineData("1..3", "1.2.4", false)]
    public void CheckIsNewVersion_compares_numbers_part_by_part(string source, string target, bool newer)
    {
        Assert.Equal(newer, BuildUtils.CheckIsNewVersion(source, target));
    }

    /// <summary>
    /// Columns are source, target, the expected info lines and the start of the expected error, or
    /// null for none. Equal single numbers write the same line twice, while three-part versions
    /// that parse write nothing.
    /// </summary>
    public static TheoryData<string, string, string[], string?> VersionLogCases => new()
    {
        { "14", "15", new[] { "CheckIsNewVersionnn  Source14   Target15" }, null },
        { "15", "15", new[] { "CheckIsNewVersionnn  Source15   Target15", "CheckIsNewVersionnn  Source15   Target15" }, null },
        { "1.2", "1.3", new[] { "CheckIsNewVersionnn  Source1.2   Target1.3" }, null },
        { "1.x.3", "1.2.4", new string[0], "parse version error. clientversion: 1.x.3 serverversion: 1.2.4\n " },
        { "1.2.3", "1.2.4", new string[0], null },
    };

    [Theory]
    [MemberData(nameof(VersionLogCases))]
    public void CheckIsNewVersion_writes_its_lines(string source, string target, string[] infos, string? errorStart)
    {
        using var log = new LogCapture();
        BuildUtils.CheckIsNewVersion(source, target);

        Assert.Equal(infos, log.InfoBodies);
        // Only the start of the error is compared, so text after the two versions may vary;
        // Assert.Single still demands exactly one error.
        if (errorStart is null)
            Assert.Empty(log.Errors);
        else
            Assert.StartsWith(errorStart, Assert.Single(log.Errors));
    }
}
