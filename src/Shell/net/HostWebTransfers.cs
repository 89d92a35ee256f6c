using GameShell.Engine;
using GameShell.Engine.Web;

namespace Game.Hotfix;

/// <summary>Transfers timed on one engine host's clock and counted among its running transfers.</summary>
public sealed class HostWebTransfers(EngineHost host) : IWebTransferFactory
{
    public WebTransfer Get(string url) => new("GET", url, host);

    public WebTransfer Head(string url) => new("HEAD", url, host);

    public WebTransfer Post(string url, byte[]? body, string contentType) => WebTransfer.Post(url, body, contentType, host);
}
