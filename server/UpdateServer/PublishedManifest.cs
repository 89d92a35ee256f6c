using Game.Hotfix;
using GameShell.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace GameShell.UpdateServer;

/// <summary>
/// The manifest and its signature below the content path, answered from the verified pair in memory rather than
/// from the files, so that a client never gets a manifest whose signature is not yet (or no longer) beside it. Both
/// carry the pair's tag as their ETag.
/// </summary>
internal static class PublishedManifest
{
    public static readonly string ManifestPath = UpdateEndpoints.ContentPath + "/" + PathTool.ABConfigName;
    public static readonly string SignaturePath = UpdateEndpoints.ContentPath + "/" + ManifestSignature.SIGNATURE_FILE_NAME;

    public static void MapPublishedManifest(this WebApplication app, WatchedPublication publication)
    {
        string[] methods = [HttpMethods.Get, HttpMethods.Head];
        app.MapMethods(ManifestPath, methods, () => Answer(publication, p => p.ManifestBytes, "application/json"));
        app.MapMethods(SignaturePath, methods, () => Answer(publication, p => p.SignatureBytes, "application/octet-stream"));
    }

    private static IResult Answer(WatchedPublication publication, Func<Publication, byte[]?> part, string contentType)
    {
        var now = publication.Now;
        return now.Publication.Manifest is null || part(now.Publication) is not { } bytes
            ? Results.NotFound()
            : Results.Bytes(bytes, contentType, entityTag: new EntityTagHeaderValue(now.PairTag), enableRangeProcessing: true);
    }
}
