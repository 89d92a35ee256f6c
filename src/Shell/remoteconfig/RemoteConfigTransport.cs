using System.Globalization;
using Game.Hotfix;
using GameShell.Engine.Web;

namespace RemoteConfig;

/// <summary>
/// The one way the remote-config clients reach a server: JSON posts over https (plain http only to a loopback
/// host, on every hop of a redirect too), trusting the system's store and the certificate the settings pin, with
/// the response body capped by <see cref="ShellSettings.RemoteConfigMaxBodyBytes"/>.
/// </summary>
internal static class RemoteConfigTransport
{
    private const string SettingsFile = ShellSettings.RESOURCE_NAME + ".json";

    /// <summary>
    /// An unsent POST of <paramref name="json"/> to <paramref name="url"/> made by <paramref name="transfers"/>, or
    /// null with the reason in <paramref name="problem"/> when the URL or the settings do not allow one. The
    /// settings (the defaults when null) give the body cap and the pin; a pinned certificate file is taken from
    /// <paramref name="resourcesFolder"/>.
    /// </summary>
    public static WebTransfer? PrepareJsonPost(IWebTransferFactory transfers, ShellSettings? settings, string resourcesFolder, string url,
        string json, out string? problem)
    {
        settings ??= new ShellSettings();
        CertificatePin? pin = null;
        problem = CheckUrl(url, out var https) ?? CheckBodyCap(settings.RemoteConfigMaxBodyBytes)
            ?? (https ? ReadPin(settings, resourcesFolder, out pin) : null);
        if (problem is not null)
            return null;
        var transfer = transfers.Post(url, System.Text.Encoding.UTF8.GetBytes(json), "application/json");
        transfer.MaxBodyBytes = settings.RemoteConfigMaxBodyBytes;
        transfer.PinnedCertificate = pin;
        transfer.RedirectCheck = next => CheckUrl(next.AbsoluteUri, out _) is { } refused ? "redirect refused: " + refused : null;
        return transfer;
    }

    /// <summary>Why <paramref name="url"/> may not be used, or null when it may.</summary>
    private static string? CheckUrl(string url, out bool https)
    {
        https = false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http") || uri.Host.Length == 0)
            return $"'{url}' is not an absolute https URL; set the server's URL in {SettingsFile}";
        https = uri.Scheme == "https";
        if (!https && !uri.IsLoopback)
            return $"'{url}' uses plain http, which is allowed only for a loopback host; use https";
        return null;
    }

    private static string? CheckBodyCap(long maxBodyBytes) => maxBodyBytes > 0
        ? null
        : string.Format(CultureInfo.InvariantCulture,
            "RemoteConfigMaxBodyBytes in {0} must be a positive number of bytes, not {1}", SettingsFile, maxBodyBytes);

    /// <summary>The pinned certificate the settings name (none when they name none), or the reason it cannot be used.</summary>
    private static string? ReadPin(ShellSettings settings, string resourcesFolder, out CertificatePin? pin) => CertificatePinSetting.Read(resourcesFolder,
        nameof(ShellSettings.RemoteConfigCertificateSha256), settings.RemoteConfigCertificateSha256,
        nameof(ShellSettings.RemoteConfigCertificateFile), settings.RemoteConfigCertificateFile, out pin);
}
