using System.Text.RegularExpressions;

namespace GameShell.Demo;

/// <summary>
/// The development server run from its built program on a free loopback port, serving a published content folder
/// and, when given one, a remote-configuration folder over https. It keeps no state, so stopping it loses nothing.
/// </summary>
internal sealed partial class DevServerProcess : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    private readonly StartedProcess _process;

    private DevServerProcess(StartedProcess process, string url, string? configUrl, string? certificateFile)
    {
        _process = process;
        Url = url;
        ConfigUrl = configUrl;
        CertificateFile = certificateFile;
    }

    /// <summary>The update server's base URL, such as "http://127.0.0.1:41234".</summary>
    public string Url { get; }

    /// <summary>The https base URL of the configuration endpoints; null without a configuration folder.</summary>
    public string? ConfigUrl { get; }

    /// <summary>The certificate file the client pins; null without a configuration folder.</summary>
    public string? CertificateFile { get; }

    /// <summary>The server's output so far: its start lines and one line per request.</summary>
    public IReadOnlyList<string> Lines => _process.Lines;

    /// <summary>Starts the server and waits until it says where it listens.</summary>
    /// <param name="program">The built DevServer.dll.</param>
    /// <param name="content">The published content folder.</param>
    /// <param name="settings">The client's shellsettings.json (the server reads its payload substitutes).</param>
    /// <param name="config">A remote-configuration folder, or null.</param>
    /// <param name="faults">A fault rules file, or null.</param>
    /// <param name="onLine">Sees each line the server writes.</param>
    /// <exception cref="DemoFailedException">The server did not start.</exception>
    public static async Task<DevServerProcess> StartAsync(string program, string content, string settings, string? config = null,
        string? faults = null, Action<string>? onLine = null)
    {
        List<string> arguments = [program, "--content", content, "--settings", settings, "--port", "0"];
        if (config is not null)
            arguments.AddRange(["--config", config, "--config-port", "0"]);
        if (faults is not null)
            arguments.AddRange(["--faults", faults]);
        var process = StartedProcess.Start("dotnet", arguments, Path.GetDirectoryName(program)!, onLine);
        var ready = config is null ? "DevServer listening on " : "DevServer configuration endpoints on ";
        if (await process.WaitForLineAsync(l => l.StartsWith(ready, StringComparison.Ordinal), StartTimeout) is null)
        {
            var said = string.Join(" / ", process.Lines.TakeLast(3));
            process.Dispose();
            throw new DemoFailedException($"the development server did not start{(said.Length > 0 ? ": " + said : "")}");
        }
        var url = process.Lines.First(l => l.StartsWith("DevServer listening on ", StringComparison.Ordinal))["DevServer listening on ".Length..].Trim();
        string? configUrl = null, certificate = null;
        if (config is not null && ConfigLine().Match(process.Lines.First(l => l.StartsWith(ready, StringComparison.Ordinal))) is { Success: true } match)
        {
            configUrl = match.Groups["url"].Value;
            certificate = match.Groups["file"].Value;
        }
        return new DevServerProcess(process, url, configUrl, certificate);
    }

    /// <summary>Stops the server (its process only).</summary>
    public void Dispose() => _process.Dispose();

    [GeneratedRegex(@"^DevServer configuration endpoints on (?<url>https://\S+) \(certificate (?<file>.+), SHA-256 [0-9A-Fa-f]+\)$")]
    private static partial Regex ConfigLine();
}
