using System.Text;
using Game.Hotfix;
using GameShell.Tests.Support;
using NetHttpClient = System.Net.Http.HttpClient;

namespace UpdateServer.Tests;

/// <summary>Talking to a running server as the client does, and waiting (bounded, real time) for a folder change to show.</summary>
internal static class Wire
{
    public static readonly NetHttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>The check's answer for a client at resource version 1, the device <paramref name="deviceId"/>.</summary>
    public static async Task<Proto_UpdateABResp> CheckAsync(string url, string? deviceId = null)
    {
        var info = new RequestBasicInfo { DeviceId = deviceId, AppVersion = "1.4.2", PackageName = "com.test.puzzle", Platform = "linux", ResVersion = "1" };
        var body = "{\"payload\":\"" + Messaging.Encode(JsonHelper.SerializeObject(new Proto_UpdateABReq(info))) + "\"}";
        using var answer = await Http.PostAsync(url + "/" + Proto_UpdateABReq.PROTO_ID, new StringContent(body, Encoding.UTF8, "application/json"));
        answer.EnsureSuccessStatusCode();
        return JsonHelper.DeserializeObject<Proto_UpdateABResp>(PayloadCodec.Decode(await answer.Content.ReadAsStringAsync(), Messaging.Substitutes))!;
    }

    /// <summary>Posts an update outcome report; the status code.</summary>
    public static async Task<int> ReportAsync(string url, string payloadJson)
    {
        var body = "{\"payload\":\"" + Messaging.Encode(payloadJson) + "\"}";
        using var answer = await Http.PostAsync(url + "/" + Proto_UpdateReportReq.PROTO_ID, new StringContent(body, Encoding.UTF8, "application/json"));
        return (int)answer.StatusCode;
    }

    /// <summary>The payload of a report <paramref name="id"/> of an update from the version before <paramref name="to"/>.</summary>
    public static string Report(string id, int to, string outcome) => JsonHelper.SerializeObject(new Proto_UpdateReportReq(new RequestBasicInfo { AppVersion = "1.4.2", Platform = "linux" })
    {
        report_id = id, from_res_version = to - 1, to_res_version = to, outcome = outcome, bytes_fetched = 10, seconds_taken = 1,
    });

    public static async Task<(int Status, string Body)> GetAsync(string url)
    {
        using var answer = await Http.GetAsync(url);
        return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>The manifest and the signature as served, fetched one after the other.</summary>
    public static async Task<(byte[] Manifest, byte[] Signature)> ManifestPairAsync(string url) =>
        (await Http.GetByteArrayAsync(url + "/content/" + PathTool.ABConfigName),
         await Http.GetByteArrayAsync(url + "/content/" + ManifestSignature.SIGNATURE_FILE_NAME));

    /// <summary>
    /// Asks until <paramref name="done"/> holds; fails after 30 real seconds (the folder watch is real I/O, and a
    /// loaded machine running several servers at once can take seconds over it).
    /// </summary>
    public static async Task UntilAsync(Func<Task<bool>> done)
    {
        var deadline = Environment.TickCount64 + 30_000;
        while (!await done())
        {
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException("The server never showed the change.");
            await Task.Delay(20);
        }
    }
}
