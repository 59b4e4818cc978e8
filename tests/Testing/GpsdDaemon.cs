using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tarnwick.Testing;

/// <summary>
/// The real gpsd on a loopback port of its own, reading NMEA sentences that this fixture serves
/// over TCP five times a second. Each connection gpsd makes gets a fresh walk from
/// <c>walk</c>, which answers the sentences for each second.
/// </summary>
public sealed class GpsdDaemon : IDisposable
{
    public const string Program = "/usr/sbin/gpsd";

    readonly TcpListener feed = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly StringBuilder output = new();
    readonly Process daemon;

    /// <summary>The port gpsd answers clients on.</summary>
    public int Port { get; }

    public GpsdDaemon(Func<Func<DateTime, string>> walk)
    {
        if (!File.Exists(Program)) throw new InvalidOperationException($"{Program} is missing: install the gpsd package (apt-get install gpsd)");
        feed.Start();
        new Thread(() => Serve(walk)) { IsBackground = true, Name = "NMEA feed" }.Start();
        Port = LoopbackPort.Free();
        // -N in the foreground, -n opens the feed at once; gpsd reads a tcp:// source as any
        // user, so dropping root's privileges does not get in the way
        var start = new ProcessStartInfo(Program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-N", "-n", "-S", Port.ToString(CultureInfo.InvariantCulture), $"tcp://127.0.0.1:{((IPEndPoint)feed.LocalEndpoint).Port}" }) start.ArgumentList.Add(a);
        daemon = Process.Start(start)!;
        daemon.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        daemon.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        daemon.BeginErrorReadLine();
        daemon.BeginOutputReadLine();
    }

    /// <summary>What gpsd printed so far, for a failing assertion's message.</summary>
    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    /// <summary>True once gpsd takes connections; false when it ended or <paramref name="limit"/> passed first.</summary>
    public bool WaitListening(TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (daemon.HasExited) return false;
            using var probe = new Socket(SocketType.Stream, ProtocolType.Tcp);
            try
            {
                probe.Connect(IPAddress.Loopback, Port);
                return true;
            }
            catch (SocketException) { Thread.Sleep(50); }
        }
        return false;
    }

    /// <summary>Ends gpsd at once, as a daemon that went away.</summary>
    public void Kill()
    {
        if (!daemon.HasExited)
        {
            daemon.Kill(entireProcessTree: true);
            daemon.WaitForExit(5000);
        }
    }

    void Serve(Func<Func<DateTime, string>> walk)
    {
        var token = stop.Token;
        while (!token.IsCancellationRequested)
        {
            Socket client;
            try { client = feed.AcceptSocket(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
            using (client)
            {
                var step = walk();
                var when = new DateTime(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc);
                try
                {
                    while (!token.IsCancellationRequested)
                    {
                        when = when.AddSeconds(1);
                        client.Send(Encoding.ASCII.GetBytes(step(when)));
                        token.WaitHandle.WaitOne(200);
                    }
                }
                catch (SocketException) { }
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        feed.Stop();
        Kill();
        daemon.Dispose();
        stop.Dispose();
    }
}
