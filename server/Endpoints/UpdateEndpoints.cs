using System.Text;
using Game.Hotfix;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json;

namespace GameShell.Server;

/// <summary>
/// The router ("GetRouter") and the update check ("hot_update_check"): POST bodies {"payload":"…"} and answers in
/// the shell's payload encoding, both read and written as the shell's own records with its JSON helper, so the
/// server cannot drift from the client. The check answers from the publication <paramref name="publication"/> gives
/// (the development server reads the folder afresh each time; the production server keeps a verified one); from a
/// release, with the version <paramref name="rollout"/> chooses for the device. It names the
/// <paramref name="contentMirrors"/> (checked by <see cref="ContentMirrors"/>) before its own content url. Update
/// outcome reports ("hot_update_report") are counted by the rollout and appended to <paramref name="reportLog"/> when one is given.
/// </summary>
internal sealed partial class UpdateEndpoints(Func<Publication> publication, PayloadSubstitutes substitutes, string? publicUrl = null,
    IReadOnlyList<string>? contentMirrors = null, Rollout? rollout = null, ReportLog? reportLog = null)
{
    private readonly List<string?>? _contentUrls = ContentMirrors.ForAnswer(contentMirrors ?? []);

    public const string RouterPath = "/" + ResourceUpdateManager.PROTO_ID_ROUTER;
    public const string UpdateCheckPath = "/" + Proto_UpdateABReq.PROTO_ID;
    public const string ContentPath = "/content";
    public const string ReportPath = "/" + Proto_UpdateReportReq.PROTO_ID;

    /// <summary>The key under which the check leaves the resource version it answered, for a server's metrics.</summary>
    public const string AnsweredResVersionKey = "server.res_version";

    public async Task Router(HttpContext context)
    {
        if (await ReadRequestAsync<ReceivedRouterRequest>(context) is null)
            return;
        var baseUrl = BaseUrl(context);
        var answer = new Proto_GetRouterResp { status = 0 };
        answer.router_list.Add(new() { ["key"] = ResourceUpdateManager.PROTO_ID_ROUTER, ["url"] = baseUrl + RouterPath });
        answer.router_list.Add(new() { ["key"] = Proto_UpdateABReq.PROTO_ID, ["url"] = baseUrl + UpdateCheckPath });
        answer.router_list.Add(new() { ["key"] = Proto_UpdateReportReq.PROTO_ID, ["url"] = baseUrl + ReportPath });
        await AnswerAsync(context, answer);
    }

    public async Task UpdateCheck(HttpContext context)
    {
        var request = await ReadRequestAsync<ReceivedUpdateCheck>(context);
        if (request is null)
            return;
        var current = publication();
        if (current.Settings is not { } settings)
        {
            await Exchange.RefuseAsync(context, StatusCodes.Status500InternalServerError, ContentFolder.ServerSettingsFile + " does not read");
            return;
        }
        var (resVersion, folder, problem) = current.Release is { } release
            ? Rollout.Choose(release, request.device_id)
            : (current.Manifest?.ResVersion, "", current.Problem);
        var appVersion = request.appversion;
        var answer = new Proto_UpdateABResp
        {
            status = resVersion is null ? 1 : 0,
            errlog = problem ?? "",
            is_force_update = !string.IsNullOrEmpty(settings.minAppVersion) && Util.CompareVersionStr(appVersion, settings.minAppVersion) < 0,
            res_version = resVersion?.ToString(System.Globalization.CultureInfo.InvariantCulture),
            url = (publicUrl ?? BaseUrl(context)) + ContentPath + (folder.Length > 0 ? "/" + folder : ""),
            // A mirror holds the folder as published: a version of a release lies below it as below the own url.
            content_urls = folder.Length > 0 ? _contentUrls?.Select(mirror => mirror + "/" + folder).ToList<string?>() : _contentUrls,
        };
        context.Items[AnsweredResVersionKey] = answer.res_version;
        context.Items[Exchange.NoteKey] = $"appversion={appVersion},res_version={answer.res_version},force={answer.is_force_update}"
            + (problem is null ? "" : "," + problem);
        await AnswerAsync(context, answer);
    }

    /// <summary>How checks choose among the versions of a release, and the counts of the reports.</summary>
    public Rollout Rollout { get; } = rollout ?? new Rollout();

    /// <summary>
    /// The request record read from the body with the shell's reader, or null after answering 413 or 400 (not an
    /// envelope, not decodable, not a JSON object, a member that does not read as the record's).
    /// </summary>
    private async Task<T?> ReadRequestAsync<T>(HttpContext context) where T : ProtoReqBase
    {
        var json = await ReadPayloadAsync(context);
        if (json is null)
            return null;
        var request = Exchange.ReadRecord<T>(json, "payload", out var problem);
        if (request is null)
            await Exchange.RefuseAsync(context, StatusCodes.Status400BadRequest, problem);
        return request;
    }

    /// <summary>The decoded payload text, or null after answering 413 or 400 (body too large, not an envelope, not decodable).</summary>
    private async Task<string?> ReadPayloadAsync(HttpContext context)
    {
        var body = await Exchange.ReadBodyAsync(context);
        if (body is null)
            return null;
        string? json;
        try
        {
            var envelope = JsonHelper.Deserialize<PayloadEnvelope>(body);
            json = PayloadCodec.Decode(envelope?.payload, substitutes);
        }
        catch (Exception e) when (e is JsonException or InvalidCastException or NullReferenceException)
        {
            json = null;
        }
        if (!string.IsNullOrEmpty(json))
            return json;
        await Exchange.RefuseAsync(context, StatusCodes.Status400BadRequest, "body is not an encoded payload");
        return null;
    }

    // With its length known the answer leaves in one write with its headers, never chunked: a server that dies
    // mid-answer sends either nothing, which a balancer retries elsewhere, or all of it.
    private async Task AnswerAsync(HttpContext context, ProtoResponseBase answer)
    {
        var body = Encoding.UTF8.GetBytes(PayloadCodec.Encode(JsonHelper.SerializeObject(answer), substitutes));
        context.Response.ContentType = "text/plain";
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, context.RequestAborted);
    }

    private static string BaseUrl(HttpContext context) => context.Request.Scheme + "://" + context.Request.Host.Value;

    // Requests are read into records filled with nothing of this process, so that a host running beside the
    // server (in tests) cannot stand in for members the client left out.
    private sealed class ReceivedRouterRequest() : Proto_GetRouterReq(new RequestBasicInfo());

    private sealed class ReceivedUpdateCheck() : Proto_UpdateABReq(new RequestBasicInfo());

    private sealed class ReceivedUpdateReport() : Proto_UpdateReportReq(new RequestBasicInfo());
}
