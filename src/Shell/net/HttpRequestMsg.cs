using GameShell.Engine.State;

namespace Game.Hotfix;

/// <summary>
/// One JSON request message for <see cref="HttpClient.Request"/>: what to send, where, how to read the answer and
/// whom to tell. The sender fills <see cref="ProtoId"/>, <see cref="Url"/>, <see cref="RequestData"/>,
/// <see cref="ResponseType"/>, <see cref="HandleResponse"/>, <see cref="IsEnqueue"/>, <see cref="RetryMode"/> and
/// optionally <see cref="Delay"/>; the client keeps the rest up to date.
/// </summary>
public class HttpRequestMsg
{
    private static readonly ProcessSlot<int> IndexCounter = new();

    /// <summary>Request kind: the key of the URL table, shown in logs, tested by <see cref="HttpClient.ExistRequest"/>.</summary>
    public string? ProtoId;

    /// <summary>Full URL to POST to.</summary>
    public string? Url;

    /// <summary>The request record, serialised at every attempt.</summary>
    public object? RequestData;

    /// <summary>The encoded body of the latest attempt.</summary>
    public byte[]? RequestDatas;

    /// <summary>Handlers, run in the order added, after every attempt: the response record on success, else null.</summary>
    public Action<object?>? HandleResponse;

    /// <summary>The record type the response JSON is read into (a <see cref="ProtoResponseBase"/> kind).</summary>
    public Type? ResponseType;

    /// <summary>Response body text of the last attempt; "" when it failed.</summary>
    public string? ResponseStr;

    /// <summary>Response body bytes of the last attempt; null when it failed.</summary>
    public byte[]? ResponseDatas;

    public EHttpRequestResult ResultCode = EHttpRequestResult.None;

    /// <summary>For the caller's user interface; not read by the client.</summary>
    public bool IsShowLoading;

    /// <summary>For the caller's user interface; not read by the client.</summary>
    public bool IsShowDefaultRequestFailedTips;

    /// <summary>For the caller's user interface; not read by the client.</summary>
    public Action? HandleRequestFailedTipsConfirm;

    /// <summary>True: through the queue, retried until it succeeds. False: sent at once, never retried.</summary>
    public bool IsEnqueue;

    /// <summary>Carried and printed only.</summary>
    public bool IsCached;

    public ERequestRetryMode RetryMode;

    /// <summary>Seconds (engine time) between the start of an attempt and its send.</summary>
    public float Delay;

    /// <summary>Failed attempts of a queued message so far; never reset.</summary>
    public int RetryTimes;

    /// <summary>
    /// For a queued message: after this many failed attempts it leaves the queue, its handlers having had the last
    /// failure, so that a message the server never takes cannot hold the queue. The default value is 0: retried until it succeeds.
    /// </summary>
    public int MaxAttempts;

    /// <summary>Printed only; the queue keeps arrival order. The default value is <see cref="EHttpRequestPriority.Normal"/>.</summary>
    public EHttpRequestPriority Priority = EHttpRequestPriority.Normal;

    public HttpRequestMsg() => Index = Interlocked.Increment(ref IndexCounter.Value);

    /// <summary>Serial number, process-wide, starting at 1 (and again for the next engine host).</summary>
    public int Index { get; }

    /// <summary>
    /// Runs every handler with <paramref name="obj"/>, in order. A handler that throws is logged and the others
    /// still run, so one broken handler cannot stall the queue.
    /// </summary>
    public void CallResponse(object? obj)
    {
        if (HandleResponse is null)
            return;
        foreach (var handler in HandleResponse.GetInvocationList().Cast<Action<object?>>())
        {
            try
            {
                handler(obj);
            }
            catch (Exception e)
            {
                GameShell.Engine.Logging.EngineLog.Exception(e);
            }
        }
    }

    /// <summary>A few lines naming the message; "" when logging is off.</summary>
    public override string ToString()
    {
        if (!LogUtil.CanShowLog())
            return "";
        return "\nProtoId = " + ProtoId + "\n"
            + "Url = " + Url + "\n"
            + string.Format("IsEnqueue = {0}\n", IsEnqueue)
            + string.Format("Priority = {0}\n", Priority)
            + string.Format("ResultCode = {0}\n", ResultCode)
            + string.Format("IsCached = {0}\n", IsCached);
    }
}
