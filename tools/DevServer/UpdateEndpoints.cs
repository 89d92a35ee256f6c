/*
 * Answers the two POST calls a client makes before it downloads content: Router says where both
 * endpoints are, and UpdateCheck reports the published version and the content's base URL. Both
 * first pass the body through ReadRequestAsync, which answers a bad request itself and returns
 * null, so the caller must then stop without writing. Good answers leave encoded through
 * AnswerAsync; refusals leave as plain text with an HTTP error status through RefuseAsync.
 */
using Game.Hotfix;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json.Linq;

namespace GameShell.DevServer;

/// <summary>
/// The router ("GetRouter") and the update check ("hot_update_check"): POST bodies {"payload":"…"} and answers in
/// the shell's payload encoding, built from the shell's own records.
/// </summary>
internal sealed class UpdateEndpoints(ContentFolder content, PayloadSubstitutes substitutes, string? publicUrl = null)
{
    public const string RouterPath = "/" + ResourceUpdateManager.PROTO_ID_ROUTER;
    public const string UpdateCheckPath = "/" + Proto_UpdateABReq.PROTO_ID;
    public const string ContentPath = "/content";

    /// <summary>The key that carries a short note for the request's log line.</summary>
    public const string NoteKey = "devserver.note";

    private const int MaxRequestBytes = 1024 * 1024;

    public async Task Router(HttpContext context)
    {
        // The record's content is not used; reading it only makes sure the body is a valid
        // payload.
        if (await ReadRequestAsync(context) is null)
            return;
        // Both URLs repeat the address the client used; publicUrl plays no part here, only in the
        // update check's content URL.
        var baseUrl = BaseUrl(context);
        var answer = new Proto_GetRouterResp { status = 0 };
        answer.router_list.Add(new() { ["key"] = ResourceUpdateManager.PROTO_ID_ROUTER, ["url"] = baseUrl + RouterPath });
        answer.router_list.Add(new() { ["key"] = Proto_UpdateABReq.PROTO_ID, ["url"] = baseUrl + UpdateCheckPath });
        await AnswerAsync(context, answer);
    }

    public async Task UpdateCheck(HttpContext context)
    {
        var request = await ReadRequestAsync(context);
        if (request is null)
            return;
        var settings = content.ReadServerSettings();
        if (settings is null)
        {
            // Unreadable settings fail the whole request with a 500, whereas a missing manifest
            // still gets a normal encoded answer, with status 1 and the problem in errlog.
            await RefuseAsync(context, StatusCodes.Status500InternalServerError, ContentFolder.ServerSettingsFile + " does not read");
            return;
        }
        var appVersion = request.Value<string>("appversion");
        var manifest = content.ReadManifest(out var problem);
        // An update is forced only when minAppVersion is set and appversion compares lower.
        // Without a manifest res_version stays null, but the content URL is filled in all the
        // same.
        var answer = new Proto_UpdateABResp
        {
            status = manifest is null ? 1 : 0,
            errlog = problem ?? "",
            is_force_update = !string.IsNullOrEmpty(settings.minAppVersion) && Util.CompareVersionStr(appVersion, settings.minAppVersion) < 0,
            res_version = manifest?.ResVersion.ToString(System.Globalization.CultureInfo.InvariantCulture),
            url = (publicUrl ?? BaseUrl(context)) + ContentPath,
        };
        // Gives a note such as "appversion=1.2.0,res_version=7,force=False", with the manifest
        // problem appended if there is one.
        context.Items[NoteKey] = $"appversion={appVersion},res_version={answer.res_version},force={answer.is_force_update}"
            + (problem is null ? "" : "," + problem);
        await AnswerAsync(context, answer);
    }

    /// <summary>The decoded request record as JSON, or null after answering 400 (body too large, not an envelope, not decodable).</summary>
    private async Task<JObject?> ReadRequestAsync(HttpContext context)
    {
        // A chunked body has no ContentLength, and comparing null gives false, so the size is
        // checked again once the body is copied. Exactly 1,048,576 bytes still pass; one more is
        // answered with 413, not 400.
        if (context.Request.ContentLength > MaxRequestBytes)
        {
            await RefuseAsync(context, StatusCodes.Status413PayloadTooLarge, "body too large");
            return null;
        }
        using var memory = new MemoryStream();
        await context.Request.Body.CopyToAsync(memory, context.RequestAborted);
        if (memory.Length > MaxRequestBytes)
        {
            await RefuseAsync(context, StatusCodes.Status413PayloadTooLarge, "body too large");
            return null;
        }
        string? json;
        try
        {
            var envelope = JsonHelper.Deserialize<PayloadEnvelope>(memory.ToArray());
            json = PayloadCodec.Decode(envelope?.payload, substitutes);
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or InvalidCastException or NullReferenceException)
        {
            // Undecodable input joins the empty payload in the one 400 answer below.
            json = null;
        }
        if (string.IsNullOrEmpty(json))
        {
            await RefuseAsync(context, StatusCodes.Status400BadRequest, "body is not an encoded payload");
            return null;
        }
        try
        {
            // Parse also throws for valid JSON that is not an object, such as "[1]", so that gets
            // the 400 too.
            return JObject.Parse(json);
        }
        catch (Newtonsoft.Json.JsonException)
        {
            await RefuseAsync(context, StatusCodes.Status400BadRequest, "payload is not a JSON object");
            return null;
        }
    }

    /// <summary>
    /// Leaves the HTTP status at its default of 200; the outcome travels in the answer's own status
    /// field. The substitutes must match the client's, or it cannot decode the text.
    /// </summary>
    private async Task AnswerAsync(HttpContext context, ProtoResponseBase answer)
    {
        context.Response.ContentType = "text/plain";
        await context.Response.WriteAsync(PayloadCodec.Encode(JsonHelper.SerializeObject(answer), substitutes), context.RequestAborted);
    }

    private static Task RefuseAsync(HttpContext context, int status, string reason)
    {
        // The reason goes both to the log note and to the client, so keep it fit for both.
        context.Items[NoteKey] = reason;
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain";
        return context.Response.WriteAsync(reason, context.RequestAborted);
    }

    private static string BaseUrl(HttpContext context) => context.Request.Scheme + "://" + context.Request.Host.Value;
}
