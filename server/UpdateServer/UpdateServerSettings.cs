using GameShell.Server;

namespace GameShell.UpdateServer;

/// <summary>
/// The section "UpdateServer" of the configuration (a settings file, then the environment as UpdateServer__Name,
/// then the command line as --UpdateServer:Name).
/// </summary>
internal sealed class UpdateServerSettings
{
    public const string Section = "UpdateServer";

    /// <summary>The folder <c>packager publish</c> writes: read by the check and, with <see cref="ServeContent"/>, served below /content.</summary>
    public string ContentFolder { get; set; } = "";

    /// <summary>The client's build settings file: its PayloadSubstitutes and ManifestPublicKey.</summary>
    public string ShellSettingsFile { get; set; } = "";

    /// <summary>The configuration folder; empty serves no configuration endpoints.</summary>
    public string ConfigFolder { get; set; } = "";

    /// <summary>The bounds of the configuration change feed (section ConfigFeed).</summary>
    public ConfigFeedLimits ConfigFeed { get; set; } = new();

    /// <summary>Serve the content folder below /content; off when a static host or a CDN serves it.</summary>
    public bool ServeContent { get; set; } = true;

    /// <summary>The base the check announces the content below (URL/content); empty announces the address the client used.</summary>
    public string PublicUrl { get; set; } = "";

    /// <summary>
    /// Base URLs of mirrors of the content folder (CDNs), in the order clients try them, that the check lists as
    /// content_urls before its own content url; empty (the default) leaves the member out.
    /// </summary>
    public string[] ContentMirrors { get; set; } = [];

    /// <summary>The JSON-lines file the update outcome reports are appended to; empty keeps them in the metrics only.</summary>
    public string ReportLogFile { get; set; } = "";

    /// <summary>The size at which the report log is renamed to FILE.1 and begun again.</summary>
    public long ReportLogMaxBytes { get; set; } = GameShell.Server.ReportLog.DefaultMaxFileBytes;

    /// <summary>How long a stop waits for requests in flight before it cuts them.</summary>
    public int ShutdownSeconds { get; set; } = 20;

    /// <summary>What is wrong with these settings, or null.</summary>
    public string? FindProblem()
    {
        if (ContentFolder.Length == 0 || ShellSettingsFile.Length == 0)
            return $"{Section}:ContentFolder and {Section}:ShellSettingsFile are required.";
        if (!Directory.Exists(ContentFolder))
            return $"The content folder '{ContentFolder}' does not exist.";
        if (PublicUrl.Length > 0 && !GameShell.Server.ContentMirrors.IsBaseUrl(PublicUrl))
            return $"{Section}:PublicUrl takes an absolute http or https URL without query, fragment or user information, not '{PublicUrl}'.";
        if (GameShell.Server.ContentMirrors.FindProblem(ContentMirrors, Section + ":ContentMirrors") is { } mirrors)
            return mirrors;
        if (ReportLogMaxBytes < GameShell.Server.ReportLog.MaxLineBytes)
            return $"{Section}:ReportLogMaxBytes takes {GameShell.Server.ReportLog.MaxLineBytes} or more, not {ReportLogMaxBytes}.";
        if (ReportLogFile.Length > 0 && Path.GetDirectoryName(Path.GetFullPath(ReportLogFile)) is { } folder && !Directory.Exists(folder))
            return $"The folder of {Section}:ReportLogFile '{ReportLogFile}' does not exist.";
        if (ShutdownSeconds is < 1 or > 300)
            return $"{Section}:ShutdownSeconds takes 1 to 300, not {ShutdownSeconds}.";
        return ConfigFeed.FindProblem($"{Section}:{nameof(ConfigFeed)}:");
    }
}
