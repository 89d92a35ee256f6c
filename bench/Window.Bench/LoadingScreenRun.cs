/*
 * Builds a throwaway installation in a temporary folder and shows the loading screen from it in a
 * desktop window. The constructor prepares the folder, starts the host and fills the screen; it
 * runs no frames itself, so callers do that through Host.Loop and may change Screen in between.
 * Dispose must be called to remove the folder.
 */
using Game.Hotfix;
using GameShell.Engine;
using GameShell.Engine.Desktop;

namespace Window.Bench;

/// <summary>
/// The launcher's loading screen in a window, in a chosen look and with the bar and loading word showing, in an
/// install folder of its own (the launcher's resources with the channel changed).
/// </summary>
internal sealed class LoadingScreenRun : IDisposable
{
    private readonly string _install = Directory.CreateTempSubdirectory("gameshell-window-bench-").FullName;

    public LoadingScreenRun(bool china, float progress, string? screenshot = null, long screenshotFrame = 1, int width = 540, int height = 960)
    {
        var resources = Path.Combine(_install, "Resources");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "Resources"), resources);
        var config = Path.Combine(resources, "gameconfig.json");
        // Sets the channel by plain text replacement, which relies on the copied file holding
        // "AllSDK" in quotes; otherwise it stays unchanged.
        File.WriteAllText(config, File.ReadAllText(config).Replace("\"AllSDK\"", china ? "\"China\"" : "\"AllSDK\""));
        Host = EngineHost.Start(new EngineOptions
        {
            InstallFolder = _install,
            DataFolder = Path.Combine(_install, "data"),
            Renderer = new DesktopWindow(new DesktopWindowOptions
            {
                Title = "PuzzleGame", Width = width, Height = height, ScreenshotPath = screenshot, ScreenshotFrame = screenshotFrame,
            }),
        });
        Screen = LoadingScreenLayout.Build(Host.World);
        Screen.UpdateProcess(china ? "检测资源" : "Check Resource");
        // Progress is a fraction from 0 to 1, passed on in thousandths: 0.4 becomes 400 of 1000.
        Screen.UpdateProgress((ulong)(progress * 1000), 1000UL);
        ResourceUpdateManager.instance.SetResVersion("12");
    }

    public EngineHost Host { get; }

    public HotfixStaterUI Screen { get; }

    public void Dispose()
    {
        // The host goes first because its data folder lies inside the one being deleted.
        Host.Dispose();
        Directory.Delete(_install, recursive: true);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            // The enumeration yields files only, so their subfolders are created here.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
