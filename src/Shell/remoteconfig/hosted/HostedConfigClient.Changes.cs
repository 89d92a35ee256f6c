using System.Globalization;
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Engine.Web;
using Newtonsoft.Json;

namespace RemoteConfig.Hosted;

public sealed partial class HostedConfigClient : IDisposable
{
    /// <summary>Seconds the change feed asks the service to hold a request while nothing changes.</summary>
    public const double CHANGES_WAIT_SECONDS = 60;

    /// <summary>Seconds of engine real time a change-feed request may take in all before it fails: the wait and a margin for the way.</summary>
    public const double CHANGES_TIMEOUT_SECONDS = CHANGES_WAIT_SECONDS + 30;

    /// <summary>Seconds of engine real time before the feed asks again after a first failure; each further failure doubles it.</summary>
    public const double CHANGES_RETRY_FIRST_SECONDS = 1;

    /// <summary>The longest wait, in seconds of engine real time, between two failed change-feed requests (a Retry-After of a 429 or 503 included).</summary>
    public const double CHANGES_RETRY_MAX_SECONDS = 60;

    /// <summary>The least engine real time, in seconds, from one change-feed request to the next, whatever the service answers.</summary>
    public const double CHANGES_MIN_ROUND_SECONDS = 1;

    private readonly CancellationTokenSource _feedStop = new();
    private readonly Lock _feedLock = new();
    private WebTransfer? _feedTransfer;
    private bool _watching;

    /// <summary>
    /// Raised on the main thread after an activation changed the remote values (whoever activated them), with the
    /// keys it changed; reads give the new values by then.
    /// </summary>
    public event Action<RemoteConfigChange>? ValuesChanged;

    /// <summary>
    /// Starts the change feed, once: one request to <see cref="ShellSettings.HostedConfigChangesUrl"/> waits for a new
    /// version; on a change the values are fetched and activated. Failures are logged and asked again after a
    /// wait that doubles from <see cref="CHANGES_RETRY_FIRST_SECONDS"/> to <see cref="CHANGES_RETRY_MAX_SECONDS"/> on
    /// the engine clock; the values in force stay meanwhile. Without a feed URL nothing starts. It ends when the
    /// client is disposed, with its host.
    /// </summary>
    public void WatchChanges()
    {
        lock (_feedLock)
        {
            if (_watching || _feedStop.IsCancellationRequested || _changesUrl.Length == 0)
                return;
            _watching = true;
        }
        _ = Task.Run(() => WatchAsync(_feedStop.Token));
    }

    /// <summary>
    /// Stops the change feed and activations: a request on the wire is aborted, no other is sent, and nothing more
    /// is activated, saved, told or logged.
    /// </summary>
    public void Dispose()
    {
        lock (_feedLock)
        {
            // Under the lock activations take too: once this returns, none is under way and none starts.
            lock (_lock)
            {
                _feedStop.Cancel();
            }
            _feedTransfer?.Abort();
        }
    }

