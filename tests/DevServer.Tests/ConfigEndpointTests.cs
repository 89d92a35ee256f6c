/*
 * Posts JSON to the configuration endpoints of a running server and compares status and body as
 * exact text, so field order and explicit nulls are part of what is checked. The field initializer
 * starts the server, then the constructor builds a client pinned to its certificate and makes
 * version A active. xUnit creates a new instance for each test case, so tests may change the
 * active version freely. The later tests turn to the certificate and the start itself, calling
 * DevServerApp.StartAsync on the same or on unsuitable folders.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using GameShell.DevServer;
using GameShell.Tests.Support;
using NetHttpClient = System.Net.Http.HttpClient;

namespace DevServer.Tests;

/// <summary>The configuration endpoints and the server's certificate, seen from a plain client that pins the certificate.</summary>
public sealed class ConfigEndpointTests : IDisposable
{
    private readonly RunningDevServer _server = new(configuration: true);
    private readonly NetHttpClient _client;

    public ConfigEndpointTests()
    {
        // Trusts the server's own certificate and no other, the way a client pins it.
        var fingerprint = _server.CertificateSha256;
        _client = new NetHttpClient(new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, certificate, _, _) =>
                certificate?.GetCertHashString(HashAlgorithmName.SHA256) == fingerprint,
        });
        // Two entries, so that asking for "rate" alone can show that "push_time" is left out.
        _server.Publish("A", "{\"push_time\":\"8:00\",\"rate\":\"12\"}");
        _server.Activate("A");
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Takes a whole address because some tests post to the plain http side or to a second server.
    /// It blocks on the async calls so that plain tests can use it.
    /// </summary>
    private (int Status, string Body) Post(string url, string body)
    {
        using var response = _client.PostAsync(url, new StringContent(body, Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
        return ((int)response.StatusCode, response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }

    private (int Status, string Body) Config(string path, string body) => Post(_server.ConfigUrl + path, body);

    [Fact]
    public void Configuration_answers_are_the_shells_records_as_json()
    {
        Assert.Equal((200, "{\"uniqueId\":\"A\"}"), Config("/get-active-config-id", "{\"projectId\":\"stonemarrow\"}"));
        // The doubled "rate" comes back once, "missing" is dropped without an error, and
        // "push_time" is absent because it was not asked for.
        Assert.Equal((200, "{\"uniqueId\":\"A\",\"values\":{\"rate\":\"12\"}}"),
            Config("/get-configs", "{\"uniqueId\":\"A\",\"keys\":[\"rate\",\"missing\",\"rate\"],\"version\":\"1\",\"platform\":\"Android\",\"deviceId\":\"d\"}"));
        Assert.Equal((200, "{\"state\":\"updated\",\"version\":\"A\",\"entries\":{\"push_time\":\"8:00\",\"rate\":\"12\"}}"),
            Config("/remote-config/fetch", "{\"knownVersion\":null}"));
        // A client that already knows the active version gets null entries, not an empty object.
        Assert.Equal((200, "{\"state\":\"unchanged\",\"version\":\"A\",\"entries\":null}"), Config("/remote-config/fetch", "{\"knownVersion\":\"A\"}"));
    }

    [Fact]
    public void Without_an_active_version_the_answers_name_none()
    {
        // Undoes the activation done in the constructor. Having no active version is a normal
        // state, answered with 200 and nulls, and an absent knownVersion is accepted.
        _server.Activate(null);
        Assert.Equal((200, "{\"uniqueId\":null}"), Config("/get-active-config-id", "{}"));
        Assert.Equal((200, "{\"uniqueId\":null,\"values\":null}"), Config("/get-configs", "{\"keys\":[\"rate\"]}"));
        Assert.Equal((200, "{\"state\":\"empty\",\"version\":null,\"entries\":null}"), Config("/remote-config/fetch", "{}"));
    }

    [Fact]
    public void The_active_id_and_the_versions_change_while_the_server_runs()
    {
        _server.Publish("B", "{\"rate\":\"3\"}");
        _server.Activate("B");
        // The body names no version, so the values come from the active one. There is no retry
        // here: the first request after Activate must already see B.
        Assert.Equal((200, "{\"uniqueId\":\"B\",\"values\":{\"rate\":\"3\"}}"), Config("/get-configs", "{\"keys\":[\"rate\"]}"));
    }

    /// <summary>
    /// The first id would lead back to the existing versions/A.json if joined as a path, yet it is
    /// refused by its name alone. "Z" is a proper name without a file, and "broken" has a file
    /// whose value is an object, not a text.
    /// </summary>
    [Theory]
    [InlineData("../versions/A", "the active id '../versions/A' is not a version name (letters, digits, '.', '_', '-'; not starting with '.')")]
    [InlineData(".hidden", "the active id '.hidden' is not a version name (letters, digits, '.', '_', '-'; not starting with '.')")]
    [InlineData("Z", "the active version 'Z' has no versions/Z.json")]
    [InlineData("broken", "versions/broken.json is not a JSON object of texts")]
    public void A_folder_that_cannot_answer_gets_500_with_its_reason(string active, string reason)
    {
        // Published for each row but read as the active version only in the last one.
        _server.Publish("broken", "{\"rate\":{\"nested\":1}}");
        _server.Activate(active);
        Assert.Equal((500, reason), Config("/get-active-config-id", "{}"));
        // The reason must also end the newest log line, which belongs to this request because the
        // test sends just one.
        Assert.EndsWith("," + reason, _server.LogLines[^1]);
    }

    /// <summary>
    /// "[1]" is valid JSON but not an object. Positions count from zero, so the null in second
    /// place is reported as keys[1].
    /// </summary>
    [Theory]
    [InlineData("/get-active-config-id", "not json", "body is not a JSON object")]
    [InlineData("/get-configs", "{\"keys\":5}", "body does not read at keys")]
    [InlineData("/get-configs", "{\"keys\":[\"rate\",null]}", "body does not read at keys[1]")]
    [InlineData("/remote-config/fetch", "[1]", "body is not a JSON object")]
    [InlineData("/remote-config/changes", "{\"waitSeconds\":\"soon\"}", "body does not read at waitSeconds")]
    public void Bad_bodies_are_refused_with_a_reason(string path, string body, string reason) =>
        Assert.Equal((400, reason), Config(path, body));

    [Fact]
    public void Oversized_bodies_are_refused()
    {
        // The key alone is 1,048,576 characters and the JSON around it adds 13, so the body is
        // just over 1 MiB.
        Assert.Equal(413, Config("/get-configs", "{\"keys\":[\"" + new string('k', 1024 * 1024) + "\"]}").Status);
    }

    [Fact]
    public void Configuration_is_not_answered_over_plain_http_and_the_update_endpoints_still_are()
    {
        Assert.Equal((403, "configuration endpoints answer over https only"), Post(_server.Url + "/get-active-config-id", "{}"));
        // A 400 instead of the 403 above shows that the update endpoint was reached over plain
        // http and judged the body.
        Assert.Equal(400, Post(_server.Url + "/GetRouter", "{}").Status);
        Assert.StartsWith("https://127.0.0.1:", _server.ConfigUrl);
        // The text after the last colon is the port, so the two sides must listen on different
        // ones.
        Assert.NotEqual(_server.Url.Split(':')[^1], _server.ConfigUrl.Split(':')[^1]);
    }

    [Fact]
    public async Task The_certificate_is_made_once_and_served_again_at_the_next_start()
    {
        var certificate = X509CertificateLoader.LoadCertificateFromFile(_server.CertificateFile);
        Assert.Equal(_server.CertificateSha256, certificate.GetCertHashString(HashAlgorithmName.SHA256));
        // Single makes the test fail on a second extension, and below on a further address or
        // name.
        var names = certificate.Extensions.OfType<X509SubjectAlternativeNameExtension>().Single();
        Assert.Equal((System.Net.IPAddress.Loopback, "localhost"), (names.EnumerateIPAddresses().Single(), names.EnumerateDnsNames().Single()));
        var keyPair = Path.Combine(_server.Config, "tls", "devserver.pfx");
        // Only the owner may read or write the key pair. File.GetUnixFileMode is not supported on
        // Windows, hence the check.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyPair));

        // Starts beside the first server, which is still running, on the same configuration
        // folder, so it finds the key pair already there.
        await using var again = await DevServerApp.StartAsync(new DevServerOptions
        {
            ContentFolder = _server.Content,
            SettingsFile = _server.SettingsFile,
            ConfigFolder = _server.Config,
        }, TextWriter.Null);
        Assert.Equal(_server.CertificateSha256, again.CertificateSha256);
        // The client still pins the first server's fingerprint, so this request succeeds only if
        // the second one serves the same certificate.
        Assert.Equal((200, "{\"uniqueId\":\"A\"}"), Post(again.ConfigUrl + "/get-active-config-id", "{}"));
    }

    /// <summary>
    /// One row is a subfolder of the content, the other the content folder itself, which counts as
    /// inside too. GetFullPath resolves the "." so that the path matches the one in the message.
    /// </summary>
    [Theory]
    [InlineData("config")]
    [InlineData(".")]
    public async Task A_configuration_folder_inside_the_served_content_stops_the_start(string inside)
    {
        // The content folder is served to anyone who asks, and the configuration folder holds the private key.
        var config = Path.GetFullPath(Path.Combine(_server.Content, inside));
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => DevServerApp.StartAsync(new DevServerOptions
        {
            ContentFolder = _server.Content,
            SettingsFile = _server.SettingsFile,
            ConfigFolder = config,
        }, TextWriter.Null));
        Assert.Equal($"The configuration folder '{config}' lies inside the content folder '{_server.Content}', which is served to "
            + "anyone, and would serve its key pair too; keep the two folders apart.", error.Message);
        // The refusal must come before a key pair is written, or the private key would already lie
        // in the served folder.
        Assert.False(Directory.Exists(Path.Combine(config, "tls")));
    }

    [Fact]
    public async Task An_unreadable_key_pair_stops_the_start_with_a_reason()
    {
        // A folder of its own leaves the running server's key pair untouched.
        using var root = new TempFolder();
        root.Write("tls/devserver.pfx", "not a key pair");
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => DevServerApp.StartAsync(new DevServerOptions
        {
            ContentFolder = _server.Content,
            SettingsFile = _server.SettingsFile,
            ConfigFolder = root.Path,
        }, TextWriter.Null));
        // Only the file name is required in the message; an existing pair that cannot be read must
        // end the start, not be replaced by a new one.
        Assert.Contains("devserver.pfx", error.Message);
    }
}
