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
    private readonly PlatformKind? _platform;
    private readonly NetworkAccess? _network;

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
        _platform = platform;
        _network = network;
        Host = StartHost();
    }

    public string Root { get; }

    public string InstallFolder { get; }

    public string DataFolder { get; }

    public ManualTimeProvider Time { get; }

    public MemoryLogSink Log { get; }

    public EngineHost Host { get; private set; }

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

    /// <summary>
    /// Ends the running host and starts a new one on the same folders, clock and log, with the shell's caches and
    /// flags fresh: the game started a second time on the same device.
    /// </summary>
    public void Restart()
    {
        Host.Dispose();
        ResetShellState();
        Host = StartHost();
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

    private EngineHost StartHost() => EngineHost.Start(new EngineOptions
    {
        InstallFolder = InstallFolder,
        DataFolder = DataFolder,
        Platform = _platform,
        Network = _network,
        Time = Time,
    });

    private static void ResetShellState()
    {
        GameConfig.ResetCache();
        PathTool.ResetCache();
        CommonHelper.ResetCache();
        ShellSettings.ResetCache();
        FileDecoder.ResetKeys();
        FileEncoder.ResetKey();
        StopwatchHelper.Clear();
        BuildFlags.Current = BuildFlags.Desktop;
        TencentMMKV.MMKV.ResetState();
        LogUtil.SetLogLevel(E_LogLevel.Info);
        PluginTools.LogUtil.SetLogLevel(PluginTools.E_LogLevel.Info);
    }
}
