using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace GameShell.UpdateServer;

/// <summary>
/// "/healthz": the process answers. "/readyz": it can answer checks: the content folder reads and a manifest signed
/// with the configured key is held (503 with the reason otherwise).
/// </summary>
internal static class Health
{
    public const string AlivePath = "/healthz";
    public const string ReadyPath = "/readyz";

    public static void MapHealth(this WebApplication app, string contentFolder, WatchedPublication publication)
    {
        app.MapGet(AlivePath, () => Results.Text("alive\n"));
        app.MapGet(ReadyPath, () => FindProblem(contentFolder, publication) is { } problem
            ? Results.Text("not ready: " + problem + "\n", statusCode: StatusCodes.Status503ServiceUnavailable)
            : Results.Text("ready\n"));
    }

    private static string? FindProblem(string contentFolder, WatchedPublication publication)
    {
        try
        {
            using var entries = Directory.EnumerateFileSystemEntries(contentFolder).GetEnumerator();
            entries.MoveNext();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "the content folder does not read: " + e.Message;
        }
        return publication.Now.NotReadyReason;
    }
}
