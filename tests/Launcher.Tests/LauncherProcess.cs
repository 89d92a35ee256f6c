using GameShell.Tests.Support;

namespace Launcher.Tests;

/// <summary>Runs the built launcher as its own process, as a player would start it, and collects what it printed.</summary>
internal static class LauncherProcess
{
    public static string Launcher => Path.Combine(AppContext.BaseDirectory, "Launcher.dll");

    public static Task<(int ExitCode, string Output, string Error)> RunAsync(params string[] args) => RunWrappedAsync([], args);

    /// <summary>Runs the launcher behind <paramref name="wrapper"/> (such as a virtual display's wrapper).</summary>
    public static Task<(int ExitCode, string Output, string Error)> RunWrappedAsync(string[] wrapper, params string[] args) =>
        RunFromAsync(AppContext.BaseDirectory, wrapper, args);

    /// <summary>Runs the launcher of the install folder <paramref name="installFolder"/> behind <paramref name="wrapper"/>.</summary>
    public static async Task<(int ExitCode, string Output, string Error)> RunFromAsync(string installFolder, string[] wrapper, params string[] args)
    {
        var run = await ChildProcess.RunWrappedAsync(wrapper, Path.Combine(installFolder, "Launcher.dll"), args);
        return (run.ExitCode, run.Output, run.Error);
    }
}
