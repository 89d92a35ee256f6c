using System.Net;
using System.Net.Sockets;

namespace GameShell.Tests.Support;

/// <summary>Ports on 127.0.0.1 for servers a test starts itself.</summary>
public static class LoopbackPort
{
    /// <summary>A port nothing listened on a moment ago: bound, read and let go at once.</summary>
    public static int Free()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
