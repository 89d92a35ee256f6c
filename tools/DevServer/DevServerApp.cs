using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Game.Hotfix;
using GameShell.DevServer.Faults;
using GameShell.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace GameShell.DevServer;

/// <summary>
/// The development server: one ASP.NET Core process on 127.0.0.1 serving the update endpoints from a published
/// content folder over http and, given a configuration folder, the configuration endpoints over https with its own
/// certificate; one log line per request.
/// </summary>
public sealed class DevServerApp : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly X509Certificate2? _certificate;

    private DevServerApp(WebApplication app, X509Certificate2? certificate, string url, string? configUrl, string? certificateFile)
    {
        _app = app;
        _certificate = certificate;
        Url = url;
        ConfigUrl = configUrl;
        CertificateFile = certificateFile;
        CertificateSha256 = certificate?.GetCertHashString(HashAlgorithmName.SHA256);
    }

    /// <summary>The base URL of the update endpoints, such as "http://127.0.0.1:41234".</summary>
    public string Url { get; }

    /// <summary>The https base URL of the configuration endpoints, such as "https://127.0.0.1:41235"; null without a configuration folder.</summary>
    public string? ConfigUrl { get; }

    /// <summary>The full path of the server certificate's file, for a client's RemoteConfigCertificateFile; null without a configuration folder.</summary>
    public string? CertificateFile { get; }

    /// <summary>The SHA-256 fingerprint of the server certificate (64 hexadecimal digits), for a client's RemoteConfigCertificateSha256.</summary>
    public string? CertificateSha256 { get; }

    /// <summary>Builds and starts the server; returns once it listens.</summary>
    /// <exception cref="InvalidOperationException">
    /// The settings file is missing or names unusable substitutes, the content folder is missing, the fault rules
    /// are unusable, the configuration folder lies inside the content folder, the kept certificate does not read, or
    /// a port is in use.
    /// </exception>
    public static async Task<DevServerApp> StartAsync(DevServerOptions options, TextWriter log)
    {
        var (_, substitutes) = ShellSettingsFile.Read(options.SettingsFile);
        if (PublicUrlWarning(options.PublicUrl) is { } warning)
            log.WriteLine(warning);
        if (options.ConfigFolder is not null)
            ThrowIfServed(options.ConfigFolder, options.ContentFolder);
        var certificate = options.ConfigFolder is null ? null : DevCertificate.LoadOrCreate(options.ConfigFolder);
        try
        {
            return await ListenAsync(options, log, substitutes, certificate);
        }
        catch
        {
            certificate?.Dispose();
            throw;
        }
    }

    // The content path is added to the public URL; one that ends in it already is almost always a copy of the
    // announced url, which would then name the content path twice.
    private static string? PublicUrlWarning(string? publicUrl)
    {
        if (publicUrl is null || !new Uri(publicUrl).AbsolutePath.TrimEnd('/').EndsWith(UpdateEndpoints.ContentPath, StringComparison.OrdinalIgnoreCase))
            return null;
        var url = publicUrl.TrimEnd('/');
        return $"DevServer: warning: --public-url {url} ends in {UpdateEndpoints.ContentPath} already; the update check announces "
            + $"{url}{UpdateEndpoints.ContentPath} as the content url. Give the base the content path hangs below (--public-url {url[..^UpdateEndpoints.ContentPath.Length]})";
    }

    private static async Task<DevServerApp> ListenAsync(DevServerOptions options, TextWriter log, PayloadSubstitutes substitutes,
        X509Certificate2? certificate)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, options.Port);
            if (certificate is not null)
                kestrel.Listen(IPAddress.Loopback, options.ConfigPort, listen => listen.UseHttps(certificate));
        });
        var app = builder.Build();
        var endpoints = new UpdateEndpoints(new ContentFolder(options.ContentFolder).Read, substitutes, options.PublicUrl, options.ContentMirrors);
        app.Use(async (context, next) =>
        {
            var watch = Stopwatch.StartNew();
            try
            {
                await next(context);
            }
            finally
            {
                var note = context.Items.TryGetValue(Exchange.NoteKey, out var n) ? "," + n : "";
                lock (log)
                {
                    log.WriteLine($"DevServer,{context.Request.Method} {context.Request.Path},{context.Response.StatusCode},{watch.ElapsedMilliseconds}ms{note}");
                    log.Flush();
                }
            }
        });
        if (options.FaultsFile is not null)
        {
            var faults = new FaultMiddleware(FaultRules.Load(options.FaultsFile));
            app.Use((context, next) => context.Request.Path.StartsWithSegments(UpdateEndpoints.ContentPath)
                ? faults.InvokeAsync(context, () => next(context))
                : next(context));
        }
        app.UseContentServing(options.ContentFolder);
        app.MapPost(UpdateEndpoints.RouterPath, endpoints.Router);
        app.MapPost(UpdateEndpoints.UpdateCheckPath, endpoints.UpdateCheck);
        if (options.ConfigFolder is not null)
            app.MapConfigEndpoints(options.ConfigFolder, options.ConfigFeed);
        try
        {
            await app.StartAsync();
        }
        catch (IOException e) when (e.InnerException is AddressInUseException)
        {
            await app.DisposeAsync();
            throw new InvalidOperationException(e.Message.TrimEnd('.') + "; choose another port, or 0 for a free one.", e);
        }
        var urls = app.Urls.Select(u => u.Replace("localhost", "127.0.0.1").TrimEnd('/')).ToList();
        return new DevServerApp(app, certificate, urls.Single(u => u.StartsWith("http:", StringComparison.Ordinal)),
            urls.SingleOrDefault(u => u.StartsWith("https:", StringComparison.Ordinal)),
            options.ConfigFolder is null ? null : DevCertificate.CertificatePath(options.ConfigFolder));
    }

    /// <summary>Completes when the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        using var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        await _app.StopAsync(stopping.Token);
        await _app.DisposeAsync();
        _certificate?.Dispose();
    }

    // The content folder is served to anyone who asks; the configuration folder holds the certificate's private key.
    private static void ThrowIfServed(string configFolder, string contentFolder)
    {
        var (config, content) = (Path.GetFullPath(configFolder), Path.GetFullPath(contentFolder));
        var relative = Path.GetRelativePath(content, config);
        if (!Path.IsPathRooted(relative) && relative != ".." && !relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidOperationException($"The configuration folder '{config}' lies inside the content folder '{content}', which is "
                + "served to anyone, and would serve its key pair too; keep the two folders apart.");
    }
}
