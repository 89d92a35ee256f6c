using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace GameShell.DevServer;

/// <summary>
/// The configuration server's own self-signed certificate for 127.0.0.1 and localhost, made at the first start and
/// kept in the configuration folder: the key pair in "tls/devserver.pfx" (readable by its owner only) and the
/// certificate alone in "tls/devserver.crt", the file a client's settings pin.
/// </summary>
internal static class DevCertificate
{
    public const string FolderName = "tls";
    public const string KeyPairFile = "devserver.pfx";
    public const string CertificateFile = "devserver.crt";

    private static readonly TimeSpan Lifetime = TimeSpan.FromDays(730);

    /// <summary>The kept certificate with its private key, made first when there is none.</summary>
    /// <exception cref="InvalidOperationException">The kept key pair does not read.</exception>
    public static X509Certificate2 LoadOrCreate(string configFolder)
    {
        var folder = Directory.CreateDirectory(Path.Combine(configFolder, FolderName)).FullName;
        var keyPairPath = Path.Combine(folder, KeyPairFile);
        X509Certificate2 certificate;
        if (File.Exists(keyPairPath))
        {
            try
            {
                certificate = X509CertificateLoader.LoadPkcs12FromFile(keyPairPath, null);
            }
            catch (CryptographicException e)
            {
                throw new InvalidOperationException($"The certificate key pair '{keyPairPath}' does not read ({e.Message}); delete it to make a new one.", e);
            }
        }
        else
        {
            certificate = Create();
            WriteOwnerOnly(keyPairPath, certificate.Export(X509ContentType.Pkcs12));
        }
        // Written on every start, so the pinned file always matches the key pair in use.
        File.WriteAllText(Path.Combine(folder, CertificateFile), certificate.ExportCertificatePem() + "\n");
        return certificate;
    }

    /// <summary>The path of the certificate file a client pins.</summary>
    public static string CertificatePath(string configFolder) => Path.GetFullPath(Path.Combine(configFolder, FolderName, CertificateFile));

    private static X509Certificate2 Create()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=GameShell DevServer", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, critical: true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], critical: false));
#pragma warning disable RS0030 // peers check a certificate's validity against their wall clock, so it is set from the wall clock
        var now = DateTimeOffset.UtcNow;
#pragma warning restore RS0030
        using var created = request.CreateSelfSigned(now.AddDays(-1), now + Lifetime);
        // Through PKCS #12 so that the key is one every platform's TLS stack can serve with.
        return X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pkcs12), null);
    }

    private static void WriteOwnerOnly(string path, byte[] bytes)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var file = new FileStream(path, options);
        file.Write(bytes);
    }
}
