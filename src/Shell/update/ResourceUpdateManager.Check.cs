using System.Collections;
using System.Globalization;
using GameShell.Engine.Routines;

namespace Game.Hotfix;

public partial class ResourceUpdateManager
{
    /// <summary>The least time, in seconds, between the start of a check and its completion callback.</summary>
    public const float MIN_DETECT_TIME = 1.0f;

    private string? _abServerUrl;
    private IContentSource? _contentSource;
    private ContentHostFailover? _hostFailover;
    private ABConfig? _localABConfig;
    private float _maxCheckTime = 10.0f;
    private Action<bool>? _handleOnUpdateComplete;
    private float _reqestRealtime;
    private int _serverResVersion;

    // The version the check answer names, 0 for none: a content host with an older manifest lags behind.
    private int _answerResVersion;
    private bool _isServerBack;
    private bool _isRecover;
    private Action<ulong, ulong>? _handleDownloadProgress;
    private Action<string>? _handleProcessName;
    private bool _isUpdateCheckComplete;

    // Which check an answer belongs to: answers of an earlier check (still retried by the queue) only log.
    private int _checkRound;
    private CheckTiming? _timing;

    private CheckTiming Timing => _timing ??= new CheckTiming(Host.Clock);

    private bool IsCheckRunning => _checkRound > 0 && !_isUpdateCheckComplete;

    /// <summary>
    /// Brings the bundles up to the server's version: asks the update server (once the router has named its URL),
    /// and on a newer version fetches the signed server manifest, downloads and checks the changed bundles and
    /// installs them. <paramref name="onComplete"/> gets true when the bundles are up to date or the local ones are
    /// to be used, false on no network, a time-out, a forced application update or a failure; never sooner than
    /// <see cref="MIN_DETECT_TIME"/> after the call. A check asked for while another is under way gets false at once.
    /// </summary>
    public void RequestABUpdateCheck(ABConfig localABConfig, Action<bool> onComplete, bool isRecover,
        Action<ulong, ulong> handleDownloadProgress, Action<string> handleProcessName)
    {
        if (LogUtil.CanShowLog())
            LogUtil.Log("ResourceUpdateManager,检测更新!");
        if (IsCheckRunning)
        {
            LogUtil.LogWarning("ResourceUpdateManager,RequestABUpdateCheck refused,a check is under way!");
            onComplete?.Invoke(false);
            return;
        }
        _checkRound++;
        _isUpdateCheckComplete = false;
        _handleOnUpdateComplete = onComplete;
        _isRecover = isRecover;
        _handleDownloadProgress = handleDownloadProgress;
        _handleProcessName = handleProcessName;
        _failure = null;
        _localABConfig = localABConfig;
        _isServerBack = false;
        if (ShellSettings.Current?.AllowUnsignedContent == true)
            LogUtil.LogWarning("ResourceUpdateManager,AllowUnsignedContent is on: server manifests are accepted without a signature!");
        ReportProcessName("检测资源", "Check Resource");
        _reqestRealtime = Timing.Now;
        if (!FinishInterruptedInstall())
        {
            OnUpdateComplete(false);
            return;
        }
        if (!HasNetwork())
        {
            OnUpdateComplete(false);
            return;
        }
        StartRoutine(StartUpdateRequestTiming(), nameof(StartUpdateRequestTiming));
        StartRoutine(StartUpdateRequest());
    }

    protected override void OnCreated() =>
        _maxCheckTime = GameConfig.Current?.ServerType == EServerType.release ? 3.0f : 10.0f;

    /// <summary>Waits for the router to name the check's URL (without limit), then sends the check once.</summary>
    private IEnumerator StartUpdateRequest()
    {
        LogUtil.Log("ResourceUpdateManager,StartUpdateRequest!!!");
        var round = _checkRound;
        while (string.IsNullOrEmpty(GetProtoUrl(Proto_UpdateABReq.PROTO_ID)))
            yield return null;
        LogUtil.Log("ResourceUpdateManager,StartUpdateRequest to server!");
        ReportsGiveWay();
        HttpRequest<Proto_UpdateABResp>(new Proto_UpdateABReq(), resp => OnABUpdateCheckResp(resp, round));
    }

    /// <summary>Completes the check with false when no answer has come within <c>_maxCheckTime</c>.</summary>
    private IEnumerator StartUpdateRequestTiming()
    {
        while (!Timing.IsLate(_reqestRealtime, _maxCheckTime))
            yield return null;
        LogUtil.LogFormat("ResourceUpdateManager,StartUpdateRequestTiming end,_isServerBack:{0}", _isServerBack);
        if (!_isServerBack)
            OnUpdateComplete(false);
    }

