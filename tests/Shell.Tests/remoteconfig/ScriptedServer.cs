using GameShell.Tests.Support;
using Microsoft.AspNetCore.Http;

namespace Shell.Tests.remoteconfig;

/// <summary>
/// A server on 127.0.0.1 over plain http (which the remote-config clients accept for loopback) answering each path
/// with the status and body the test sets (status 0 drops the connection instead); an unset path gets 404.
/// Answers can be held until released.
/// </summary>
public sealed class ScriptedServer : IDisposable
{
    private readonly LoopbackServer _server;
    private readonly Dictionary<string, (int Status, string Body)> _answers = [];
    private readonly Dictionary<string, Dictionary<string, string>> _headers = [];
    private int _dropped;
    private TaskCompletionSource _release = NewGate();

    public ScriptedServer()
    {
        _server = LoopbackServer.Start(async context =>
        {
            var path = context.Request.Path.Value ?? "";
            (int Status, string Body) answer;
            KeyValuePair<string, string>[] headers;
            Task gate;
            lock (_answers)
            {
                answer = _answers.TryGetValue(path, out var set) ? set : (404, "");
                headers = _headers.TryGetValue(path, out var named) ? [.. named] : [];
                gate = HoldAnswers ? _release.Task : Task.CompletedTask;
            }
            try
            {
                await gate.WaitAsync(context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                Interlocked.Increment(ref _dropped);
                throw;
            }
            if (answer.Status == 0)
            {
                context.Abort();
                return;
            }
            context.Response.StatusCode = answer.Status;
            foreach (var (name, value) in headers)
                context.Response.Headers[name] = value;
            await context.Response.WriteAsync(answer.Body);
        });
    }

    /// <summary>The answer to requests for <paramref name="path"/>.</summary>
    public (int Status, string Body) this[string path]
    {
        set
        {
            lock (_answers)
            {
                _answers[path] = value;
            }
        }
    }

    /// <summary>Adds a response header to the answers for <paramref name="path"/>.</summary>
    public void SetHeader(string path, string name, string value)
    {
        lock (_answers)
        {
            if (!_headers.TryGetValue(path, out var named))
                _headers[path] = named = [];
            named[name] = value;
        }
    }

    /// <summary>How many held requests their client gave up on.</summary>
    public int GivenUp => Volatile.Read(ref _dropped);

    /// <summary>When set, answers wait until <see cref="Release"/> (or the server's end).</summary>
    public bool HoldAnswers { get; set; }

    public string Url => _server.Url;

    public IReadOnlyList<ReceivedRequest> Received => _server.Received;

    public void WaitForRequests(int count) => _server.WaitForRequests(count);

    /// <summary>Lets held answers go; later requests are held again while <see cref="HoldAnswers"/> is set.</summary>
    public void Release()
    {
        lock (_answers)
        {
            _release.TrySetResult();
            _release = NewGate();
        }
    }

    public void Dispose()
    {
        Release();
        _server.Dispose();
    }

    private static TaskCompletionSource NewGate() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
