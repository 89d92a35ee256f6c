/*
 * Makes a short-lived self-signed certificate and a one-version configuration folder, starts the
 * server with a Kestrel section that names the PEM files, and fetches the configuration over
 * HTTPS. The client accepts the connection by comparing SHA-256 hashes of certificates, so an
 * answer also shows that the server presented the one from the files.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using GameShell.Tests.Support;

namespace UpdateServer.Tests;

public sealed class HttpsTests
{
    [Fact]
    public async Task An_https_endpoint_from_the_settings_file_serves_with_the_certificate_from_files_and_answers_the_configuration()
    {
        using var files = new TempFolder();
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var (certFile, keyFile) = (Path.Combine(files.Path, "cert.pem"), Path.Combine(files.Path, "key.pem"));
        File.WriteAllText(certFile, certificate.ExportCertificatePem());
        File.WriteAllText(keyFile, key.ExportPkcs8PrivateKeyPem());
        // The folder holds the version as versions/A.json, and the file active names the one to
        // serve; its line break is not part of the version answered below.
        var config = Directory.CreateDirectory(Path.Combine(files.Path, "config")).FullName;
        Directory.CreateDirectory(Path.Combine(config, "versions"));
        File.WriteAllText(Path.Combine(config, "versions", "A.json"), "{\"greeting\":\"hello\"}");
        File.WriteAllText(Path.Combine(config, "active"), "A\n");
        // Starts with a comma because it follows the UpdateServer member in the settings object;
        // port 0 lets the system pick a free port.
        var kestrel = $",\"Kestrel\":{{\"Endpoints\":{{\"Https\":{{\"Url\":\"https://127.0.0.1:0\",\"Certificate\":{{\"Path\":\"{certFile}\",\"KeyPath\":\"{keyFile}\"}}}}}}}}";

        using var server = new RunningUpdateServer(moreSettings: kestrel, configFolder: config);
        // The client trusts exactly this certificate, as a pinned client does.
        using var handler = new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, presented, _, _) => presented?.GetCertHashString(HashAlgorithmName.SHA256) == certificate.GetCertHashString(HashAlgorithmName.SHA256),
        };
        using var https = new HttpClient(handler);
        using var answer = await https.PostAsync(server.Url + "/remote-config/fetch", new StringContent("{\"knownVersion\":null}", Encoding.UTF8, "application/json"));

        // The server is also started with an http --urls value; Kestrel's configured endpoints
        // take precedence over it, so the logged address is https.
        Assert.StartsWith("https://", server.Url, StringComparison.Ordinal);
        Assert.Equal((200, "{\"state\":\"updated\",\"version\":\"A\",\"entries\":{\"greeting\":\"hello\"}}"),
            ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync()));
    }
}
