using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using VireoEngine;

namespace Benchmarks;

/// <summary>
/// Cold start of the player process, no network, the first-run copy done: as a person runs it (windowed under one
/// Xvfb started before the runs, frames in real time at 60 a second) to its first shown frame and to the scripts'
/// "GameMain.Start"; and, named so, headless with frames stepped back to back (copy done, and a first-run copy of
/// 50 MB of bundles). Against LÖVE opening a window and drawing its first frame under the same Xvfb.
/// Each time is taken from the process start to its marker line on standard output.
/// Needs the player published as ./play.sh does (build/player), or built in Release, and Xvfb and love on the PATH.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, iterationCount: 10, warmupCount: 1, invocationCount: 1)]
public class LaunchBenchmarks
{
    private const string GameMarker = "GameMain.Start";
    private const string FirstFrameMarker = "First frame shown";
    private const string LoveMarker = "first frame";
    private const int CopyBundles = 50;
    private const int CopyBundleSize = 1024 * 1024;
    private const string Offline = "{ \"internetReachability\": \"NotReachable\" }";

    private string _folder = null!;
    private string _player = null!;
    private string _copyPlayer = null!;
    private string _copyDone = null!;
    private string _fresh = null!;
    private string _loveGame = null!;
    private Process? _xvfb;
    private string _display = null!;
    private Process? _running;
    private bool _runningWindowed;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "vireo-bench-launch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _player = FindPlayer();

        // The copy of the player whose shipped set holds 50 MB more, listed so the first run copies it.
        string copyDir = Path.Combine(_folder, "player50");
        CopyTree(Path.GetDirectoryName(_player)!, copyDir);
        string shipped = Path.Combine(copyDir, "StreamingAssets", "AssetBundles");
        var list = new StringBuilder(File.ReadAllText(Path.Combine(shipped, "versions.bytes")));
        var random = new Random(50);
        for (int b = 0; b < CopyBundles; b++)
        {
            string name = "copy" + b + ".assetbundle";
            var payload = new byte[CopyBundleSize];
            random.NextBytes(payload);
            var writer = new BundleWriter(name);
            writer.AddAsset(BundleNames.PackageRoot + "Copy" + b + "/data.bytes", BundleAssetTypes.Text, payload);
            byte[] file = writer.ToBytes();
            File.WriteAllBytes(Path.Combine(shipped, name), file);
            list.Append(name).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(file))).Append('|').Append((file.Length + 1023) / 1024).Append('\n');
        }
        File.WriteAllText(Path.Combine(shipped, "versions.bytes"), list.ToString());
        _copyPlayer = Path.Combine(copyDir, "Player.dll");

        _copyDone = OfflineFolder("copy-done");
        RunToMarker(_player, _copyDone, GameMarker, windowed: false);
        Finish();

        _loveGame = Path.Combine(_folder, "love");
        Directory.CreateDirectory(_loveGame);
        File.WriteAllText(Path.Combine(_loveGame, "main.lua"),
            "io.stdout:setvbuf('no')\nfunction love.draw()\n  print('" + LoveMarker + "')\n  love.event.quit()\nend\n");
        File.WriteAllText(Path.Combine(_loveGame, "conf.lua"), "function love.conf(t) t.window.width, t.window.height = 1280, 720 end\n");
        StartXvfb();
    }

    [IterationSetup(Target = nameof(PlayerHeadlessBackToBackFirstRunCopy50MB))]
    public void FreshPersistent() => _fresh = OfflineFolder("fresh-" + Guid.NewGuid().ToString("N"));

    [IterationCleanup]
    public void Finish()
    {
        if (_running is null)
            return;
        // A windowed run would go on drawing in real time to its frame limit: it has given its figure.
        if (_runningWindowed || !_running.WaitForExit(60_000))
            _running.Kill(entireProcessTree: true);
        _running.Dispose();
        _running = null;
    }

    [Benchmark(Baseline = true)]
    public void LoveFirstFrame()
    {
        var psi = new ProcessStartInfo("love") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(_loveGame);
        psi.Environment["DISPLAY"] = _display;
        _runningWindowed = false;
        Await(psi, LoveMarker);
    }

    [Benchmark]
    public void PlayerWindowedFirstFrame() => RunToMarker(_player, _copyDone, FirstFrameMarker, windowed: true);

    [Benchmark]
    public void PlayerWindowedGameMainStart() => RunToMarker(_player, _copyDone, GameMarker, windowed: true);

    [Benchmark]
    public void PlayerHeadlessBackToBackCopyDone() => RunToMarker(_player, _copyDone, GameMarker, windowed: false);

    [Benchmark]
    public void PlayerHeadlessBackToBackFirstRunCopy50MB() => RunToMarker(_copyPlayer, _fresh, GameMarker, windowed: false);

    [GlobalCleanup]
    public void Cleanup()
    {
        Finish();
        if (_xvfb is { HasExited: false })
            _xvfb.Kill();
        _xvfb?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private void RunToMarker(string player, string persistent, string marker, bool windowed)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string[] run = windowed
            ? [player, "--width", "1280", "--height", "720", "--frames", "900", "--persistent", persistent]
            : [player, "--headless", "--frames", "2000", "--persistent", persistent];
        foreach (string a in run)
            psi.ArgumentList.Add(a);
        if (windowed)
            psi.Environment["DISPLAY"] = _display;
        _runningWindowed = windowed;
        Await(psi, marker);
    }

    /// <summary>Starts the process and returns when its output shows the marker; the process ends in the iteration's clean-up.</summary>
    private void Await(ProcessStartInfo psi, string marker)
    {
        var seen = new ManualResetEventSlim();
        _running = new Process { StartInfo = psi };
        _running.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains(marker, StringComparison.Ordinal) == true)
                seen.Set();
        };
        _running.ErrorDataReceived += (_, _) => { };
        _running.Start();
        _running.BeginOutputReadLine();
        _running.BeginErrorReadLine();
        if (!seen.Wait(TimeSpan.FromSeconds(60)))
            throw new InvalidOperationException(psi.FileName + " never printed \"" + marker + "\"");
    }

    private string OfflineFolder(string name)
    {
        string folder = Path.Combine(_folder, name);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "settings.json"), Offline);
        return folder;
    }

    private void StartXvfb()
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "1280x800x24", "-nolisten", "tcp" })
            psi.ArgumentList.Add(a);
        _xvfb = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        string? number = _xvfb.StandardOutput.ReadLine();
        _display = ":" + (number ?? throw new InvalidOperationException("Xvfb gave no display")).Trim();
    }

    private static string FindPlayer()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Vireo.slnx")))
                continue;
            // The player as ./play.sh installs it (published, compiled ahead of time), else a plain build.
            string published = Path.Combine(d.FullName, "build", "player", "Player.dll");
            if (File.Exists(published))
                return published;
            foreach (string configuration in new[] { "Release", "Debug" })
            {
                string candidate = Path.Combine(d.FullName, "src", "Player", "bin", configuration, "net10.0", "Player.dll");
                if (File.Exists(candidate))
                    return candidate;
            }
        }
        throw new FileNotFoundException("Build the player first: dotnet build -c Release src/Player");
    }

    private static void CopyTree(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }
}
