using System.Collections.Concurrent;
using Tarnwick.Engine;

namespace Tarnwick.TileMap;

/// <summary>
/// Gets tiles to the map: from memory, else from the disk cache, else from the tile server.
/// Tiles are decoded off the main thread (<see cref="TileDecoder"/>); a download is stored in the
/// disk cache only once it decoded, and whole (never a partial file). A tile that
/// cannot be had is asked again later, each time waiting twice as long (up to a limit).
/// The map calls <see cref="Request"/> for what it shows and <see cref="Update"/> once a frame;
/// tiles asked for in an earlier frame and not any more are not started.
/// </summary>
public sealed class TileSource : IDisposable
{
    sealed class Flight
    {
        /// <summary>The download; null while the tile is read, decoded or stored.</summary>
        public WebRequest? Request;
        public required string Url;
        public int WantedIn;
    }

    readonly record struct Failure(int Count, double RetryAt);

    readonly MemoryTileCache memory;
    readonly DiskTileCache disk;
    readonly Func<double> now;
    readonly Dictionary<TileKey, Flight> flights = new();
    readonly Dictionary<TileKey, Failure> failures = new();
    // Where each wanted tile comes from; its URL is only written out when a download starts.
    readonly Dictionary<TileKey, (MapType? Type, string? Server, string? Url)> wanted = new();
    readonly List<TileKey> wantedOrder = new();
    readonly List<TileKey> scratch = new();
    readonly ConcurrentQueue<TileDecoder.Result> decoded = new();
    // Whether a tile is on disk, asked of the file system once per tile rather than every frame.
    readonly Dictionary<TileKey, bool> onDisk = new();
    readonly WebRequestGate gate;
    int networkFlights, diskFlights, updates;

    public TileSource(MemoryTileCache memory, DiskTileCache disk, Func<double>? clock = null)
    {
        this.memory = memory ?? throw new ArgumentNullException(nameof(memory));
        this.disk = disk ?? throw new ArgumentNullException(nameof(disk));
        now = clock ?? (() => Time.realtimeSinceStartupAsDouble);
        gate = new WebRequestGate(NetworkPlaces);
    }

    public MemoryTileCache Memory => memory;
    public DiskTileCache Disk => disk;

    /// <summary>Downloads at once.</summary>
    public int NetworkPlaces { get; } = 8;

    /// <summary>
    /// Downloads sent and waiting for one of the places: they start as soon as one is free, without
    /// waiting for the next frame. Past this many, the oldest no longer wanted are given up.
    /// </summary>
    public int MaxQueued { get; set; } = 256;

    /// <summary>Reads of stored tiles at once.</summary>
    public int DiskPlaces { get; set; } = 6;

    public double RetryFirstSeconds { get; set; } = 2;
    public double RetryMaxSeconds { get; set; } = 60;
    public double TimeoutSeconds { get; set; } = 15;

    /// <summary>A bigger answer is no tile: refused before it fills memory.</summary>
    public long MaxTileBytes { get; set; } = 4L << 20;

    /// <summary>Raised on the main thread when a tile is in memory.</summary>
    public event Action<TileKey>? TileArrived;

    /// <summary>Raised when a tile failed; the map shows a placeholder until a later try succeeds.</summary>
    public event Action<TileKey>? TileFailed;

    public int InFlight => flights.Count;
    public int Downloads { get; private set; }
    public int DiskReads { get; private set; }

    public bool IsFailed(TileKey key) => failures.ContainsKey(key);

    /// <summary>The tile when it is in memory; otherwise asks for it and answers null.</summary>
    public Texture2D? Request(TileKey key, string url) => Request(key, (null, null, url));

    /// <summary>As <see cref="Request(TileKey, string)"/>, the URL made from the map type only if the tile must be downloaded.</summary>
    public Texture2D? Request(TileKey key, MapType type, string? server) => Request(key, (type, server, null));

    Texture2D? Request(TileKey key, (MapType? Type, string? Server, string? Url) from)
    {
        if (memory.TryGet(key, out var t)) return t;
        if (flights.TryGetValue(key, out var f)) f.WantedIn = updates;
        else if (wanted.TryAdd(key, from)) wantedOrder.Add(key);
        return null;
    }

