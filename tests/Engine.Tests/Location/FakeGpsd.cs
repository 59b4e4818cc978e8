using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tarnwick.Engine.Tests.Location;

/// <summary>
/// A small stand-in for gpsd on loopback: greets each client with a VERSION line, notes its
/// ?WATCH request and sends it the lines a test hands to <see cref="Send"/>. It can go away and
/// come back on the same port.
/// </summary>
sealed class FakeGpsd : IDisposable
{
    readonly ConcurrentQueue<Socket> clients = new();
    TcpListener? listener;
    Thread? acceptor;

    public FakeGpsd(int port = 0) => Listen(port);

    public int Port { get; private set; }
    public int Connections;
    public ConcurrentQueue<string> Requests { get; } = new();

    void Listen(int port)
    {
        var l = new TcpListener(IPAddress.Loopback, port);
        l.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        l.Start();
        listener = l;
        Port = ((IPEndPoint)l.LocalEndpoint).Port;
        acceptor = new Thread(() => Accept(l)) { IsBackground = true };
        acceptor.Start();
    }

    void Accept(TcpListener l)
    {
        while (true)
        {
            Socket s;
            try { s = l.AcceptSocket(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
            Interlocked.Increment(ref Connections);
            clients.Enqueue(s);
            try
            {
                s.Send(Encoding.ASCII.GetBytes("{\"class\":\"VERSION\",\"release\":\"3.22\",\"proto_major\":3,\"proto_minor\":14}\n"));
                var buffer = new byte[256];
                var n = s.Receive(buffer);
                Requests.Enqueue(Encoding.ASCII.GetString(buffer, 0, n));
            }
            catch (SocketException) { }
        }
    }

    /// <summary>Sends one line to every client still connected.</summary>
    public void Send(string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        foreach (var c in clients)
        {
            try { c.Send(bytes); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }
    }

    public static string Tpv(int mode, double lat = 0, double lon = 0, double alt = 0) => mode < 2
        ? $"{{\"class\":\"TPV\",\"device\":\"/dev/ttyUSB0\",\"mode\":{mode}}}"
        : FormattableString.Invariant($"{{\"class\":\"TPV\",\"device\":\"/dev/ttyUSB0\",\"mode\":{mode},\"time\":\"2026-06-01T10:00:00.000Z\",\"lat\":{lat},\"lon\":{lon},\"altMSL\":{alt}}}");

    /// <summary>Closes the port and every connection.</summary>
    public void GoAway()
    {
        listener?.Stop();
        listener = null;
        acceptor?.Join();
        while (clients.TryDequeue(out var c))
        {
            try { c.Shutdown(SocketShutdown.Both); }
            catch (SocketException) { }
            c.Dispose();
        }
    }

    public void ComeBack() => Listen(Port);

    public void Dispose() => GoAway();
}
