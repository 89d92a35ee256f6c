namespace Game.Hotfix;

public partial class HttpClient
{
    /// <summary>
    /// Hands a transfer's end to the job's handlers: <see cref="GetRequestContent.Success"/> on success, otherwise
    /// <see cref="GetRequestContent.Failed"/>, then, unless the job was aborted or does not retry, prepares the
    /// retry (count, log, delay). True when a retry of the same transfer follows.
    /// </summary>
    internal bool OnGetRequestComplete(GetRequestContent requestContent, EHttpRequestResult result, string content, byte[]? data,
        string exception, long responseCode, IReadOnlyDictionary<string, string>? headers = null, bool bodyRefused = false)
    {
        var response = new GetResponseContent
        {
            Result = result,
            Content = content,
            Data = data,
            Exception = exception,
            ResponseCode = responseCode,
            ResponseHeaders = headers,
            BodyRefused = bodyRefused,
        };
        if (result == EHttpRequestResult.Success)
        {
            DownloadCallbacks.Invoke(requestContent.Success, response);
            return false;
        }
        DownloadCallbacks.Invoke(requestContent.Failed, response);
        if (result == EHttpRequestResult.Abort || requestContent.RetryMode == ERequestRetryMode.NotRetry)
        {
            requestContent.EndedForGood = true;
            requestContent.HeldBody = null;
            return false;
        }
        requestContent.HadRetryTimes++;
        if (LogUtil.CanShowLog())
            LogUtil.LogError(string.Format("OnGetRequestComplete--Retry,url:{0},HadRetryTimes:{1}", requestContent.Url, requestContent.HadRetryTimes));
        requestContent.ResetData();
        requestContent.Delay = RetryInterval.Seconds(requestContent.RetryMode, requestContent.HadRetryTimes);
        return true;
    }
}
