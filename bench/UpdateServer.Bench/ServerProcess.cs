using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace UpdateServer.Bench;

/// <summary>
/// A server run with "dotnet" as a process of its own, its output read as it comes (as a log collector would) and
/// counted, not kept. Ended by its id.
/// </summary>
internal sealed class ServerProcess : IDisposable
{
    private static readonly TimeSpan StartBound = TimeSpan.FromSeconds(60);
    private readonly Process _process;
    private readonly TaskCompletionSource<string> _url = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Queue<string> _first = new();
    private readonly Regex _listening;
    private long _lines;

    private ServerProcess(Process process, Regex listening)
    {
        _process = process;
        _listening = listening;
    }

    public string Url => _url.Task.Result;

    public int Port => new Uri(Url).Port;

    public bool HasExited => _process.HasExited;

    /// <summary>Lines the server wrote so far.</summary>
    public long Lines => Interlocked.Read(ref _lines);

    /// <summary>Starts the server and waits until <paramref name="listening"/> matches a line; its group 1 is the URL.</summary>
    /// <exception cref="InvalidOperationException">It did not say where it listens within the bound.</exception>
    public static ServerProcess Start(string assembly, IEnumerable<string> arguments, Regex listening, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(assembly);
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;
        var server = new ServerProcess(new Process { StartInfo = start }, listening);
        server._process.OutputDataReceived += (_, e) => server.Receive(e.Data);
        server._process.ErrorDataReceived += (_, e) => server.Receive(e.Data);
        server._process.Start();
        server._process.BeginOutputReadLine();
        server._process.BeginErrorReadLine();
        if (server._url.Task.Wait(StartBound))
            return server;
        server.Dispose();
        lock (server._first)
            throw new InvalidOperationException(assembly + " did not start:\n" + string.Join('\n', server._first));
    }

    private void Receive(string? line)
    {
        if (line is null)
            return;
        Interlocked.Increment(ref _lines);
        if (_url.Task.IsCompleted)
            return;
        lock (_first)
        {
            if (_first.Count < 40)
                _first.Enqueue(line);
        }
        if (_listening.Match(line) is { Success: true } match)
            _url.TrySetResult(match.Groups[1].Value);
    }

    /// <summary>Sends <paramref name="signal"/> (TERM, KILL) to the process.</summary>
    public void Signal(string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, _process.Id.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    public bool WaitForExit(TimeSpan bound) => _process.WaitForExit(bound);

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill();
        _process.WaitForExit(10_000);
        _process.Dispose();
    }
}
