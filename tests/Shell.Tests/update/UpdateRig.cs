using System.Security.Cryptography;
using Game.Hotfix;
using GameShell.DevServer;
using GameShell.Packager;
using GameShell.Tests.Support;

namespace Shell.Tests.update;

/// <summary>
/// One update as it runs for real: a shell host (engine clock moved by hand), the development server on loopback
/// over a content folder that the packager publishes with its own keys, and the check's callbacks recorded.
/// </summary>
internal sealed class UpdateRig : IDisposable
{
    private readonly TempFolder _work = new();
    private DevServerApp? _server;

    public UpdateRig(string serverType = "release", string? faults = null, string? extraSettings = null, string? publicUrl = null,
        IReadOnlyList<string>? contentMirrors = null)
    {
        ServerType = serverType;
        Directory.CreateDirectory(Content);
        Run("keys", "new", "--out", Keys);
        File.WriteAllText(ServerSettingsFile, "{\"PayloadSubstitutes\":\"" + Messaging.SubstituteSetting + "\"}");
        if (faults is not null)
            File.WriteAllText(_work["faults.json"], faults);
        _server = DevServerApp.StartAsync(new DevServerOptions
        {
            ContentFolder = Content,
            SettingsFile = ServerSettingsFile,
            FaultsFile = faults is null ? null : _work["faults.json"],
            PublicUrl = publicUrl,
            ContentMirrors = contentMirrors ?? [],
        }, ServerLog).GetAwaiter().GetResult();
        Host.WriteResource("gameconfig.json",
            "{\"VersionName\":\"1.4.2\",\"PackageName\":\"com.test.puzzle\",\"Channel\":\"google\",\"AppName\":\"Puzzle\","
            + "\"EnableNetwork\":true,\"ServerType\":\"" + serverType + "\",\"RouterUrl\":\"" + Url + "/GetRouter\"}");
        Host.WriteResource("shellsettings.json", "{\"PayloadSubstitutes\":\"" + Messaging.SubstituteSetting + "\",\"ManifestPublicKey\":\""
            + File.ReadAllText(Path.Combine(Keys, ManifestSignature.PUBLIC_KEY_FILE_NAME)) + "\"" + (extraSettings is null ? "" : "," + extraSettings) + "}");
    }

    public ShellTestHost Host { get; } = new();

    public string ServerType { get; }

    public string Url => _server!.Url;

    public string Content => _work["publish"];

    public string Keys => _work["keys"];

    public StringWriter ServerLog { get; } = new();

    /// <summary>Where the client finds the content of this server type, below the content folder.</summary>
    public string ContentPrefix => ServerType == "release" ? "" : "linux_com.test.puzzle_1.4.2/hotfixAB_debug/";

    public List<bool> Completions { get; } = [];

    public List<string> Stages { get; } = [];

    public List<(ulong Done, ulong Total)> Progress { get; } = [];

    public string DataFolder => Host.DataFolder.Replace('\\', '/');

    public string BundleFolder => DataFolder + "/AssetBundles";

    public string DownloadFolder => DataFolder + "/AssetBundles_Downloaded";

    public string HotfixManifest => DataFolder + "/ABconfig.json";

    private string ServerSettingsFile => _work["server-settings.json"];

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>Publishes the files as version <paramref name="resVersion"/> with <c>packager publish</c>.</summary>
    public void Publish(int resVersion, params (string Name, byte[] Bytes)[] files)
    {
        var build = _work["build-" + resVersion + "-" + Guid.NewGuid().ToString("N")[..6]];
        foreach (var (name, bytes) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(build + "/" + name)!);
            File.WriteAllBytes(build + "/" + name, bytes);
        }
        string[] args = ["publish", "--files", build, "--res-version", resVersion.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--keys", Keys, "--out", Content, "--server-type", ServerType];
        if (ServerType != "release")
        {
            File.WriteAllText(_work["gameconfig.json"], "{\"PackageName\":\"com.test.puzzle\",\"VersionName\":\"1.4.2\"}");
            args = [.. args, "--game-config", _work["gameconfig.json"], "--platform", "linux"];
        }
        Run(args);
    }