    private async Task WatchAsync(CancellationToken stop)
    {
        var retry = 0.0;
        while (!stop.IsCancellationRequested)
        {
            var started = _time.GetTimestamp();
            double delay;
            try
            {
                string? failure;
                double retryAfter;
                try
                {
                    (failure, retryAfter) = await AskForChangeAsync(stop).ConfigureAwait(false);
                }
                catch (Exception e) when (!stop.IsCancellationRequested)
                {
                    // A fault of ours ends the round, not the feed: it is a failed round like any other.
                    (failure, retryAfter) = (e.GetType().Name + ": " + e.Message, 0);
                }
                if (stop.IsCancellationRequested)
                    return;
                if (failure is null)
                {
                    retry = 0;
                    delay = CHANGES_MIN_ROUND_SECONDS;
                }
                else
                {
                    retry = retry == 0 ? CHANGES_RETRY_FIRST_SECONDS : Math.Min(retry * 2, CHANGES_RETRY_MAX_SECONDS);
                    delay = Math.Max(retry, Math.Min(retryAfter, CHANGES_RETRY_MAX_SECONDS));
                    started = _time.GetTimestamp();
                    EngineLog.Warning(string.Format(CultureInfo.InvariantCulture,
                        "HostedConfigClient,WatchChanges,the change feed failed: {0}; asking again in {1} s", failure, delay));
                }
                await WhenEngineTimePassed(started, TimeSpan.FromSeconds(delay), stop).ConfigureAwait(false);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
        }
    }

    /// <summary>One change-feed round: null when it went well (a change fetched and activated, or none), else why not, with the service's Retry-After.</summary>
    private async Task<(string? Failure, double RetryAfter)> AskForChangeAsync(CancellationToken stop)
    {
        // The newest version held: one fetched at the start is activated right after, and need not travel again.
        string? known;
        lock (_lock)
        {
            known = (_fetched ?? _activated).UniqueId;
        }
        var request = JsonHelper.SerializeObject(new HostedChangesRequest { knownVersion = known, waitSeconds = CHANGES_WAIT_SECONDS });
        using var transfer = RemoteConfigTransport.PrepareJsonPost(_transfers, _settings, _resourcesFolder, _changesUrl, request, out var problem);
        if (transfer is null)
            return (problem, 0);
        transfer.TimeoutSeconds = CHANGES_TIMEOUT_SECONDS;
        if (!SendUnlessStopped(transfer))
            return (null, 0);
        KeepTimeOutRunning(transfer);
        await transfer.WhenDone.ConfigureAwait(false);
        lock (_feedLock)
        {
            _feedTransfer = null;
        }
        if (transfer.Result != WebResultKind.Success)
            return (transfer.Error, RetryAfter.Seconds(transfer.StatusCode, transfer.ResponseHeaders) ?? 0);
        HostedChangesResponse? answer;
        try
        {
            answer = JsonHelper.Deserialize<HostedChangesResponse?>(transfer.Body ?? []);
        }
        catch (JsonException e)
        {
            return ("the answer does not read: " + e.Message, 0);
        }
        switch (answer?.state)
        {
            case HostedChangesResponse.STATE_UNCHANGED when answer.version == known:
                return (null, 0);
            case HostedChangesResponse.STATE_CHANGED when answer.version != known:
                return (await FetchAndActivateAsync(stop).ConfigureAwait(false), 0);
            default:
                return ("the answer is no change-feed answer (state '" + answer?.state + "', version '" + answer?.version + "')", 0);
        }
    }

    private async Task<string?> FetchAndActivateAsync(CancellationToken stop)
    {
        await FetchAsync(TimeSpan.Zero, stop).ConfigureAwait(false);
        if (Info.LastFetchStatus != HostedFetchStatus.Success)
            return "the values of the new version could not be fetched";
        // After a stop it activates nothing (see Activate), and the round's end sees the stop.
        Activate();
        return null;
    }

    // Under the lock Dispose takes, so a stopped feed sends nothing and a sent request is always there to abort.
    private bool SendUnlessStopped(WebTransfer transfer)
    {
        lock (_feedLock)
        {
            if (_feedStop.IsCancellationRequested)
                return false;
            _feedTransfer = transfer;
            transfer.Send();
            return true;
        }
    }

    /// <summary>
    /// Completes once <paramref name="delay"/> of engine real time has passed since <paramref name="from"/>: at once
    /// when it has, else on the frame that sees it (the main thread looks once a frame), so tests that move the clock
    /// move it too. Cancelled with <paramref name="stop"/>.
    /// </summary>
    private Task WhenEngineTimePassed(long from, TimeSpan delay, CancellationToken stop)
    {
        if (_time.GetElapsedTime(from) >= delay)
            return Task.CompletedTask;
        var passed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var cancelling = stop.Register(() => passed.TrySetCanceled(stop));
        void Check()
        {
            if (passed.Task.IsCompleted)
                return;
            if (_time.GetElapsedTime(from) >= delay)
                passed.TrySetResult();
            else
                _mainThread.Post(Check);
        }

        _mainThread.Post(Check);
        return passed.Task.ContinueWith(done =>
        {
            cancelling.Dispose();
            return done;
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).Unwrap();
    }

    /// <summary>Tells the main thread's subscribers which keys an activation changed, when it changed any.</summary>
    private void TellChanged(RemoteConfigInternal before, RemoteConfigInternal after)
    {
        var keys = RemoteConfigChange.KeysBetween(before.Data, after.Data);
        if (keys.Count == 0)
            return;
        var change = new RemoteConfigChange(keys);
        _mainThread.Post(() => ValuesChanged?.Invoke(change));
    }
}
