using System.Text;
using Game.Hotfix;
using GameShell.Packager;
using GameShell.Tests.Support;
using NetHttpClient = System.Net.Http.HttpClient;

namespace DevServer.Tests;

/// <summary>A content folder of versions side by side, published and changed with the real packager, and the wire to a server over it.</summary>
internal sealed class ReleaseWire : IDisposable
{
    public static readonly NetHttpClient Raw = new() { Timeout = TimeSpan.FromSeconds(30) };

    private readonly TempFolder _work = new();

    public ReleaseWire(string content)
    {
        Content = content;
        Packager("keys", "new", "--out", _work["keys"]);
    }

    public string Content { get; }

    public string Keys => _work["keys"];

    /// <summary>Publishes a version beside the others at <paramref name="percent"/>, its files <paramref name="files"/> (name to bytes).</summary>
    public void Publish(int resVersion, double percent, params (string Name, byte[] Bytes)[] files)
    {
        var folder = _work["build" + resVersion];
        foreach (var (name, bytes) in files.Length > 0 ? files : [("startscene.ab", DownloadHost.Bytes(100 + resVersion, resVersion))])
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, name))!);
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
        }
        Packager("publish", "--files", folder, "--res-version", resVersion.ToString(System.Globalization.CultureInfo.InvariantCulture), "--keys", Keys,
            "--out", Content, "--staged", "--percent", percent.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Runs the packager; its output, after checking it ended with 0.</summary>
    public static string Packager(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        Assert.True(PackagerCli.Run(args, output, error) == 0, string.Join(' ', args) + ": " + error);
        return output.ToString();
    }

    public static string Envelope(string json) => "{\"payload\":\"" + Messaging.Encode(json) + "\"}";

    /// <summary>The check's answer for the device <paramref name="deviceId"/>.</summary>
    public static async Task<Proto_UpdateABResp> CheckAsync(string url, string? deviceId)
    {
        var info = new RequestBasicInfo { DeviceId = deviceId, AppVersion = "1.4.2", PackageName = "com.test.puzzle", Platform = "linux", ResVersion = "1" };
        using var answer = await Raw.PostAsync(url + "/" + Proto_UpdateABReq.PROTO_ID,
            new StringContent(Envelope(JsonHelper.SerializeObject(new Proto_UpdateABReq(info))), Encoding.UTF8, "application/json"));
        answer.EnsureSuccessStatusCode();
        return JsonHelper.DeserializeObject<Proto_UpdateABResp>(PayloadCodec.Decode(await answer.Content.ReadAsStringAsync(), Messaging.Substitutes))!;
    }

    /// <summary>Posts a report; the status code and body.</summary>
    public static async Task<(int Status, string Body)> ReportAsync(string url, string payloadJson)
    {
        using var answer = await Raw.PostAsync(url + "/" + Proto_UpdateReportReq.PROTO_ID, new StringContent(Envelope(payloadJson), Encoding.UTF8, "application/json"));
        return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>A report's JSON as the client writes it.</summary>
    public static string Report(string id, int to, string outcome, string? reason = null) =>
        JsonHelper.SerializeObject(new Proto_UpdateReportReq(new RequestBasicInfo { DeviceId = "device-" + id, AppVersion = "1.4.2", Platform = "linux", ResVersion = (to - 1).ToString(System.Globalization.CultureInfo.InvariantCulture) })
        {
            report_id = id, from_res_version = to - 1, to_res_version = to, outcome = outcome, reason = reason, bytes_fetched = 1234, seconds_taken = 2.5,
        });

    public void Dispose() => _work.Dispose();
}
