using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;
using VireoEngine;

namespace ContentBuilder;

/// <summary>
/// Serves a published tree as it stands on 127.0.0.1 over HTTPS, with a self-signed certificate made at
/// start whose PEM is written to a file for the player's extra-trusted-root setting. It can also answer the
/// remote-configuration fetch with one file, and it writes one line per request.
/// </summary>
public sealed partial class ContentServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private ContentServer(WebApplication app, int port)
    {
        _app = app;
        Port = port;
    }

    public int Port { get; }

    public string BaseUrl => "https://127.0.0.1:" + Port + "/";

    /// <summary>
    /// Starts serving <paramref name="root"/> on <paramref name="port"/> (0 picks a free one) and writes the certificate to
    /// <paramref name="rootCertPath"/>. Each request gives one line "METHOD path status bytes" to <paramref name="log"/>.
    /// A <paramref name="remoteConfigPath"/> answers every address shaped like the remote-configuration fetch's,
    /// "/&lt;bundle identifier&gt;/&lt;app version&gt;.json", that the tree does not hold; it is read afresh for each request.
    /// </summary>
    public static async Task<ContentServer> StartAsync(string root, int port, string rootCertPath, TextWriter? log = null, string? remoteConfigPath = null)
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
        if (log is not null)
        {
            TextWriter lines = TextWriter.Synchronized(log);
            app.Use(async (context, next) =>
            {
                try
                {
                    await next(context);
                }
                finally
                {
                    HttpRequest request = context.Request;
                    lines.WriteLine(request.Method + " " + request.Path + request.QueryString + " " + context.Response.StatusCode + " " + (context.Response.ContentLength ?? 0) + " bytes");
                }
            });
        }
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(Path.GetFullPath(root)),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        if (remoteConfigPath is not null)
        {
            string configFile = Path.GetFullPath(remoteConfigPath);
            app.Use(async (context, next) =>
            {
                if (!HttpMethods.IsGet(context.Request.Method) || !RemoteConfigAddress().IsMatch(context.Request.Path.Value ?? ""))
                {
                    await next(context);
                    return;
                }
                byte[] body;
                try
                {
                    body = await File.ReadAllBytesAsync(configFile, context.RequestAborted);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    context.Response.StatusCode = StatusCodes.Status404NotFound;
                    return;
                }
                context.Response.ContentType = "application/json";
                context.Response.ContentLength = body.Length;
                await context.Response.Body.WriteAsync(body, context.RequestAborted);
            });
        }
        await app.StartAsync();
        IServerAddressesFeature addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!;
        int bound = new Uri(addresses.Addresses.First()).Port;
        return new ContentServer(app, bound);
    }

    [GeneratedRegex("^/[^/]+/[^/]+\\.json$")]
    private static partial Regex RemoteConfigAddress();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
