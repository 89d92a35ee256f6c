using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace GameShell.Tests.Support;

/// <summary>Self-signed server certificates made on the spot, each with its private key.</summary>
public static class TestCertificates
{
    /// <summary>A certificate for <paramref name="hostName"/> (an IP address or a DNS name), valid from yesterday to tomorrow.</summary>
    public static X509Certificate2 SelfSigned(string hostName = "127.0.0.1", ECDsa? key = null)
    {
        using var ownKey = key is null ? ECDsa.Create(ECCurve.NamedCurves.nistP256) : null;
        var request = new CertificateRequest("CN=" + hostName, key ?? ownKey!, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        if (System.Net.IPAddress.TryParse(hostName, out var address))
            names.AddIpAddress(address);
        else
            names.AddDnsName(hostName);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], critical: false));
        var now = DateTimeOffset.UtcNow;
        using var created = request.CreateSelfSigned(now.AddDays(-1), now.AddDays(1));
        // Through PKCS #12 so that the key is one every platform's TLS stack can use for a server.
        return X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pkcs12), null);
    }
}
