using Game.Hotfix;
using Microsoft.AspNetCore.Http;
using RemoteConfig;
using RemoteConfig.Hosted;

namespace GameShell.Server;

/// <summary>
/// The configuration server ("/get-active-config-id", "/get-configs"), the hosted remote-config fetch endpoint and
/// its change feed, all answered over https only from the configuration folder as the feed holds it (see
/// <see cref="ConfigChangeFeed.Current"/>), with the shell's own records as plain JSON. A folder that cannot answer
/// (see <see cref="ConfigFolder.Read"/>) gets 500 with its reason.
/// </summary>
internal sealed class ConfigEndpoints(ConfigChangeFeed feed, ConfigFeedLimits limits)
{
    public const string ActiveIdPath = RemoteConfigService.CONFIG_ID_PATH;
    public const string ValuesPath = RemoteConfigService.CONFIG_VALUES_PATH;
    public const string HostedFetchPath = "/remote-config/fetch";
    public const string HostedChangesPath = "/remote-config/changes";

    public async Task ActiveConfigId(HttpContext context)
    {
        if (await ReadRequestAsync<FetchIdRequest>(context) is not { } request || await ReadActiveAsync(context) is not { } active)
            return;
        context.Items[Exchange.NoteKey] = $"projectId={request.projectId},active={active.Id}";
        await AnswerAsync(context, new FetchIdResponse { uniqueId = active.Id });
    }

    public async Task Configs(HttpContext context)
    {
        if (await ReadRequestAsync<FetchValuesRequest>(context) is not { } request || await ReadActiveAsync(context) is not { } active)
            return;
        // The reader lets a null through as a list element; it names no key.
        if (request.keys?.IndexOf(null!) is >= 0 and var nullKey)
        {
            await Exchange.RefuseAsync(context, StatusCodes.Status400BadRequest, $"body does not read at keys[{nullKey}]");
            return;
        }
        var keys = (request.keys ?? []).Distinct(StringComparer.Ordinal).ToList();
        var held = active.Values;
        var values = held is null ? null : keys.Where(held.ContainsKey).ToDictionary(key => key, key => held[key]);
        context.Items[Exchange.NoteKey] = $"uniqueId={request.uniqueId},keys={keys.Count},answered={active.Id},values={values?.Count ?? 0}";
        await AnswerAsync(context, new FetchValuesResponse { uniqueId = active.Id, values = values });
    }

    public async Task HostedFetch(HttpContext context)
    {
        if (await ReadRequestAsync<HostedFetchRequest>(context) is not { } request || await ReadActiveAsync(context) is not { } active)
            return;
        var answer = active.Id is null ? new HostedFetchResponse { state = HostedFetchResponse.STATE_EMPTY }
            : active.Id == request.knownVersion ? new HostedFetchResponse { state = HostedFetchResponse.STATE_UNCHANGED, version = active.Id }
            : new HostedFetchResponse { state = HostedFetchResponse.STATE_UPDATED, version = active.Id, entries = active.Values };
        context.Items[Exchange.NoteKey] = $"knownVersion={request.knownVersion},state={answer.state},version={answer.version}";
        await AnswerAsync(context, answer);
    }

    /// <summary>
    /// The change feed: held until the active version differs from the one the request names, or until the wait
    /// (the request's, cut to the server's bound) is over. A client that goes away frees its place at once.
    /// </summary>
    public async Task Changes(HttpContext context)
    {
        if (await ReadRequestAsync<HostedChangesRequest>(context) is not { } request)
            return;
        var wait = request.waitSeconds is { } asked && double.IsFinite(asked) ? Math.Max(0, asked) : limits.MaxWaitSeconds;
        FeedAnswer? answer;
        try
        {
            answer = await feed.WaitAsync(request.knownVersion, TimeSpan.FromSeconds(wait), context.RequestAborted);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            context.Items[Exchange.NoteKey] = $"knownVersion={request.knownVersion},client gone";
            return;
        }
        if (answer is null)
        {
            context.Response.Headers.RetryAfter = limits.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await Exchange.RefuseAsync(context, StatusCodes.Status503ServiceUnavailable, $"more than {limits.MaxWaiters} change-feed requests are held; try again later");
            return;
        }
        if (answer.Problem is not null)
        {
            await Exchange.RefuseAsync(context, StatusCodes.Status500InternalServerError, answer.Problem);
            return;
        }
        var state = answer.Changed ? HostedChangesResponse.STATE_CHANGED : HostedChangesResponse.STATE_UNCHANGED;
        context.Items[Exchange.NoteKey] = $"knownVersion={request.knownVersion},state={state},version={answer.ActiveId}";
        await AnswerAsync(context, new HostedChangesResponse { state = state, version = answer.ActiveId });
    }

    /// <summary>The request record, or null after refusing it (plain http, too large, not the record).</summary>
    private static async Task<T?> ReadRequestAsync<T>(HttpContext context) where T : class
    {
        if (!context.Request.IsHttps)
        {
            await Exchange.RefuseAsync(context, StatusCodes.Status403Forbidden, "configuration endpoints answer over https only");
            return null;
        }
        var body = await Exchange.ReadBodyAsync(context);
        if (body is null)
            return null;
        var request = Exchange.ReadRecord<T>(System.Text.Encoding.UTF8.GetString(body), "body", out var problem);
        if (request is null)
            await Exchange.RefuseAsync(context, StatusCodes.Status400BadRequest, problem);
        return request;
    }

    /// <summary>The active version (its id null when none is active), or null after answering 500 with the folder's problem.</summary>
    private async Task<ConfigRead?> ReadActiveAsync(HttpContext context)
    {
        var active = feed.Current();
        if (active.Problem is null)
            return active;
        await Exchange.RefuseAsync(context, StatusCodes.Status500InternalServerError, active.Problem);
        return null;
    }

    private static Task AnswerAsync(HttpContext context, object answer)
    {
        context.Response.ContentType = "application/json";
        return context.Response.WriteAsync(JsonHelper.SerializeObject(answer), context.RequestAborted);
    }
}
