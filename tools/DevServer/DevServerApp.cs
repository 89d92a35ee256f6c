using System.Diagnostics;
using System.Net;
using Game.Hotfix;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace GameShell.DevServer;

/// <summary>
/// The development server: one ASP.NET Core process on 127.0.0.1 serving the update endpoints from a published
/// content folder, writing one log line per request.
/// </summary>
public sealed class DevServerApp : IAsyncDisposable
{
    private readonly WebApplication _app;

    private DevServerApp(WebApplication app, string url)
    {
        _app = app;
        Url = url;
    }

    /// <summary>The base URL it listens on, such as "http://127.0.0.1:41234".</summary>
    public string Url { get; }

    /// <summary>Builds and starts the server; returns once it listens.</summary>
    /// <exception cref="InvalidOperationException">The settings file is missing or names unusable substitutes, the content folder is missing, or the fault rules are unusable.</exception>
    public static async Task<DevServerApp> StartAsync(DevServerOptions options, TextWriter log)
    {
        var substitutes = ReadSubstitutes(options.SettingsFile);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, options.Port));
        var app = builder.Build();
        var endpoints = new UpdateEndpoints(new ContentFolder(options.ContentFolder), substitutes, options.PublicUrl);
        app.Use(async (context, next) =>
        {
            var watch = Stopwatch.StartNew();
            try
            {
                await next(context);
            }
            finally
            {
                var note = context.Items.TryGetValue(UpdateEndpoints.NoteKey, out var n) ? "," + n : "";
                lock (log)
                {
                    log.WriteLine($"DevServer,{context.Request.Method} {context.Request.Path},{context.Response.StatusCode},{watch.ElapsedMilliseconds}ms{note}");
                    log.Flush();
                }
            }
        });
        app.UseContentServing(options);
        app.MapPost(UpdateEndpoints.RouterPath, endpoints.Router);
        app.MapPost(UpdateEndpoints.UpdateCheckPath, endpoints.UpdateCheck);
        await app.StartAsync();
        return new DevServerApp(app, app.Urls.Single().Replace("localhost", "127.0.0.1").TrimEnd('/'));
    }

    /// <summary>Completes when the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        using var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        await _app.StopAsync(stopping.Token);
        await _app.DisposeAsync();
    }

    private static PayloadSubstitutes ReadSubstitutes(string settingsFile)
    {
        if (!File.Exists(settingsFile))
            throw new InvalidOperationException($"The settings file '{settingsFile}' does not exist.");
        var settings = JsonHelper.DeserializeObject<ShellSettings>(File.ReadAllText(settingsFile))
            ?? throw new InvalidOperationException($"The settings file '{settingsFile}' does not read as JSON.");
        try
        {
            return PayloadSubstitutes.Parse(settings.PayloadSubstitutes);
        }
        catch (FormatException e)
        {
            throw new InvalidOperationException($"The settings file '{settingsFile}': {e.Message}", e);
        }
    }
}
