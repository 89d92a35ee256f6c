/*
 * Tests certificate pins: how they are read from fingerprint text, certificates and files, what
 * they match, and when they accept a server. A pin consists of a kind, the whole certificate or
 * just its public key, and a SHA-256 hash. Matches compares only that hash, while Accepts also
 * weighs the policy errors reported by the system. The certificates are made fresh in each test,
 * so expected hashes are computed from them and not written down.
 */
using System.Net.Security;
using System.Security.Cryptography;
using GameShell.Engine.Web;
using GameShell.Tests.Support;

namespace Engine.Tests.Web;

public sealed class CertificatePinTests
{
    [Fact]
    public void Fingerprint_text_is_read_in_either_case_with_or_without_separators()
    {
        using var certificate = TestCertificates.SelfSigned();
        var pin = CertificatePin.FromCertificate(certificate);
        // Splits the 64 digits into 32 pairs and joins them in lower case with colons, as in
        // "ab:cd:…", to differ from the pin's own form in both case and separators.
        var printed = string.Join(':', Enumerable.Range(0, 32).Select(i => pin.Sha256.Substring(i * 2, 2).ToLowerInvariant()));

        Assert.Equal(pin, CertificatePin.FromSha256(CertificatePinKind.Certificate, printed));
        Assert.Equal(pin, CertificatePin.FromSha256(CertificatePinKind.Certificate, printed.Replace(':', ' ')));
        Assert.Equal(certificate.GetCertHashString(HashAlgorithmName.SHA256), pin.Sha256);
        // The kind is part of a pin's equality: the same digits under another kind make a
        // different pin.
        Assert.NotEqual(pin, CertificatePin.FromSha256(CertificatePinKind.PublicKey, pin.Sha256));
    }

    /// <summary>
    /// The rows are empty text, 63 digits, 65 digits, 64 characters ending in "g", and 32 correct
    /// pairs joined by dashes. The last shows that a dash is not a separator, unlike the colon and
    /// the space.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcde")]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef0")]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdeg")]
    [InlineData("01-23-45-67-89-ab-cd-ef-01-23-45-67-89-ab-cd-ef-01-23-45-67-89-ab-cd-ef-01-23-45-67-89-ab-cd-ef")]
    public void Text_that_is_not_a_sha256_fingerprint_is_refused(string text)
    {
        var error = Assert.Throws<ArgumentException>(() => CertificatePin.FromSha256(CertificatePinKind.Certificate, text));
        Assert.StartsWith("A SHA-256 fingerprint is 64 hexadecimal digits", error.Message);
    }

    [Fact]
    public void A_public_key_pin_outlives_a_renewal_that_keeps_the_key_and_a_certificate_pin_does_not()
    {
        // The first and the renewed certificate share this key but are created separately, so
        // their bytes and hashes differ. The third gets a key of its own.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var first = TestCertificates.SelfSigned(key: key);
        using var renewed = TestCertificates.SelfSigned(key: key);
        using var other = TestCertificates.SelfSigned();

        var keyPin = CertificatePin.FromCertificate(first, CertificatePinKind.PublicKey);
        var certificatePin = CertificatePin.FromCertificate(first);
        Assert.True(keyPin.Matches(renewed));
        Assert.False(keyPin.Matches(other));
        Assert.True(certificatePin.Matches(first));
        Assert.False(certificatePin.Matches(renewed));
        // The public key pin hashes the DER-encoded SubjectPublicKeyInfo, which holds the
        // algorithm as well as the key. Hashing the bare key bytes would give another value.
        Assert.Equal(Convert.ToHexString(SHA256.HashData(first.PublicKey.ExportSubjectPublicKeyInfo())), keyPin.Sha256);
    }

    [Theory]
    [InlineData(CertificatePinKind.Certificate)]
    [InlineData(CertificatePinKind.PublicKey)]
    public void A_certificate_file_in_pem_or_der_gives_the_certificate_s_pin(CertificatePinKind kind)
    {
        using var folder = new TempFolder();
        using var certificate = TestCertificates.SelfSigned();
        // The same certificate is written once as PEM text and once as raw DER bytes, and both
        // must lead to the pin taken from memory.
        var pem = folder.Write("server.pem", certificate.ExportCertificatePem());
        var der = folder["server.cer"];
        File.WriteAllBytes(der, certificate.RawData);

        var expected = CertificatePin.FromCertificate(certificate, kind);
        Assert.Equal(expected, CertificatePin.FromCertificateFile(pem, kind));
        Assert.Equal(expected, CertificatePin.FromCertificateFile(der, kind));
        // A file that holds no certificate must throw, so that no pin is made from it.
        Assert.Throws<CryptographicException>(() => CertificatePin.FromCertificateFile(folder.Write("not.pem", "no certificate"), kind));
    }

    /// <summary>
    /// The rows amount to one rule: accept if the system reports no error or the leaf matches the
    /// pin. With no error even a leaf that does not match passes, and with chain or name errors,
    /// alone or combined, only the match decides.
    /// </summary>
    [Theory]
    [InlineData(SslPolicyErrors.None, false, true)]
    [InlineData(SslPolicyErrors.None, true, true)]
    [InlineData(SslPolicyErrors.RemoteCertificateChainErrors, true, true)]
    [InlineData(SslPolicyErrors.RemoteCertificateChainErrors, false, false)]
    [InlineData(SslPolicyErrors.RemoteCertificateNameMismatch, true, true)]
    [InlineData(SslPolicyErrors.RemoteCertificateNameMismatch, false, false)]
    [InlineData(SslPolicyErrors.RemoteCertificateChainErrors | SslPolicyErrors.RemoteCertificateNameMismatch, true, true)]
    [InlineData(SslPolicyErrors.RemoteCertificateChainErrors | SslPolicyErrors.RemoteCertificateNameMismatch, false, false)]
    public void The_system_store_s_verdict_stands_and_its_objections_are_overruled_only_by_the_pinned_leaf(
        SslPolicyErrors errors, bool leafMatches, bool accepted)
    {
        using var pinned = TestCertificates.SelfSigned();
        using var other = TestCertificates.SelfSigned();
        var pin = CertificatePin.FromCertificate(pinned, CertificatePinKind.PublicKey);

        Assert.Equal(accepted, pin.Accepts(leafMatches ? pinned : other, errors));
    }

    [Fact]
    public void A_server_without_a_certificate_is_refused()
    {
        using var certificate = TestCertificates.SelfSigned();
        var pin = CertificatePin.FromCertificate(certificate);

        Assert.False(pin.Accepts(null, SslPolicyErrors.RemoteCertificateNotAvailable));
        // Here the pinned certificate itself is passed in, and the answer is still no: a match
        // does not overrule this error, unlike chain and name errors.
        Assert.False(pin.Accepts(certificate, SslPolicyErrors.RemoteCertificateNotAvailable));
    }
}
