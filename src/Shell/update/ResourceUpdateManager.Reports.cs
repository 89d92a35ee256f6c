using System.Collections;

namespace Game.Hotfix;

public partial class ResourceUpdateManager
{
    /// <summary>Attempts of one report in one start before it waits for the next start.</summary>
    public const int REPORT_ATTEMPTS = 6;

    /// <summary>
    /// Seconds of engine time a report's attempts may take in all (each attempt is bounded by the queue's time-out,
    /// the waits between them by the retry interval); an answer that reaches no handler ends there too.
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
    /// Sends the waiting outcome reports through the queue, one at a time, while no check is under way and once the
    /// router names their URL; each is tried <see cref="REPORT_ATTEMPTS"/> times in a start, so a server that never
    /// takes it cannot hold the queue, and leaves the waiting list only when the server took it. Runs as long as the
    /// manager, looking once a frame for a report that came since (a set proven in the game).
    /// </summary>
    private IEnumerator SendReports()
    {
        var triedThisStart = new HashSet<string>(StringComparer.Ordinal);
        while (true)
        {
            var report = Content.Reports.Pending.FirstOrDefault(r => !triedThisStart.Contains(r.report_id!));
            var url = GetProtoUrl(Proto_UpdateReportReq.PROTO_ID);
            if (report is null || IsCheckRunning || string.IsNullOrEmpty(url))
            {
                yield return null;
                continue;
            }
            var id = report.report_id!;
            var answered = false;
            var ended = false;
            var msg = new HttpRequestMsg
            {
                ProtoId = Proto_UpdateReportReq.PROTO_ID,
                RequestData = report.ToRequest(),
                ResponseType = typeof(Proto_UpdateReportResp),
                IsEnqueue = true,
                RetryMode = ERequestRetryMode.Interval5,
                MaxAttempts = REPORT_ATTEMPTS,
                Url = url,
            };
            msg.HandleResponse += answer =>
            {
                answered |= answer is Proto_UpdateReportResp { status: 0 };
                ended = answered || msg.RetryTimes >= REPORT_ATTEMPTS;
            };
            HttpRequest(msg);
            var sent = Timing.Now;
            while (!ended && !Timing.IsLate(sent, REPORT_WAIT_SECONDS))
                yield return null;
            triedThisStart.Add(id);
            if (answered)
            {
                Content.Reports.Sent(id);
                LogUtil.Log("ResourceUpdateManager,the update report is taken:" + report.outcome + "," + id);
            }
            else
                LogUtil.LogWarning("ResourceUpdateManager,the update report is not taken,it is sent again at the next start:" + id);
        }
    }
}
