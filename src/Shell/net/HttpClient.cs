using System.Collections;
using GameShell.Engine.Logging;
using GameShell.Engine.Objects;
using GameShell.Engine.Platform;
using GameShell.Engine.Routines;
using GameShell.Engine.Web;

namespace Game.Hotfix;

/// <summary>
/// The shell's JSON messaging: a first-in first-out queue of <see cref="HttpRequestMsg"/> with one queued message on
/// the wire at a time, retried until it succeeds, plus messages sent at once beside the queue without retry. Bodies
/// travel encoded (see <see cref="PayloadCodec"/>); answers are decoded, read into the message's response type and
/// handed to its handlers on the main thread. A scene-object component kept for the whole run.
/// </summary>
public partial class HttpClient : ObjectComponent
{
    /// <summary>Seconds of engine real time an attempt may take.</summary>
    public const double RequestTimeoutSeconds = 15;

    private readonly Queue<HttpRequestMsg> _requestQueue = new();
    private long _maxResponseBytes = WebTransfer.DefaultMaxBodyBytes;

    /// <summary>
    /// When false, a finished attempt waits one frame before it is handled (one frame only, whatever the value is
    /// then). The default value is true.
    /// </summary>
    public bool EnableHandleMsg { get; set; } = true;

    /// <summary>
    /// The longest answer body an attempt accepts, in bytes; a longer one fails the attempt. The default value is
    /// <see cref="WebTransfer.DefaultMaxBodyBytes"/>.
    /// </summary>
    public long MaxResponseBytes
    {
        get => _maxResponseBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _maxResponseBytes = value;
        }
    }

    /// <summary>
    /// A server certificate that every attempt accepts beside the system's trust store; with one, attempts go to
    /// https URLs only (see <see cref="WebTransfer.PinnedCertificate"/>). The default value is null (the system store alone).
    /// </summary>
    public CertificatePin? PinnedCertificate { get; set; }

    /// <summary>Where the client's transfers come from: the shell's context.</summary>
    private static IWebTransferFactory Transfers => ShellContext.Current.Transfers;

    /// <summary>
    /// Hands a message to the client. A queued message (<see cref="HttpRequestMsg.IsEnqueue"/>) joins the end of the
    /// queue, with <see cref="ERequestRetryMode.NotRetry"/> turned into <see cref="ERequestRetryMode.IntervalMultiply2"/>;
    /// any other message is attempted once, at once. Messages are never de-duplicated here.
    /// </summary>
    public void Request(HttpRequestMsg reqMsg)
    {
        ArgumentNullException.ThrowIfNull(reqMsg);
        reqMsg.HandleResponse += _ =>
        {
            if (LogUtil.CanShowLog())
                LogUtil.LogFormat("HttpRequest--HandleResponse,reqMsg = {0}", reqMsg.ToString());
        };
        if (!reqMsg.IsEnqueue)
        {
            StartRoutine(DoRequest(reqMsg));
            return;
        }
        if (reqMsg.RetryMode == ERequestRetryMode.NotRetry)
            reqMsg.RetryMode = ERequestRetryMode.IntervalMultiply2;
        _requestQueue.Enqueue(reqMsg);
        LoopRequest();
    }

    /// <summary>True when a queued message, the one on the wire included, has this request kind (ordinal).</summary>
    public bool ExistRequest(string protoId) =>
        _requestQueue.Any(m => string.Equals(m.ProtoId, protoId, StringComparison.Ordinal));

    /// <summary>
    /// Takes the queued messages of this request kind (ordinal) out of the queue, so the ones behind them go on; an
    /// attempt on the wire runs to its end beside the queue, its handlers told, and is not tried again. True when one was queued.
    /// </summary>
    public bool Withdraw(string protoId)
    {
        var kept = _requestQueue.Where(m => !string.Equals(m.ProtoId, protoId, StringComparison.Ordinal)).ToList();
        if (kept.Count == _requestQueue.Count)
            return false;
        _requestQueue.Clear();
        foreach (var message in kept)
            _requestQueue.Enqueue(message);
        LoopRequest();
        return true;
    }

    /// <summary>Empties the queue. An attempt on the wire runs to its end but no longer touches the queue.</summary>
    public void ClearQueue() => _requestQueue.Clear();

    /// <summary>True unless the platform reports no network at all.</summary>
    public bool HasNetwork() => Host.Platform.Network != NetworkAccess.None;

    /// <summary>
    /// Decodes a finished attempt and delivers it: on success the record read from the decoded body, otherwise null.
    /// A 200 body that does not decode turns the result into <see cref="EHttpRequestResult.TimeOut"/> and delivers
    /// null; an answer that is not the expected record kind is logged and delivered to no one.
    /// </summary>
    protected virtual void HandleOnRequestComplete(HttpRequestMsg req)
    {
        if (LogUtil.CanShowLog())
            LogUtil.LogFormat("ProtoId = {0},ResultCode = {1},ResponseStr = {2}", req.ProtoId, req.ResultCode, req.ResponseStr);
        if (req.ResultCode != EHttpRequestResult.Success)
        {
            req.CallResponse(null);
            return;
        }
        var content = GZipDecompressString(req.ResponseStr?.Replace("\"", ""));
        if (content.Length == 0)
        {
            req.ResultCode = EHttpRequestResult.TimeOut;
            req.CallResponse(null);
            LogUtil.LogError("HandleOnRequestComplete error,content is empty,GZipDecompressString error,req:\n" + req);
            return;
        }
        if (LogUtil.CanShowLog())
            LogUtil.Log("ProtoId = " + req.ProtoId + ",responseContent = " + content);
        var record = req.ResponseType is null ? null : JsonHelper.DeserializeObject(content, req.ResponseType);
        if (record is not ProtoResponseBase response)
        {
            LogUtil.LogError(string.Format("消息返回错误,服务器返回的数据类型与客户端接收的数据类型不一致!{0}--{1}",
                req.ProtoId, req.ResponseType?.FullName));
            return;
        }
        if (response.status != 0)
            LogUtil.LogWarning(string.Format("消息返回错误,ProtoId = {0},status = {1}", req.ProtoId, response.status));
        response.RequestResult = req.ResultCode;
        req.CallResponse(response);
    }

    /// <summary>Empties the queue; a game client may do more on logout.</summary>
    public virtual void Logout() => ClearQueue();

    /// <summary>Starts the head message unless it is on the wire already.</summary>
    private void LoopRequest()
    {
        if (_requestQueue.Count > 0 && _requestQueue.Peek().ResultCode != EHttpRequestResult.Requesting)
            StartRoutine(DoRequest(_requestQueue.Peek()));
    }

    private IEnumerator DoRequest(HttpRequestMsg req)
    {
        req.ResultCode = EHttpRequestResult.Requesting;
        if (req.Delay > 0)
            yield return new WaitSeconds(req.Delay);
        else if (req.RetryTimes > 0)
            yield return null; // a retry at once of a failure that never reached the wire would otherwise recurse without end
        if (!HandleOnRequestStart(req))
        {
            OnRequestComplete(req, EHttpRequestResult.Failed, "", null);
            yield break;
        }
        if (!HasNetwork())
        {
            OnRequestComplete(req, EHttpRequestResult.NoInternet, "", null);
            yield break;
        }
        if (string.IsNullOrEmpty(req.Url))
        {
            LogUtil.LogError("DoRequeste error, " + req.ProtoId + " url is empty!");
            OnRequestComplete(req, EHttpRequestResult.NoURL, "", null);
            yield break;
        }
        using var transfer = Transfers.Post(req.Url, req.RequestDatas, "application/json");
        transfer.TimeoutSeconds = RequestTimeoutSeconds;
        transfer.MaxBodyBytes = _maxResponseBytes;
        transfer.PinnedCertificate = PinnedCertificate;
        transfer.Send();
        yield return transfer.UntilDone();
        if (!EnableHandleMsg)
            yield return null;
        if (LogUtil.CanShowLog())
            LogUtil.Log("httpRequest.responseCode: " + transfer.StatusCode);
        // A 200 whose body could not be received in full (too large, cut off) is no answer.
        if (transfer.StatusCode == 200 && transfer.Result == WebResultKind.Success)
        {
            OnRequestComplete(req, EHttpRequestResult.Success, transfer.Text, transfer.Body);
            yield break;
        }
        LogUtil.LogWarning(string.Format("httpRequest error,url:{0},request.error:{1},request.responseCode:{2}",
            req.Url, transfer.Error, transfer.StatusCode));
        var result = transfer.Error == WebTransfer.TimeoutError ? EHttpRequestResult.TimeOut : EHttpRequestResult.Failed;
        OnRequestComplete(req, result, "", null);
    }

    /// <summary>Builds the encoded body; false (logged) when the record cannot be serialised or encoded.</summary>
    private bool HandleOnRequestStart(HttpRequestMsg req)
    {
        string dataStr;
        try
        {
            dataStr = JsonHelper.SerializeObject(req.RequestData);
            var envelope = new PayloadEnvelope { payload = GZipCompressString(dataStr) };
            req.RequestDatas = GetBytes(JsonHelper.SerializeObject(envelope));
        }
        catch (Exception e)
        {
            LogUtil.LogError("DoRequeste error, " + req.ProtoId + " body cannot be built: " + e.Message);
            return false;
        }
        if (LogUtil.CanShowLog())
            LogUtil.LogFormat("ProtoId = {0},requestMsg.State = {1},RequestUrl = {2},dataStr = {3}", req.ProtoId, req.ResultCode, req.Url, dataStr);
        return true;
    }

    private void OnRequestComplete(HttpRequestMsg req, EHttpRequestResult result, string responseStr, byte[]? responseDatas)
    {
        req.ResultCode = result;
        req.ResponseStr = responseStr;
        req.ResponseDatas = responseDatas;
        if (req.IsEnqueue)
        {
            if (result == EHttpRequestResult.Success)
            {
                // Only the message that finished leaves; after a ClearQueue the head may be a newer one.
                if (_requestQueue.Count > 0 && ReferenceEquals(_requestQueue.Peek(), req))
                    _requestQueue.Dequeue();
            }
            else if (++req.RetryTimes >= req.MaxAttempts && req.MaxAttempts > 0)
            {
                LogUtil.LogWarning(string.Format("DoRequeste,Failed,given up after {0} attempts,ProtoId:{1}", req.RetryTimes, req.ProtoId));
                if (_requestQueue.Count > 0 && ReferenceEquals(_requestQueue.Peek(), req))
                    _requestQueue.Dequeue();
            }
            else
            {
                req.Delay = RetryInterval.Seconds(req.RetryMode, req.RetryTimes);
                LogUtil.LogFormat("DoRequeste,Failed Retry,req.RetryTimes:{0},req.Delay:{1}", req.RetryTimes, req.Delay);
            }
        }
        try
        {
            HandleOnRequestComplete(req);
        }
        catch (Exception e)
        {
            // A failing override must not stall the queue.
            EngineLog.Exception(e, Owner);
        }
        LoopRequest();
    }
}
