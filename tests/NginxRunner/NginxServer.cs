using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace GameShell.Tests.Support;

/// <summary>
/// A real nginx on 127.0.0.1 and a free port, running the repository's deploy/nginx/nginx.conf as it stands (only its
/// listen line is moved to the port, and its upstream to the update servers given) in a prefix folder of its own.
/// Files put in <see cref="Content"/> are served under <see cref="Url"/>. The process is started in the foreground
/// and ended by its id.
/// </summary>
public sealed partial class NginxServer : IDisposable
{
    private const string ListenLine = "listen 8080;";

    private readonly Process _process;

    private NginxServer(Process process, string prefix, int port)
    {
        _process = process;
        Prefix = prefix;
        Url = $"http://127.0.0.1:{port}/content";
        Origin = $"http://127.0.0.1:{port}";
    }

    /// <summary>The nginx executable, or null when none is installed.</summary>
    public static string? Executable { get; } = Find();

    /// <summary>The prefix folder: the configuration, logs/, temp/ and publish/.</summary>
    public string Prefix { get; }

    /// <summary>The published folder being served.</summary>
    public string Content => Path.Combine(Prefix, "publish");

    /// <summary>The content base URL, such as "http://127.0.0.1:41234/content", without a trailing slash.</summary>
    public string Url { get; }

    /// <summary>The server's own address, such as "http://127.0.0.1:41234", where the update endpoints are balanced.</summary>
    public string Origin { get; }

    /// <param name="prefix">The prefix folder; a new temporary one by default.</param>
    /// <param name="adjust">Changes made to the configuration after its listen line is moved (a benchmark's peer tool may need one).</param>
    /// <param name="updateServers">The ports on 127.0.0.1 of the update servers to balance; none keeps the file's own.</param>
    /// <param name="workers">Run the file's worker processes under a master, as deployed (for load); else one process does all.</param>
    /// <exception cref="InvalidOperationException">nginx is missing, the configuration is not found, or it would not start.</exception>
    public static NginxServer Start(string? prefix = null, Func<string, string>? adjust = null, IReadOnlyList<int>? updateServers = null, bool workers = false)
    {
        var executable = Executable ?? throw new InvalidOperationException("nginx is not installed.");
        prefix ??= Directory.CreateTempSubdirectory("gameshell-nginx-").FullName;
        foreach (var folder in new[] { "logs", "temp", "publish" })
            Directory.CreateDirectory(Path.Combine(prefix, folder));
        string? lastError = null;
        // A port that was free a moment ago may be taken by the time nginx binds it: try a few.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var port = LoopbackPort.Free();
            var config = Path.Combine(prefix, "nginx.conf");
            var text = ConfigurationOn(port, updateServers);
            File.WriteAllText(config, adjust is null ? text : adjust(text));
            var process = Process.Start(new ProcessStartInfo(executable)
            {
                ArgumentList = { "-p", prefix + "/", "-c", config, "-e", "stderr", "-g", workers ? "daemon off;" : "daemon off; master_process off;" },
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            if (WaitUntilListening(process, port))
                return new NginxServer(process, prefix, port);
            lastError = process.HasExited ? process.StandardError.ReadToEnd() : "nginx did not listen within 10 seconds";
            Stop(process);
        }
        throw new InvalidOperationException("nginx would not start: " + lastError);
    }

    /// <summary>
    /// The repository's deploy/nginx/nginx.conf as it stands, but for its listen line (127.0.0.1 and
    /// <paramref name="port"/>) and, when given, its upstream's server lines: one for each of
    /// <paramref name="updateServers"/> on 127.0.0.1, with the parameters the file gives its first one.
    /// </summary>
    /// <exception cref="InvalidOperationException">The configuration is not found, or its listen line or upstream is not there once.</exception>
    public static string ConfigurationOn(int port, IReadOnlyList<int>? updateServers = null)
    {
        var template = File.ReadAllText(FindConfiguration());
        if (template.Split(ListenLine).Length != 2)
            throw new InvalidOperationException($"deploy/nginx/nginx.conf must hold the line '{ListenLine}' exactly once.");
        var configuration = template.Replace(ListenLine, $"listen 127.0.0.1:{port};");
        if (updateServers is null)
            return configuration;
        var upstreams = Upstream().Matches(configuration);
        if (upstreams.Count != 1)
            throw new InvalidOperationException("deploy/nginx/nginx.conf must hold one upstream, its server lines first.");
        var upstream = upstreams[0];
        var lines = string.Concat(updateServers.Select(p => $"{upstream.Groups["indent"].Value}server 127.0.0.1:{p}{upstream.Groups["parameters"].Value};\n"));
        return configuration[..upstream.Index] + upstream.Groups["head"].Value + lines + configuration[(upstream.Index + upstream.Length)..];
    }

    public void Dispose()
    {
        Stop(_process);
        try
        {
            Directory.Delete(Prefix, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void Stop(Process process)
    {
        // The master's workers are its children: they end with it.
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        process.WaitForExit(5000);
        process.Dispose();
    }

    private static bool WaitUntilListening(Process process, int port)
    {
        var deadline = Environment.TickCount64 + 10_000;
        while (Environment.TickCount64 < deadline && !process.HasExited)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        return false;
    }

    private static string FindConfiguration()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, "deploy", "nginx", "nginx.conf");
            if (File.Exists(candidate))
                return candidate;
        }
        throw new InvalidOperationException("deploy/nginx/nginx.conf was not found above " + AppContext.BaseDirectory);
    }

    // An upstream block's opening and its server lines; the first line's indent and parameters are kept for all.
    [GeneratedRegex(@"(?<head>upstream \w+ \{\n)(?<indent>[ \t]*)server [\d.]+:\d+(?<parameters>[^;\n]*);\n(?:[ \t]*server [^\n]*\n)*")]
    private static partial Regex Upstream();

    private static string? Find()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        return path.Split(Path.PathSeparator).Append("/usr/sbin").Append("/usr/local/sbin")
            .Select(folder => Path.Combine(folder, "nginx"))
            .FirstOrDefault(File.Exists);
    }
}
