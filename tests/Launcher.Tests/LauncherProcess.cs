using GameShell.Tests.Support;

namespace Launcher.Tests;

/// <summary>Runs the built launcher as its own process, as a player would start it, and collects what it printed.</summary>
internal static class LauncherProcess
{
    public static string Launcher => Path.Combine(AppContext.BaseDirectory, "Launcher.dll");

    public static Task<(int ExitCode, string Output, string Error)> RunAsync(params string[] args) => RunWrappedAsync([], args);

    /// <summary>Runs the launcher behind <paramref name="wrapper"/> (such as xvfb-run and its options).</summary>
    public static async Task<(int ExitCode, string Output, string Error)> RunWrappedAsync(string[] wrapper, params string[] args)
    {
        var run = await ChildProcess.RunWrappedAsync(wrapper, Launcher, args);
        return (run.ExitCode, run.Output, run.Error);
    }
}
