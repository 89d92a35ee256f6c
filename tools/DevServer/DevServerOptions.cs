using System.Globalization;
using GameShell.Server;

namespace GameShell.DevServer;

/// <summary>What the server is started with.</summary>
public sealed record DevServerOptions
{
    public const string Usage = "usage: DevServer --content DIR --settings FILE [--port N] [--public-url URL] [--content-mirror URL ...] [--faults FILE] [--report-log FILE] [--config DIR [--config-port N]]";

    /// <summary>What <c>--help</c> prints: the usage line and one line per option.</summary>
    public const string Help = Usage + """

          --content DIR       the folder 'packager publish' wrote; served below /content and read by the update check
          --settings FILE     the client's Resources/shellsettings.json (its PayloadSubstitutes must match the client's)
          --port N            the http port on 127.0.0.1; 0 (the default) picks a free one, printed at start
          --public-url URL    the base the update check announces the content below (URL/content), for a proxy or
                              a load balancer in front; without it the address the client used
          --content-mirror URL  a mirror of the content folder the update check lists (content_urls) for
                              clients to try before its own content url; repeat it for more, in order (at most 16)
          --faults FILE       fault rules for tests (see tools/DevServer/README.md)
          --report-log FILE   append the update outcome reports to FILE, one JSON object a line
          --config DIR        the configuration folder: turns on the https configuration endpoints
          --config-port N     their port on 127.0.0.1; 0 (the default) picks a free one
          --help, -h          this text
        """;

    /// <summary>True when the command line asks for <see cref="Help"/>, wherever it does.</summary>
    public static bool AsksForHelp(IEnumerable<string> args) => args.Any(arg => arg is "--help" or "-h");

    /// <summary>The TCP port on 127.0.0.1; 0 (the default) picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>The folder the packager publishes into (see the README).</summary>
    public required string ContentFolder { get; init; }

    /// <summary>The build settings file shared with the client ("shellsettings.json"): it names the payload substitutes.</summary>
    public required string SettingsFile { get; init; }

    /// <summary>
    /// The base of the content URL the update check announces, for a server reached through a proxy or a load
    /// balancer (such as "https://cdn.example.com"); null (the default) announces the address the client used.
    /// </summary>
    public string? PublicUrl { get; init; }

    /// <summary>
    /// Base URLs of mirrors of the content folder, in the order clients try them, that the update check lists as
    /// <c>content_urls</c>; empty (the default) leaves the member out.
    /// </summary>
    public IReadOnlyList<string> ContentMirrors { get; init; } = [];

    /// <summary>A fault rules file for tests (see the README); null (the default) serves content faithfully.</summary>
    public string? FaultsFile { get; init; }

    /// <summary>The JSON-lines file update outcome reports are appended to; null (the default) only counts them.</summary>
    public string? ReportLogFile { get; init; }

    /// <summary>The configuration folder (see the README); null (the default) serves no configuration endpoints.</summary>
    public string? ConfigFolder { get; init; }

    /// <summary>The bounds of the configuration change feed; the defaults unless a host sets others.</summary>
    public ConfigFeedLimits ConfigFeed { get; init; } = new();

    /// <summary>The https port of the configuration endpoints on 127.0.0.1; 0 (the default) picks a free one.</summary>
    public int ConfigPort { get; init; }

    /// <summary>Reads "--port N", "--content DIR", "--settings FILE", "--public-url URL", "--content-mirror URL" (repeated), "--faults FILE", "--report-log FILE", "--config DIR" and "--config-port N".</summary>
    /// <exception cref="ArgumentException">An option is unknown, lacks its value, or a required one is missing.</exception>
    public static DevServerOptions Parse(IReadOnlyList<string> args)
    {
        int port = 0, configPort = 0;
        string? content = null, settings = null, config = null, publicUrl = null, faults = null, reportLog = null;
        var configPortGiven = false;
        var mirrors = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var value = i + 1 < args.Count ? args[i + 1] : throw new ArgumentException($"{args[i]} needs a value. {Usage}");
            switch (args[i])
            {
                case "--port":
                    port = ParsePort(args[i], value);
                    break;
                case "--config-port":
                    configPort = ParsePort(args[i], value);
                    configPortGiven = true;
                    break;
                case "--content":
                    content = value;
                    break;
                case "--settings":
                    settings = value;
                    break;
                case "--public-url" when GameShell.Server.ContentMirrors.IsBaseUrl(value):
                    publicUrl = value.TrimEnd('/');
                    break;
                case "--public-url":
                    throw new ArgumentException($"--public-url takes an absolute http or https URL without query, fragment or user information, not '{value}'.");
                case "--content-mirror":
                    mirrors.Add(value);
                    break;
                case "--faults":
                    faults = value;
                    break;
                case "--report-log":
                    reportLog = value;
                    break;
                case "--config":
                    config = value;
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{args[i]}'. {Usage}");
            }
            i++;
        }
        if (content is null || settings is null)
            throw new ArgumentException("--content and --settings are required. " + Usage);
        if (GameShell.Server.ContentMirrors.FindProblem(mirrors, "--content-mirror") is { } mirrorProblem)
            throw new ArgumentException(mirrorProblem);
        if (configPortGiven && config is null)
            throw new ArgumentException("--config-port goes with --config. " + Usage);
        return new DevServerOptions
        {
            Port = port, ContentFolder = content, SettingsFile = settings, ConfigFolder = config, ConfigPort = configPort,
            PublicUrl = publicUrl, FaultsFile = faults, ContentMirrors = mirrors, ReportLogFile = reportLog,
        };
    }

    private static int ParsePort(string option, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535
            ? port
            : throw new ArgumentException($"{option} takes a number from 0 to 65535, not '{value}'.");
}
