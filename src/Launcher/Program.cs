using System.Reflection;
using System.Runtime.InteropServices;
using Game.Hotfix;
using GameShell.Engine;
using GameShell.Engine.Desktop;
using GameShell.Engine.Logging;
using GameShell.Engine.Platform;
using GameShell.Engine.Rendering;
using GameShell.Launcher;

var (options, error) = LaunchOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine($"Launcher: {error}");
    Console.Error.WriteLine(LaunchOptions.Usage);
    return ExitCodes.Usage;
}
if (options.Help)
{
    Console.Out.Write(LaunchOptions.HelpText);
    return ExitCodes.Success;
}

var assembly = typeof(LaunchOptions).Assembly;
var companyName = assembly.GetCustomAttribute<AssemblyCompanyAttribute>()?.Company ?? "GameShell";
var productName = assembly.GetCustomAttribute<AssemblyProductAttribute>()?.Product ?? "PuzzleGame";
// Each game its own data folder, named after its package; the log level is known before the first line is printed.
var early = EarlyGameConfig.Read(Path.Combine(AppContext.BaseDirectory, AppPaths.ResourcesFolderName));
var folderName = DataFolderName.For(early.PackageName, productName);
var logLevel = LaunchLogLevel.Choose(options.LogLevel, early.LogLevel);
var dataFolder = AppPaths.ResolvePersistentFolder(options.DataDir, companyName, folderName.Name);
DataFolderLock? dataLock;
try
{
    dataLock = DataFolderLock.TryAcquire(dataFolder);
}
catch (IOException e)
{
    Console.Error.WriteLine($"Launcher: the data folder {dataFolder} cannot be used: {e.Message}");
    return ExitCodes.DataFolderUnusable;
}
if (dataLock is null)
{
    Console.Error.WriteLine($"Launcher: the data folder {dataFolder} is in use by another launcher");
    return ExitCodes.DataFolderInUse;
}
using var heldLock = dataLock;
StartWarmUp.Begin(dataFolder);

using var console = EngineLog.AddSink(new LevelFilteredSink(new ConsoleLogSink(), logLevel.Level));
var window = options.Headless ? null : new DesktopWindow(new DesktopWindowOptions
{
    Title = productName,
    FontFile = Environment.GetEnvironmentVariable("GAMESHELL_FONT") is { Length: > 0 } font ? font : null,
    ScreenshotPath = options.ScreenshotPath,
    ScreenshotFrame = options.ScreenshotFrame ?? 1,
});
EngineHost host;
try
{
    host = EngineHost.Start(new EngineOptions
    {
        CompanyName = companyName,
        ProductName = productName,
        ApplicationVersion = assembly.GetName().Version?.ToString(3) ?? "1.0.0",
        DataFolder = dataFolder,
        PreloadedResources = early.Resources,
        Renderer = window ?? (IRenderer)new HeadlessRenderer(),
    });
}
catch (InvalidOperationException e) when (window is not null)
{
    Console.Error.WriteLine($"Launcher: {e.Message}");
    return ExitCodes.StartFailed;
}
using var running = host;
ShellContext.Install(new ShellContext(host));
// Posted from the first frame, so it runs at the second: after the first frame is on screen.
host.MainThread.Post(() => host.MainThread.Post(StartWarmUp.AfterFirstFrame));
using var fileSink = new FileLogSink(host.Paths.PersistentDataFolder + "/Logs/launcher.log");
using var file = EngineLog.AddSink(new LevelFilteredSink(fileSink, logLevel.Level));
LaunchLogLevel.Apply(logLevel.Level);
foreach (var problem in new[] { early.Problem, folderName.Problem, logLevel.Problem }.OfType<string>())
    EngineLog.Warning(problem);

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

if (window is not null && config?.AppName is { Length: > 0 } appName)
    window.Title = appName;
var watch = LaunchScene.Load(host, options);

host.Loop.Run(options.Frames);
EngineLog.Info($"Launcher: stopped after {host.Clock.FrameCount} frames");
return watch.ExitCode;