    /// <summary>Replaces the published manifest with <paramref name="json"/>, signed with the publisher's key.</summary>
    public void ReplaceManifest(string json)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(json);
        File.WriteAllBytes(Published(PathTool.ABConfigName), bytes);
        File.WriteAllText(Published(ManifestSignature.SIGNATURE_FILE_NAME),
            ManifestSignature.Sign(bytes, File.ReadAllText(Path.Combine(Keys, ManifestSignature.PRIVATE_KEY_FILE_NAME))));
    }

    /// <summary>The path of a published file in the content folder.</summary>
    public string Published(string name) => Content + "/" + ContentPrefix + name;

    /// <summary>A local manifest listing the files with their digests, as the start-up hands it over.</summary>
    public static ABConfig Local(int resVersion, params (string Name, byte[] Bytes)[] files)
    {
        var config = new ABConfig { ResVersion = resVersion };
        foreach (var (name, bytes) in files)
            config.BundleInfoList.Add(new SingleBundleInfo { bundleName = name, md5 = Md5(bytes), size = (ulong)bytes.Length });
        return config;
    }

    /// <summary>Puts files into the bundle folder, as an earlier update would have installed them.</summary>
    public void Install(params (string Name, byte[] Bytes)[] files)
    {
        foreach (var (name, bytes) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(BundleFolder + "/" + name)!);
            File.WriteAllBytes(BundleFolder + "/" + name, bytes);
        }
    }

    /// <summary>
    /// Starts a check whose answer comes from a stand-in update server announcing <paramref name="resVersion"/> (any
    /// JSON value) and this server's content (or <paramref name="contentUrl"/>), listing the content hosts
    /// <paramref name="contentUrlsJson"/> (a JSON value) when given, for answers the development server would not give.
    /// </summary>
    public LoopbackServer CheckWithAnswer(ABConfig local, string resVersion, string? contentUrl = null, string? contentUrlsJson = null)
    {
        var url = Newtonsoft.Json.JsonConvert.ToString(contentUrl ?? Url + "/content");
        var mirrors = contentUrlsJson is null ? "" : ",\"content_urls\":" + contentUrlsJson;
        var check = LoopbackServer.Start(c => Microsoft.AspNetCore.Http.HttpResponseWritingExtensions.WriteAsync(c.Response, Messaging.Encode(
            "{\"status\":0,\"is_force_update\":false,\"res_version\":" + resVersion + ",\"url\":" + url + mirrors + "}")));
        var manager = ResourceUpdateManager.instance;
        manager.ProtoId2UrlDic[Proto_UpdateABReq.PROTO_ID] = check.Url + "/hot_update_check";
        manager.RequestABUpdateCheck(local, Completions.Add, false, (done, total) => Progress.Add((done, total)), Stages.Add);
        return check;
    }

    /// <summary>Asks the router, then starts the check with recording callbacks.</summary>
    public ResourceUpdateManager Check(ABConfig local, bool isRecover = false)
    {
        var manager = ResourceUpdateManager.instance;
        manager.RequestRouter(null);
        manager.RequestABUpdateCheck(local, Completions.Add, isRecover, (done, total) => Progress.Add((done, total)), Stages.Add);
        return manager;
    }

    /// <summary>
    /// Runs frames until the check has reported completion: in real time while transfers run, then moving the
    /// engine clock in small steps, which lets the one-second minimum pass.
    /// </summary>
    public bool Complete()
    {
        PumpUntil(() => Completions.Count > 0, TimeSpan.FromMilliseconds(50), whileIdleOnly: true);
        return Completions.Single();
    }

    /// <summary>
    /// Runs frames until the condition holds (20 real seconds at most). The engine clock moves by
    /// <paramref name="clockStep"/> per frame when given; with <paramref name="whileIdleOnly"/> only in frames
    /// without a transfer on the wire, so no time-out runs out while real I/O is under way.
    /// </summary>
    public void PumpUntil(Func<bool> done, TimeSpan? clockStep = null, bool whileIdleOnly = false)
    {
        var deadline = Environment.TickCount64 + 20_000;
        while (!done())
        {
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException("The awaited state never came. Server log:\n" + ServerLogText
                    + "\nClient log:\n" + string.Join('\n', Host.Log.Entries.Select(e => e.Severity + " " + e.Message)));
            if (clockStep is { } step && !(whileIdleOnly && Host.Host.Transfers.Count > 0))
                Host.Time.Advance(step);
            Host.Frame();
            if (Host.Host.Transfers.Count > 0)
                Thread.Sleep(1);
        }
    }

    public string ServerLogText
    {
        get
        {
            lock (ServerLog)
            {
                return ServerLog.ToString();
            }
        }
    }

    /// <summary>How many GET requests of a content file the server has answered.</summary>
    public int Gets(string name) => ServerLogText.Split('\n').Count(l => l.StartsWith("DevServer,GET /content/" + ContentPrefix + name + ",", StringComparison.Ordinal));

    /// <summary>Every GET request of a bundle (not the manifest or its signature) the server has answered.</summary>
    public int BundleGets() => ServerLogText.Split('\n').Count(l => l.StartsWith("DevServer,GET /content/", StringComparison.Ordinal)
        && !l.Contains("/ABconfig.json", StringComparison.Ordinal));

    /// <summary>
    /// The bundles the temporary manifest of a run in progress lists as done: its file and the record of those
    /// finished since it was last saved (a torn last line left out). Read only, while the run goes on.
    /// </summary>
    public string[] Staged() => StagedIn(DownloadFolder);

    /// <inheritdoc cref="Staged()"/>
    public static string[] StagedIn(string downloadFolder)
    {
        var manifest = downloadFolder + "/" + PathTool.ABConfigName;
        var names = new List<string>();
        try
        {
            if (File.Exists(manifest) && ABConfig.FromJson(File.ReadAllText(manifest)) is { } saved)
                names.AddRange(saved.BundleInfoList.Select(b => b.bundleName!));
            if (File.Exists(manifest + TemporaryManifest.RECORD_SUFFIX))
            {
                var lines = File.ReadAllText(manifest + TemporaryManifest.RECORD_SUFFIX).Split('\n');
                names.AddRange(lines[..^1].Select(line => JsonHelper.DeserializeObject<SingleBundleInfo>(line)!.bundleName!));
            }
        }
        catch (IOException)
        {
            // Caught between two writes; the next look sees it whole.
        }
        return [.. names.Distinct()];
    }

    /// <summary>The files below a folder of the data folder, sorted, "/"-separated; empty when it does not exist.</summary>
    public string[] FilesIn(string folder) => Directory.Exists(folder)
        ? [.. Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/')).Order(StringComparer.Ordinal)]
        : [];

    public void Dispose()
    {
        Host.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _server = null;
        _work.Dispose();
    }

    private static void Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = PackagerCli.Run(args, output, error);
        if (code != 0)
            throw new InvalidOperationException("packager " + string.Join(' ', args) + " failed: " + error);
    }
}
