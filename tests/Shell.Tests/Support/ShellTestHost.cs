using Game.Hotfix;
using GameShell.Engine;
using GameShell.Engine.Logging;
using GameShell.Engine.Platform;
using GameShell.Engine.Timing;

namespace Shell.Tests.Support;

/// <summary>
/// A running engine host for one test: temporary install and data folders, a clock the test moves by hand,
/// an in-memory log, and the shell's caches and flags put back to a fresh state before and after.
/// </summary>
public sealed class ShellTestHost : IDisposable
{
    private readonly IDisposable _logRegistration;

    public ShellTestHost(PlatformKind? platform = null, NetworkAccess? network = NetworkAccess.LocalNetwork)
    {
        ResetShellState();
        Root = Directory.CreateTempSubdirectory("gameshell-test-").FullName;
        InstallFolder = Directory.CreateDirectory(Path.Combine(Root, "install")).FullName;
        Directory.CreateDirectory(Path.Combine(InstallFolder, "Resources"));
        DataFolder = Path.Combine(Root, "data");
        Time = new ManualTimeProvider();
        Log = new MemoryLogSink();
        _logRegistration = EngineLog.AddSink(Log);
        Host = EngineHost.Start(new EngineOptions
        {
            InstallFolder = InstallFolder,
            DataFolder = DataFolder,
            Platform = platform,
            Network = network,
            Time = Time,
        });
    }

    public string Root { get; }

    public string InstallFolder { get; }

    public string DataFolder { get; }

    public ManualTimeProvider Time { get; }

    public MemoryLogSink Log { get; }

    public EngineHost Host { get; }

    /// <summary>Writes a built-in resource file (for example "gameconfig.json").</summary>
    public void WriteResource(string fileName, string text) =>
        File.WriteAllText(Path.Combine(InstallFolder, "Resources", fileName), text);

    /// <summary>Runs one frame.</summary>
    public void Frame() => Host.Loop.RunFrame();

    /// <summary>Runs <paramref name="count"/> frames.</summary>
    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            Host.Loop.RunFrame();
    }

    /// <summary>Moves the clock forward, then runs one frame so every wait sees the new time.</summary>
    public void Advance(TimeSpan span)
    {
        Time.Advance(span);
        Host.Loop.RunFrame();
    }

    public void Dispose()
    {
        Host.Dispose();
        _logRegistration.Dispose();
        ResetShellState();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void ResetShellState()
    {
        GameConfig.ResetCache();
        PathTool.ResetCache();
        CommonHelper.ResetCache();
        ShellSettings.ResetCache();
        BuildFlags.Current = BuildFlags.Desktop;
        LogUtil.SetLogLevel(E_LogLevel.Info);
        PluginTools.LogUtil.SetLogLevel(PluginTools.E_LogLevel.Info);
    }
}