    /// <summary>Collects finished transfers and starts what was asked for since the last call.</summary>
    public void Update()
    {
        while (decoded.TryDequeue(out var result)) FinishRead(result);
        if (networkFlights > 0)
        {
            scratch.Clear();
            foreach (var (key, f) in flights)
                if (f.Request is { isDone: true }) scratch.Add(key);
            foreach (var key in scratch) FinishDownload(key);
        }

        var t = now();
        foreach (var key in wantedOrder)
        {
            if (flights.ContainsKey(key) || memory.Contains(key)) continue;
            if (failures.TryGetValue(key, out var fail) && t < fail.RetryAt) continue;
            var from = wanted[key];
            var url = from.Url ?? from.Type!.TileUrl(key.Tile, from.Server);
            if (IsOnDisk(key))
            {
                if (diskFlights >= DiskPlaces) continue;
                Start(key, url, fromDisk: true);
            }
            else
            {
                if (networkFlights >= MaxQueued && !GiveUpOneUnwanted()) continue;
                Start(key, url, fromDisk: false);
            }
        }
        wanted.Clear();
        wantedOrder.Clear();
        updates++;
    }

    /// <summary>Aborts the download least recently wanted, if one was not wanted in this frame.</summary>
    bool GiveUpOneUnwanted()
    {
        TileKey? oldest = null;
        var oldestFrame = updates;
        foreach (var (k, f) in flights)
        {
            if (f.Request is null || f.WantedIn >= oldestFrame) continue;
            oldest = k;
            oldestFrame = f.WantedIn;
        }
        if (oldest is not { } key) return false;
        var request = flights[key].Request!;
        flights.Remove(key);
        networkFlights--;
        TileDecoder.TransfersChanged(-1);
        request.Abort();
        return true;
    }

    bool IsOnDisk(TileKey key)
    {
        if (onDisk.TryGetValue(key, out var known)) return known;
        if (onDisk.Count > 50_000) onDisk.Clear();
        return onDisk[key] = disk.Has(key);
    }

    void Start(TileKey key, string url, bool fromDisk)
    {
        if (fromDisk)
        {
            diskFlights++;
            flights[key] = new Flight { Url = url, WantedIn = updates };
            TileDecoder.Read(key, disk.PathOf(key), decoded);
            return;
        }
        var request = WebRequest.Get(url).Through(gate);
        request.timeout = TimeoutSeconds;
        request.decodeImages = false;
        request.maxBodyBytes = MaxTileBytes;
        networkFlights++;
        TileDecoder.TransfersChanged(1);
        flights[key] = new Flight { Request = request, Url = url, WantedIn = updates };
        request.Send();
    }

    void FinishRead(TileDecoder.Result result)
    {
        var key = result.Key;
        if (!flights.Remove(key, out var f)) return; // disposed meanwhile
        if (!result.Downloaded)
        {
            diskFlights--;
            DiskReads++;
        }
        if (result.Image is not { } image)
        {
            // Not a picture (an error page served as a tile, a damaged file): dropped, and
            // fetched again after the same wait as a failed download.
            if (!result.Downloaded) disk.Forget(key);
            onDisk[key] = false;
            RecordFailure(key, f.Url, "not a readable image");
            return;
        }
        if (result.Stored) onDisk[key] = true;
        var texture = Texture2D.FromDecoded(image, key.ToString());
        texture.wrapMode = TextureWrapMode.Clamp;
        failures.Remove(key);
        memory.Add(key, texture);
        TileArrived?.Invoke(key);
    }

    void FinishDownload(TileKey key)
    {
        var f = flights[key];
        var request = f.Request!;
        f.Request = null;
        networkFlights--;
        TileDecoder.TransfersChanged(-1);
        Downloads++;
        request.Dispose();
        if (request.result == WebRequestResult.Success)
        {
            // Stays in flight while it is decoded and stored.
            TileDecoder.Store(key, request.bytes, disk.PathOf(key), decoded);
            return;
        }
        flights.Remove(key);
        RecordFailure(key, f.Url, request.error ?? "no answer");
    }

    void RecordFailure(TileKey key, string url, string why)
    {
        var count = failures.TryGetValue(key, out var before) ? before.Count + 1 : 1;
        var wait = Math.Min(RetryMaxSeconds, RetryFirstSeconds * Math.Pow(2, count - 1));
        failures[key] = new Failure(count, now() + wait);
        if (count == 1) Log.Warning($"Map tile {key} could not be fetched from {url}: {why}; trying again in {wait:0.#} s");
        TileFailed?.Invoke(key);
    }

    /// <summary>Stops every transfer under way (a download leaves no partial file).</summary>
    public void Dispose()
    {
        foreach (var f in flights.Values) f.Request?.Abort();
        flights.Clear();
        TileDecoder.TransfersChanged(-networkFlights);
        networkFlights = diskFlights = 0;
    }
}
