/*
 * Hands each request on to the host's own transfers and notes its method and address, so that a
 * test can tell whether shell code went through the context's factory.
 */
using Game.Hotfix;
using GameShell.Engine;
using GameShell.Engine.Web;

namespace Shell.Tests.composition;

/// <summary>The host's own transfers, each one noted ("GET url") as it is made.</summary>
internal sealed class RecordingTransfers(EngineHost host) : IWebTransferFactory
{
    private readonly HostWebTransfers _inner = new(host);

    public List<string> Made { get; } = [];

    public WebTransfer Get(string url) => Note("GET", url, _inner.Get(url));

    public WebTransfer Head(string url) => Note("HEAD", url, _inner.Head(url));

    public WebTransfer Post(string url, byte[]? body, string contentType) => Note("POST", url, _inner.Post(url, body, contentType));

    private WebTransfer Note(string method, string url, WebTransfer transfer)
    {
        // The list is its own lock, which keeps notes from several threads from corrupting it.
        lock (Made)
            Made.Add(method + " " + url);
        return transfer;
    }
}
