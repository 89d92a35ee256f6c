using GameShell.Engine.Objects;
using GameShell.Engine.Platform;
using GameShell.Engine.State;
using GameShell.Engine.Web;

namespace Game.Hotfix;

/// <summary>
/// Keeps the asset bundles up to date with the update server, and is the door through which update-server
/// messages reach the request queue: it owns the <see cref="HttpClient"/> and the table from request kind to URL
/// that the router fills. One per engine host, on its own scene object that survives scene changes.
/// </summary>
public partial class ResourceUpdateManager : ObjectComponent
{
    public const string PROTO_ID_ROUTER = "GetRouter";

    /// <summary>The value of <see cref="ProtoResponseBase.status"/> in the record handed over for a failed attempt.</summary>
    public const int FAILED_STATUS = int.MaxValue;

    private static readonly ProcessSlot<ResourceUpdateManager?> Instance = new();

    private readonly Dictionary<string, string> _protoId2UrlDic = [];
    private HttpClient? _httpClient;

    /// <summary>The manager; made on first use (again after it was destroyed) on a scene object "ResourceUpdateManager".</summary>
    public static ResourceUpdateManager instance => SingleComponent.GetOrCreate(Instance, "ResourceUpdateManager");

    /// <summary>The live manager, or null; unlike <see cref="instance"/> it never makes one.</summary>
    internal static ResourceUpdateManager? Existing => Instance.Value is { IsDestroyed: false } manager ? manager : null;

    /// <summary>The current resource version as decimal text; null until <see cref="SetResVersion"/>.</summary>
    public string? ResVersion { get; private set; }

    /// <summary>The table from request kind to URL itself: filled by the router answers, never cleared.</summary>
    public Dictionary<string, string> ProtoId2UrlDic => _protoId2UrlDic;

    /// <summary>True when the build enables the network and the platform reports it reachable.</summary>
    public bool HasNetwork() =>
        GameConfig.Current?.EnableNetwork == true && Host.Platform.Network != NetworkAccess.None;

    public void SetResVersion(string? resVersion)
    {
        LogUtil.Log("SetResVersion,resVersion:" + resVersion);
        ResVersion = resVersion;
    }

    /// <summary>
    /// Fetches the router table through the queue (retried every 5 seconds until an attempt succeeds). After each
    /// answer, the failure records included, the table is updated and <paramref name="onComplete"/> runs.
    /// </summary>
    public void RequestRouter(Action? onComplete)
    {
        LogUtil.Log("ResourceUpdateManager,RequestRouter!");
        EnsureHttpClient();
        if (!_protoId2UrlDic.ContainsKey(PROTO_ID_ROUTER))
            _protoId2UrlDic[PROTO_ID_ROUTER] = GameConfig.Current?.RouterUrl ?? "";
        ReportsGiveWay();
        HttpRequest<Proto_GetRouterResp>(new Proto_GetRouterReq(), resp =>
        {
            SetProtoId2UrlDic(resp.GetProtoId2UrlDic());
            onComplete?.Invoke();
        });
    }

    /// <summary>
    /// Sends a request record through the queue to the table's URL for its kind, retried every 5 seconds. After every
    /// attempt <paramref name="resp"/> gets the answer, or for a failed attempt a new <typeparamref name="TResp"/>
    /// with <see cref="ProtoResponseBase.status"/> = <see cref="FAILED_STATUS"/> and the attempt's result.
    /// A null record sends nothing.
    /// </summary>
    public void HttpRequest<TResp>(ProtoReqBase? req, Action<TResp>? resp) where TResp : ProtoResponseBase, new()
    {
        if (req is null)
        {
            if (LogUtil.CanShowLog())
                LogUtil.LogWarning("ResourceUpdateManager,发送http消息失败，不满足发送消息条件!");
            return;
        }
        var msg = new HttpRequestMsg
        {
            ProtoId = req.ProtoId,
            RequestData = req,
            ResponseType = typeof(TResp),
            IsEnqueue = true,
            RetryMode = ERequestRetryMode.Interval5,
            Url = GetProtoUrl(req.ProtoId),
        };
        msg.HandleResponse += obj =>
        {
            if (resp is null)
                return;
            if (obj is TResp answer)
            {
                resp(answer);
                return;
            }
            resp(new TResp { status = FAILED_STATUS, RequestResult = msg.ResultCode });
        };
        HttpRequest(msg);
    }

    /// <summary>Hands a prepared message to the request queue.</summary>
    public void HttpRequest(HttpRequestMsg reqMsg) => EnsureHttpClient().Request(reqMsg);

    /// <summary>The client on the manager's own object, attached on first need, trusting the update server's pinned certificate.</summary>
    private HttpClient EnsureHttpClient()
    {
        if (_httpClient is { IsDestroyed: false })
            return _httpClient;
        _httpClient = Owner.AddComponent<HttpClient>();
        _httpClient.PinnedCertificate = UpdateServerPin();
        return _httpClient;
    }

    /// <summary>The pin the settings name; one that cannot be used is an error and pins nothing, so no more is trusted than the system store.</summary>
    private static CertificatePin? UpdateServerPin()
    {
        var settings = ShellSettings.Current ?? new ShellSettings();
        if (CertificatePinSetting.Read(nameof(ShellSettings.UpdateServerCertificateSha256), settings.UpdateServerCertificateSha256,
            nameof(ShellSettings.UpdateServerCertificateFile), settings.UpdateServerCertificateFile, out var pin) is { } problem)
            LogUtil.LogError("ResourceUpdateManager,the update server's pinned certificate cannot be used," + problem);
        return pin;
    }

    /// <summary>Sets every entry of a router answer into the table, keeping kinds the answer does not name.</summary>
    private void SetProtoId2UrlDic(Dictionary<string, string>? dic)
    {
        if (LogUtil.CanShowLog())
            LogUtil.Log("ResourceUpdateManager,SetProtoId2UrlDic!");
        if (dic is null || dic.Count == 0)
        {
            LogUtil.LogWarning("ResourceUpdateManager,SetProtoId2UrlDic error,dic is empty!");
            return;
        }
        foreach (var (kind, url) in dic)
            _protoId2UrlDic[kind] = url;
    }

    private string? GetProtoUrl(string kind) => _protoId2UrlDic.GetValueOrDefault(kind);
}
