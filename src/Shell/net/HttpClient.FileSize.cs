using System.Collections;
using System.Globalization;
using GameShell.Engine.Routines;
using GameShell.Engine.Web;

namespace Game.Hotfix;

public partial class HttpClient
{
    /// <summary>Seconds a size probe may take.</summary>
    public const double FileSizeTimeoutSeconds = 30;

    /// <summary>
    /// Learns a resource's size with a HEAD request and tells <paramref name="handleSize"/> (0 when the answer has no
    /// usable Content-Length). A failed probe is tried again after the retry interval of <paramref name="retryMode"/>,
    /// without end; with <see cref="ERequestRetryMode.NotRetry"/> it ends without calling the handler.
    /// </summary>
    public IEnumerator IGetFileSize(string url, Action<ulong>? handleSize, ERequestRetryMode retryMode, int retryTimes) =>
        ProbeFileSize(url, handleSize, retryMode, retryTimes, stop: null);

    /// <summary>The size probe; <paramref name="stop"/> ends it between attempts (a job that was aborted).</summary>
    private IEnumerator ProbeFileSize(string? url, Action<ulong>? handleSize, ERequestRetryMode retryMode, int retryTimes, Func<bool>? stop)
    {
        while (true)
        {
            if (LogUtil.CanShowLog())
                LogUtil.Log("IGetFileSize,url:" + url);
            using (var transfer = Transfers.Head(url ?? ""))
            {
                transfer.SetRequestHeader("Accept-Encoding", "identity");
                transfer.TimeoutSeconds = FileSizeTimeoutSeconds;
                transfer.Send();
                yield return transfer.UntilDone();
                if (LogUtil.CanShowLog())
                    LogUtil.LogFormat("IGetFileSize,responseCode:{0}", transfer.StatusCode);
                if (transfer.StatusCode == 200 && transfer.Result == WebResultKind.Success)
                {
                    var contentLengthStr = transfer.GetResponseHeader("Content-Length") ?? "";
                    if (contentLengthStr.Length > 0 && LogUtil.CanShowLog())
                        LogUtil.Log("IGetFileSize,contentLengthStr:" + contentLengthStr);
                    if (!ulong.TryParse(contentLengthStr, NumberStyles.None, CultureInfo.InvariantCulture, out var size))
                    {
                        LogUtil.LogError("IGetFileSize failed,contentLengthStr is not long");
                        size = 0;
                    }
                    DownloadCallbacks.Invoke(handleSize, size);
                    yield break;
                }
                if (LogUtil.CanShowLog())
                    LogUtil.LogFormat("IGetFileSize failed,url:{0},result:{1},error:{2},retryTimes:{3}", url, transfer.Result, transfer.Error, retryTimes);
            }
            if (retryMode == ERequestRetryMode.NotRetry)
                yield break;
            retryTimes++;
            yield return WaitUnlessStopped(RetryInterval.Seconds(retryMode, retryTimes), stop);
            if (stop?.Invoke() == true)
                yield break;
        }
    }

    /// <summary>Waits this many seconds of game time, or less when <paramref name="stop"/> turns true first.</summary>
    private WaitWhile WaitUnlessStopped(float seconds, Func<bool>? stop)
    {
        var wakeAt = Owner.World.Host.Clock.GameTime + seconds;
        var clock = Owner.World.Host.Clock;
        return new WaitWhile(() => clock.GameTime < wakeAt && stop?.Invoke() != true);
    }
}
