using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.FileProviders;

namespace GameShell.Server;

/// <summary>
/// The published content folder under <see cref="UpdateEndpoints.ContentPath"/>, as a static host serves it: GET
/// and HEAD, one Range per request (206, or 416 when it cannot be met), If-Range, ETag and Last-Modified, 404 for
/// anything missing or outside the folder. Files are streamed from disk.
/// </summary>
internal static class ContentServing
{
    /// <exception cref="InvalidOperationException">The content folder does not exist.</exception>
    public static void UseContentServing(this IApplicationBuilder app, string contentFolder)
    {
        var folder = Path.GetFullPath(contentFolder);
        if (!Directory.Exists(folder))
            throw new InvalidOperationException($"The content folder '{contentFolder}' does not exist.");
        app.UseStaticFiles(new StaticFileOptions
        {
            RequestPath = UpdateEndpoints.ContentPath,
            FileProvider = new PhysicalFileProvider(folder),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
    }
}
