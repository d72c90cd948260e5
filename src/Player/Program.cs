using System.Diagnostics;
using System.Runtime;
using VireoEngine;
using VireoEngine.Raylib;

namespace Player;

internal static class Program
{
    private const float HeadlessFrameSeconds = 1f / 60f;

    private const string JitProfileFile = "Player.jitprofile";

    private static int Main(string[] args)
    {
        PlayerOptions? options = PlayerOptions.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(PlayerOptions.Usage);
            return 1;
        }
        if (options.ShowHelp)
        {
            Console.Out.WriteLine(PlayerOptions.Help);
            return 0;
        }
        // Checked before anything else: raylib crashes the process when it opens a window without a display. The check's
        // connection stays open until the window has its own: the server resets when its last client leaves, and refuses
        // connections for a while.
        DisplayConnection? display = null;
        if (!options.Headless && (display = DisplayCheck.Connect(Environment.GetEnvironmentVariable("DISPLAY"))) is null)
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 2;
        }

        using var world = new World();
        if (options.Headless)
        {
            LoadSettings(options, out PlayerSettings settings, out string persistent);
            using HttpTransport transport = Prepare(world, settings, persistent);
            try
            {
                return RunHeadless(world, options);
            }
            finally
            {
                EngineLog.OpenFile(null);
            }
        }
        // The settings, the rest of the set-up and the launch scene's reading run on a worker while this thread opens the
        // window; the window waits for the settings only for a size the options do not give, and takes the world once all is done.
        var loaded = new TaskCompletionSource<PlayerSettings>(TaskCreationOptions.RunContinuationsAsynchronously);
        Task<HttpTransport> preparing = Task.Run(() =>
        {
            PlayerSettings settings;
            string persistent;
            try
            {
                LoadSettings(options, out settings, out persistent);
            }
            catch (Exception ex)
            {
                loaded.SetException(ex);
                throw;
            }
            loaded.SetResult(settings);
            HttpTransport transport = Prepare(world, settings, persistent);
            LaunchScene.BeginReading();
            return transport;
        });
        try
        {
            return RunWindow(world, options, loaded.Task, preparing, display!);
        }
        finally
        {
            HttpTransport transport;
            try
            {
                transport = preparing.GetAwaiter().GetResult();
            }
            finally
            {
                EngineLog.OpenFile(null);
            }
            transport.Dispose();
        }
    }

    /// <summary>Everything the world needs before a scene runs: the log file first, then the devices and the network.</summary>
    private static HttpTransport Prepare(World world, PlayerSettings settings, string persistent)
    {
        AudioDecoding.Register();
        world.App.Platform = settings.Platform;
        world.App.ReachabilityOverride = settings.Reachability;
        Screen.dpi = settings.ScreenDpi;
        world.App.PersistentDataPath = persistent;
        world.App.StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        EngineLog.OpenFile(Path.Combine(persistent, "Player.log"));
        // Real webcams are listed first, before the simulated device's own cameras.
        WebCamSystem.Of(world).Add(FlashCapWebCams.Create());
        // The simulated Android device answers the host's Java calls; on a plain desktop nothing is registered.
        DeviceSdk.DeviceSdkHost.Install(world, persistent);
        return InstallNetwork(world, settings);
    }

    private static void LoadSettings(PlayerOptions options, out PlayerSettings settings, out string persistent)
    {
        var beside = PlayerSettings.Read(Path.Combine(AppContext.BaseDirectory, PlayerSettings.FileName));
        persistent = Path.GetFullPath(options.Persistent ?? new PlayerSettings(beside).PersistentFolder ?? DefaultPersistentFolder());
        Directory.CreateDirectory(persistent);
        if (!options.Headless)
        {
            // What the runtime compiles on the way to the first frame is recorded; each later start compiles it ahead on a worker.
            ProfileOptimization.SetProfileRoot(persistent);
            ProfileOptimization.StartProfile(JitProfileFile);
        }
        var own = PlayerSettings.Read(Path.Combine(persistent, PlayerSettings.FileName));
        settings = new PlayerSettings(PlayerSettings.Merge(beside, own));
    }

    // Before anything sends a request or a script runs: the server addresses and the one extra trusted root come
    // from the settings and are fixed for the run.
    private static HttpTransport InstallNetwork(World world, PlayerSettings settings)
    {
        DeploymentSettings.Install(world, settings.ContentHosts, settings.RemoteConfigHost, settings.PolicyHost);
        if (settings.TrustedRoot is { } root)
        {
            try
            {
                return HttpTransport.Install(root);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
            {
                EngineLog.Error("Trusted root " + root + " not used, only the system's roots are trusted: " + ex.Message);
            }
        }
        return HttpTransport.Install();
    }

    /// <summary>Per user: $XDG_DATA_HOME/Vireo, else ~/.local/share/Vireo.</summary>
    private static string DefaultPersistentFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Vireo");
    }

    private static int RunHeadless(World world, PlayerOptions options)
    {
        RenderPipeline.Install(world, NullRenderBackend.Instance);
        if (options.Screenshot is not null)
            EngineLog.Warning("--screenshot needs a window; a headless run draws nothing, so no screenshot is written");
        if (!LaunchScene.Load())
            return 1;
        if (options.Frames is { } frames)
        {
            world.Step(HeadlessFrameSeconds, frames);
        }
        else
        {
            // No frame count: run in real time until the game quits.
            var clock = Stopwatch.StartNew();
            double last = 0;
            while (!world.QuitRequested)
            {
                double now = clock.Elapsed.TotalSeconds;
                world.Step((float)(now - last));
                last = now;
                Thread.Sleep(TimeSpan.FromSeconds(HeadlessFrameSeconds));
            }
        }
        world.Shutdown();
        return 0;
    }

    private static int RunWindow(World world, PlayerOptions options, Task<PlayerSettings> settings, Task preparing, DisplayConnection display)
    {
        RaylibWindow? window;
        string? error;
        using (display)
        {
            int width = options.Width ?? settings.GetAwaiter().GetResult().Width;
            int height = options.Height ?? settings.GetAwaiter().GetResult().Height;
            var windowOptions = new WindowOptions(width, height, world.App.ProductName);
            window = RaylibWindow.TryOpen(windowOptions, () =>
            {
                preparing.GetAwaiter().GetResult();
                return world;
            }, out error);
        }
        if (window is null)
        {
            Console.Error.WriteLine(error);
            return error == DisplayCheck.NoDisplayMessage ? 2 : 1;
        }
        // With a window the simulated device draws what it shows over the game.
        if (DeviceSdk.DeviceSdkHost.Current is { } device)
        {
            device.Screen = new DeviceSdk.Screen.WindowDeviceScreen();
            device.Cameras.Stepped = false;
        }
        int exit = 0;
        using (window)
        {
            EngineLog.Info("Text font: " + (window.Backend.FontSource ?? "raylib's built-in font"));
            if (!LaunchScene.Load())
                return 1;
            ReadbackRequest? shot = null;
            while (options.Frames is not { } max || window.FrameCount < max)
            {
                if (options.Screenshot is not null && shot is null && window.FrameCount + 1 == options.ScreenshotFrame)
                    shot = window.Pipeline.RequestReadback();
                if (!window.RunFrame())
                    break;
                if (window.FrameCount == 1)
                {
                    EngineLog.Info("First frame shown");
                    // Saved now, off this thread: the runtime's own save waits for a moment a closed or killed run never reaches.
                    Task.Run(() => ProfileOptimization.StartProfile(null));
                    // Off the first frame's path (12-50 ms) and on this thread: the sound library's server lookup opens an
                    // X connection of its own, and two threads opening their first one at once fail. Nothing sounds before.
                    AudioSystem.Install(world, new RaylibAudio());
                }
                if (shot is { IsDone: true } && options.Screenshot is { } file)
                {
                    if (!WriteScreenshot(shot, file))
                        exit = 1;
                    options = options with { Screenshot = null };
                }
            }
            if (options.Screenshot is not null && shot is null)
            {
                EngineLog.Error("No screenshot: the window closed before frame " + options.ScreenshotFrame);
                exit = 1;
            }
        }
        return exit;
    }

    private static bool WriteScreenshot(ReadbackRequest shot, string file)
    {
        if (shot.Texture is not { } picture)
        {
            EngineLog.Error("No screenshot: the screen could not be read back");
            return false;
        }
        try
        {
            string full = Path.GetFullPath(file);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            File.WriteAllBytes(full, picture.EncodeToPNG());
            EngineLog.Info("Screenshot written: " + full);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("No screenshot: " + ex.Message);
            return false;
        }
    }
}
