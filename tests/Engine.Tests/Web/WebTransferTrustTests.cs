/*
 * Checks when a WebTransfer accepts a server's certificate, by varying the CertificatePin it is
 * given. SecureServer answers over TLS, and Fetch sends one GET and blocks until it ends. The
 * tests then compare the transfer's result with the server's Received list, which shows whether a
 * request got through at all or was stopped beforehand.
 */
using System.Security.Cryptography.X509Certificates;
using Engine.Tests.Support;
using GameShell.Engine.Web;
using GameShell.Tests.Support;
using Microsoft.AspNetCore.Http;

namespace Engine.Tests.Web;

/// <summary>Transfers to a loopback HTTPS server whose self-signed certificate no system store trusts.</summary>
[Collection(ProcessWide.Name)]
public sealed class WebTransferTrustTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static LoopbackServer SecureServer(X509Certificate2 certificate) =>
        LoopbackServer.Start(c => c.Response.WriteAsync("over tls"), certificate);

    private static WebTransfer Fetch(string url, CertificatePin? pin)
    {
        // The pin is set before Send because a sent transfer refuses changes. The caller owns the
        // returned transfer and disposes it.
        var transfer = new WebTransfer("GET", url) { PinnedCertificate = pin }.Send();
        Assert.True(transfer.WhenDone.Wait(TimeSpan.FromSeconds(10)), "transfer did not finish");
        return transfer;
    }

    /// <summary>
    /// A matching pin is enough even when the certificate is issued for "elsewhere.example";
    /// without a pin both names are refused.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "none", false)]
    [InlineData("127.0.0.1", "certificate", true)]
    [InlineData("127.0.0.1", "public key", true)]
    [InlineData("127.0.0.1", "other certificate", false)]
    [InlineData("127.0.0.1", "other public key", false)]
    [InlineData("127.0.0.1", "certificate hash named as public key", false)]
    [InlineData("elsewhere.example", "none", false)]
    [InlineData("elsewhere.example", "public key", true)]
    [InlineData("elsewhere.example", "other certificate", false)]
    public void A_self_signed_server_is_reached_only_with_its_pin(string certificateName, string pinned, bool reached)
    {
        using var certificate = TestCertificates.SelfSigned(certificateName);
        // Same name but a separate certificate, so refusing it shows that the pin compares
        // certificate or key and not the name.
        using var other = TestCertificates.SelfSigned(certificateName);
        // The last arm labels the hash of the whole certificate as a public key hash. The kinds
        // hash different data, so it must not match.
        var pin = pinned switch
        {
            "none" => null,
            "certificate" => CertificatePin.FromCertificate(certificate),
            "public key" => CertificatePin.FromCertificate(certificate, CertificatePinKind.PublicKey),
            "other certificate" => CertificatePin.FromCertificate(other),
            "other public key" => CertificatePin.FromCertificate(other, CertificatePinKind.PublicKey),
            _ => CertificatePin.FromSha256(CertificatePinKind.PublicKey, CertificatePin.FromCertificate(certificate).Sha256),
        };
        using var server = SecureServer(certificate);

        using var transfer = Fetch(server.Url, pin);

        if (reached)
        {
            Assert.Equal(WebResultKind.Success, transfer.Result);
            Assert.Equal("over tls", transfer.Text);
            Assert.Single(server.Received);
        }
        else
        {
            Assert.Equal(WebResultKind.NetworkError, transfer.Result);
            Assert.Equal(0, transfer.StatusCode);
            Assert.False(string.IsNullOrEmpty(transfer.Error));
            // The refusal falls before the request is sent, so the server has recorded nothing.
            Assert.Empty(server.Received);
        }
    }

    [Fact]
    public void A_connection_accepted_under_a_pin_never_serves_a_transfer_without_it()
    {
        using var certificate = TestCertificates.SelfSigned();
        var pin = CertificatePin.FromCertificate(certificate);
        using var server = SecureServer(certificate);

        using var first = Fetch(server.Url, pin);
        // Sent after a pinned success to the same server: it would succeed if it were handed that
        // open connection.
        using var unpinned = Fetch(server.Url, null);
        // An equal pin built anew, with its hash in lower case. It must count as the same pin, as
        // the single connection id below shows.
        using var again = Fetch(server.Url, CertificatePin.FromSha256(pin.Kind, pin.Sha256.ToLowerInvariant()));

        Assert.Equal(WebResultKind.Success, first.Result);
        Assert.Equal(WebResultKind.NetworkError, unpinned.Result);
        Assert.Equal(WebResultKind.Success, again.Result);
        Assert.Single(server.Received.Select(r => r.ConnectionId).Distinct());
    }

    [Fact]
    public void A_pinned_transfer_goes_to_https_urls_only()
    {
        using var certificate = TestCertificates.SelfSigned();
        var pin = CertificatePin.FromCertificate(certificate);
        using var plain = LoopbackServer.Start(c => c.Response.WriteAsync("in clear"));
        var local = Path.Combine(_host.Root, "local.txt");
        File.WriteAllText(local, "on disk");

        // The plain server runs and the file exists, so each URL could be fetched without a pin.
        // The pin alone causes the refusal, before any request goes out.
        foreach (var url in new[] { plain.Url, local, new Uri(local).AbsoluteUri })
        {
            using var transfer = Fetch(url, pin);
            Assert.Equal(WebResultKind.NetworkError, transfer.Result);
            Assert.Equal("A pinned certificate needs an https URL: " + url, transfer.Error);
        }
        Assert.Empty(plain.Received);
    }
}
