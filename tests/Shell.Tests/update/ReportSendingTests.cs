using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;
using Microsoft.AspNetCore.Http;

namespace Shell.Tests.update;

/// <summary>Outcome reports going out through the request queue beside the checks, against real loopback servers.</summary>
[Collection(ProcessWide.Name)]
public sealed class ReportSendingTests : IDisposable
{
    private const string Taken = "{\"status\":0,\"errlog\":\"\"}";
    private static readonly (string, byte[]) Main = ("ui/main.ab", DownloadHost.Bytes(3000, 1));

    private readonly UpdateRig _rig = new();
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Dispose()
    {
        _release.TrySetResult();
        _rig.Dispose();
    }

    private static UpdateReports Reports => ShellContext.Current.Content.Reports;

    private static ResourceUpdateManager Manager => ResourceUpdateManager.instance;

    private static void Pending(int to)
    {
        Reports.Begin(to - 1, to, () => 1);
        Reports.Add(EUpdateOutcome.Failed, to, "the downloads did not finish");
    }

    // A check with no URL for it times out on the engine clock; its end starts the sending of what waits.
    private void EndACheckWithoutAnswer()
    {
        Manager.RequestABUpdateCheck(UpdateRig.Local(12, Main), _rig.Completions.Add, false, (_, _) => { }, _ => { });
        _rig.Host.Advance(TimeSpan.FromSeconds(3.01));
        Assert.Equal([false], _rig.Completions);
    }

    private static string[] ReportIds(LoopbackServer server) =>
        [.. server.Received.Select(r => JsonHelper.DeserializeObject<Proto_UpdateReportReq>(Messaging.DecodeRequest(r.Body))!.report_id!)];

    [Fact]
    public void A_check_asked_for_while_a_report_is_on_the_wire_goes_at_once_and_the_report_is_taken_after_it()
    {
        _rig.Publish(12, Main);
        _rig.Install(Main);
        // The first report is held by the server until the test lets it go (30 real seconds at most).
        using var reports = LoopbackServer.Start(async c =>
        {
            if (c.Request.Path == "/held")
                await _release.Task.WaitAsync(TimeSpan.FromSeconds(30)).ContinueWith(_ => { }, TaskScheduler.Default);
            await c.Response.WriteAsync(Messaging.Encode(Taken));
        });
        Pending(13);
        var id = Reports.Pending[0].report_id!;
        Manager.ProtoId2UrlDic[Proto_UpdateReportReq.PROTO_ID] = reports.Url + "/held";
        EndACheckWithoutAnswer();
        _rig.PumpUntil(() => reports.Received.Count == 1);

        // The Repair button's rerun: its check must not wait behind the held report.
        Manager.ProtoId2UrlDic[Proto_UpdateReportReq.PROTO_ID] = reports.Url + "/hot_update_report";
        Manager.ProtoId2UrlDic[Proto_UpdateABReq.PROTO_ID] = _rig.Url + "/hot_update_check";
        Manager.RequestABUpdateCheck(UpdateRig.Local(12, Main), _rig.Completions.Add, false, (_, _) => { }, _ => { });
        _rig.PumpUntil(() => _rig.ServerLogText.Contains("/hot_update_check,200", StringComparison.Ordinal));

        _release.SetResult();
        _rig.PumpUntil(() => _rig.Completions.Count == 2 && Reports.Pending.Count == 0, TimeSpan.FromMilliseconds(50));
        Assert.Equal([false, true], _rig.Completions);
        Assert.All(ReportIds(reports), r => Assert.Equal(id, r));
    }

    [Fact]
    public void A_report_answered_after_its_wait_is_taken_and_the_next_one_waits_until_it_left_the_queue()
    {
        // A message ahead in the queue that the server refuses until told otherwise holds the reports behind it.
        var refusing = 1;
        using var ahead = LoopbackServer.Start(c =>
        {
            if (Volatile.Read(ref refusing) == 1)
            {
                c.Response.StatusCode = 503;
                return Task.CompletedTask;
            }
            return c.Response.WriteAsync(Messaging.Encode(Taken));
        });
        using var reports = LoopbackServer.Start(c => c.Response.WriteAsync(Messaging.Encode(Taken)));
        Pending(13);
        Pending(14);
        Manager.ProtoId2UrlDic[Proto_UpdateReportReq.PROTO_ID] = reports.Url + "/hot_update_report";
        Manager.HttpRequest(new HttpRequestMsg
        {
            ProtoId = "game_message",
            Url = ahead.Url + "/game_message",
            RequestData = new Proto_UpdateReportResp(),
            ResponseType = typeof(Proto_UpdateReportResp),
            IsEnqueue = true,
            RetryMode = ERequestRetryMode.Interval5,
        });
        EndACheckWithoutAnswer();

        // Two waits' worth of engine time pass with the first report still queued behind the refused message.
        var until = _rig.Host.Host.Clock.RealSecondsSinceStart + 2 * 130;
        _rig.PumpUntil(() => _rig.Host.Host.Clock.RealSecondsSinceStart > until, TimeSpan.FromSeconds(1), whileIdleOnly: true);
        Assert.Empty(reports.Received);
        Assert.Single(_rig.Host.Log.Messages(LogSeverity.Warning), m => m.StartsWith("ResourceUpdateManager,the update report is not taken", StringComparison.Ordinal));

        Volatile.Write(ref refusing, 0);
        _rig.PumpUntil(() => reports.Received.Count == 2 && _rig.Host.Host.Transfers.Count == 0, TimeSpan.FromSeconds(1), whileIdleOnly: true);
        _rig.Host.Frames(3);

        Assert.Empty(Reports.Pending);
        // What a restart would find: nothing left to send again.
        Assert.Empty(new UpdateReports(_rig.DataFolder).Pending);
    }
}
