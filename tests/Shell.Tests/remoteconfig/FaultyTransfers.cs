using Game.Hotfix;
using GameShell.Engine;
using GameShell.Engine.Web;

namespace Shell.Tests.remoteconfig;

/// <summary>The host's own transfers, except that the next post to a URL ending in the path set by <see cref="ThrowAtNextPost"/> throws.</summary>
internal sealed class FaultyTransfers
{
    private string? _failing;

    /// <summary>Makes the next post to a URL ending in <paramref name="path"/> throw <see cref="InvalidOperationException"/>, once.</summary>
    public void ThrowAtNextPost(string path) => Volatile.Write(ref _failing, path);

    /// <summary>The transfers of <paramref name="host"/> with this fault in them.</summary>
    public IWebTransferFactory Over(EngineHost host) => new Factory(this, new HostWebTransfers(host));

    private sealed class Factory(FaultyTransfers faults, HostWebTransfers inner) : IWebTransferFactory
    {
        public WebTransfer Get(string url) => inner.Get(url);

        public WebTransfer Head(string url) => inner.Head(url);

        public WebTransfer Post(string url, byte[]? body, string contentType)
        {
            if (Volatile.Read(ref faults._failing) is { } path && url.EndsWith(path, StringComparison.Ordinal)
                && Interlocked.CompareExchange(ref faults._failing, null, path) == path)
                throw new InvalidOperationException("a scripted fault");
            return inner.Post(url, body, contentType);
        }
    }
}
