using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace GameShell.Engine.Web;

/// <summary>
/// A server certificate that a <see cref="WebTransfer"/> accepts in addition to the system's trust store, named by
/// the SHA-256 fingerprint of the certificate or of its public key (see <see cref="CertificatePinKind"/>). Two pins
/// are equal when kind and fingerprint are.
/// <para>
/// How a pinned transfer judges the server's certificate, step by step:
/// </para>
/// <list type="number">
/// <item>A certificate that the system store trusts and that names the host is accepted, whether it matches the pin
/// or not: the pin widens the trust, it never narrows it.</item>
/// <item>Otherwise the certificate the server presented (the leaf) must match the pin. A server that presents none is
/// refused.</item>
/// <item>With a matching leaf, chain errors are forgiven (self-signed, unknown issuer, expired, incomplete chain): the
/// handshake proved that the server holds the pinned key, which is the very party the caller named, so the chain
/// has nothing to add. An expired pinned certificate is therefore still accepted; replace the pin when the key
/// changes.</item>
/// <item>A name mismatch is forgiven on the same ground and only then. A certificate that chains to the system store
/// but was issued for another host is refused unless it is the pinned one; so a pin never lets a certificate of
/// some other site through. Pin a public key only for servers that share that key on purpose, since the pin
/// matches every certificate over it.</item>
/// </list>
/// <para>
/// Validation is never switched off: transfers without a pin keep the system's checks untouched, and pinned
/// transfers run over connection pools of their own, so a connection accepted under a pin never serves a transfer
/// that trusts the system store only.
/// </para>
/// </summary>
public sealed record CertificatePin
{
    private const int Sha256Length = 32;

    private CertificatePin(CertificatePinKind kind, string sha256)
    {
        Kind = kind;
        Sha256 = sha256;
    }

    public CertificatePinKind Kind { get; }

    /// <summary>The SHA-256 fingerprint as 64 upper-case hexadecimal digits, without separators.</summary>
    public string Sha256 { get; }

    /// <summary>
    /// A pin from a fingerprint written in hexadecimal, in either case, with or without colons or spaces between
    /// the bytes (the way certificate tools print it).
    /// </summary>
    /// <exception cref="ArgumentException">The text is not 64 hexadecimal digits.</exception>
    public static CertificatePin FromSha256(CertificatePinKind kind, string sha256Hex)
    {
        ArgumentNullException.ThrowIfNull(sha256Hex);
        ThrowIfUnknown(kind);
        var digits = string.Concat(sha256Hex.Where(c => c is not (':' or ' ')));
        if (digits.Length != Sha256Length * 2 || !digits.All(char.IsAsciiHexDigit))
            throw new ArgumentException(
                "A SHA-256 fingerprint is 64 hexadecimal digits (colons or spaces between bytes allowed).", nameof(sha256Hex));
        return new CertificatePin(kind, digits.ToUpperInvariant());
    }

    /// <summary>The pin that <paramref name="certificate"/> matches, over the whole certificate or over its public key.</summary>
    public static CertificatePin FromCertificate(X509Certificate2 certificate, CertificatePinKind kind = CertificatePinKind.Certificate)
    {
        ArgumentNullException.ThrowIfNull(certificate);
        ThrowIfUnknown(kind);
        return new CertificatePin(kind, Fingerprint(certificate, kind));
    }

    /// <summary>The pin of the certificate in a file, PEM or DER encoded (such as a server's "cert.pem" or "cert.cer").</summary>
    /// <exception cref="CryptographicException">The file holds no single certificate.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static CertificatePin FromCertificateFile(string path, CertificatePinKind kind = CertificatePinKind.Certificate)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        using var certificate = X509CertificateLoader.LoadCertificateFromFile(path);
        return FromCertificate(certificate, kind);
    }

    /// <summary>True when <paramref name="certificate"/> has this pin's fingerprint.</summary>
    public bool Matches(X509Certificate certificate)
    {
        ArgumentNullException.ThrowIfNull(certificate);
        if (certificate is X509Certificate2 full)
            return Fingerprint(full, Kind) == Sha256;
        using var loaded = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        return Fingerprint(loaded, Kind) == Sha256;
    }

    public override string ToString() => $"{Kind} SHA-256 {Sha256}";

    /// <summary>The verdict on a server's certificate, given what the system's validation found (see the type's summary).</summary>
    internal bool Accepts(X509Certificate? presented, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
            return true;
        if (presented is null || errors.HasFlag(SslPolicyErrors.RemoteCertificateNotAvailable))
            return false;
        return Matches(presented);
    }

    private static string Fingerprint(X509Certificate2 certificate, CertificatePinKind kind) =>
        Convert.ToHexString(kind == CertificatePinKind.PublicKey
            ? SHA256.HashData(certificate.PublicKey.ExportSubjectPublicKeyInfo())
            : certificate.GetCertHash(HashAlgorithmName.SHA256));

    private static void ThrowIfUnknown(CertificatePinKind kind)
    {
        if (!Enum.IsDefined(kind))
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown certificate pin kind.");
    }
}
