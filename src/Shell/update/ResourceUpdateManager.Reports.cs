using System.Collections;

namespace Game.Hotfix;

public partial class ResourceUpdateManager
{
    /// <summary>Attempts of one report in one start before it waits for the next start.</summary>
    public const int REPORT_ATTEMPTS = 6;

    /// <summary>
    /// Seconds of engine time a report's attempts may take in all (each attempt is bounded by the queue's time-out,
    /// the waits between them by the retry interval); past it, a report still queued behind other messages counts as
    /// not taken in this start, though its answer, should it come, still takes it.
    /// </summary>
    private const float REPORT_WAIT_SECONDS = REPORT_ATTEMPTS * ((float)HttpClient.RequestTimeoutSeconds + 5f) + 5f;

    // Why the update this check began did not install, when a step said so.
    private string? _failure;

    // The check that began the update in hand; an update a killed start left begun is not this check's to fail.
    private int _reportedRound;

    private bool _isReportSending;

    /// <summary>The update from <paramref name="from"/> to <paramref name="to"/> this check begins, for its outcome reports.</summary>
    private void BeginReportedUpdate(int from, int to)
    {
        var started = _reqestRealtime;
        _reportedRound = _checkRound;
        Content.Reports.Begin(from, to, () => Timing.Elapsed(started));
    }

    /// <summary>Ends the check with false, and the update it began with <paramref name="reason"/>.</summary>
    private void Fail(string reason)
    {
        _failure ??= reason;
        OnUpdateComplete(false);
    }

    /// <summary>Reports the update this check began as failed when the check fails before its install; then sends what waits.</summary>
    private void EndReportedUpdate(bool isSuccess)
    {
        if (!isSuccess && _reportedRound == _checkRound)
            Content.Reports.Add(EUpdateOutcome.Failed, _serverResVersion, _failure ?? "the update ended before its install");
        if (_isReportSending)
            return;
        _isReportSending = true;
        StartRoutine(SendReports(), nameof(SendReports));
    }

    /// <summary>
    /// The start's requests (the router, the check) are queued now: a report in the queue gives way, so it never
    /// holds them; it is sent again once no check is under way.
    /// </summary>
    private void ReportsGiveWay()
    {
        if (_httpClient is { IsDestroyed: false } client && client.Withdraw(Proto_UpdateReportReq.PROTO_ID))
            LogUtil.Log("ResourceUpdateManager,the update report gives way to the start's requests,it is sent after them");
    }

    /// <summary>
    /// Sends the waiting outcome reports through the queue, one at a time, while no check is under way and once the
    /// router names their URL; each is tried <see cref="REPORT_ATTEMPTS"/> times in a start, so a server that never
    /// takes it cannot hold the queue, and leaves the waiting list when the server takes it, however late. Runs as
    /// long as the manager, looking once a frame for a report that came since (a set proven in the game).
    /// </summary>
    private IEnumerator SendReports()
    {
        var attempts = new Dictionary<string, int>(StringComparer.Ordinal);
        while (true)
        {
            var report = Content.Reports.Pending.FirstOrDefault(r => attempts.GetValueOrDefault(r.report_id!) < REPORT_ATTEMPTS);
            var url = GetProtoUrl(Proto_UpdateReportReq.PROTO_ID);
            // One report at a time: one the wait below gave up on may still be queued behind other messages.
            if (report is null || IsCheckRunning || string.IsNullOrEmpty(url) || EnsureHttpClient().ExistRequest(Proto_UpdateReportReq.PROTO_ID))
            {
                yield return null;
                continue;
            }
            var id = report.report_id!;
            var msg = new HttpRequestMsg
            {
                ProtoId = Proto_UpdateReportReq.PROTO_ID,
                RequestData = report.ToRequest(),
                ResponseType = typeof(Proto_UpdateReportResp),
                IsEnqueue = true,
                RetryMode = ERequestRetryMode.Interval5,
                MaxAttempts = REPORT_ATTEMPTS - attempts.GetValueOrDefault(id),
                Url = url,
            };
            msg.HandleResponse += answer =>
            {
                if (answer is not Proto_UpdateReportResp { status: 0 })
                    return;
                Content.Reports.Sent(id);
                LogUtil.Log("ResourceUpdateManager,the update report is taken:" + report.outcome + "," + id);
            };
            HttpRequest(msg);
            var sent = Timing.Now;
            // Until it has left the queue (taken, given up, or given way to a check) and no attempt of it is on the wire.
            while ((EnsureHttpClient().ExistRequest(Proto_UpdateReportReq.PROTO_ID) || msg.ResultCode == EHttpRequestResult.Requesting)
                   && !Timing.IsLate(sent, REPORT_WAIT_SECONDS))
                yield return null;
            var late = Timing.IsLate(sent, REPORT_WAIT_SECONDS);
            attempts[id] = late ? REPORT_ATTEMPTS
                : attempts.GetValueOrDefault(id) + msg.RetryTimes + (msg.ResultCode == EHttpRequestResult.Success ? 1 : 0);
            if (Content.Reports.Pending.All(r => r.report_id != id))
                continue;
            if (late || attempts[id] >= REPORT_ATTEMPTS)
                LogUtil.LogWarning("ResourceUpdateManager,the update report is not taken,it is sent again at the next start:" + id);
        }
    }
}
