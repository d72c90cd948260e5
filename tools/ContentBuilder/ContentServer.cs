using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;
using VireoEngine;

namespace ContentBuilder;

/// <summary>
/// Serves a published tree as it stands on 127.0.0.1 over HTTPS, with a self-signed certificate made at
/// start whose PEM is written to a file for the player's extra-trusted-root setting.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private ContentServer(WebApplication app, int port)
    {
        _app = app;
        Port = port;
    }

    public int Port { get; }

    public string BaseUrl => "https://127.0.0.1:" + Port + "/";

    /// <summary>Starts serving <paramref name="root"/> on <paramref name="port"/> (0 picks a free one) and writes the certificate to <paramref name="rootCertPath"/>.</summary>
    public static async Task<ContentServer> StartAsync(string root, int port, string rootCertPath)
    {
        X509Certificate2 certificate = LocalCertificate.Create("Vireo Content Server", 365);
        string? folder = Path.GetDirectoryName(Path.GetFullPath(rootCertPath));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        await File.WriteAllTextAsync(rootCertPath, certificate.ExportCertificatePem());

        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = Path.GetFullPath(root) });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port, l => l.UseHttps(certificate)));
        WebApplication app = builder.Build();
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(Path.GetFullPath(root)),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        await app.StartAsync();
        IServerAddressesFeature addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!;
        int bound = new Uri(addresses.Addresses.First()).Port;
        return new ContentServer(app, bound);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
