using System.Collections;
using System.Text;
using GameShell.Engine.Routines;

namespace Game.Hotfix;

public partial class ResourceUpdateManager
{
    private ABConfig? _serverABConfig;

    /// <summary>Runs <paramref name="step"/> and waits for it; a step that ends by an exception completes the check with false.</summary>
    private IEnumerator Guarded(IEnumerator step, string name)
    {
        var routine = StartRoutine(step, name);
        yield return routine;
        if (!routine.Faulted)
            yield break;
        LogUtil.LogError("ResourceUpdateManager," + name + " failed,the update check ends with false!");
        Fail(name + " failed");
    }

    private static string FailureText(GetResponseContent failure) =>
        failure.Exception + ",status:" + failure.ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void StartAnalysis() => StartRoutine(Guarded(AnalyzeABUpdate(), nameof(AnalyzeABUpdate)));

    /// <summary>One try at a small file of the content folder, bounded by its own time-out: a slow or silent host ends it.</summary>
    private static GetRequestContent ManifestFetch(string url, int timeoutSeconds, Action<GetResponseContent> success, Action<GetResponseContent> failed) => new()
    {
        Url = url,
        ContentType = EGetResponseContentType.Stream,
        Success = success,
        Failed = failed,
        RetryMode = ERequestRetryMode.NotRetry,
        Timeout = timeoutSeconds,
    };

    /// <summary>How many manifest time-outs the manifest phase may take in all, over every content host.</summary>
    private const int MANIFEST_PHASE_FETCHES = 2;

