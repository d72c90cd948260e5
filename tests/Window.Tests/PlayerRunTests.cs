/*
 * Starts the built player as a separate process and judges it by exit code, output and the files
 * it leaves behind. RunPlayer waits for the end and returns all three results, while StartPlayer
 * alone serves the test that kills the player midway. PlayerRunTests gives the player the
 * fixture's display; PlayerWithoutDisplayTests takes DISPLAY away and covers headless launches.
 * The launch tests there build on one another's pattern: a first run installs the bundles, the
 * test alters the installed files, and a second run has to put them right.
 */
using System.Diagnostics;
using VireoEngine;

namespace Window.Tests;

/// <summary>Whole runs of the built player, checked from the outside like a user would.</summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerRunTests : IDisposable
{
    private readonly WindowFixture _fx;
    /// <summary>
    /// A new name for each test instance, so no files of an earlier run are found here.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vireo-player-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The window itself is not used, just the fixture's display and its problem text, so no fresh
    /// world is asked for.
    /// </summary>
    public PlayerRunTests(WindowFixture fixture)
    {
        _fx = fixture;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Runs the player to its end and returns its exit code and both outputs. A run of more than
    /// 120 seconds is killed with its child processes and reported as a TimeoutException.
    /// </summary>
    internal static (int Exit, string Out, string Err) RunPlayer(IDictionary<string, string?> env, params string[] args)
    {
        using Process p = StartPlayer(env, args);
        // Both pipes are drained while the player runs. If they were read after the wait, a player
        // that filled one would block on writing and the wait would run into its timeout.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the player did not finish");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Starts the player through the dotnet host, the one named by DOTNET_HOST_PATH if set. The
    /// caller owns the returned process and must read both redirected outputs, or a full pipe
    /// stalls the player.
    /// </summary>
    private static Process StartPlayer(IDictionary<string, string?> env, params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(PlayerDll());
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        // The player inherits the test's environment with these changes on top; a null value
        // removes the variable, which differs from setting it to empty.
        foreach (var (k, v) in env)
        {
            if (v is null)
                psi.Environment.Remove(k);
            else
                psi.Environment[k] = v;
        }
        return Process.Start(psi)!;
    }

    /// <summary>
    /// The player in its own build folder, where its build packed the content bundles; the copy beside
    /// the tests has the code but not the bundles. Falls back to that copy.
    /// </summary>
    internal static string PlayerDll()
    {
        // The last two folder names of the test's own output path choose the matching player
        // build: a path ending in bin/Release/X gives configuration Release and framework X.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name;
        string configuration = here.Parent?.Name ?? "Debug";
        for (DirectoryInfo? d = here; d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "src", "Player", "bin", configuration, framework, "Player.dll");
            // The solution file marks the repository's root, and the player must also have been
            // built there in the same configuration; otherwise the walk goes on upwards.
            if (File.Exists(Path.Combine(d.FullName, "Vireo.slnx")) && File.Exists(candidate))
                return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "Player.dll");
    }

    [WindowFact]
    public void The_player_writes_a_screenshot_of_its_launch_scene_after_the_given_frame()
    {
        // A fixture that could not open its window fails the test with its own explanation, before
        // a player is started.
        Assert.True(_fx.Problem is null, _fx.Problem);
        string shot = Path.Combine(_dir, "shot.png");
        string persistent = Path.Combine(_dir, "persistent");
        (int exit, string stdout, string stderr) = RunPlayer(new Dictionary<string, string?> { ["DISPLAY"] = _fx.Display },
            "--frames", "5", "--screenshot", shot, "--persistent", persistent);
        Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
        Texture2D picture = Texture2D.FromImage(File.ReadAllBytes(shot))!;
        Assert.NotNull(picture);
        var colours = new HashSet<Color32>(picture.GetPixels32());
        // A blank or evenly filled window has a handful of colours, so more than 50 means that a
        // scene was drawn.
        Assert.True(colours.Count > 50, $"the screenshot has only {colours.Count} colours");
        // The launch scene's title bar spans the top of the window; its left end holds no text.
        Color32 bar = picture.GetPixel32(20, picture.height - 20);
        Assert.True(Math.Abs(bar.r - 140) < 6 && Math.Abs(bar.g - 51) < 6 && Math.Abs(bar.b - 115) < 6, $"top-left pixel is {bar}");
        Assert.True(File.Exists(Path.Combine(persistent, "Player.log")));
    }

    /// <summary>
    /// Kills the player so that no normal shutdown code can run, then looks for the compile
    /// profile. It passes if the file was written while the player was still running.
    /// </summary>
    [WindowFact]
    public void A_run_killed_after_its_first_frame_leaves_what_it_compiled_for_the_next_start()
    {
        Assert.True(_fx.Problem is null, _fx.Problem);
        string persistent = Path.Combine(_dir, "persistent");
        string profile = Path.Combine(persistent, "Player.jitprofile");
        using Process p = StartPlayer(new Dictionary<string, string?> { ["DISPLAY"] = _fx.Display }, "--persistent", persistent);
        try
        {
            // The error output is read and thrown away so that its pipe cannot fill and hold the
            // player up before its first frame.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            // Blocks line by line until the message appears; a null line means that the output has
            // closed, which also ends the loop.
            for (string? line = p.StandardOutput.ReadLine(); line is not null; line = p.StandardOutput.ReadLine())
            {
                if (line.Contains("First frame shown", StringComparison.Ordinal))
                    break;
            }
            Assert.False(p.HasExited, "the player ended before its first frame");
            // Killed as soon as the file is there, or after a while: a run that never closes normally still leaves it.
            var waited = Stopwatch.StartNew();
            // Looks every 20 ms for at most 5 seconds. Running out of time is not an error here;
            // the check after the kill decides.
            while (!File.Exists(profile) && waited.Elapsed < TimeSpan.FromSeconds(5))
                Thread.Sleep(20);
        }
        finally
        {
            // In the finally block, so a failed check leaves no player behind. Waiting for the
            // exit also means that the process is gone before Dispose deletes its folder.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        Assert.True(File.Exists(profile) && new FileInfo(profile).Length > 0, "no compile profile in " + persistent);
    }

    [WindowFact]
    public void Without_a_sound_device_the_player_warns_once_and_the_sound_library_stays_quiet()
    {
        Assert.True(_fx.Problem is null, _fx.Problem);
        // An empty ALSA configuration knows no device, whatever the machine has.
        string alsaConfig = Path.Combine(_dir, "asound.conf");
        File.WriteAllText(alsaConfig, "");
        (int exit, string stdout, string stderr) = RunPlayer(
            new Dictionary<string, string?> { ["DISPLAY"] = _fx.Display, ["ALSA_CONFIG_PATH"] = alsaConfig },
            "--frames", "3", "--persistent", Path.Combine(_dir, "persistent"));

        Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
        string all = stdout + stderr;
        // Exactly one line may hold the warning: none fails as much as two.
        Assert.Single(all.Split('\n'), l => l.Contains("No audio device", StringComparison.Ordinal));
        // These are the prefixes of ALSA's own error lines and of raylib's audio log, so the
        // player's warning has to stand alone.
        Assert.DoesNotContain("ALSA lib", all);
        Assert.DoesNotContain("AUDIO:", all);
    }
}

/// <summary>
/// Needs neither the fixture nor its collection, because no test here opens a window; each run gets
/// a persistent folder under a new name.
/// </summary>
public sealed class PlayerWithoutDisplayTests
{
    // Enough frames for the launch without network: a second for the analytics facade, then the first-run copy and the hand-over.
    private const string LaunchFrames = "300";

    /// <summary>
    /// Both variables are removed, since either an X or a Wayland display left in the environment
    /// could give the player a screen.
    /// </summary>
    [Fact]
    public void Without_a_display_the_player_exits_with_code_2_and_one_clear_message()
    {
        (int exit, string stdout, string stderr) = PlayerRunTests.RunPlayer(
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            "--frames", "1", "--persistent", Path.Combine(Path.GetTempPath(), "vireo-nodisplay-" + Guid.NewGuid().ToString("N")));
        Assert.Equal(2, exit);
        Assert.Equal("No display: set DISPLAY or run with --headless", stderr.Trim());
        Assert.Equal("", stdout.Trim());
    }

    /// <summary>
    /// Each case is split at its spaces, so the second passes two arguments and checks that help
    /// wins over a headless run.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("--headless --help")]
    public void Help_lists_every_option_and_runs_nothing(string line)
    {
        (int exit, string stdout, string stderr) = PlayerRunTests.RunPlayer(new Dictionary<string, string?> { ["DISPLAY"] = null }, line.Split(' '));

        Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
        // The leading line break and two spaces require the option to begin its own line in the
        // list, not merely to be mentioned in some text.
        foreach (string option in new[] { "--headless", "--frames N", "--screenshot FILE", "--persistent DIR", "--width W", "--height H" })
            Assert.Contains("\n  " + option, stdout.ReplaceLineEndings("\n"));
        // A log line would mean that the player had begun to start up before printing its help.
        Assert.DoesNotContain("[Info]", stdout);
        Assert.Equal("", stderr);
    }

    [Fact]
    public void A_headless_run_needs_no_display_and_ends_cleanly()
    {
        // The folder exists with its settings before the player starts but holds no bundles, so
        // this counts as a first run.
        string persistent = OfflinePersistent("vireo-headless-");
        try
        {
            (int exit, string stdout, string stderr) = PlayerRunTests.RunPlayer(
                new Dictionary<string, string?> { ["DISPLAY"] = null }, "--headless", "--frames", LaunchFrames, "--persistent", persistent);
            Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
            // The launch copies the bundles packed at build time on this first run, and without network goes straight to its end.
            Assert.Contains("CopyFile: ", stdout);
            Assert.True(File.Exists(Path.Combine(persistent, "AssetBundles", "lua.assetbundle")));
            Assert.Contains("api_network_status==unavailable", stdout);
            // The scripts start from the packed script bundle, in entry order, the hot fix's hook visible.
            int main = stdout.IndexOf("Common.Main loaded", StringComparison.Ordinal);
            int hotfix = stdout.IndexOf("HotfixMain.Start: 1 hook(s)", StringComparison.Ordinal);
            int hooked = stdout.IndexOf("HotfixMain: GameMain starting", StringComparison.Ordinal);
            int game = stdout.IndexOf("GameMain.Start", StringComparison.Ordinal);
            // IndexOf gives -1 for a missing message. With the first at 0 or later and each later
            // one strictly greater, the chain proves both the order and that all four are present.
            Assert.True(main >= 0 && main < hotfix && hotfix < hooked && hooked < game, stdout);
            Assert.DoesNotContain("orvi exception", stdout);
            Assert.True(File.Exists(Path.Combine(persistent, "Player.log")));
            // The background music is decoded without a word from the sound library.
            Assert.DoesNotContain("INFO: ", stdout + stderr);
        }
        finally
        {
            if (Directory.Exists(persistent))
                Directory.Delete(persistent, recursive: true);
        }
    }

    /// <summary>A persistent folder whose settings report no network, so a run never reaches for a content server.</summary>
    internal static string OfflinePersistent(string prefix)
    {
        string persistent = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(persistent);
        // Written before the player is started, as the launch takes its network state from here.
        File.WriteAllText(Path.Combine(persistent, "settings.json"), "{ \"internetReachability\": \"NotReachable\" }");
        return persistent;
    }

    /// <summary>
    /// The bundle list as the player's build packed it, one bundle to a line as name|hash. It is
    /// the reference for what a repaired installation must contain.
    /// </summary>
    private static string ShippedList() =>
        File.ReadAllText(Path.Combine(Path.GetDirectoryName(PlayerRunTests.PlayerDll())!, "StreamingAssets", "AssetBundles", "versions.bytes"));

    [Fact]
    public void A_script_bundle_that_differs_from_the_installed_list_is_repaired_from_the_shipped_set_and_the_next_start_is_clean()
    {
        string persistent = OfflinePersistent("vireo-badlist-");
        try
        {
            // A first run copies the shipped set; then the installed list names another script bundle.
            Assert.Equal(0, PlayerRunTests.RunPlayer(new Dictionary<string, string?> { ["DISPLAY"] = null }, "--headless", "--frames", LaunchFrames, "--persistent", persistent).Exit);
            // Replaces the hash on the script bundle's line and keeps the other lines and their
            // order. The bundle file itself is untouched, so the mismatch comes from the list and
            // concerns this one bundle.
            string changed = string.Join('\n', ShippedList().Split('\n').Select(l => l.StartsWith("lua.assetbundle|", StringComparison.Ordinal) ? "lua.assetbundle|00000000000000000000000000000000" : l));
            File.WriteAllText(Path.Combine(persistent, "AssetBundles", "versions.bytes"), changed);

            (int exit, string stdout, string stderr) = PlayerRunTests.RunPlayer(
                new Dictionary<string, string?> { ["DISPLAY"] = null }, "--headless", "--frames", LaunchFrames, "--persistent", persistent);

            Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
            Assert.Contains("Installed bundle check failed: lua.assetbundle: md5 ", stdout + stderr);
            Assert.Contains("AppLaunch: lua.assetbundle does not match the installed versions.bytes; the shipped set is copied again", stdout + stderr);
            Assert.Contains("AppLaunch: the shipped set is installed again; the scripts start from it", stdout);
            int main = stdout.IndexOf("Common.Main loaded", StringComparison.Ordinal);
            // The scripts must start in the same run that made the repair, not wait for another
            // start.
            Assert.True(main >= 0 && main < stdout.IndexOf("GameMain.Start", StringComparison.Ordinal), stdout);
            Assert.DoesNotContain("orvi exception", stdout);
            // The whole text is compared, so the altered line must be gone and no other line may
            // have changed.
            Assert.Equal(ShippedList(), File.ReadAllText(Path.Combine(persistent, "AssetBundles", "versions.bytes")));

            // The next start finds the shipped set in force: no check fails, nothing is copied, the scripts start.
            (exit, stdout, stderr) = PlayerRunTests.RunPlayer(
                new Dictionary<string, string?> { ["DISPLAY"] = null }, "--headless", "--frames", LaunchFrames, "--persistent", persistent);

            Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
            Assert.DoesNotContain("Installed bundle check failed", stdout + stderr);
            // A first run does log CopyFile, so its absence here shows that the repaired set was
            // accepted as it stood.
            Assert.DoesNotContain("CopyFile: ", stdout);
            Assert.Contains("GameMain.Start", stdout);
        }
        finally
        {
            if (Directory.Exists(persistent))
                Directory.Delete(persistent, recursive: true);
        }
    }

    [Fact]
    public void A_commit_a_kill_interrupted_is_finished_before_the_bundles_are_read()
    {
        string persistent = OfflinePersistent("vireo-repair-");
        try
        {
            // After a first run, a kill stopped a commit of resources 1.0.1 with its version file still staged.
            Assert.Equal(0, PlayerRunTests.RunPlayer(new Dictionary<string, string?> { ["DISPLAY"] = null }, "--headless", "--frames", LaunchFrames, "--persistent", persistent).Exit);
            string temp = Path.Combine(persistent, "Temp");
            Directory.CreateDirectory(temp);
            // The staged list equals the shipped one, so the installed bundles still match it once
            // the commit is finished; the version file is what tells the new state from the old.
            File.WriteAllText(Path.Combine(temp, "versions.bytes"), ShippedList());
            File.WriteAllText(Path.Combine(temp, "app_version.bytes"), "1|1.0.1|Test");

            (int exit, string stdout, string stderr) = PlayerRunTests.RunPlayer(
                new Dictionary<string, string?> { ["DISPLAY"] = null }, "--headless", "--frames", LaunchFrames, "--persistent", persistent);

            Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
            Assert.Contains("AssetBundleUpdate>> finishing an interrupted commit", stdout);
            // The staging folder must be gone, or the next start would find a commit to finish
            // again.
            Assert.False(Directory.Exists(temp));
            // The staged version text has to arrive unchanged among the installed bundles, which
            // shows that the commit was carried through and not thrown away.
            Assert.Equal("1|1.0.1|Test", File.ReadAllText(Path.Combine(persistent, "AssetBundles", "app_version.bytes")));
            Assert.Contains("Common.Main loaded", stdout);
        }
        finally
        {
            if (Directory.Exists(persistent))
                Directory.Delete(persistent, recursive: true);
        }
    }
}
