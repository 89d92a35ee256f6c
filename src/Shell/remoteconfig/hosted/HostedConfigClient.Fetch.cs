using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Engine.Web;
using Newtonsoft.Json;

namespace RemoteConfig.Hosted;

public sealed partial class HostedConfigClient
{
    /// <summary>Seconds of engine real time a fetch may take before it fails.</summary>
    public const double FETCH_TIMEOUT_SECONDS = 60;

    /// <summary>
    /// Fetches the published values into the fetched set (activate them with <see cref="ActivateAsync"/>). When the
    /// last successful fetch is younger than <paramref name="cacheExpiration"/>, nothing is sent and the fetch
    /// counts as successful at once. The task completes when the fetch has ended, however it ended, and never faults;
    /// <see cref="Info"/> then tells how it went. Disposing the client (with its host) aborts the fetch, which then
    /// logs nothing: its answer would be for a host that is gone.
    /// </summary>
    public Task FetchAsync(TimeSpan cacheExpiration) => FetchAsync(cacheExpiration, _feedStop.Token);

    /// <summary>As <see cref="FetchAsync(TimeSpan)"/>; <paramref name="stop"/> aborts the fetch, which then logs nothing.</summary>
    private Task FetchAsync(TimeSpan cacheExpiration, CancellationToken stop)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(cacheExpiration, TimeSpan.Zero);
        string? knownVersion;
        lock (_lock)
        {
            if (_lastSuccessTimestamp is { } last && _time.GetElapsedTime(last) < cacheExpiration)
            {
                _info = _info with { LastFetchStatus = HostedFetchStatus.Success };
                return Task.CompletedTask;
            }
            _info = _info with { LastFetchStatus = HostedFetchStatus.Pending };
            knownVersion = (_fetched ?? _activated).UniqueId;
        }
        return Task.Run(() => FetchFromServiceAsync(knownVersion, stop));
    }

    private async Task FetchFromServiceAsync(string? knownVersion, CancellationToken stop)
    {
        string? failure;
        try
        {
            failure = await ExchangeAsync(knownVersion, stop).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            failure = e.GetType().Name + ": " + e.Message;
        }
        if (failure is null)
            return;
        lock (_lock)
        {
            _info = _info with { LastFetchStatus = HostedFetchStatus.Failure };
        }
        if (stop.IsCancellationRequested)
            return;
        EngineLog.Warning("HostedConfigClient,FetchAsync,fetch failed: " + failure);
    }

    /// <summary>One exchange with the service; null when it succeeded (the result stored), else why it failed.</summary>
    private async Task<string?> ExchangeAsync(string? knownVersion, CancellationToken stop)
    {
        stop.ThrowIfCancellationRequested();
        var request = JsonHelper.SerializeObject(new HostedFetchRequest
        {
            appId = _identity.appId,
            appVersion = _identity.appVersion,
            platform = _identity.platform,
            deviceId = _identity.deviceId,
            knownVersion = knownVersion,
        });
        using var transfer = RemoteConfigTransport.PrepareJsonPost(_transfers, _settings, _resourcesFolder, _fetchUrl, request, out var problem);
        if (transfer is null)
            return problem;
        transfer.TimeoutSeconds = FETCH_TIMEOUT_SECONDS;
        KeepTimeOutRunning(transfer);
        transfer.Send();
        using (stop.Register(transfer.Abort))
            await transfer.WhenDone.ConfigureAwait(false);
        if (transfer.Result != WebResultKind.Success)
            return transfer.Error;
        HostedFetchResponse? response;
        try
        {
            response = JsonHelper.Deserialize<HostedFetchResponse?>(transfer.Body ?? []);
        }
        catch (JsonException e)
        {
            return "the answer does not read: " + e.Message;
        }
        return Store(response, knownVersion);
    }

    /// <summary>Takes a readable answer in; null when it was usable, else why not.</summary>
    private string? Store(HostedFetchResponse? response, string? knownVersion)
    {
        RemoteConfigInternal? fetched;
        switch (response?.state)
        {
            case HostedFetchResponse.STATE_UPDATED when response.entries is not null:
                fetched = new RemoteConfigInternal { UniqueId = response.version };
                foreach (var (key, text) in response.entries)
                {
                    if (text is not null)
                        fetched.Data[key] = text;
                }
                fetched.RebuildConfigValues();
                break;
            case HostedFetchResponse.STATE_EMPTY:
                fetched = new RemoteConfigInternal();
                break;
            case HostedFetchResponse.STATE_UNCHANGED when knownVersion is not null && response.version == knownVersion:
                fetched = null;
                break;
            default:
                return "the answer is no usable set of values (state '" + response?.state + "')";
        }
        lock (_lock)
        {
            if (fetched is not null)
                _fetched = fetched;
            _info = new HostedFetchInfo(HostedFetchStatus.Success, _time.GetUtcNow().UtcDateTime);
            _lastSuccessTimestamp = _time.GetTimestamp();
        }
        return null;
    }

    // A transfer's time-out is enforced whenever its state is read; the frame loop reads it once a frame until it
    // ends, so a fetch times out on the engine clock like every other request. Started before the send, so no frame
    // after it goes unwatched.
    private void KeepTimeOutRunning(WebTransfer transfer)
    {
        void Check()
        {
            if (!transfer.IsDone)
                _mainThread.Post(Check);
        }

        _mainThread.Post(Check);
    }
}
