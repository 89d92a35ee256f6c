using System.Reflection;
using System.Runtime.InteropServices;
using Game.Hotfix;
using GameShell.Engine;
using GameShell.Engine.Logging;
using GameShell.Launcher;

var (options, error) = LaunchOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine($"Launcher: {error}");
    Console.Error.WriteLine(LaunchOptions.Usage);
    return 2;
}

using var console = EngineLog.AddSink(new ConsoleLogSink());
var assembly = typeof(LaunchOptions).Assembly;
using var host = EngineHost.Start(new EngineOptions
{
    CompanyName = assembly.GetCustomAttribute<AssemblyCompanyAttribute>()?.Company ?? "GameShell",
    ProductName = assembly.GetCustomAttribute<AssemblyProductAttribute>()?.Product ?? "PuzzleGame",
    ApplicationVersion = assembly.GetName().Version?.ToString(3) ?? "1.0.0",
    DataFolder = options.DataDir,
});
using var fileSink = new FileLogSink(host.Paths.PersistentDataFolder + "/Logs/launcher.log");
using var file = EngineLog.AddSink(fileSink);

using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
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

host.Loop.Run(options.Frames);
EngineLog.Info($"Launcher: stopped after {host.Clock.FrameCount} frames");
return 0;
