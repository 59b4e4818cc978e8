using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tarnwick.Testing;

namespace Tarnwick.Engine.Tests.Location;

/// <summary>
/// The real gpsd daemon between a feed of NMEA sentences served from here over TCP and the
/// gpsd source, all on loopback ports of their own.
/// </summary>
[Collection("Engine")]
public sealed class GpsdEndToEndTests : IDisposable
{
    const string Gpsd = "/usr/sbin/gpsd";
    readonly HeadlessHost host = new();
    readonly TcpListener feed = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    volatile bool fix;
    Process? daemon;
    readonly StringBuilder daemonOutput = new();

    public GpsdEndToEndTests() => feed.Start();

    public void Dispose()
    {
        DeviceLocation.Stop();
        stop.Cancel();
        feed.Stop();
        if (daemon is { HasExited: false })
        {
            daemon.Kill(entireProcessTree: true);
            daemon.WaitForExit(5000);
        }
        daemon?.Dispose();
        stop.Dispose();
        host.Dispose();
    }

    [Fact]
    public void Gpsd_fed_nmea_over_tcp_gives_the_fix_mode_and_positions()
    {
        Assert.True(File.Exists(Gpsd), $"{Gpsd} is missing: install the gpsd package (apt-get install gpsd)");
        var feedPort = ((IPEndPoint)feed.LocalEndpoint).Port;
        var feeder = new Thread(() => Serve(stop.Token)) { IsBackground = true };
        feeder.Start();
        var gpsdPort = LoopbackPort.Free();
        // -N in the foreground, -n opens the feed at once; gpsd reads a tcp:// source as any
        // user, so dropping root's privileges does not get in the way
        var start = new ProcessStartInfo(Gpsd) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-N", "-n", "-S", gpsdPort.ToString(System.Globalization.CultureInfo.InvariantCulture), $"tcp://127.0.0.1:{feedPort}" }) start.ArgumentList.Add(a);
        daemon = Process.Start(start)!;
        daemon.ErrorDataReceived += (_, e) => { lock (daemonOutput) daemonOutput.AppendLine(e.Data); };
        daemon.OutputDataReceived += (_, e) => { lock (daemonOutput) daemonOutput.AppendLine(e.Data); };
        daemon.BeginErrorReadLine();
        daemon.BeginOutputReadLine();
        Assert.True(WaitListening(gpsdPort, TimeSpan.FromSeconds(10)), "gpsd did not open its port: " + Output());

        var source = new GpsdLocationSource("127.0.0.1", gpsdPort);
        DeviceLocation.Source = source;
        DeviceLocation.Start(5, 0);
        Assert.True(host.RunUntilReal(() => host.Logs.Contains("gpsd: connected"), 10), Output());
        // no fix in the sentences yet: gpsd reports mode 1
        Assert.True(host.RunUntilReal(() => source.Mode == 1, 10), "no report without a fix: " + Output());
        Assert.Equal(LocationServiceStatus.Initializing, DeviceLocation.Status);
        Assert.False(DeviceLocation.HasFix);

        fix = true;
        Assert.True(host.RunUntilReal(() => DeviceLocation.Status == LocationServiceStatus.Running, 10), "no fix came through: " + Output());
        Assert.True(host.RunUntilReal(() => source.Mode == 3 && DeviceLocation.LastData.Latitude > 54.6036, 10), "the walk did not come through: " + Output());
        var d = DeviceLocation.LastData;
        Assert.InRange(d.Latitude, 54.6036, 54.62);
        Assert.Equal(-2.302, d.Longitude, 5);
        Assert.Equal(140, d.Altitude, 0);

        // gpsd going away: back to initialising, the last fix kept
        daemon.Kill(entireProcessTree: true);
        Assert.True(host.RunUntilReal(() => DeviceLocation.Status == LocationServiceStatus.Initializing, 10));
        Assert.Equal(d.Latitude, DeviceLocation.LastData.Latitude, 5);
    }

    /// <summary>Serves sentences to gpsd five times a second: without a fix, then walking north.</summary>
    void Serve(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            Socket client;
            try { client = feed.AcceptSocket(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
            using (client)
            {
                var when = new DateTime(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc);
                var lat = 54.6035;
                try
                {
                    while (!token.IsCancellationRequested)
                    {
                        when = when.AddSeconds(1);
                        string text;
                        if (fix)
                        {
                            lat += 0.0001;
                            text = Nmea.Rmc(when, lat, -2.302) + "\r\n" + Nmea.Gga(when, lat, -2.302, 140) + "\r\n";
                        }
                        else text = Nmea.Rmc(when, 0, 0, valid: false) + "\r\n" + Nmea.Gga(when, 0, 0, 0, quality: 0) + "\r\n";
                        client.Send(Encoding.ASCII.GetBytes(text));
                        token.WaitHandle.WaitOne(200);
                    }
                }
                catch (SocketException) { }
            }
        }
    }


    bool WaitListening(int port, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (daemon!.HasExited) return false;
            using var probe = new Socket(SocketType.Stream, ProtocolType.Tcp);
            try
            {
                probe.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException) { Thread.Sleep(50); }
        }
        return false;
    }

    string Output()
    {
        lock (daemonOutput) return daemonOutput.ToString();
    }
}
