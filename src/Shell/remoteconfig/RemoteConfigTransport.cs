using System.Globalization;
using Game.Hotfix;
using GameShell.Engine.Web;

namespace RemoteConfig;

/// <summary>
/// The one way the remote-config clients reach a server: JSON posts over https (plain http only to a loopback
/// host), with the response body capped by <see cref="ShellSettings.RemoteConfigMaxBodyBytes"/>.
/// </summary>
internal static class RemoteConfigTransport
{
    /// <summary>
    /// An unsent POST of <paramref name="json"/> to <paramref name="url"/>, or null with the reason in
    /// <paramref name="problem"/> when the URL or the settings do not allow one.
    /// </summary>
    public static WebTransfer? PrepareJsonPost(string url, string json, out string? problem)
    {
        var settings = ShellSettings.Current ?? new ShellSettings();
        problem = CheckUrl(url) ?? CheckBodyCap(settings.RemoteConfigMaxBodyBytes);
        if (problem is not null)
            return null;
        var transfer = WebTransfer.Post(url, System.Text.Encoding.UTF8.GetBytes(json), "application/json");
        transfer.MaxBodyBytes = settings.RemoteConfigMaxBodyBytes;
        return transfer;
    }

    /// <summary>Why <paramref name="url"/> may not be used, or null when it may.</summary>
    internal static string? CheckUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http") || uri.Host.Length == 0)
            return $"'{url}' is not an absolute https URL; set the server's URL in {ShellSettings.RESOURCE_NAME}.json";
        if (uri.Scheme == "http" && !uri.IsLoopback)
            return $"'{url}' uses plain http, which is allowed only for a loopback host; use https";
        return null;
    }

    private static string? CheckBodyCap(long maxBodyBytes) => maxBodyBytes > 0
        ? null
        : string.Format(CultureInfo.InvariantCulture,
            "RemoteConfigMaxBodyBytes in {0}.json must be a positive number of bytes, not {1}", ShellSettings.RESOURCE_NAME, maxBodyBytes);
}
