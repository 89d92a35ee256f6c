/*
 * Turns the command line into a configured web application, which Program then runs. Settings are
 * gathered and checked before the host is built, so unusable ones end in an
 * InvalidOperationException, whose message Program prints before exiting with 2. The watched
 * publication, the rollout and the optional report log are then handed to one UpdateEndpoints
 * instance, whose methods become the routes. Middleware and routes come last, and optional ones
 * depend on the settings.
 */
using GameShell.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.Memory;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace GameShell.UpdateServer;

/// <summary>
/// The production update server: the router, the check, optionally the content, and the configuration endpoints,
/// over the addresses the host is given (--urls, ASPNETCORE_URLS, or Kestrel's configuration, certificates
/// included), with health, readiness, JSON logs and a bounded graceful stop.
/// </summary>
internal static class UpdateServerApp
{
    /// <summary>
    /// The defaults and bounds are written out by hand, so a change in UpdateServerSettings, such
    /// as the 20 of ShutdownSeconds, has to be repeated here.
    /// </summary>
    public const string Help = """
        usage: UpdateServer [--settings FILE] [--urls URLS] [--UpdateServer:Name VALUE ...]

          --settings FILE     a JSON settings file (as appsettings.json); the environment and the command line override it
          --urls URLS         the addresses to listen on, such as http://0.0.0.0:8080 (or ASPNETCORE_URLS, or Kestrel:Endpoints)
        Settings (section UpdateServer; environment UpdateServer__Name):
          ContentFolder       the folder 'packager publish' wrote (required)
          ShellSettingsFile   the client's shellsettings.json: PayloadSubstitutes and ManifestPublicKey (required)
          ConfigFolder        the configuration folder: turns on the configuration endpoints (https only)
          ConfigFeed:MaxWaitSeconds     the longest a change-feed request is held, 10 to 300 (default 60)
          ConfigFeed:MaxWaiters         how many are held at once; more get 503 (default 10000)
          ConfigFeed:RetryAfterSeconds  the Retry-After of those (default 30)
          ServeContent        serve the content folder below /content (default true)
          PublicUrl           the base the check announces the content below (URL/content)
          ContentMirrors      mirrors of the content folder the check lists (content_urls) before its own url, in order
          ReportLogFile       the JSON-lines file update outcome reports are appended to (default: none)
          ReportLogMaxBytes   its size before it is renamed to FILE.1 and begun again (default 64 MiB)
          ShutdownSeconds     how long a stop waits for requests in flight (default 20)
        """;

    /// <exception cref="InvalidOperationException">The settings are missing or unusable.</exception>
    public static WebApplication Build(string[] args)
    {
        var (settingsFile, rest) = TakeSettingsFile(args);
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = rest });
        // Under every other source: the request log is the server's own entry per request, so the framework's
        // per-request lines (several a request, most of the time a check takes) are off unless a setting asks.
        builder.Configuration.Sources.Insert(0, new MemoryConfigurationSource
        {
            InitialData = new Dictionary<string, string?> { ["Logging:LogLevel:Microsoft.AspNetCore"] = "Warning" },
        });
        if (settingsFile is not null)
        {
            // The file sits under the environment and the command line, as appsettings.json does.
            builder.Configuration.AddJsonFile(Path.GetFullPath(settingsFile), optional: false, reloadOnChange: false);
            // Later sources win, and the file was just added behind the environment and command
            // line that CreateBuilder had set up. Adding both again puts them back on top: with
            // ShutdownSeconds 30 in the file and --UpdateServer:ShutdownSeconds 5, the server
            // takes 5.
            builder.Configuration.AddEnvironmentVariables();
            builder.Configuration.AddCommandLine(rest);
        }
        // Get gives null when the section is absent; the default settings then fail the check
        // below with the message naming the required members.
        var settings = builder.Configuration.GetSection(UpdateServerSettings.Section).Get<UpdateServerSettings>() ?? new UpdateServerSettings();
        if (settings.FindProblem() is { } problem)
            throw new InvalidOperationException(problem);
        var (shellSettings, substitutes) = ShellSettingsFile.Read(settings.ShellSettingsFile);
        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(json =>
        {
            // The Z in the format is a literal character, not a conversion, so it is true only
            // while the timestamps are in UTC.
            json.UseUtcTimestamp = true;
            json.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
        });
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(settings.ShutdownSeconds));
        var app = builder.Build();
        var content = new ContentFolder(settings.ContentFolder);
        var publication = new WatchedPublication(content, shellSettings.ManifestPublicKey,
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("GameShell.UpdateServer.Publication"));
        // The publication is created here rather than by the service container, so its disposal is
        // tied to the host's lifetime. ApplicationStopped comes after the graceful stop, so
        // requests still finishing can read it.
        app.Lifetime.ApplicationStopped.Register(publication.Dispose);
        var rolloutLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("GameShell.UpdateServer.Rollout");
        // The line is passed as a value, not as the message template, so braces in it are not
        // taken for placeholders.
        var rollout = new Rollout(line => rolloutLog.LogWarning("{Halt}", line));
        var reportLog = settings.ReportLogFile.Length > 0 ? new ReportLog(settings.ReportLogFile, settings.ReportLogMaxBytes, TimeProvider.System) : null;
        // The lambda fetches the current publication on each call, so the endpoints need no
        // rebuilding when it changes. The trailing slash goes because the content path starts with
        // one: a base ending in "/app/" gives "/app/content". An empty PublicUrl becomes null,
        // which makes the check use the request's scheme and host.
        var endpoints = new UpdateEndpoints(() => publication.Current, substitutes, settings.PublicUrl.Length > 0 ? settings.PublicUrl.TrimEnd('/') : null,
            settings.ContentMirrors, rollout, reportLog);
        // Registered before the metrics, so the logged time includes theirs.
        app.UseRequestLog();
        app.UseServerMetrics(endpoints);
        app.MapPost(UpdateEndpoints.RouterPath, endpoints.Router);
        app.MapPost(UpdateEndpoints.UpdateCheckPath, endpoints.UpdateCheck);
        app.MapPost(UpdateEndpoints.ReportPath, endpoints.UpdateReport);
        app.MapGet(UpdateEndpoints.StatusPath, endpoints.ReleaseStatus);
        // Turning this off removes only the serving; the check still announces a content url,
        // which another host must then answer.
        if (settings.ServeContent)
        {
            app.MapPublishedManifest(publication);
            app.UseContentServing(content.Folder);
        }
        if (settings.ConfigFolder.Length > 0)
            ServerMetrics.CountHeldChanges(app.MapConfigEndpoints(settings.ConfigFolder, settings.ConfigFeed));
        app.MapHealth(content.Folder, publication);
        return app;
    }

    /// <summary>
    /// Splits off the first "--settings" and its value, leaving the other arguments in order:
    /// [--urls, U, --settings, F] gives F and [--urls, U].
    /// </summary>
    private static (string? File, string[] Others) TakeSettingsFile(string[] args)
    {
        var at = Array.IndexOf(args, "--settings");
        if (at < 0)
            return (null, args);
        // As the last argument the option has no value to take: with one argument, at is 0 and 1
        // >= 1 throws.
        if (at + 1 >= args.Length)
            throw new InvalidOperationException("--settings needs a file.");
        return (args[at + 1], [.. args[..at], .. args[(at + 2)..]]);
    }
}
