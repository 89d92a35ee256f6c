using GameShell.DevServer;
using GameShell.Tests.Support;

namespace DevServer.Tests;

/// <summary>A running DevServer on a free loopback port over a temporary content folder, with its log captured.</summary>
public sealed class RunningDevServer : IDisposable
{
    private readonly DevServerApp _app;
    private readonly TempFolder _root = new();

    public RunningDevServer(string? manifest = null, string? serverSettings = null, string? faults = null, string? publicUrl = null)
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
        var options = new DevServerOptions { ContentFolder = Content, SettingsFile = SettingsFile, FaultsFile = faultsFile, PublicUrl = publicUrl };
        _app = DevServerApp.StartAsync(options, Log).GetAwaiter().GetResult();
    }

    public string Root => _root.Path;

    public string Content { get; }

    public string SettingsFile { get; }

    public StringWriter Log { get; } = new();

    public string Url => _app.Url;

    /// <summary>Writes a content file (creating its folders) and gives its bytes back.</summary>
    public byte[] Publish(string relative, byte[] bytes)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return bytes;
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
