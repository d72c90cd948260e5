/*
 * Checks the hot-update walk-through in two ways: that the README's commands appear in the script,
 * and that running the script really updates a player. The second test starts bash with its own
 * work directory and port, then polls files the player writes until the new version is committed
 * and its scripts have spoken. It then kills the whole process tree and judges the run from the
 * version file, the player's log and the server's log. Script output is collected on the side to
 * explain a missing commit.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Window.Tests;

/// <summary>The README's hot-update walk-through, run as a newcomer would run it: its script, a real server on loopback, a headless player in real time.</summary>
public sealed class TryHotUpdateTests : IDisposable
{
    private const string Greeting = "GameMain: 欢迎光临！ 1.0.1";

    /// <summary>
    /// The random suffix gives each test its own directory, so logs left by one run cannot satisfy
    /// another.
    /// </summary>
    private readonly string _work = Path.Combine(Path.GetTempPath(), "vireo-try-update-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The README test never creates the directory, so it may be missing here.
        if (Directory.Exists(_work))
            Directory.Delete(_work, recursive: true);
    }

    /// <summary>
    /// Climbs five levels from the directory that holds the player's DLL: from /r/a/b/c/d/e/x.dll
    /// it gives /r. A change in the depth of the build output must be matched here.
    /// </summary>
    private static string RepoRoot() => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(PlayerRunTests.PlayerDll())!, "..", "..", "..", "..", ".."));

    private static string Script => Path.Combine(RepoRoot(), "scripts", "try-hot-update.sh");

    [Fact]
    public void Every_command_the_readme_shows_for_the_hot_update_is_one_the_script_runs()
    {
        string readme = File.ReadAllText(Path.Combine(RepoRoot(), "README.md"));
        // The line breaks on both sides make this match the whole heading line and nothing longer.
        int start = readme.IndexOf("\n## Try a hot update\n", StringComparison.Ordinal);
        Assert.True(start >= 0, "the README has no section \"Try a hot update\"");
        // Searching from start + 1 steps over the section's own heading. A "###" heading does not
        // match, so subsections stay in; with no later section the text runs to the end of the
        // file.
        int end = readme.IndexOf("\n## ", start + 1, StringComparison.Ordinal);
        string[] commands = readme[start..(end < 0 ? readme.Length : end)].Split('\n')
            .Where(l => l.StartsWith("    ", StringComparison.Ordinal) && l.Trim().Length > 0)
            .Select(l => l.Trim())
            .Where(l => l != "scripts/try-hot-update.sh")
            .ToArray();
        // Assert.All passes on an empty list, so without this check a README with no indented
        // commands would pass.
        Assert.NotEmpty(commands);
        string[] script = File.ReadAllLines(Script);
        // A command has to lie within a single script line; one split over two lines in the script
        // would not be found.
        Assert.All(commands, c => Assert.Contains(script, line => line.Contains(c, StringComparison.Ordinal)));
    }

    [Fact]
    public void The_script_serves_a_newer_version_and_the_player_commits_it_and_starts_its_scripts()
    {
        string persistent = Path.Combine(_work, "persistent");
        string appVersion = Path.Combine(persistent, "AssetBundles", "app_version.bytes");
        string playerLog = Path.Combine(persistent, "Player.log");
        var psi = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The script takes these by position: the work directory, the port, then the player's
        // option.
        foreach (string a in new[] { Script, _work, FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture), "--headless" })
            psi.ArgumentList.Add(a);
        // The test run has built everything already; a build now would race the other test projects.
        psi.Environment["VIREO_NO_BUILD"] = "1";
        psi.Environment.Remove("DISPLAY");
        // The two output handlers run on background threads while the test may read, so every
        // access takes the lock on this builder.
        var output = new StringBuilder();
        using Process p = new() { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { lock (output) output.Append(e.Data).Append('\n'); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.Append(e.Data).Append('\n'); };
        p.Start();
        // Both streams are drained as the script runs; a full pipe would otherwise block it.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        string Output() { lock (output) return output.ToString(); }
        try
        {
            // The headless player runs until stopped: wait for the commit and the scripts, then stop everything.
            var deadline = Stopwatch.StartNew();
            // The loop ends on success, on the script's early exit or after 120 seconds. It does
            // not fail the test itself: the assertions below tell these cases apart.
            while (deadline.Elapsed < TimeSpan.FromSeconds(120) && !p.HasExited)
            {
                // Both signs are needed, since the version file shows the commit and the greeting
                // shows that the new scripts ran.
                if (ReadShared(appVersion) == "1|1.0.1|Test" && ReadShared(playerLog).Contains(Greeting, StringComparison.Ordinal))
                    break;
                Thread.Sleep(200);
            }
        }
        finally
        {
            // Killing bash alone would leave the processes it started running, and they could
            // still be writing into the directory that Dispose deletes.
            if (!p.HasExited)
                p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
        }

        string log = ReadShared(playerLog);
        string all = Output();
        Assert.True(ReadShared(appVersion) == "1|1.0.1|Test", "no commit of 1.0.1\n" + all);
        Assert.Contains(Greeting, log);
        Assert.Contains("MainAppLauch 更新完成", log);
        // The server's own lines: the probe, the list, a changed bundle and the remote configuration, each answered.
        string served = ReadShared(Path.Combine(_work, "server.log"));
        // The spaces around the status pin it down: a request answered with 404 would not match.
        Assert.Contains("GET /android/test/nocn/1/app_version.bytes 200 ", served);
        Assert.Contains("GET /android/test/nocn/1/versions.bytes 200 ", served);
        Assert.Contains("GET /android/test/nocn/1/lua.assetbundle? 200 ", served);
        Assert.Contains("GET /com.qartel.vireo/1.0.json 200 ", served);
        Assert.DoesNotContain("DownloadFail", log);
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. The number is read before the listener is
        // disposed on return, which frees the port for the script's server.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>A file another process is writing, or "" while it does not exist.</summary>
    private static string ReadShared(string path)
    {
        try
        {
            // Sharing for write and delete lets this open succeed while the writer still holds the
            // file, and does not stop it from replacing the file.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Missing files and directories are IOExceptions too, so the polling loop just sees no
            // match and tries again.
            return "";
        }
    }
}
