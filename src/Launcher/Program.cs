using System.Reflection;
using System.Runtime.ExceptionServices;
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
LaunchSetUp? setUp = null;
ExceptionDispatchInfo? setUpFailure = null;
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
    }, built =>
    {
        // Kept for after the start, so that a failing set-up ends the launcher as it would on this thread, and
        // the window's own failure alone is told below.
        try
        {
            setUp = new LaunchSetUp(built, options, logLevel.Level, [early.Problem, folderName.Problem, logLevel.Problem]);
        }
        catch (Exception e)
        {
            setUpFailure = ExceptionDispatchInfo.Capture(e);
        }
    });
}
catch (InvalidOperationException e) when (window is not null)
{
    // The set-up ran beside the window that failed: its log file and signal handlers go with it.
    setUp?.Dispose();
    Console.Error.WriteLine($"Launcher: {e.Message}");
    return ExitCodes.StartFailed;
}
using var running = host;
setUpFailure?.Throw();
using var launch = setUp!;
if (window is not null && launch.AppName is { } appName)
    window.Title = appName;

host.Loop.Run(options.Frames);
EngineLog.Info($"Launcher: stopped after {host.Clock.FrameCount} frames");
return launch.Watch.ExitCode;
