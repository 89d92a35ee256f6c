using System.Security.Cryptography;
using GameShell.Engine.Web;

namespace Game.Hotfix;

/// <summary>
/// A server certificate that a pair of <see cref="ShellSettings"/> pins, by its SHA-256 fingerprint or by a
/// certificate file (a relative path is taken from the install folder's Resources); at most one of the two is given.
/// </summary>
internal static class CertificatePinSetting
{
    private const string SettingsFile = ShellSettings.RESOURCE_NAME + ".json";

    /// <summary>
    /// The pin the two settings name (null when both are empty), or the reason it cannot be used; the keys name the
    /// settings in that reason. A relative file is taken from the running host's Resources folder.
    /// </summary>
    public static string? Read(string fingerprintKey, string fingerprint, string fileKey, string file, out CertificatePin? pin) =>
        Read(ShellContext.Current.Paths.ResourcesFolder, fingerprintKey, fingerprint, fileKey, file, out pin);

    /// <summary>As the other overload, with a relative file taken from <paramref name="resourcesFolder"/>: for readers off the main thread.</summary>
    public static string? Read(string resourcesFolder, string fingerprintKey, string fingerprint, string fileKey, string file, out CertificatePin? pin)
    {
        pin = null;
        if (fingerprint.Length > 0 && file.Length > 0)
            return $"{fingerprintKey} and {fileKey} in {SettingsFile} name two pins; give one";
        try
        {
            if (fingerprint.Length > 0)
                pin = CertificatePin.FromSha256(CertificatePinKind.Certificate, fingerprint);
            else if (file.Length > 0)
                pin = CertificatePin.FromCertificateFile(Path.Combine(resourcesFolder, file));
            return null;
        }
        catch (ArgumentException e)
        {
            return $"{fingerprintKey} in {SettingsFile}: {e.Message}";
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
        {
            return $"the certificate file '{file}' ({fileKey} in {SettingsFile}) cannot be used: {e.Message}";
        }
    }
}