    /// <summary>
    /// Fetches the server manifest with its signature, accepts it only when the signature verifies over the exact
    /// bytes received, works out the bundles to fetch and downloads them, or installs what an interrupted run left.
    /// A content host that cannot give a manifest this check may take (none, unsigned, unreadable, one this device
    /// reverted, one below the release floor or older than the check answer's version: a mirror that lags) hands over
    /// to the next one and backs off for the bundles; the phase takes at most <see cref="MANIFEST_PHASE_FETCHES"/>
    /// manifest time-outs in all, each host the time-out or what is left, and ends with the last host's refusal.
    /// </summary>
    private IEnumerator AnalyzeABUpdate()
    {
        var round = _checkRound;
        if (_localABConfig is null)
        {
            LogUtil.LogError("ResourceUpdateManager,检测更新失败,_localABConfig 不应该为 null");
            OnUpdateComplete(false);
            yield break;
        }
        var source = _contentSource!;
        var fetched = new SignedManifestFetch();
        var fetchSeconds = UpdateBounds.ManifestFetchSeconds;
        var deadline = Timing.Now + MANIFEST_PHASE_FETCHES * fetchSeconds;
        int SecondsLeft() => (int)Math.Min(fetchSeconds, Math.Floor(deadline - Timing.Now));
        ManifestRefusal? refusal = null;
        var manifestHost = 0;
        for (var host = 0; host < source.Hosts.Count; host++)
        {
            yield return FetchSignedManifest(source, host, fetched, SecondsLeft());
            refusal = fetched.Problem is { } problem ? FetchRefusal(problem, fetched.IsEmpty) : FindRefusal(fetched.Text);
            if (refusal is null)
            {
                if (LogUtil.CanShowLog())
                    LogUtil.Log("ResourceUpdateManager,the server manifest is taken from the content host:" + source.Hosts[host]);
                manifestHost = host;
                break;
            }
            _hostFailover!.Failed(host, Timing.Now, RetryAfter.Seconds(fetched.Failure?.ResponseCode ?? 0, fetched.Failure?.ResponseHeaders));
            if (host + 1 == source.Hosts.Count)
                break;
            if (SecondsLeft() < 1)
            {
                LogUtil.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "{0},the server manifest phase has used its {1} seconds,{2} content hosts are not tried",
                    refusal.Line, MANIFEST_PHASE_FETCHES * fetchSeconds, source.Hosts.Count - host - 1));
                break;
            }
            LogUtil.LogWarning(refusal.Line + ",the next content host is tried:" + source.Hosts[host + 1]);
        }
        if (refusal is not null || _serverABConfig is null)
        {
            (refusal ?? FetchRefusal("ResourceUpdateManager,no content host was asked for the server manifest", false)).End();
            yield break;
        }
        if (GameConfig.Current?.ServerType != EServerType.release && _serverABConfig.ResVersion < _localABConfig.ResVersion)
        {
            LogUtil.LogWarning(string.Format("ResourceUpdateManager,the server manifest is older than the local one,its ResVersion {0} is below the local {1},"
                + "it is used since this server type takes whatever the server has", _serverABConfig.ResVersion, _localABConfig.ResVersion));
        }
        if (LogUtil.CanShowLog())
            LogUtil.Log("ResourceUpdateManager,本地AssetBundle版本文件：\n" + JsonHelper.SerializeObject(_localABConfig));

        var changed = GetChangedBundleInfo(_serverABConfig.BundleInfoList, _localABConfig.BundleInfoList, _isRecover);
        if (LogUtil.CanShowLog())
        {
            LogUtil.LogFormat("ResourceUpdateManager,资源下载个数:{0}", changed.Count);
            foreach (var bundle in changed)
                LogUtil.Log("ResourceUpdateManager,需要下载的资源:" + bundle.bundleName);
        }
        if (changed.FirstOrDefault(b => !BundleCheck.HasCheckableDigest(b)) is { } unusable)
        {
            LogUtil.LogError("ResourceUpdateManager,the server manifest is refused,no bundle could ever match the md5 of " + unusable.bundleName + ":" + unusable.md5);
            Fail("the server manifest is refused,no bundle could ever match the md5 of " + unusable.bundleName);
            yield break;
        }
        if (!LoadTempABConfig())
        {
            OnUpdateComplete(false);
            yield break;
        }
        var toDownload = new List<SingleBundleInfo>(changed);
        RemoveAlreadyDownloadAB(toDownload, _tempABConfig, _isRecover);
        // What an earlier run left is checked again before it counts, on a worker: it may be large. Sets, not list
        // searches, so that many thousand bundles cost no more than their number.
        var stillToDownload = new HashSet<SingleBundleInfo>(toDownload, ReferenceEqualityComparer.Instance);
        var kept = changed.Where(b => !stillToDownload.Contains(b)).ToList();
        if (kept.Count > 0)
        {
            // The paths are taken here, on the frame thread, not looked up through the process's context on the worker.
            var staged = kept.Select(b => (Bundle: b, Path: DownloadedPath(b))).ToList();
            var recheck = Task.Run(() => staged.Where(s => BundleCheck.FindFileProblem(s.Bundle, s.Path) is not null).Select(s => s.Bundle).ToList());
            yield return recheck;
#pragma warning disable RS0030 // the routine resumes once the recheck has ended, so its result is there: nothing blocks
            var damaged = recheck.GetAwaiter().GetResult();
#pragma warning restore RS0030
            foreach (var bundle in damaged)
                LogUtil.LogWarning("ResourceUpdateManager,RemoveAlreadyDownloadAB,the earlier download does not check,fetched again:" + bundle.bundleName);
            stillToDownload.UnionWith(damaged);
            toDownload = [.. changed.Where(stillToDownload.Contains)];
        }

        _chunkIndex = null;
        if (toDownload.Count > 0)
        {
            // Beside the manifest it came with: the files it describes are on that host.
            yield return FetchChunkIndex(source, manifestHost, fetched.Text, toDownload);
            _failure = "the downloads did not finish";
            yield return Guarded(DownloadABUpdate(toDownload, changed), nameof(DownloadABUpdate));
            // A failed download has reported already, and its callback may have started the next check.
            if (round == _checkRound)
                OnUpdateComplete(true);
            yield break;
        }
        LogUtil.Log("ResourceUpdateManager,需要下载的文件数量为0!");
        // Everything was fetched by an interrupted run: it goes in before the manifest that names it is saved.
        InstallDownloaded(changed, null);
        OnUpdateComplete(true);
    }

    /// <summary>
    /// Fetches the manifest and its signature from one content host, each bounded by <paramref name="timeout"/>
    /// seconds, into <paramref name="into"/>: the manifest's text, or the line that says why this host gives none.
    /// </summary>
    private IEnumerator FetchSignedManifest(IContentSource source, int host, SignedManifestFetch into, int timeout)
    {
        var url = source.ManifestUrl(host);
        if (LogUtil.CanShowLog())
            LogUtil.Log("ResourceUpdateManager,abConfigUrl = " + url);
        var settings = ShellSettings.Current;
        var acceptUnsigned = settings?.AllowUnsignedContent == true;
        byte[]? manifestBytes = null;
        byte[]? signatureBytes = null;
        GetResponseContent? manifestFailure = null;
        GetResponseContent? signatureFailure = null;
        var client = EnsureHttpClient();
        var manifestFetch = StartRoutine(client.IDoGetRequest(ManifestFetch(url, timeout, r => manifestBytes = r.Data, r => manifestFailure = r)));
        var signatureFetch = acceptUnsigned ? null : StartRoutine(client.IDoGetRequest(ManifestFetch(
            source.SignatureUrl(host), timeout, r => signatureBytes = r.Data, r => signatureFailure = r)));
        yield return manifestFetch;
        if (signatureFetch is not null)
            yield return signatureFetch;
        into.Set(null, null, false, null);

        // A fetch that failed (refused, too large, a broken connection or certificate) is no empty manifest.
        if (manifestFailure is not null)
        {
            into.Set(null, "ResourceUpdateManager,the server manifest could not be fetched," + FailureText(manifestFailure) + ",url:" + url, false, manifestFailure);
            yield break;
        }

        // A byte-order mark is no part of the JSON; the signature still covers it.
        var text = manifestBytes is null ? "" : Encoding.UTF8.GetString(manifestBytes).TrimStart('\uFEFF');
        if (text.Length == 0)
        {
            into.Set(null, "ResourceUpdateManager,下载的ABConfig文件为空!", true, null);
            yield break;
        }
        if (LogUtil.CanShowLog())
            LogUtil.Log("ResourceUpdateManager,下载ABConfig成功:\n" + text);
        // Only a signature the host says it does not have is missing; any other failure says what it was.
        var signatureProblem = signatureFailure is { ResponseCode: not 404 } ? "the signature could not be fetched," + FailureText(signatureFailure) : null;
        if (!acceptUnsigned && (signatureProblem ?? ManifestSignature.FindProblem(manifestBytes!, signatureBytes, settings?.ManifestPublicKey)) is { } problem)
        {
            into.Set(null, "ResourceUpdateManager,the server manifest is refused," + problem + ",url:" + url, false, signatureFailure);
            yield break;
        }
        into.Set(text, null, false, null);
    }

    /// <summary>Why a content host's manifest is not taken: the line that says so, and how the check ends when no later host gives one.</summary>
    private sealed record ManifestRefusal(string Line, Action End);

    private ManifestRefusal FetchRefusal(string problem, bool isEmpty) => new(problem, () =>
    {
        if (isEmpty)
            LogUtil.Log(problem);
        else
            LogUtil.LogError(problem);
        Fail(problem);
    });

    /// <summary>
    /// Reads a signed manifest into <see cref="_serverABConfig"/>; null when this check may take it, else why not: it
    /// does not read, this device reverted it, it is below the release floor (a replayed old one, signed as it is,
    /// must not take players back, not even after a wipe), or it is older than the check answer's version.
    /// </summary>
    private ManifestRefusal? FindRefusal(string text)
    {
        _serverABConfig = ABConfig.FromJson(text);
        if (_serverABConfig is null)
        {
            const string unreadable = "ResourceUpdateManager,下载的ABConfig解析出来是空值！";
            return new(unreadable, () =>
            {
                LogUtil.LogError(unreadable);
                Fail("the server manifest does not read");
            });
        }
        if (Content.LastKnownGood.IsReverted(_serverABConfig))
        {
            var reverted = "ResourceUpdateManager,the server manifest is not installed,this device reverted it before,ResVersion:" + _serverABConfig.ResVersion;
            return new(reverted, () =>
            {
                LogUtil.Log(reverted);
                // No update was tried: there is nothing to report.
                Content.Reports.Drop();
                OnUpdateComplete(false);
            });
        }
        var stale = GameConfig.Current?.ServerType == EServerType.release ? Floor.FindProblem(_serverABConfig, _localABConfig!.ResVersion) : null;
        if (stale is null && _answerResVersion > 0 && _serverABConfig.ResVersion < _answerResVersion)
        {
            stale = string.Format(System.Globalization.CultureInfo.InvariantCulture, "its ResVersion {0} is below the {1} of the check answer",
                _serverABConfig.ResVersion, _answerResVersion);
        }
        if (stale is null)
            return null;
        var refused = "ResourceUpdateManager,the server manifest is refused," + stale;
        return new(refused, () =>
        {
            LogUtil.LogError(refused);
            Fail("the server manifest is refused," + stale);
        });
    }

    /// <summary>What one content host gave for the signed manifest: its text, or why none and the failure behind it.</summary>
    private sealed class SignedManifestFetch
    {
        public string Text { get; private set; } = "";

        public string? Problem { get; private set; }

        /// <summary>True when the host gave an empty manifest, which is logged as information, not as an error.</summary>
        public bool IsEmpty { get; private set; }

        public GetResponseContent? Failure { get; private set; }

        public void Set(string? text, string? problem, bool isEmpty, GetResponseContent? failure) =>
            (Text, Problem, IsEmpty, Failure) = (text ?? "", problem, isEmpty, failure);
    }
}
