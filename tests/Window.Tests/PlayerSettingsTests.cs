/*
 * Checks how the player turns its command line and its JSON settings files into typed values. The
 * option tests split a line into words for PlayerOptions.Parse, which yields either the options or
 * a reason for refusing them. The settings tests write JSON into a temporary folder, load it with
 * PlayerSettings.Read, wrap the result in a PlayerSettings and compare its properties; two of them
 * pass a pair of files through Merge first. Bad settings values are expected to fall back to a
 * default or to null, not to throw.
 */
using System.Text.Json.Nodes;
using Player;
using VireoEngine;

namespace Window.Tests;

public sealed class PlayerSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every data row gets its own folder and no
    /// settings.json is left over from an earlier row. The Guid keeps parallel runs apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vireo-settings-" + Guid.NewGuid().ToString("N"));

    public PlayerSettingsTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Runs after each test case; the delete is recursive because the tests leave files and
    /// subfolders behind.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("", false, null, null, null, 1)]
    [InlineData("--headless --frames 12", true, 12, null, null, 12)]
    [InlineData("--screenshot a.png --persistent /tmp/p", false, null, "a.png", "/tmp/p", 1)]
    [InlineData("--frames 3 --screenshot s.png", false, 3, "s.png", null, 3)]
    public void Options_are_read_from_the_command_line(string line, bool headless, int? frames, string? shot, string? persistent, int shotFrame)
    {
        // Dropping empty entries matters for the first row: "" then gives no arguments at all,
        // where a plain Split would give one empty argument.
        PlayerOptions? o = PlayerOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out string? error);
        Assert.Null(error);
        // ScreenshotFrame follows Frames when that is given (12 gives 12) and is 1 when Frames is
        // null.
        Assert.Equal((headless, frames, shot, persistent, shotFrame), (o!.Headless, o.Frames, o.Screenshot, o.Persistent, o.ScreenshotFrame));
    }

    [Theory]
    [InlineData("--frames", "--frames needs a whole number above 0")]
    [InlineData("--frames 0", "--frames needs a whole number above 0")]
    [InlineData("--frames -4", "--frames needs a whole number above 0")]
    [InlineData("--screenshot", "--screenshot needs a file name")]
    [InlineData("--width x", "--width needs a whole number above 0")]
    [InlineData("--fullscreen", "unknown option --fullscreen")]
    public void Bad_options_are_refused_with_a_reason(string line, string reason)
    {
        // A refusal is a null result together with the reason. In the "--frames -4" row the "-4"
        // is taken as the value of --frames, not as another option.
        Assert.Null(PlayerOptions.Parse(line.Split(' '), out string? error));
        Assert.Equal(reason, error);
    }

    [Fact]
    public void The_persistent_settings_override_the_ones_beside_the_player_key_by_key()
    {
        string beside = Path.Combine(_dir, "beside.json"), own = Path.Combine(_dir, "own.json");
        File.WriteAllText(beside, """{ "width": 800, "height": 600, "platform": "Android", "contentHost": "a" }""");
        File.WriteAllText(own, """{ "height": 900, "platform": "desktop" }""");
        // The second argument of Merge wins key by key: height 900 and the platform come from
        // own.json, while width 800 and contentHost survive from beside.json. The lower-case
        // "desktop" also shows that platform names are matched without regard to case.
        var s = new PlayerSettings(PlayerSettings.Merge(PlayerSettings.Read(beside), PlayerSettings.Read(own)));
        Assert.Equal((800, 900, RuntimePlatform.Desktop), (s.Width, s.Height, s.Platform));
        Assert.Equal("a", s.Values["contentHost"]!.GetValue<string>());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ \"width\": ")]
    [InlineData("[1, 2]")]
    public void A_missing_or_broken_settings_file_gives_the_defaults(string? content)
    {
        string path = Path.Combine(_dir, "settings.json");
        // A null row writes nothing, so Read is given a path where no file exists.
        if (content is not null)
            File.WriteAllText(path, content);
        var s = new PlayerSettings(PlayerSettings.Read(path));
        // The row "[1, 2]" is valid JSON but not an object, and must end in the same defaults as a
        // missing or cut-off file.
        Assert.Equal((1280, 720, RuntimePlatform.Android), (s.Width, s.Height, s.Platform));
    }

    [Theory]
    [InlineData("{ }", 96f)]
    [InlineData("{ \"screenDpi\": 160 }", 160f)]
    [InlineData("{ \"screenDpi\": 326.5 }", 326.5f)]
    [InlineData("{ \"screenDpi\": 0 }", 96f)]
    [InlineData("{ \"screenDpi\": -120 }", 96f)]
    [InlineData("{ \"screenDpi\": \"400\" }", 96f)]
    [InlineData("{ \"screenDpi\": 1e300 }", 96f)]
    [InlineData("{ \"screenDpi\": [1] }", 96f)]
    public void The_screen_dpi_is_a_number_above_zero_or_else_96(string content, float expected)
    {
        string path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, content);
        // The text "400" is not converted to a number, and 1e300 lies beyond the range of a float,
        // so both give 96 just as zero and negative values do.
        Assert.Equal(expected, new PlayerSettings(PlayerSettings.Read(path)).ScreenDpi);
    }

    [Theory]
    [InlineData("{ }", null)]
    [InlineData("{ \"internetReachability\": \"NotReachable\" }", NetworkReachability.NotReachable)]
    [InlineData("{ \"internetReachability\": \"reachableviacarrierdatanetwork\" }", NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData("{ \"internetReachability\": \"sometimes\" }", null)]
    [InlineData("{ \"internetReachability\": 7 }", null)]
    public void Internet_reachability_can_be_set_and_otherwise_stays_the_machines(string content, NetworkReachability? expected)
    {
        string path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, content);
        // Null means that the file sets nothing usable. Names match in any case, but an unknown
        // name or a number such as 7 counts as not set.
        Assert.Equal(expected, new PlayerSettings(PlayerSettings.Read(path)).Reachability);
    }

    [Theory]
    [InlineData("{ }", null)]
    [InlineData("{ \"contentHosts\": \"https://a/\" }", null)]
    [InlineData("{ \"contentHosts\": [] }", "")]
    [InlineData("{ \"contentHosts\": [\"https://a.test/\", 3, \"https://127.0.0.1:8443/\"] }", "https://a.test/ https://127.0.0.1:8443/")]
    public void Content_hosts_are_the_string_entries_of_the_array(string content, string? expected)
    {
        string path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, content);
        string[]? hosts = new PlayerSettings(PlayerSettings.Read(path)).ContentHosts;
        // Joining an empty array gives "", which keeps an empty list apart from null, the result
        // for a missing key or a value that is not an array. In the last row the 3 is skipped and
        // its neighbours are kept in order.
        Assert.Equal(expected, hosts is null ? null : string.Join(' ', hosts));
    }

    [Theory]
    [InlineData("{ }", null)]
    [InlineData("{ \"policyHost\": \"\" }", null)]
    [InlineData("{ \"policyHost\": 5 }", null)]
    [InlineData("{ \"policyHost\": \"https://policy.test/\" }", "https://policy.test/")]
    public void The_policy_host_is_a_text_setting(string content, string? expected)
    {
        string path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, content);
        // An empty text counts as absent, the same as a missing key or a number.
        Assert.Equal(expected, new PlayerSettings(PlayerSettings.Read(path)).PolicyHost);
    }

    [Fact]
    public void A_relative_trusted_root_is_read_from_the_folder_of_the_file_that_names_it()
    {
        string beside = Path.Combine(_dir, "player"), own = Path.Combine(_dir, "persistent");
        Directory.CreateDirectory(beside);
        Directory.CreateDirectory(own);
        File.WriteAllText(Path.Combine(beside, "settings.json"), """{ "trustedRoot": "certs/root.pem" }""");
        // This file is merged last but names no root, so the relative path must still resolve
        // against the player folder. The folder a path came from therefore has to survive the
        // merge.
        File.WriteAllText(Path.Combine(own, "settings.json"), """{ "width": 640 }""");
        var merged = PlayerSettings.Merge(PlayerSettings.Read(Path.Combine(beside, "settings.json")), PlayerSettings.Read(Path.Combine(own, "settings.json")));
        Assert.Equal(Path.Combine(beside, "certs", "root.pem"), new PlayerSettings(merged).TrustedRoot);

        // Now both files name a root: the later one wins, and its own folder becomes the base,
        // giving persistent/mine.pem.
        File.WriteAllText(Path.Combine(own, "settings.json"), """{ "trustedRoot": "mine.pem" }""");
        merged = PlayerSettings.Merge(PlayerSettings.Read(Path.Combine(beside, "settings.json")), PlayerSettings.Read(Path.Combine(own, "settings.json")));
        Assert.Equal(Path.Combine(own, "mine.pem"), new PlayerSettings(merged).TrustedRoot);
    }

    [Theory]
    [InlineData("{ }", null)]
    [InlineData("{ \"trustedRoot\": \"\" }", null)]
    [InlineData("{ \"trustedRoot\": \"/etc/vireo/root.pem\" }", "/etc/vireo/root.pem")]
    public void An_absent_or_empty_trusted_root_adds_none_and_a_rooted_one_stays_as_given(string content, string? expected)
    {
        string path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, content);
        // The rooted path comes back without the settings folder in front of it.
        Assert.Equal(expected, new PlayerSettings(PlayerSettings.Read(path)).TrustedRoot);
    }
}
