using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace GameShell.Tests.Support;

/// <summary>
/// A real HTTP server on 127.0.0.1 and a free port (HTTPS when given a certificate), answering every request with one
/// handler. Counts requests and remembers their bodies, so tests can see what went over the wire.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    // Bound for the process's life and never listening: see DeadUrl.
    private static readonly Lazy<Socket> Unlistened = new(() =>
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    });

    private readonly WebApplication _app;
    private readonly List<ReceivedRequest> _received = [];

    private LoopbackServer(WebApplication app, string url)
    {
        _app = app;
        Url = url;
    }

    /// <summary>The base URL, such as "http://127.0.0.1:41234" or "https://…", without a trailing slash.</summary>
    public string Url { get; }

    /// <summary>Every request that reached the handler so far, oldest first.</summary>
    public IReadOnlyList<ReceivedRequest> Received
    {
        get
        {
            lock (_received)
            {
                return [.. _received];
            }
        }
    }

    /// <summary>Starts the server; with a <paramref name="certificate"/> (holding its private key) it speaks HTTPS only.</summary>
    public static LoopbackServer Start(Func<HttpContext, Task> handler, X509Certificate2? certificate = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0, listen =>
        {
            if (certificate is not null)
                listen.UseHttps(certificate);
        }));
        var app = builder.Build();
        LoopbackServer? server = null;
        app.Run(async context =>
        {
            using var memory = new MemoryStream();
            await context.Request.Body.CopyToAsync(memory, context.RequestAborted);
            var body = memory.ToArray();
            server!.Record(new ReceivedRequest(context.Request.Method, context.Request.Path + context.Request.QueryString,
                context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase),
                body, context.Connection.Id));
            context.Request.Body = new MemoryStream(body);
            await handler(context);
        });
        app.StartAsync().GetAwaiter().GetResult();
        server = new LoopbackServer(app, app.Urls.Single().Replace("localhost", "127.0.0.1").TrimEnd('/'));
        return server;
    }

    /// <summary>
    /// A URL on 127.0.0.1 where nothing listens and connections are refused. The port stays bound, never listening,
    /// for the whole test run: a port merely free a moment ago could be taken by a server of a test running beside.
    /// </summary>
    public static string DeadUrl() => $"http://127.0.0.1:{((IPEndPoint)Unlistened.Value.LocalEndPoint!).Port}";


    /// <summary>Waits (real time, bounded) until <paramref name="count"/> requests have arrived.</summary>
    public void WaitForRequests(int count, int timeoutMs = 30_000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (Received.Count < count)
        {
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException($"Expected {count} requests, saw {Received.Count}.");
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        // Requests still held by a handler are cut off rather than waited for.
        using var stopping = new CancellationTokenSource(TimeSpan.FromMilliseconds(250));
        _app.StopAsync(stopping.Token).GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private void Record(ReceivedRequest request)
    {
        lock (_received)
        {
            _received.Add(request);
        }
    }
}

/// <summary>What one request carried.</summary>
public sealed record ReceivedRequest(
    string Method,
    string PathAndQuery,
    IReadOnlyDictionary<string, string> Headers,
    byte[] Body,
    string ConnectionId)
{
    public string BodyText => System.Text.Encoding.UTF8.GetString(Body);
}
