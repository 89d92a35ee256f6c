using GameShell.DevServer;
using GameShell.Server;
using GameShell.Tests.Support;

namespace DevServer.Tests;

/// <summary>
/// A running DevServer on a free loopback port over a temporary content folder, with its log captured; with
/// <c>configuration</c> also its https configuration endpoints over a temporary configuration folder.
/// </summary>
public sealed class RunningDevServer : IDisposable
{
    private readonly DevServerApp _app;
    private readonly TempFolder _root = new();

    public RunningDevServer(string? manifest = null, string? serverSettings = null, bool configuration = false, string? faults = null, string? publicUrl = null,
        IReadOnlyList<string>? contentMirrors = null, ConfigFeedLimits? feed = null)
    {
        Content = Directory.CreateDirectory(Path.Combine(Root, "publish")).FullName;
        if (manifest is not null)
            File.WriteAllText(Path.Combine(Content, "ABconfig.json"), manifest);
        if (serverSettings is not null)
            File.WriteAllText(Path.Combine(Content, "server.json"), serverSettings);
        SettingsFile = Path.Combine(Root, "shellsettings.json");
        File.WriteAllText(SettingsFile, "{\"PayloadSubstitutes\":\"" + Messaging.SubstituteSetting + "\"}");
        string? faultsFile = null;
        if (faults is not null)
            File.WriteAllText(faultsFile = Path.Combine(Root, "faults.json"), faults);
        Config = Path.Combine(Root, "config");
        var options = new DevServerOptions
        {
            ContentFolder = Content, SettingsFile = SettingsFile, ConfigFolder = configuration ? Config : null,
            FaultsFile = faultsFile, PublicUrl = publicUrl, ContentMirrors = contentMirrors ?? [],
            ConfigFeed = feed ?? new ConfigFeedLimits(),
        };
        _app = DevServerApp.StartAsync(options, Log).GetAwaiter().GetResult();
    }

    public string Root => _root.Path;

    public string Content { get; }

    public string SettingsFile { get; }

    public StringWriter Log { get; } = new();

    public string Url => _app.Url;

    /// <summary>Writes a content file (creating its folders) and gives its bytes back.</summary>
    public byte[] PublishContent(string relative, byte[] bytes)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    /// <summary>The configuration folder (made by the server when it serves configuration).</summary>
    public string Config { get; }

    /// <summary>The https base URL of the configuration endpoints.</summary>
    public string ConfigUrl => _app.ConfigUrl ?? throw new InvalidOperationException("Started without configuration.");

    public string CertificateFile => _app.CertificateFile!;

    public string CertificateSha256 => _app.CertificateSha256!;

    /// <summary>Writes the version file "versions/ID.json".</summary>
    public void Publish(string id, string valuesJson)
    {
        Directory.CreateDirectory(Path.Combine(Config, "versions"));
        File.WriteAllText(Path.Combine(Config, "versions", id + ".json"), valuesJson);
    }

    /// <summary>Names the active version; null removes the "active" file.</summary>
    public void Activate(string? id)
    {
        var path = Path.Combine(Config, "active");
        if (id is null)
            File.Delete(path);
        else
        {
            // Replaced whole, as the README tells operators: in place it would be empty for a moment.
            File.WriteAllText(path + ".new", id + "\n");
            File.Move(path + ".new", path, overwrite: true);
        }
    }

    /// <summary>The log lines so far.</summary>
    public string[] LogLines
    {
        get
        {
            lock (Log)
            {
                return Log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
            }
        }
    }

    public void Dispose()
    {
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _root.Dispose();
    }
}
