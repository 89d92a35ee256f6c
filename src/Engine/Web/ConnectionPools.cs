using System.Net;

namespace GameShell.Engine.Web;

/// <summary>
/// The process's connection pools, one per trust setting: the system store's, and one for each pin in use. Keeping
/// them apart means a connection accepted under a pin is never reused by a transfer that trusts the system store
/// only. Pools live as long as the process; a program uses a handful of pins at most.
/// </summary>
internal static class ConnectionPools
{
    private static readonly HttpMessageInvoker SystemTrust = new(CreateHandler(null));
    private static readonly Dictionary<CertificatePin, HttpMessageInvoker> Pinned = [];
    private static readonly Lock PinnedLock = new();

    /// <summary>The pool for transfers that trust <paramref name="pin"/> beside the system store; null for the store alone.</summary>
    public static HttpMessageInvoker For(CertificatePin? pin)
    {
        if (pin is null)
            return SystemTrust;
        lock (PinnedLock)
        {
            if (!Pinned.TryGetValue(pin, out var invoker))
                Pinned.Add(pin, invoker = new HttpMessageInvoker(CreateHandler(pin)));
            return invoker;
        }
    }

    // Connections are renewed now and then so that DNS changes are seen. Time-outs are the transfers' own business
    // (engine clock), so the pool sets none; so are redirects, so that their rules hold on every hop.
    private static SocketsHttpHandler CreateHandler(CertificatePin? pin)
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            AllowAutoRedirect = false,
        };
        if (pin is not null)
            handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) => pin.Accepts(certificate, errors);
        return handler;
    }
}
