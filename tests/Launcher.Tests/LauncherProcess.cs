using System.Diagnostics;

namespace Launcher.Tests;

/// <summary>Runs the built launcher as its own process, as a player would start it, and collects what it printed.</summary>
internal static class LauncherProcess
{
    public static Task<(int ExitCode, string Output, string Error)> RunAsync(params string[] args) => RunWrappedAsync([], args);

    /// <summary>Runs the launcher behind <paramref name="wrapper"/> (such as xvfb-run and its options).</summary>
    public static Task<(int ExitCode, string Output, string Error)> RunWrappedAsync(string[] wrapper, params string[] args) =>
        RunFromAsync(AppContext.BaseDirectory, wrapper, args);

    /// <summary>Runs the launcher of the install folder <paramref name="installFolder"/> behind <paramref name="wrapper"/>.</summary>
    public static async Task<(int ExitCode, string Output, string Error)> RunFromAsync(string installFolder, string[] wrapper, params string[] args)
    {
        var launcher = Path.Combine(installFolder, "Launcher.dll");
        var command = wrapper.Concat(["dotnet", launcher]).Concat(args).ToArray();
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in command.Skip(1))
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw;
        }
        return (process.ExitCode, await output, await error);
    }
}
