/*
 * Runs the real packager into the content folder of a running server and reads the result back
 * over HTTP as a client would. The constructor makes signing keys, two build files and a game
 * config in a work folder; each test then publishes them with its own options. xUnit builds a new
 * instance for each case, so every case has its own server, keys and output. The server is already
 * up when the packager writes, so it has to pick up the files without a restart.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Game.Hotfix;
using GameShell.Packager;
using GameShell.Tests.Support;
using NetHttpClient = System.Net.Http.HttpClient;

namespace DevServer.Tests;

/// <summary>The server over a folder that <c>packager publish</c> wrote, as it stands: the check, the signed manifest, the files.</summary>
public sealed class PublishedContentTests : IDisposable
{
    private static readonly NetHttpClient Raw = new();

    private readonly RunningDevServer _server = new();
    private readonly TempFolder _work = new();
    /// <summary>
    /// One file sits in a subfolder, so that names with a slash are tested through publishing, the
    /// manifest and the URL.
    /// </summary>
    private readonly (string Name, byte[] Bytes)[] _files = [("startscene.ab", DownloadHost.Bytes(4000, 1)), ("ui/main.ab", DownloadHost.Bytes(9000, 2))];

    public PublishedContentTests()
    {
        // The key pair must exist before either test publishes, because both pass this folder to
        // --keys.
        Packager("keys", "new", "--out", _work["keys"]);
        foreach (var (name, bytes) in _files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_work["build/" + name])!);
            File.WriteAllBytes(_work["build/" + name], bytes);
        }
        File.WriteAllText(_work["gameconfig.json"], "{\"PackageName\":\"com.test.puzzle\",\"VersionName\":\"1.4.2\"}");
    }

    public void Dispose()
    {
        _server.Dispose();
        _work.Dispose();
    }

    private string PublicKey => File.ReadAllText(_work["keys/" + ManifestSignature.PUBLIC_KEY_FILE_NAME]);

    /// <summary>
    /// Release files lie at the root of the content folder. Debug files go below a folder named
    /// from the platform, package name and version, here linux, com.test.puzzle and 1.4.2, the last
    /// two taken from gameconfig.json.
    /// </summary>
    [Theory]
    [InlineData("release", "")]
    [InlineData("debug", "linux_com.test.puzzle_1.4.2/hotfixAB_debug/")]
    public void Serves_the_signed_manifest_and_every_file_where_the_clients_of_the_server_type_look(string serverType, string prefix)
    {
        Packager("publish", "--files", _work["build"], "--res-version", "17", "--keys", _work["keys"], "--out", _server.Content,
            "--server-type", serverType, "--game-config", _work["gameconfig.json"], "--platform", "linux");
        var content = _server.Url + "/content/" + prefix;

        var manifest = Get(content + "ABconfig.json");
        var signature = Get(content + "ABconfig.json.sig");

        // The signature is checked against the bytes exactly as served, before they are decoded;
        // null means that no problem was found.
        Assert.Null(ManifestSignature.FindProblem(manifest, signature, PublicKey));
        var entries = ABConfig.FromJson(Encoding.UTF8.GetString(manifest))!;
        Assert.Equal(17, entries.ResVersion);
        foreach (var (name, bytes) in _files)
        {
            Assert.Equal(bytes, Get(content + name));
            // Single also fails if the manifest lists the same bundle twice.
            var entry = entries.BundleInfoList.Single(b => b.bundleName == name);
            Assert.Equal((Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)), (ulong)bytes.Length), (entry.md5, entry.size));
        }
    }

    [Fact]
    public async Task The_check_announces_the_published_version_and_the_files_resume_by_range()
    {
        Packager("publish", "--files", _work["build"], "--res-version", "17", "--keys", _work["keys"], "--out", _server.Content);
        // The client reports version 16, one behind the published 17.
        var info = new RequestBasicInfo { AppVersion = "1.4.2", PackageName = "com.test.puzzle", Platform = "linux", ResVersion = "16" };
        var body = "{\"payload\":\"" + Messaging.Encode(JsonHelper.SerializeObject(new Proto_UpdateABReq(info))) + "\"}";

        var answer = await Raw.PostAsync(_server.Url + "/hot_update_check", new StringContent(body, Encoding.UTF8, "application/json"));
        var check = JsonHelper.DeserializeObject<Proto_UpdateABResp>(PayloadCodec.Decode(await answer.Content.ReadAsStringAsync(), Messaging.Substitutes))!;

        Assert.Equal((0, "17", _server.Url + "/content"), (check.status, check.res_version, check.url));
        // The download starts from the URL in the check's answer, so the test also proves that
        // this address leads to the files. Of the 9,000 bytes in ui/main.ab, the range from 1000
        // leaves 8,000.
        using var ranged = new HttpRequestMessage(HttpMethod.Get, check.url + "/ui/main.ab") { Headers = { Range = new RangeHeaderValue(1000, null) } };
        var rest = await Raw.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.PartialContent, rest.StatusCode);
        Assert.Equal(_files[1].Bytes[1000..], await rest.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Blocks until the answer is complete, so a synchronous test can use it, and fails on any
    /// status but 200.
    /// </summary>
    private static byte[] Get(string url)
    {
        var response = Raw.GetAsync(url).GetAwaiter().GetResult();
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
    }

    private static void Packager(params string[] args)
    {
        using var error = new StringWriter();
        // The packager's error output becomes the assertion message. It is read only after Run has
        // returned, because arguments are evaluated from left to right.
        Assert.True(PackagerCli.Run(args, TextWriter.Null, error) == 0, error.ToString());
    }
}
