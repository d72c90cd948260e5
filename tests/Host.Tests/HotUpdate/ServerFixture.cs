using Host.Tests.BundleLoading;
using Vireo.Testing;
using VireoEngine;

namespace Host.Tests.HotUpdate;

/// <summary>
/// The resource fixture plus a local HTTPS content server whose root is a temporary folder, and the
/// process's https transport trusting the test root. The wall clock of request time-outs stands still
/// unless a test moves <see cref="WallClock"/>.
/// </summary>
public sealed class ServerFixture : IDisposable
{
    private static readonly Lazy<HttpTransport> s_transport = new(() => HttpTransport.Install(TestCertificates.TrustedRootPath));

    public ServerFixture()
    {
        Transport = s_transport.Value;
        Transport.Clock = WallClock;
        Resources = new ResourceFixture();
        ServerRoot = Path.Combine(Resources.World.App.PersistentDataPath, "..", "server");
        Directory.CreateDirectory(ServerRoot);
        Server = new LocalHttpsServer(TestCertificates.Trusted, ServerRoot);
    }

    public HttpTransport Transport { get; }

    public ManualClock WallClock { get; } = new();

    public ResourceFixture Resources { get; }

    public World World => Resources.World;

    public LocalHttpsServer Server { get; }

    public string ServerRoot { get; }

    public string PersistentRoot => World.App.PersistentDataPath;

    public string TempFolder => Path.Combine(PersistentRoot, "Temp");

    public string PersistentBundles => Resources.PersistentBundles;

    public void ServeFile(string relative, byte[] bytes)
    {
        string path = Path.Combine(ServerRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Steps frames until the condition holds, letting every transfer that can end, end first.</summary>
    public bool StepUntil(Func<bool> condition, float dt = 1f / 60f, int maxFrames = 3000) =>
        NetworkFrames.StepUntil(World, Transport, Server, condition, dt, maxFrames);

    public void Step(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            NetworkFrames.Settle(Transport, Server);
            World.Step(dt);
        }
    }

    public void Dispose()
    {
        Server.Dispose();
        Resources.Dispose();
        NetworkFrames.Settle(Transport, null);
        Transport.Clock = TimeProvider.System;
    }
}
