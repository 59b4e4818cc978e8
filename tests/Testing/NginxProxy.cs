/*
 * Starts a real nginx process that balances requests over the given loopback ports, and owns both
 * the process and its temporary folder. Start writes the configuration, launches nginx and returns
 * only once the port accepts a connection. Dispose asks nginx to stop through that same
 * configuration, so the folder has to outlive the process.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Tarnwick.Testing;

/// <summary>
/// nginx in front of content servers on loopback, started from a generated configuration that
/// includes the repository's deploy/nginx/tarnwick-proxy.conf, so the shipped proxy settings are
/// the ones under test.
/// </summary>
public sealed class NginxProxy : IDisposable
{
    readonly TempFolder folder;
    readonly Process process;

    NginxProxy(TempFolder folder, Process process, int port)
    {
        this.folder = folder;
        this.process = process;
        Port = port;
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}/";

    /// <summary>The nginx program, or null when it is not installed.</summary>
    public static string? Program { get; } = new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    /// <summary>
    /// Throws when nginx is not installed, before any folder or process is made; Program can be
    /// checked first.
    /// </summary>
    public static NginxProxy Start(IEnumerable<int> serverPorts, int workers = 2)
    {
        var program = Program ?? throw new InvalidOperationException("nginx is not installed.");
        // Chosen up front because both the listen line and the Port property need the number.
        var port = LoopbackPort.Free();
        var folder = new TempFolder();
        // Workers run as an unprivileged user when started as root; they write their temp files here.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder.Path, (UnixFileMode)0x1FF);
        var proxySettings = Path.Combine(Repository.RequireRoot(), "deploy", "nginx", "tarnwick-proxy.conf");
        // One line per server. With max_fails=1 and fail_timeout=5s, a single failed attempt makes
        // nginx pass over that server for five seconds, provided another is available.
        var upstream = string.Join("\n", serverPorts.Select(p => $"        server 127.0.0.1:{p.ToString(CultureInfo.InvariantCulture)} max_fails=1 fail_timeout=5s;"));
        // The $$ prefix makes only double braces interpolate, leaving single braces for nginx's
        // blocks. "daemon off" keeps nginx in the process started here, so HasExited and
        // WaitForExit follow nginx itself. The pid, log and temp paths all point into the folder,
        // away from the system's defaults.
        var config = $$"""
            daemon off;
            worker_processes {{workers.ToString(CultureInfo.InvariantCulture)}};
            pid {{folder.Combine("nginx.pid")}};
            error_log {{folder.Combine("error.log")}} warn;
            events { worker_connections 4096; }
            http {
                access_log off;
                client_body_temp_path {{folder.Combine("body")}};
                proxy_temp_path {{folder.Combine("proxy")}};
                fastcgi_temp_path {{folder.Combine("fastcgi")}};
                uwsgi_temp_path {{folder.Combine("uwsgi")}};
                scgi_temp_path {{folder.Combine("scgi")}};
                upstream tarnwick_servers {
            {{upstream}}
                    keepalive 64;
                    keepalive_requests 100000;
                }
                server {
                    listen 127.0.0.1:{{port.ToString(CultureInfo.InvariantCulture)}};
                    location / {
                        proxy_pass http://tarnwick_servers;
                        include {{proxySettings}};
                    }
                }
            }
            """;
        var file = folder.Combine("nginx.conf");
        File.WriteAllText(file, config);
        // -e names the same log as the configuration does, so errors raised before the
        // configuration is read also reach the file ReadLog opens.
        var start = new ProcessStartInfo(program, ["-p", folder.Path, "-c", file, "-e", folder.Combine("error.log")])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        var process = Process.Start(start) ?? throw new InvalidOperationException("Cannot start nginx.");
        var proxy = new NginxProxy(folder, process, port);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            // Checked before each attempt, so a rejected configuration is reported at once with
            // nginx's own output instead of as a refused connection after ten seconds.
            if (process.HasExited)
                throw new InvalidOperationException("nginx stopped: " + process.StandardError.ReadToEnd() + ReadLog(folder));
            try
            {
                // A completed connection is the sign of readiness. Until the deadline a refusal
                // leads to a 50 ms pause and another try; after it the filter no longer matches
                // and the SocketException reaches the caller.
                using var tcp = new TcpClient();
                tcp.Connect(IPAddress.Loopback, port);
                return proxy;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
            }
        }
    }

    static string ReadLog(TempFolder folder)
    {
        // A missing log gives an empty string, so the startup error is still the one thrown.
        try { return File.ReadAllText(folder.Combine("error.log")); }
        catch (IOException) { return ""; }
    }

    public void Dispose()
    {
        // Skipped when nginx has already exited, as there is nothing left to signal.
        if (!process.HasExited && Program is { } program)
        {
            // "-s stop" finds the running nginx through the pid path in the configuration, so it
            // needs the same -p and -c values as Start.
            using var stop = Process.Start(new ProcessStartInfo(program, ["-p", folder.Path, "-c", folder.Combine("nginx.conf"), "-s", "stop"])
            { RedirectStandardError = true, RedirectStandardOutput = true });
            stop?.WaitForExit(5000);
        }
        // Nginx gets five more seconds to end by itself; after that the kill takes the workers
        // along with the master.
        if (!process.WaitForExit(5000)) process.Kill(entireProcessTree: true);
        process.Dispose();
        folder.Dispose();
    }
}
