/*
 * Turns the command line into calls of ContentPacker or ContentServer and their outcome into an
 * exit code. Main hands the console streams to Run, which answers help itself, passes "serve" on
 * to Serve, and handles "build" and "publish" together: it checks every option before it packs.
 * Publish differs from build only in its stricter options and in the output folder it derives.
 * Serve blocks until a stop signal arrives. Command line mistakes go through Usage and give 2, bad
 * content gives 1.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace ContentBuilder;

public static class Program
{
    /// <summary>
    /// Describes rules that are coded elsewhere, such as the file types in ContentPacker.TypeOf and
    /// the defaults in Run and PackOptions, so a change there needs a change here.
    /// </summary>
    public const string Help = """
        ContentBuilder: packs the game's content folder into bundles.

        Commands:
          build   --content <dir> --out <dir> [--app-version N] [--res-version a.b.c] [--channel C]
                  Writes the player's streaming bundle folder (StreamingAssets/AssetBundles).
                  Defaults: app version 1, resource version 1.0.0, channel Test.
          publish --content <dir> --out <server root> --channel test|production --app-version N [--res-version a.b.c]
                  Writes the same files for a content server under
                  <server root>/android/<test|production>/nocn/<N>/.
          serve   --root <server root> [--port N] [--root-cert <file>] [--remote-config <file>]
                  Serves a published tree on https://127.0.0.1:<N>/ (default port 8443) until stopped,
                  with a self-signed certificate made at start; its PEM goes to the --root-cert file
                  (default "content-root.pem" in the current folder) for the player's trusted-root setting.
                  With --remote-config, that JSON file answers the remote-configuration fetch
                  (/<bundle identifier>/<app version>.json). Each request is logged: method, path, status, bytes.

        Content:
          The content folder is the package root "Assets/AssetsPackage/". Every top folder becomes one
          bundle named by the bundle-name rule (blanks removed, "." turned into "_", ".assetbundle"
          appended, all lower case: "Lua" gives lua.assetbundle); a file at the top is a bundle of its own.
          Files and folders whose name starts with "." are skipped, and so are documentation files (*.md).
          Types by file name: .png .jpg .jpeg are textures, .wav .ogg .mp3 audio, *.template.json
          and *.prefab object templates, everything else text assets.

        Generated content:
          A content folder with the file "Game/generated.txt" also gets the character made from code
          (tools/ContentBuilder/Art): body and head skeletons with atlases and idle animations, the head
          sprites "Game/Character/head1/<1-4 or comm>/<slot>.png", the bubble, the strand skeletons and
          templates "Game/Hair/L1" to "L5", the 35 hair textures and the template "Game/Character/Character.prefab".
          A content file at one of these paths is an error.

        Dependencies between bundles:
          - a file "<asset>.deps" next to an asset lists the assets it needs, one package path a line
            ("UI/frame.png" or "Assets/AssetsPackage/UI/frame.png"); blank lines and lines starting
            with "#" are ignored; the .deps file itself is not packed;
          - in a .json asset or a template, every string that starts with "Assets/AssetsPackage/" names an asset it needs
            (it must exist), and so does the value of an "asset" field that is a package path of the content
            (template asset references; other values are taken for built-in resources).
          An asset in another bundle makes its bundle a dependency. A cycle of bundles is an error.

        Output:
          one file per bundle, the manifest bundle "AssetBundles", the asset path map "AssetsMap.bytes"
          in assetsmap_bytes.assetbundle, "versions.bytes" (name|md5|size in KB), "app_version.bytes"
          (app version|resource version|channel), and for the sub-app level_1 "level_1.bytes" (its
          bundles: the top folder Level_1) and "level_1res.bytes" (the resource version).
          The same content always gives byte-identical files.

        Exit codes: 0 done, 1 bad content (the message names the file), 2 bad command line.
        """;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Takes its writers as parameters, so a caller can run a command and capture the output
    /// without touching the console.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // The length test comes first and guards args[0].
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            stdout.WriteLine(Help);
            // Asking for help is a success, but a call without arguments counts as a bad command
            // line although it prints the same text.
            return args.Length == 0 ? 2 : 0;
        }
        string command = args[0];
        if (command == "serve")
            return Serve(args, stdout, stderr);
        if (command is not ("build" or "publish"))
            return Usage(stderr, "unknown command " + command);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        // Each round takes an option and its value. The value is taken as it stands, even if it
        // begins with "--", and a repeated option keeps its last value.
        for (int i = 1; i < args.Length; i++)
        {
            string key = args[i];
            if (key is not ("--content" or "--out" or "--app-version" or "--res-version" or "--channel"))
                return Usage(stderr, "unknown option " + key);
            if (i + 1 >= args.Length)
                return Usage(stderr, key + " needs a value");
            values[key] = args[++i];
        }
        if (!values.TryGetValue("--content", out string? content) || !values.TryGetValue("--out", out string? outDir))
            return Usage(stderr, "--content and --out are required");
        // NumberStyles.None allows digits only, so "-1", "+1" and " 1" are refused, as is a number
        // too large for an int; "007" gives 7.
        int appVersion = 1;
        if (values.TryGetValue("--app-version", out string? appText)
            && (!int.TryParse(appText, NumberStyles.None, CultureInfo.InvariantCulture, out appVersion)))
            return Usage(stderr, "--app-version must be a whole number: " + appText);
        string resVersion = values.GetValueOrDefault("--res-version", "1.0.0");
        if (!IsResVersion(resVersion))
            return Usage(stderr, "--res-version must be three whole numbers joined by \".\": " + resVersion);
        string channel = values.GetValueOrDefault("--channel", "Test");
        // The channel is the last field of app_version.bytes, where "|" separates the fields, so
        // neither that sign nor a line break may occur in it.
        if (channel.Length == 0 || channel.Contains('|') || channel.Contains('\n'))
            return Usage(stderr, "--channel must be a plain word: " + channel);

        if (command == "publish")
        {
            // The default of 1 is not accepted here, because the version becomes part of the
            // published path.
            if (!values.ContainsKey("--app-version"))
                return Usage(stderr, "publish needs --app-version");
            // The match is exact, and the default channel "Test" has a capital letter. Leaving out
            // --channel therefore ends in the error below, which makes the option required for
            // publish.
            string? folder = channel switch
            {
                "test" => "test",
                "production" => "production",
                _ => null,
            };
            if (folder is null)
                return Usage(stderr, "publish needs --channel test or --channel production");
            // With --out srv, --channel test and --app-version 3 the files go to
            // srv/android/test/nocn/3.
            outDir = Path.Combine(outDir, "android", folder, "nocn", appVersion.ToString(CultureInfo.InvariantCulture));
            // The folder is lower case, but app_version.bytes gets the capitalised form, the same
            // spelling that build uses by default.
            channel = folder == "test" ? "Test" : "Production";
        }

        // Only ContentException becomes exit code 1; any other exception leaves Run.
        try
        {
            PackResult result = ContentPacker.Pack(new PackOptions(content, outDir)
            {
                AppVersion = appVersion,
                ResVersion = resVersion,
                Channel = channel,
            }, stdout);
            stdout.WriteLine("Done: " + result.Bundles.Count + " bundles and the manifest in " + Path.GetFullPath(outDir));
            return 0;
        }
        catch (ContentException ex)
        {
            // File is usually relative to the content folder. For a missing content folder or a
            // failed write it is a full path, and Path.Combine then drops the first part and shows
            // that path alone.
            stderr.WriteLine("error: " + Path.Combine(content, ex.File) + ": " + ex.Message);
            return 1;
        }
    }

    /// <summary>
    /// Checks its own set of options, starts the server, and returns 0 after an orderly stop.
    /// </summary>
    private static int Serve(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 1; i < args.Length; i++)
        {
            string key = args[i];
            if (key is not ("--root" or "--port" or "--root-cert" or "--remote-config"))
                return Usage(stderr, "unknown option " + key);
            if (i + 1 >= args.Length)
                return Usage(stderr, key + " needs a value");
            values[key] = args[++i];
        }
        if (!values.TryGetValue("--root", out string? root) || !Directory.Exists(root))
            return Usage(stderr, "serve needs --root with an existing folder");
        int port = 8443;
        // Port 0 passes and lets the system pick a free port; 65536 does not. The address printed
        // below comes from the server, so it shows the port really in use.
        if (values.TryGetValue("--port", out string? portText)
            && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535))
            return Usage(stderr, "--port must be a whole number up to 65535: " + portText);
        string certPath = values.GetValueOrDefault("--root-cert", "content-root.pem");
        string? remoteConfig = values.GetValueOrDefault("--remote-config");
        // Checked once at the start for an early message; the server reads the file again for each
        // request and answers 404 if it cannot.
        if (remoteConfig is not null && !File.Exists(remoteConfig))
            return Usage(stderr, "--remote-config needs an existing file: " + remoteConfig);
        ContentServer server = ContentServer.StartAsync(root, port, certPath, stdout, remoteConfig).GetAwaiter().GetResult();
        stdout.WriteLine("Serving " + Path.GetFullPath(root) + " at " + server.BaseUrl + "; trusted root written to " + Path.GetFullPath(certPath) + ". Ctrl+C stops.");
        if (remoteConfig is not null)
            stdout.WriteLine("Remote configuration: " + Path.GetFullPath(remoteConfig) + " at " + server.BaseUrl + "<bundle identifier>/<app version>.json");
        // Both signal handlers only set this event. The shutdown itself runs on the waiting
        // thread, after Wait returns.
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process right after the handler, before the
            // server is stopped and disposed.
            e.Cancel = true;
            stop.Set();
        };
        // A plain kill stops it too, not only Ctrl+C.
        using PosixSignalRegistration term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            // Cancels the default end of the process for the same reason as with Ctrl+C.
            context.Cancel = true;
            stop.Set();
        });
        stop.Wait();
        // Disposing stops the listener before it frees the application, and waiting for it keeps
        // the process alive until that is done.
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }

    /// <summary>
    /// Accepts "1.0.0" but not "1.0", "1..0" or "1.0.-1": exactly three parts, each made of digits
    /// only and small enough for an int.
    /// </summary>
    private static bool IsResVersion(string text)
    {
        string[] parts = text.Split('.');
        return parts.Length == 3 && parts.All(p => p.Length > 0 && int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out _));
    }

    /// <summary>
    /// Returns the exit code for a bad command line, so a caller can report and leave in one return
    /// statement.
    /// </summary>
    private static int Usage(TextWriter stderr, string message)
    {
        stderr.WriteLine("error: " + message);
        stderr.WriteLine("run \"ContentBuilder --help\" for the commands");
        return 2;
    }
}
