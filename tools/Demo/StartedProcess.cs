using System.Diagnostics;

namespace GameShell.Demo;

/// <summary>
/// A program run as its own process with its arguments passed as they are (never through a shell), its output
/// read line by line as it comes. Ending it ends that process only, by its id.
/// </summary>
internal sealed class StartedProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly TaskCompletionSource _outputDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _errorDone = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private StartedProcess(Process process) => _process = process;

    /// <summary>Raised on a pool thread for each line of standard output or standard error.</summary>
    public event Action<string>? LineReceived;

    public bool HasExited => _process.HasExited;

    /// <summary>The process's id, for a signal sent from outside.</summary>
    public int Id => _process.Id;

    /// <summary>Every line so far, both streams in the order they arrived.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    /// <summary>Starts <paramref name="program"/>; <paramref name="onLine"/> sees every line from the first.</summary>
    /// <exception cref="DemoFailedException">The program cannot be started.</exception>
    public static StartedProcess Start(string program, IEnumerable<string> arguments, string workingFolder,
        Action<string>? onLine = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(program)
        {
            WorkingDirectory = workingFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;
        var child = new StartedProcess(new Process { StartInfo = start, EnableRaisingEvents = true });
        if (onLine is not null)
            child.LineReceived += onLine;
        child._process.OutputDataReceived += (_, e) => child.Receive(e.Data, child._outputDone);
        child._process.ErrorDataReceived += (_, e) => child.Receive(e.Data, child._errorDone);
        try
        {
            child._process.Start();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            child.Dispose();
            throw new DemoFailedException($"cannot start {program}: {e.Message}");
        }
        child._process.StandardInput.Close();
        child._process.BeginOutputReadLine();
        child._process.BeginErrorReadLine();
        return child;
    }

    /// <summary>Runs a program to its end; its exit code and every line it wrote.</summary>
    public static async Task<(int ExitCode, IReadOnlyList<string> Lines)> RunAsync(string program, IEnumerable<string> arguments,
        string workingFolder, CancellationToken cancel = default)
    {
        using var child = Start(program, arguments, workingFolder);
        var exitCode = await child.WaitForExitAsync(cancel);
        return (exitCode, child.Lines);
    }

    /// <summary>Waits until the process has ended and its output has been read to the end; gives its exit code.</summary>
    public async Task<int> WaitForExitAsync(CancellationToken cancel = default)
    {
        try
        {
            await _process.WaitForExitAsync(cancel);
        }
        catch (OperationCanceledException)
        {
            Kill();
            throw;
        }
        await Task.WhenAll(_outputDone.Task, _errorDone.Task).WaitAsync(cancel);
        return _process.ExitCode;
    }

    /// <summary>Waits until a line satisfies <paramref name="match"/>; null when the process ends first or the time is up.</summary>
    public async Task<string?> WaitForLineAsync(Func<string, bool> match, TimeSpan timeout)
    {
        var found = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Check(string line)
        {
            if (match(line))
                found.TrySetResult(line);
        }
        LineReceived += Check;
        try
        {
            foreach (var line in Lines)
                Check(line);
            var ended = _process.WaitForExitAsync();
            var winner = await Task.WhenAny(found.Task, ended, Task.Delay(timeout));
            return winner == found.Task ? await found.Task : Lines.FirstOrDefault(match);
        }
        finally
        {
            LineReceived -= Check;
        }
    }

    /// <summary>Ends the process at once (SIGKILL), its children with it; nothing happens when it has ended.</summary>
    public void Kill()
    {
        try
        {
            if (!_process.HasExited)
                _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It ended between the test and the kill.
        }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private void Receive(string? line, TaskCompletionSource done)
    {
        if (line is null)
        {
            done.TrySetResult();
            return;
        }
        lock (_lines)
        {
            _lines.Add(line);
        }
        LineReceived?.Invoke(line);
    }
}
