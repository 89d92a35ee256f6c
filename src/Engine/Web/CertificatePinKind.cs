namespace GameShell.Engine.Web;

/// <summary>What the fingerprint of a <see cref="CertificatePin"/> is taken over.</summary>
public enum CertificatePinKind
{
    /// <summary>The whole server certificate (its DER encoding): a new certificate needs a new pin.</summary>
    Certificate = 0,

    /// <summary>
    /// The certificate's public key (its DER SubjectPublicKeyInfo): the pin outlives a renewal that keeps the key, and
    /// matches every certificate issued over that key.
    /// </summary>
    PublicKey = 1,
}
