/*
 * Splits the work between a reader thread (Run, Connect, Read, Report) and the thread that calls
 * Start, Stop and Tick. The reader passes its phase, mode, fix and problem through fields guarded
 * by gate, and Tick copies them into the public properties. A non-null thread field marks the
 * source as started, and a cancellation token tells the reader to end. When the first connection
 * fails the reader exits by itself, and Tick then clears the thread field so that Start can run
 * again.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Tarnwick.Engine;

/// <summary>
/// Positions from a gpsd daemon over its JSON protocol. A background thread connects, asks for
/// reports with ?WATCH and reads them a line at a time; the main thread takes the latest state at
/// each <see cref="Tick"/>. The status follows the fix mode of the position reports (no fix:
/// initialising; 2D or 3D: running). A first connection that cannot be made is a failure; a
/// connection lost later goes back to initialising and is made again, waiting longer after each
/// attempt that fails.
/// </summary>
public sealed class GpsdLocationSource : ILocationSource
{
    public const int DefaultPort = 2947;
    /// <summary>
    /// Bytes past this limit are dropped until the next newline, which bounds memory; the truncated
    /// report then normally fails to parse and is skipped.
    /// </summary>
    const int MaxLineBytes = 64 * 1024;
    static readonly byte[] Watch = Encoding.ASCII.GetBytes("?WATCH={\"enable\":true,\"json\":true}\n");

    readonly object gate = new();
    readonly TimeSpan firstRetry, longestRetry, connectTimeout;
    Thread? thread;
    CancellationTokenSource? cancel;
    /// <summary>
    /// Shared under gate so that Stop can dispose it from its own thread and break a blocking
    /// Receive.
    /// </summary>
    Socket? socket;
    // written by the reader thread, read at Tick
    Phase phase;
    int mode;
    LocationInfo? fix;
    string? problem;
    /// <summary>
    /// The phase Tick last handled, so that each change it sees is logged once.
    /// </summary>
    Phase shownPhase;

    enum Phase { Idle, Connecting, Connected, Lost, Failed }

    public GpsdLocationSource(string host = "127.0.0.1", int port = DefaultPort, TimeSpan? firstRetry = null, TimeSpan? longestRetry = null, TimeSpan? connectTimeout = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        ArgumentOutOfRangeException.ThrowIfLessThan(port, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        Host = host;
        Port = port;
        this.firstRetry = firstRetry ?? TimeSpan.FromSeconds(0.5);
        this.longestRetry = longestRetry ?? TimeSpan.FromSeconds(8);
        this.connectTimeout = connectTimeout ?? TimeSpan.FromSeconds(3);
    }

    public string Host { get; }
    public int Port { get; }
    public string Description => $"gpsd {Host}:{Port}";
    public bool IsAvailable => true;
    public LocationServiceStatus Status { get; private set; }
    public LocationInfo? Last { get; private set; }

    /// <summary>The fix mode of the last position report: 0 or 1 no fix, 2 for 2D, 3 for 3D.</summary>
    public int Mode { get; private set; }

    public void Start()
    {
        if (thread is not null) return;
        // The previous fix is not cleared here, so Last keeps the old position until a new report
        // replaces it.
        lock (gate)
        {
            phase = Phase.Connecting;
            mode = 0;
            problem = null;
        }
        shownPhase = Phase.Connecting;
        Status = LocationServiceStatus.Initializing;
        cancel = new CancellationTokenSource();
        var token = cancel.Token;
        thread = new Thread(() => Run(token)) { IsBackground = true, Name = "gpsd reader" };
        thread.Start();
    }

    public void Stop()
    {
        var t = thread;
        thread = null;
        if (t is not null)
        {
            // Cancelling comes before disposing: when the disposal makes the reader's socket call
            // throw, the reader finds the token cancelled and returns instead of reporting a lost
            // connection.
            cancel!.Cancel();
            lock (gate) socket?.Dispose();
            // The wait is bounded, so a slow reader holds up the caller for two seconds at most.
            t.Join(TimeSpan.FromSeconds(2));
            cancel.Dispose();
            cancel = null;
        }
        lock (gate) phase = Phase.Idle;
        Status = LocationServiceStatus.Stopped;
    }

    public void Tick()
    {
        if (thread is null) return;
        Phase p;
        string? why;
        // One lock covers the whole copy, so phase, reason, mode and fix belong to the same
        // moment.
        lock (gate)
        {
            p = phase;
            why = problem;
            Mode = mode;
            if (fix is { } f) Last = f;
        }
        if (p != shownPhase)
        {
            shownPhase = p;
            switch (p)
            {
                case Phase.Connected: Log.Info($"gpsd: connected to {Host}:{Port}"); break;
                case Phase.Lost: Log.Warning($"gpsd: connection to {Host}:{Port} lost ({why}); connecting again"); break;
                case Phase.Failed: Log.Warning($"gpsd: cannot connect to {Host}:{Port} ({why})"); break;
            }
        }
        // Connected with mode 1 is still Initializing, and with mode 3 is Running; Lost also reads
        // as Initializing, because the reader keeps trying.
        Status = p switch
        {
            Phase.Failed => LocationServiceStatus.Failed,
            Phase.Connected when Mode >= 2 => LocationServiceStatus.Running,
            _ => LocationServiceStatus.Initializing,
        };
        if (p == Phase.Failed)
        {
            // the reader has ended; a later Start tries again
            thread = null;
            cancel?.Dispose();
            cancel = null;
        }
    }

    /// <summary>
    /// Body of the reader thread: connect, read until the connection ends, wait, repeat. It leaves
    /// on cancellation or when the very first connection fails.
    /// </summary>
    void Run(CancellationToken token)
    {
        var everConnected = false;
        var wait = firstRetry;
        while (!token.IsCancellationRequested)
        {
            Socket s;
            try
            {
                s = Connect(token);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or IOException)
            {
                // Checked first so that a Stop during connecting is not recorded as a failure. A
                // connect timeout also arrives as OperationCanceledException, but with this token
                // not cancelled, so it counts as a failed attempt.
                if (token.IsCancellationRequested) return;
                if (!everConnected)
                {
                    Set(Phase.Failed, e.Message);
                    return;
                }
                // Waiting on the token's handle instead of sleeping lets Stop end the delay at
                // once; true means cancelled.
                if (token.WaitHandle.WaitOne(wait)) return;
                // With the defaults, a lost connection is followed by waits of 0.5 s (after the
                // loss), then 0.5, 1, 2, 4, 8 and 8 s after successive failed attempts.
                wait = Min(wait * 2, longestRetry);
                continue;
            }
            everConnected = true;
            wait = firstRetry;
            string reason;
            try
            {
                s.Send(Watch);
                Set(Phase.Connected, null);
                reason = Read(s, token);
            }
            catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
            {
                reason = e.Message;
            }
            finally
            {
                lock (gate) socket = null;
                s.Dispose();
            }
            if (token.IsCancellationRequested) return;
            // Without this, the old mode would make the status Running as soon as the link is
            // back, before any new position report.
            lock (gate) mode = 0;
            Set(Phase.Lost, reason);
            if (token.WaitHandle.WaitOne(wait)) return;
        }
    }

    Socket Connect(CancellationToken token)
    {
        var s = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        // Published before connecting, so Stop can dispose the socket during the attempt too.
        lock (gate) socket = s;
        try
        {
            // Fires on Stop or after connectTimeout, whichever comes first.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
            timeout.CancelAfter(connectTimeout);
            s.ConnectAsync(Host, Port, timeout.Token).AsTask().GetAwaiter().GetResult();
            return s;
        }
        catch
        {
            lock (gate) socket = null;
            s.Dispose();
            throw;
        }
    }

    /// <summary>Reads reports until the peer closes; answers why it ended.</summary>
    string Read(Socket s, CancellationToken token)
    {
        var buffer = new byte[8192];
        // Lives across receives, because one report may span several buffers and one buffer may
        // hold several reports.
        var line = new List<byte>(512);
        while (!token.IsCancellationRequested)
        {
            var n = s.Receive(buffer);
            if (n == 0) return "closed by gpsd";
            for (var i = 0; i < n; i++)
            {
                var b = buffer[i];
                if (b == (byte)'\n')
                {
                    // Decoding whole lines only keeps a multi-byte character intact when it is
                    // split between two receives.
                    Report(Encoding.UTF8.GetString(line.ToArray()));
                    line.Clear();
                }
                else if (line.Count < MaxLineBytes) line.Add(b);
            }
        }
        return "stopped";
    }

    void Report(string line)
    {
        if (line.Length == 0) return;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            // Only position reports (class TPV) go further; other messages leave mode and fix as
            // they were.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("class", out var cls) || cls.GetString() != "TPV") return;
            var m = root.TryGetProperty("mode", out var me) && me.TryGetInt32(out var mv) ? mv : 0;
            LocationInfo? f = null;
            // Mode is stored even when this test fails: a mode 3 report without coordinates
            // updates mode but keeps the earlier fix.
            if (m >= 2 && Number(root, "lat") is { } lat && Number(root, "lon") is { } lon && Math.Abs(lat) <= 90 && Math.Abs(lon) <= 180)
            {
                // The first altitude present wins, and 0 stands in when there is none, as a 2D fix
                // may have.
                var alt = Number(root, "altMSL") ?? Number(root, "alt") ?? Number(root, "altHAE") ?? 0;
                // A time without an offset is read as UTC; a missing or unreadable one becomes the
                // current time.
                var when = root.TryGetProperty("time", out var te) && te.ValueKind == JsonValueKind.String
                    && DateTime.TryParse(te.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)
                    ? t : DateTime.UtcNow;
                f = new LocationInfo(lat, lon, alt, when);
            }
            lock (gate)
            {
                mode = m;
                if (f is not null) fix = f;
            }
        }
        catch (JsonException)
        {
            // a line cut short or not JSON: the next report comes soon enough
        }
    }

    /// <summary>
    /// Answers null for a missing, non-numeric or non-finite value, which lets callers chain
    /// fallbacks with ??.
    /// </summary>
    static double? Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? d : null;

    /// <summary>
    /// Sets both under one lock, so Tick cannot log a phase with another phase's reason.
    /// </summary>
    void Set(Phase p, string? why)
    {
        lock (gate)
        {
            phase = p;
            problem = why;
        }
    }

    static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;
}
