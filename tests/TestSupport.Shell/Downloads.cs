using System.Collections;
using System.Security.Cryptography;
using Game.Hotfix;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;
using HttpClient = Game.Hotfix.HttpClient;

namespace GameShell.Tests.Support;

/// <summary>What download tests share: a host with a client, a routine run to its end, and served bytes.</summary>
public sealed class DownloadHost : IDisposable
{
    public DownloadHost(string settings = "")
    {
        Shell.Configure();
        if (settings.Length > 0)
            Shell.WriteResource("shellsettings.json", "{\"PayloadSubstitutes\":\"" + Messaging.SubstituteSetting + "\"," + settings + "}");
        Client = Shell.Host.World.CreateObject("http").AddComponent<HttpClient>();
        Shell.Frame();
    }

    public ShellTestHost Shell { get; } = new();

    public HttpClient Client { get; }

    /// <summary>A path in the test's data folder.</summary>
    public string PathOf(string name) => Path.Combine(Shell.DataFolder, name);

    /// <summary>Starts the routine on the client; runs frames (moving no clock) until it has ended.</summary>
    public void Run(IEnumerator routine)
    {
        var running = Client.StartRoutine(routine);
        Shell.PumpUntil(() => running.IsDone);
    }

    public void Dispose() => Shell.Dispose();

    /// <summary>Random bytes that are the same for the same seed.</summary>
    public static byte[] Bytes(int count, int seed = 1)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public static string Digest(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes));

    public static string FileDigest(string path) => Digest(File.ReadAllBytes(path));

    /// <summary>Answers like a static host: one Range (206/416), If-Range against <paramref name="etag"/>, HEAD.</summary>
    public static Task Serve(HttpContext context, byte[] data, string etag = "\"v1\"") =>
        Results.Bytes(data, "application/octet-stream", enableRangeProcessing: true,
            lastModified: new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero), entityTag: new EntityTagHeaderValue(etag))
            .ExecuteAsync(context);
}
