using GameShell.Tests.Support;
using Microsoft.AspNetCore.Http;

namespace Shell.Tests.remoteconfig;

/// <summary>
/// A configuration server on 127.0.0.1 over plain http (allowed for loopback) whose answers the test sets: the
/// active-version answer and the values answer, each a status and a body. A request can be held until released.
/// </summary>
public sealed class ScriptedConfigServer : IDisposable
{
    private readonly LoopbackServer _server;
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public ScriptedConfigServer()
    {
        _server = LoopbackServer.Start(async context =>
        {
            var (status, body) = context.Request.Path.Value == "/get-active-config-id" ? IdAnswer : ValuesAnswer;
            if (HoldAnswers)
                await _release.Task.WaitAsync(context.RequestAborted);
            context.Response.StatusCode = status;
            await context.Response.WriteAsync(body);
        });
    }

    public (int Status, string Body) IdAnswer { get; set; } = (200, "{\"uniqueId\":\"A\"}");

    public (int Status, string Body) ValuesAnswer { get; set; } = (200, "{\"uniqueId\":\"A\",\"values\":{}}");

    /// <summary>When set, answers wait until <see cref="Release"/> (or the server's end).</summary>
    public bool HoldAnswers { get; set; }

    public string Url => _server.Url;

    public IReadOnlyList<ReceivedRequest> Received => _server.Received;

    public void WaitForRequests(int count) => _server.WaitForRequests(count);

    public void Release() => _release.TrySetResult();

    public void Dispose()
    {
        Release();
        _server.Dispose();
    }
}
