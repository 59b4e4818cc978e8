using Tarnwick.Engine;

namespace Tarnwick.TileMap;

/// <summary>
/// Gets tiles to the map: from memory, else from the disk cache, else from the tile server. A
/// download goes straight into the disk cache (whole or not at all); every tile is then read back
/// from disk through the engine's transfers, which decode it off the main thread. A tile that
/// cannot be had is asked again later, each time waiting twice as long (up to a limit).
/// The map calls <see cref="Request"/> for what it shows and <see cref="Update"/> once a frame;
/// tiles asked for in an earlier frame and not any more are not started.
/// </summary>
public sealed class TileSource : IDisposable
{
    sealed class Flight
    {
        public required WebRequest Request;
        public required bool FromDisk;
        public required string Url;
    }

    readonly record struct Failure(int Count, double RetryAt);

    readonly MemoryTileCache memory;
    readonly DiskTileCache disk;
    readonly Func<double> now;
    readonly Dictionary<TileKey, Flight> flights = new();
    readonly Dictionary<TileKey, Failure> failures = new();
    readonly Dictionary<TileKey, string> wanted = new();
    readonly List<TileKey> wantedOrder = new();
    readonly List<TileKey> scratch = new();
    int networkFlights, diskFlights;

    public TileSource(MemoryTileCache memory, DiskTileCache disk, Func<double>? clock = null)
    {
        this.memory = memory ?? throw new ArgumentNullException(nameof(memory));
        this.disk = disk ?? throw new ArgumentNullException(nameof(disk));
        now = clock ?? (() => Time.realtimeSinceStartupAsDouble);
    }

    public MemoryTileCache Memory => memory;
    public DiskTileCache Disk => disk;

    /// <summary>Downloads at once.</summary>
    public int NetworkPlaces { get; set; } = 8;

    /// <summary>Reads of stored tiles at once.</summary>
    public int DiskPlaces { get; set; } = 6;

    public double RetryFirstSeconds { get; set; } = 2;
    public double RetryMaxSeconds { get; set; } = 60;
    public double TimeoutSeconds { get; set; } = 15;

    /// <summary>Raised on the main thread when a tile is in memory.</summary>
    public event Action<TileKey>? TileArrived;

    /// <summary>Raised when a tile failed; the map shows a placeholder until a later try succeeds.</summary>
    public event Action<TileKey>? TileFailed;

    public int InFlight => flights.Count;
    public int Downloads { get; private set; }
    public int DiskReads { get; private set; }

    public bool IsFailed(TileKey key) => failures.ContainsKey(key);

    /// <summary>The tile when it is in memory; otherwise asks for it and answers null.</summary>
    public Texture2D? Request(TileKey key, string url)
    {
        if (memory.TryGet(key, out var t)) return t;
        if (!flights.ContainsKey(key) && wanted.TryAdd(key, url)) wantedOrder.Add(key);
        return null;
    }

    /// <summary>Collects finished transfers and starts what was asked for since the last call.</summary>
    public void Update()
    {
        if (flights.Count > 0)
        {
            scratch.Clear();
            foreach (var (key, f) in flights)
                if (f.Request.isDone) scratch.Add(key);
            foreach (var key in scratch) Finish(key);
        }

        var t = now();
        foreach (var key in wantedOrder)
        {
            if (flights.ContainsKey(key) || memory.Contains(key)) continue;
            if (failures.TryGetValue(key, out var fail) && t < fail.RetryAt) continue;
            var url = wanted[key];
            if (disk.Has(key))
            {
                if (diskFlights >= DiskPlaces) continue;
                Start(key, url, fromDisk: true);
            }
            else
            {
                if (networkFlights >= NetworkPlaces) continue;
                Start(key, url, fromDisk: false);
            }
        }
        wanted.Clear();
        wantedOrder.Clear();
    }

    void Start(TileKey key, string url, bool fromDisk)
    {
        WebRequest request;
        if (fromDisk)
        {
            request = WebRequest.Get(new Uri(disk.PathOf(key)).AbsoluteUri);
            diskFlights++;
        }
        else
        {
            request = WebRequest.Get(url).DownloadToFile(disk.PathOf(key));
            networkFlights++;
        }
        request.timeout = TimeoutSeconds;
        flights[key] = new Flight { Request = request, FromDisk = fromDisk, Url = url };
        request.Send();
    }

    void Finish(TileKey key)
    {
        var f = flights[key];
        flights.Remove(key);
        var request = f.Request;
        if (f.FromDisk)
        {
            diskFlights--;
            DiskReads++;
            var texture = request.result == WebRequestResult.Success ? Texture2D.FromBytes(request.bytes, key.ToString()) : null;
            if (texture is null)
            {
                // Not a picture (an error page served as a tile, a damaged file): dropped, and
                // fetched again after the same wait as a failed download.
                disk.Forget(key);
                RecordFailure(key, f.Url, "not a readable image");
                return;
            }
            texture.wrapMode = TextureWrapMode.Clamp;
            failures.Remove(key);
            memory.Add(key, texture);
            TileArrived?.Invoke(key);
            return;
        }

        networkFlights--;
        Downloads++;
        request.Dispose();
        if (request.result == WebRequestResult.Success)
        {
            // Read back like any stored tile; the next Update starts the read.
            wanted.TryAdd(key, f.Url);
            wantedOrder.Add(key);
            failures.Remove(key);
            return;
        }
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
        foreach (var f in flights.Values) f.Request.Abort();
        flights.Clear();
        networkFlights = diskFlights = 0;
    }
}
