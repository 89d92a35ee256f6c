using System.Diagnostics;

namespace GameShell.Tests.Support;

/// <summary>A built tool run as its own process (<c>dotnet ASSEMBLY ARGS</c>): its exit code and what it wrote.</summary>
public sealed record ChildProcess(int ExitCode, string Output, string Error)
{
    /// <summary>Lines of either output holding <paramref name="part"/>, in order.</summary>
    public string[] Lines(string part) =>
        [.. (Output + Error).Split('\n').Where(line => line.Contains(part, StringComparison.Ordinal)).Select(line => line.TrimEnd('\r'))];

    /// <summary>The lines the engine log wrote at error level.</summary>
    public string[] ErrorLines => Lines("[ERROR]");

    /// <summary>Starts the process with both outputs redirected; the caller reads them and ends it.</summary>
    public static Process Start(string assembly, params string[] args) => StartWrapped([], assembly, args);

    /// <summary>Runs the process to its end; one that takes longer than a minute is killed and fails the test.</summary>
    public static Task<ChildProcess> RunAsync(string assembly, params string[] args) => RunWrappedAsync([], assembly, args);

    /// <summary>Runs the process behind <paramref name="wrapper"/> (such as a virtual display's wrapper) to its end.</summary>
    public static async Task<ChildProcess> RunWrappedAsync(string[] wrapper, string assembly, params string[] args)
    {
        using var process = StartWrapped(wrapper, assembly, args);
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
        return new ChildProcess(process.ExitCode, await output, await error);
    }

    private static Process StartWrapped(string[] wrapper, string assembly, string[] args)
    {
        var command = wrapper.Concat(["dotnet", assembly]).Concat(args).ToArray();
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in command.Skip(1))
            start.ArgumentList.Add(arg);
        // The data folder comes from the arguments alone.
        start.Environment.Remove("GAMESHELL_DATA_DIR");
        return Process.Start(start)!;
    }
}
