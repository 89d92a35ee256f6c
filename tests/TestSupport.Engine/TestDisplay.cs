using System.Diagnostics;

namespace GameShell.Tests.Support;

/// <summary>
/// A display that a test's programs open their windows on and that the test itself can reach, to do to those
/// windows what a user does: the one in DISPLAY, else a virtual display of the test's own, ended with it.
/// </summary>
public sealed class TestDisplay : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    private readonly Process? _server;

    private TestDisplay(string name, Process? server)
    {
        Name = name;
        _server = server;
    }

    /// <summary>The display's name, such as ":3".</summary>
    public string Name { get; }

    /// <summary>What a program started on this display needs in its environment.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string> { ["DISPLAY"] = Name };

    /// <summary>The display in DISPLAY, or a virtual one started now (a <see cref="WindowFactAttribute"/> test has one of the two).</summary>
    /// <exception cref="InvalidOperationException">There is neither, or the virtual display did not start.</exception>
    public static async Task<TestDisplay> OpenAsync()
    {
        if (WindowDisplay.Given is { } given)
            return new TestDisplay(given, null);
        var program = WindowDisplay.Xvfb ?? throw new InvalidOperationException("DISPLAY is not set and Xvfb is not installed (apt-get install xvfb)");
        // The server picks a free display number itself and writes it once it takes connections.
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "-displayfd", "1", "-screen", "0", WindowDisplay.Screen, "-nolisten", "tcp" })
            start.ArgumentList.Add(argument);
        var server = Process.Start(start)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(StartTimeout);
        try
        {
            var number = await server.StandardOutput.ReadLineAsync(timeout.Token);
            if (string.IsNullOrWhiteSpace(number))
                throw new InvalidOperationException($"Xvfb ended without naming its display (exit code {(server.HasExited ? server.ExitCode : -1)})");
            return new TestDisplay(":" + number.Trim(), server);
        }
        catch
        {
            End(server);
            throw;
        }
    }

    /// <summary>
    /// Closes the windows of process <paramref name="processId"/> as the window manager does when their close
    /// button is pressed; gives how many there were.
    /// </summary>
    public int CloseWindowsOf(int processId) => X11WindowClose.CloseWindowsOf(Name, processId);

    public void Dispose()
    {
        if (_server is not null)
            End(_server);
    }

    private static void End(Process server)
    {
        try
        {
            if (!server.HasExited)
                server.Kill();
            server.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
            // It ended between the test and the kill.
        }
        server.Dispose();
    }
}
