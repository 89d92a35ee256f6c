using System.Runtime.InteropServices;
using Game.Hotfix;
using GameShell.Engine;
using GameShell.Engine.Logging;

namespace GameShell.Launcher;

/// <summary>
/// What the launcher makes on its host before the first frame, none of which draws: the shell's context, the log
/// file, the stop signals, the lines saying what the game starts with, and the launch scene. Made while the window
/// opens; disposing it lets the log file and the signals go.
/// </summary>
internal sealed class LaunchSetUp : IDisposable
{
    private readonly FileLogSink _fileSink;
    private readonly IDisposable _file;
    private readonly PosixSignalRegistration _sigterm;

    /// <summary>Sets the launcher up on <paramref name="host"/>; <paramref name="problems"/> are logged as warnings once the log file is open.</summary>
    public LaunchSetUp(EngineHost host, LaunchOptions options, E_LogLevel logLevel, IEnumerable<string?> problems)
    {
        ShellContext.Install(new ShellContext(host));
        // Posted from the first frame, so it runs at the second: after the first frame is on screen.
        host.MainThread.Post(() => host.MainThread.Post(StartWarmUp.AfterFirstFrame));
        _fileSink = new FileLogSink(host.Paths.PersistentDataFolder + "/Logs/launcher.log");
        _file = EngineLog.AddSink(new LevelFilteredSink(_fileSink, logLevel));
        LaunchLogLevel.Apply(logLevel);
        foreach (var problem in problems.OfType<string>())
            EngineLog.Warning(problem);

        _sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            host.Loop.RequestClose();
        });
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            host.Loop.RequestClose();
        };

        EngineLog.Info($"Launcher: data folder {host.Paths.PersistentDataFolder}");
        var config = GameConfig.Current;
        EngineLog.Info(config is null
            ? "Launcher: no build configuration could be read"
            : $"Launcher: version {config.VersionName} ({config.VersionCode}), package {config.PackageName}, server {config.ServerType}, channel {config.ChannelType}");
        AppName = config?.AppName is { Length: > 0 } appName ? appName : null;
        Watch = LaunchScene.Load(host, options);
    }

    /// <summary>The game's name from its build configuration, for the window's title; none when it has none.</summary>
    public string? AppName { get; }

    public LaunchWatch Watch { get; }

    public void Dispose()
    {
        _sigterm.Dispose();
        _file.Dispose();
        _fileSink.Dispose();
    }
}