    /// <summary>Handles every answer and failure record of the check sent in round <paramref name="round"/>.</summary>
    private void OnABUpdateCheckResp(Proto_UpdateABResp resp, int round)
    {
        var current = round == _checkRound;
        if (current)
            _isServerBack = true;
        if (LogUtil.CanShowLog())
            LogUtil.Log("ResourceUpdateManager,收到检测更新返回！");
        if (resp.is_force_update)
            SetForceUpdateState();
        var elapsed = Timing.Elapsed(_reqestRealtime);
        // A late answer, or any answer once completion is reported, changes nothing but the forced-update record.
        if (!current || elapsed > _maxCheckTime || _isUpdateCheckComplete)
        {
            if (LogUtil.CanShowLog())
                LogUtil.LogFormat("ResourceUpdateManager,检测更新超时!检测更新time:{0},maxTime:{1}", elapsed, _maxCheckTime);
            if (current)
                OnUpdateComplete(false);
            return;
        }
        StopRoutine(nameof(StartUpdateRequestTiming));
        if (resp.is_force_update)
        {
            OnUpdateComplete(false);
            return;
        }
        var serverResVersion = int.TryParse(resp.res_version, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
        _answerResVersion = serverResVersion;
        if (_isRecover)
        {
            // The content URL comes from the answer, as for a newer version.
            StartAnalysisAt(resp.url, resp.content_urls);
            return;
        }
        var localResVersion = _localABConfig?.ResVersion ?? 0;
        if (LogUtil.CanShowLog())
            LogUtil.LogFormat("ResourceUpdateManager,resVersion = {0},serverResVersion = {1}", localResVersion, serverResVersion);
        // Other server types fetch the server manifest on every start.
        var compared = GameConfig.Current?.ServerType == EServerType.release ? localResVersion : int.MinValue;
        if (compared >= serverResVersion)
        {
            if (LogUtil.CanShowLog())
                LogUtil.LogFormat("ResourceUpdateManager,资源版本号比较，无需检测更新.localResVersion:{0},serverResVersion:{1}", compared, serverResVersion);
            OnUpdateComplete(true);
            return;
        }
        _serverResVersion = serverResVersion;
        BeginReportedUpdate(localResVersion, serverResVersion);
        StartAnalysisAt(resp.url, resp.content_urls);
    }

    /// <summary>Takes the answer's content hosts (its url, and the mirrors it lists before it) and fetches the server manifest from them.</summary>
    private void StartAnalysisAt(string? url, List<string?>? contentUrls)
    {
        _abServerUrl = url;
        if (LogUtil.CanShowLog())
            LogUtil.LogFormat("ResourceUpdateManager,_abServerUrl = {0},_serverResVersion = {1}", _abServerUrl, _serverResVersion);
        if (string.IsNullOrEmpty(_abServerUrl))
        {
            LogUtil.LogError("ResourceUpdateManager,_abServerUrl is empty,can not handle hotfix!");
            OnUpdateComplete(true);
            return;
        }
        // The web request reads local files too: an answer must not point the update at the device's own files.
        if (!Uri.TryCreate(_abServerUrl, UriKind.Absolute, out var content) || content.Scheme is not ("http" or "https") || content.Host.Length == 0)
        {
            LogUtil.LogError("ResourceUpdateManager,the check answer is refused,its url is not http or https:" + _abServerUrl);
            OnUpdateComplete(false);
            return;
        }
        var hosts = ContentHosts.Read(_abServerUrl, contentUrls);
        _contentSource = ShellContext.Current.ContentSources(hosts);
        if (_contentSource.Hosts.Count == 0)
        {
            LogUtil.LogError("ResourceUpdateManager,the content source names no content host,can not handle hotfix!");
            OnUpdateComplete(false);
            return;
        }
        _hostFailover = new ContentHostFailover(_contentSource.Hosts.Count);
        StartAnalysis();
    }

    /// <summary>True once an answer of the update server has demanded a newer version of the application.</summary>
    public bool NeedForceUpdate { get; private set; }

    /// <summary>Writes the forced-update version record, so the next start clears the downloads.</summary>
    private void SetForceUpdateState()
    {
        NeedForceUpdate = true;
        if (LogUtil.CanShowLog())
            LogUtil.Log("ResourceUpdateManager,SetForceUpdateState!");
        try
        {
            FileHelper.WriteStringToFile(PathTool.HotfixInfoFile, JsonHelper.SerializeObject(new HotfixInfoFile { NeedForceUpdate = true }), encode: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogUtil.LogError("ResourceUpdateManager,SetForceUpdateState error," + e.Message);
        }
    }

    /// <summary>Reports completion once per check, no sooner than <see cref="MIN_DETECT_TIME"/> after its start.</summary>
    private void OnUpdateComplete(bool isSuccess)
    {
        if (_isUpdateCheckComplete)
            return;
        _isUpdateCheckComplete = true;
        EndReportedUpdate(isSuccess);
        if (LogUtil.CanShowLog())
            LogUtil.LogFormat("ResourceUpdateManager,OnUpdateComplete,duration:{0}", Timing.Elapsed(_reqestRealtime));
        var delay = Timing.CompletionDelay(_reqestRealtime);
        // Taken now: a later check brings its own callback.
        var callback = _handleOnUpdateComplete;
        if (delay > 0)
            StartRoutine(OnUpdateCompleteDelay(delay, isSuccess, callback));
        else
            callback?.Invoke(isSuccess);
    }

    private static IEnumerator OnUpdateCompleteDelay(float delay, bool isSuccess, Action<bool>? callback)
    {
        if (LogUtil.CanShowLog())
            LogUtil.Log("ResourceUpdateManager,OnUpdateCompleteDelay!!!");
        yield return new WaitSeconds(delay);
        callback?.Invoke(isSuccess);
    }

    /// <summary>Tells the loading screen a stage name: the Chinese one on the China channel.</summary>
    private void ReportProcessName(string chinese, string other) =>
        _handleProcessName?.Invoke(GameConfig.Current?.ChannelType == EChannelType.China ? chinese : other);
}
