using GameShell.DevServer.Faults;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;

namespace GameShell.DevServer;

/// <summary>
/// The published content folder under <see cref="UpdateEndpoints.ContentPath"/>, as a static host serves it: GET
/// and HEAD, one Range per request (206, or 416 when it cannot be met), If-Range, ETag and Last-Modified, 404 for
/// anything missing or outside the folder. Files are streamed from disk. With fault rules, their faults first.
/// </summary>
internal static class ContentServing
{
    /// <exception cref="InvalidOperationException">The content folder does not exist, or the fault rules file is unusable.</exception>
    public static void UseContentServing(this WebApplication app, DevServerOptions options)
    {
        var folder = Path.GetFullPath(options.ContentFolder);
        if (!Directory.Exists(folder))
            throw new InvalidOperationException($"The content folder '{options.ContentFolder}' does not exist.");
        if (options.FaultsFile is not null)
        {
            var faults = new FaultMiddleware(FaultRules.Load(options.FaultsFile));
            app.Use((context, next) => context.Request.Path.StartsWithSegments(UpdateEndpoints.ContentPath)
                ? faults.InvokeAsync(context, () => next(context))
                : next(context));
        }
        app.UseStaticFiles(new StaticFileOptions
        {
            RequestPath = UpdateEndpoints.ContentPath,
            FileProvider = new PhysicalFileProvider(folder),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
    }
}
