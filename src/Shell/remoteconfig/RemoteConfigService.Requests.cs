using System.Collections;
using System.Globalization;
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Engine.Web;

namespace RemoteConfig;

public partial class RemoteConfigService
{
    /// <summary>
    /// Routine: asks which version is active and stores its id in <see cref="_serverId"/> (none when the answer
    /// names none, is empty or is the JSON null). A failed exchange or an answer that is not JSON raises.
    /// </summary>
    private IEnumerator FetchActiveConfigIdFromServerAsync(string url, string projectId)
    {
        const string errorPrefix = "HTTP Error fetching config ID: ";
        EngineLog.Info("Requesting active config ID for project: " + projectId + "...");
        var body = JsonHelper.SerializeObject(new FetchIdRequest { projectId = projectId });
        using var transfer = RemoteConfigTransport.PrepareJsonPost(_context.Transfers, ShellSettings.Current, _context.Paths.ResourcesFolder, url, body, out var problem)
            ?? throw new HttpRequestException(errorPrefix + problem);
        transfer.TimeoutSeconds = CONFIG_ID_TIMEOUT_SECONDS;
        transfer.Send();
        yield return transfer.UntilDone();
        if (transfer.Result != WebResultKind.Success)
            throw new HttpRequestException(errorPrefix + transfer.Error);
        var response = JsonHelper.Deserialize<FetchIdResponse?>(transfer.Body ?? []);
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "Server reports active config is: {0}", response?.uniqueId));
        _serverId = string.IsNullOrEmpty(response?.uniqueId) ? null : response.uniqueId;
        _requestCompleted = true;
    }

    /// <summary>
    /// Routine: asks for <paramref name="keys"/> of the version in <see cref="_serverId"/> and merges the answer into
    /// the active version, which is first replaced when the server has moved to another version. An answer without
    /// values or id is only warned about. A failed exchange or an answer that is not JSON raises.
    /// </summary>
    private IEnumerator FetchValuesFromServerAsync(string url, List<string> keys, string appVersion, string platform, string deviceId)
    {
        const string errorPrefix = "HTTP Error: ";
        var body = JsonHelper.SerializeObject(new FetchValuesRequest
        {
            uniqueId = _serverId,
            keys = keys,
            version = appVersion,
            platform = platform,
            deviceId = deviceId,
        });
        using var transfer = RemoteConfigTransport.PrepareJsonPost(_context.Transfers, ShellSettings.Current, _context.Paths.ResourcesFolder, url, body, out var problem)
            ?? throw new HttpRequestException(errorPrefix + problem);
        transfer.Send();
        yield return transfer.UntilDone();
        if (transfer.Result != WebResultKind.Success)
            throw new HttpRequestException(errorPrefix + transfer.Error);
        var response = JsonHelper.Deserialize<FetchValuesResponse?>(transfer.Body ?? []);
        if (response?.values is null || string.IsNullOrEmpty(response.uniqueId))
        {
            EngineLog.Warning("Server value-response was empty or did not contain a uniqueId.");
            _requestCompleted = true;
            yield break;
        }
        if (!string.Equals(response.uniqueId, _activeConfig?.UniqueId, StringComparison.Ordinal))
        {
            _serverId = response.uniqueId;
            _activeConfig = new RemoteConfigInternal { UniqueId = response.uniqueId };
        }
        MergeValues(_activeConfig!, response.values);
        _requestCompleted = true;
    }

    /// <summary>
    /// Copies the answer's values over the version's, in the answer's order. A null is no value: that key keeps its
    /// default and is asked for again by the next fetch.
    /// </summary>
    private static void MergeValues(RemoteConfigInternal config, Dictionary<string, string?> values)
    {
        var data = config.Data ??= [];
        List<string>? nullKeys = null;
        foreach (var (key, text) in values)
        {
            if (text is null)
                (nullKeys ??= []).Add(key);
            else
                data[key] = text;
        }
        if (nullKeys is not null)
            EngineLog.Warning("Server value-response held no value for: " + string.Join(", ", nullKeys));
        config.RebuildConfigValues();
    }
}
