using System.Net;
using System.Net.Sockets;

namespace Tarnwick.Testing;

/// <summary>Ports on 127.0.0.1 for the daemons and servers tests start.</summary>
public static class LoopbackPort
{
    /// <summary>A port nothing listens on just now.</summary>
    public static int Free()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
