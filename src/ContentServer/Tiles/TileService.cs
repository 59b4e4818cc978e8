/*
 * Answers tile requests through GetAsync, which takes the current State, looks in memory and
 * otherwise starts or joins a job running MakeAsync. Current builds that State from the maps
 * folders and replaces it when their stamp changes, which also empties the memory cache. A job
 * keeps the State it began with, and its key begins with that State's stamp, so answers made from
 * old and new maps are not mixed. Drawn and fetched tiles both pass through ReadKept and Keep on
 * disk, and each answer is wrapped by Image, which gives it its tag and date.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;

namespace Tarnwick.ContentServer.Tiles;

/// <summary>
/// Finds a tile: in the site's MBTiles packs first, then drawn from its geodata (kept on disk),
/// then from the upstream tile server named in the settings (kept on disk). Answers for the same
/// tile that are being made are shared, so a burst of requests draws or fetches it once.
/// </summary>
public sealed class TileService : IDisposable
{
    readonly string contentRoot;
    readonly TileSettings settings;
    readonly string cacheFolder;
    readonly ILogger logger;
    readonly HttpClient? upstream;
    readonly string upstreamKey;
    /// <summary>
    /// Jobs under way, by the same key as memory. An entry lives only until its task ends, whether
    /// it succeeds or fails.
    /// </summary>
    readonly ConcurrentDictionary<string, Lazy<Task<TileImage?>>> making = new();
    readonly ConcurrentDictionary<string, TileImage> memory = new();
    readonly object stateGate = new();
    /// <summary>
    /// Sum of the data lengths in memory. Requests change it at the same time, so it is only
    /// touched through Interlocked.
    /// </summary>
    long memoryBytes;
    State? state;
    /// <summary>
    /// Tick count in milliseconds before which the maps folders are not looked at again.
    /// </summary>
    long nextCheck;
    int renders;
    int fetches;

    public TileService(string contentRoot, string dataFolder, TileSettings settings, ILogger logger)
    {
        // A bad upstream address stops the service from being built at all, so it does not first
        // show up when a tile is asked for.
        if (TileSettings.CheckUpstreamUrl(settings.UpstreamUrl) is { } problem) throw new ArgumentException(problem, nameof(settings));
        this.contentRoot = Path.GetFullPath(contentRoot);
        this.settings = settings;
        this.logger = logger;
        cacheFolder = Path.GetFullPath(settings.CacheFolder ?? Path.Combine(dataFolder, "tiles"));
        // The first 12 hex digits of the address's hash name its cache folder, so tiles kept from
        // one server are not served after the setting changes to another.
        upstreamKey = settings.UpstreamUrl is null ? "" : Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(settings.UpstreamUrl)))[..12];
        if (settings.UpstreamUrl is not null)
        {
            // One client serves for the life of the service; renewing pooled connections every
            // five minutes lets it notice DNS changes.
            upstream = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
            {
                Timeout = settings.UpstreamTimeout,
            };
            upstream.DefaultRequestHeaders.UserAgent.ParseAdd(settings.UserAgent);
            upstream.DefaultRequestHeaders.Accept.ParseAdd("image/png,image/*;q=0.8");
        }
    }

    public string CacheFolder => cacheFolder;

    /// <summary>Tiles drawn from geodata so far (not answered from memory or disk).</summary>
    public int Renders => renders;

    /// <summary>Requests made to the upstream tile server so far.</summary>
    public int UpstreamFetches => fetches;

    /// <summary>
    /// One consistent view of the maps. Data and Renderer may be carried over into the next State
    /// when only the packs changed, but pack readers are opened anew for each State.
    /// </summary>
    sealed record State(string Stamp, GeoData Data, TileRenderer Renderer, IReadOnlyDictionary<string, IReadOnlyList<MBTilesReader>> Packs);

    /// <summary>The maps folders as they are now, looked at again at most once per refresh interval.</summary>
    State Current()
    {
        var now = Environment.TickCount64;
        var s = state;
        // The usual case takes no lock. Interlocked.Read keeps the 64-bit value from being read
        // half-written on a 32-bit platform.
        if (s is not null && now < Interlocked.Read(ref nextCheck)) return s;
        lock (stateGate)
        {
            s = state;
            // Checked again because another request may have done the refresh while this one
            // waited for the lock.
            if (s is not null && now < nextCheck) return s;
            var folders = MapFolders.In(contentRoot);
            var geoFiles = MapFolders.GeoDataFiles(folders).ToList();
            var packFiles = TileStyles.All.SelectMany(style => MapFolders.Packs(folders, style)).ToList();
            // Geodata and packs are stamped apart, so the next step can tell that only the packs
            // changed and need not load the geodata again.
            var stamp = GeoData.Stamp(geoFiles) + "-" + GeoData.Stamp(packFiles);
            if (s is null || s.Stamp != stamp)
            {
                var data = s is not null && s.Data.Version == GeoData.Stamp(geoFiles) ? s.Data : GeoData.Load(geoFiles);
                foreach (var p in data.Problems) logger.LogWarning("Map geodata: {Problem}", p);
                var packs = new Dictionary<string, IReadOnlyList<MBTilesReader>>(StringComparer.Ordinal);
                foreach (var style in TileStyles.All)
                {
                    var readers = new List<MBTilesReader>();
                    foreach (var file in MapFolders.Packs(folders, style))
                    {
                        // A pack that cannot be opened is logged and left out; the other packs and
                        // sources still answer.
                        try { readers.Add(new MBTilesReader(file)); }
                        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException)
                        {
                            logger.LogWarning("Tile pack {Pack} cannot be read: {Message}", file, e.Message);
                        }
                    }
                    packs[style] = readers;
                }
                // The renderer goes with its data: same GeoData, same renderer, which saves
                // building the labels again.
                var renderer = s is not null && ReferenceEquals(s.Data, data) ? s.Renderer : new TileRenderer(data);
                if (s is not null) foreach (var old in s.Packs.Values.SelectMany(r => r)) old.Dispose();
                s = new State(stamp, data, renderer, packs);
                state = s;
                // Requests now use keys with the new stamp, so the old entries would only take up
                // room.
                memory.Clear();
                Interlocked.Exchange(ref memoryBytes, 0);
                if (!data.IsEmpty) logger.LogInformation("Map geodata: {Count} features, version {Version}", data.Features.Count, data.Version);
                ForgetOtherVersions(data.Version);
            }
            // Reached whether or not anything changed. If loading throws, the time is not moved
            // on, so the next request tries again.
            Interlocked.Exchange(ref nextCheck, now + (long)settings.RefreshInterval.TotalMilliseconds);
            return s;
        }
    }

    /// <summary>Tiles drawn from older geodata are never served again; their folders go, in the background.</summary>
    void ForgetOtherVersions(string current)
    {
        var rendered = Path.Combine(cacheFolder, "rendered");
        if (!Directory.Exists(rendered)) return;
        // Not awaited, because the caller holds the state lock and requests would wait for the
        // deletion.
        _ = Task.Run(() =>
        {
            foreach (var dir in Directory.EnumerateDirectories(rendered))
            {
                if (Path.GetFileName(dir) == current) continue;
                // A folder that cannot be removed is logged and stays until a later change of the
                // maps brings this method round again.
                try { Directory.Delete(dir, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    logger.LogWarning("Cannot remove old tiles {Folder}: {Message}", dir, e.Message);
                }
            }
        });
    }

    /// <summary>The tile, or null when no source has it (unknown style, outside every source).</summary>
    public async Task<TileImage?> GetAsync(string style, TileAddress tile, CancellationToken cancel = default)
    {
        if (!TileStyles.IsKnown(style)) return null;
        var s = Current();
        // The stamp in the key means that a change in the maps leads to new keys.
        var key = $"{s.Stamp}/{style}/{tile}";
        if (memory.TryGetValue(key, out var hit)) return hit;
        // GetOrAdd may run its factory more than once when requests race, but only the stored Lazy
        // has its Value read, so only one job starts.
        var job = making.GetOrAdd(key, k => new Lazy<Task<TileImage?>>(() =>
        {
            // The job gets no cancellation token, since several requests may be waiting for it.
            var task = Task.Run(() => MakeAsync(s, style, tile, k));
            // Once made, the answer is in memory; a failure is tried afresh by the next request.
            task.ContinueWith(_ => making.TryRemove(k, out Lazy<Task<TileImage?>>? _), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            return task;
        }));
        // Cancelling ends this caller's wait only; the job runs on for the others and for the
        // cache.
        return await job.Value.WaitAsync(cancel);
    }

    async Task<TileImage?> MakeAsync(State s, string style, TileAddress tile, string key)
    {
        var image = FromPacks(s, style, tile) ?? FromGeoData(s, style, tile);
        if (image is null)
        {
            // Without geodata there is nothing to fall back on, so the filter lets the exception
            // through to the caller.
            try { image = await FromUpstreamAsync(style, tile); }
            catch (UpstreamTileException) when (!s.Data.IsEmpty)
            {
                // Outside the site's area with the upstream down: plain land, not kept in memory,
                // so the upstream is asked again next time.
                return Rendered(s, style, tile);
            }
            // The upstream answered that it has no such tile. Unlike the fallback above, this
            // plain tile is remembered.
            if (image is null && !s.Data.IsEmpty) image = Rendered(s, style, tile);
        }
        // A null answer is not remembered, so the sources are asked again next time.
        if (image is not null) Remember(key, image);
        return image;
    }

    static TileImage? FromPacks(State s, string style, TileAddress tile)
    {
        // The first pack holding the tile wins, so the order from MapFolders is the order of
        // precedence. The lookup relies on GetAsync having turned unknown styles away.
        foreach (var pack in s.Packs[style])
        {
            if (pack.Read(tile) is { } bytes) return Image(bytes, pack.LastModified, "pack");
        }
        return null;
    }

    /// <summary>Drawn when the tile is near the data, or anywhere when there is no upstream to ask.</summary>
    TileImage? FromGeoData(State s, string style, TileAddress tile)
    {
        if (s.Data.IsEmpty) return null;
        if (upstream is not null)
        {
            var n = Math.Pow(2, tile.Z);
            // The tile's square in Mercator units from 0 to 1, the same as the geodata's. At zoom
            // 2 there are 4 tiles a side, so X = 1 covers 0.25 to 0.5.
            var area = new NetTopologySuite.Geometries.Envelope(tile.X / n, (tile.X + 1) / n, tile.Y / n, (tile.Y + 1) / n);
            if (!area.Intersects(s.Data.Bounds)) return null;
        }
        return Rendered(s, style, tile);
    }

    TileImage Rendered(State s, string style, TileAddress tile)
    {
        // The version folder is what ForgetOtherVersions compares, so the two must agree on this
        // layout.
        var file = Path.Combine(cacheFolder, "rendered", s.Data.Version, style, Num(tile.Z), Num(tile.X), Num(tile.Y) + ".png");
        if (ReadKept(file, "rendered") is { } kept) return kept;
        // Counted after the look on disk, so a kept tile does not add to it.
        Interlocked.Increment(ref renders);
        var png = s.Renderer.RenderPng(style, tile);
        return Keep(file, png, "rendered");
    }

    async Task<TileImage?> FromUpstreamAsync(string style, TileAddress tile)
    {
        if (upstream is null) return null;
        var file = Path.Combine(cacheFolder, "upstream", upstreamKey, style, Num(tile.Z), Num(tile.X), Num(tile.Y) + ".png");
        // A kept file answers whatever its age; the server is asked only for tiles that are not on
        // disk.
        if (ReadKept(file, "upstream") is { } kept) return kept;
        // Both {zoom} and {z} are filled with the zoom level, so either form works in the setting.
        var url = settings.UpstreamUrl!.Replace("{style}", style, StringComparison.Ordinal).Replace("{zoom}", Num(tile.Z), StringComparison.Ordinal)
            .Replace("{z}", Num(tile.Z), StringComparison.Ordinal).Replace("{x}", Num(tile.X), StringComparison.Ordinal).Replace("{y}", Num(tile.Y), StringComparison.Ordinal);
        Interlocked.Increment(ref fetches);
        HttpResponseMessage response;
        try
        {
            // The whole body is read within this call, so a connection that breaks halfway is
            // caught below too.
            response = await upstream.GetAsync(url, HttpCompletionOption.ResponseContentRead);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // HttpClient reports a timeout as TaskCanceledException. Both kinds of failure become
            // UpstreamTileException, the one type MakeAsync handles.
            logger.LogWarning("Upstream tile {Url} failed: {Message}", url, e.Message);
            throw new UpstreamTileException($"The upstream tile server did not answer ({e.Message}).", e);
        }
        using (response)
        {
            // The server has no tile here, which is an answer and not a failure: null, with no
            // warning.
            if (response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.NoContent) return null;
            if (!response.IsSuccessStatusCode)
            {
                logger.LogWarning("Upstream tile {Url} answered {Status}", url, (int)response.StatusCode);
                throw new UpstreamTileException($"The upstream tile server answered {(int)response.StatusCode}.");
            }
            var bytes = await response.Content.ReadAsByteArrayAsync();
            // A server may send an error page with a success status. Kept on disk, it would be
            // served as the tile from then on.
            if (!LooksLikeImage(bytes))
            {
                logger.LogWarning("Upstream tile {Url} is not a picture ({Length} bytes)", url, bytes.Length);
                throw new UpstreamTileException("The upstream tile server sent something that is not a picture.");
            }
            return Keep(file, bytes, "upstream");
        }
    }

    /// <summary>
    /// Tells PNG, JPEG and WebP by their first bytes. WebP's bytes 4 to 7 hold a length that
    /// differs per file, so the test skips from the start to byte 8. The length checks come first
    /// to keep the indexes in range.
    /// </summary>
    static bool LooksLikeImage(byte[] b) =>
        (b.Length > 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G') ||
        (b.Length > 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF) ||
        (b.Length > 12 && b[0] == (byte)'R' && b[1] == (byte)'I' && b[8] == (byte)'W' && b[9] == (byte)'E');

    /// <summary>
    /// Null means not kept. The file or its folder may be deleted between the check and the read,
    /// for instance by the clean-up of old versions; that counts as not kept as well.
    /// </summary>
    static TileImage? ReadKept(string file, string source)
    {
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists) return null;
            return Image(File.ReadAllBytes(file), info.LastWriteTimeUtc, source);
        }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
    }

    /// <summary>Writes next to the target and renames, so a reader never sees half a tile.</summary>
    TileImage Keep(string file, byte[] bytes, string source)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // A fresh name for each write, so two writers of the same tile do not share a
            // temporary file.
            var temp = file + "." + Guid.NewGuid().ToString("N") + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, file, overwrite: true);
            // Takes the date from the file, so a later answer from ReadKept carries the same one
            // and clients' copies stay valid.
            return Image(bytes, File.GetLastWriteTimeUtc(file), source);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full or read-only disk still gets the tile sent, just not kept.
            logger.LogWarning("Cannot keep tile {File}: {Message}", file, e.Message);
            return Image(bytes, DateTime.UtcNow, source);
        }
    }

    /// <summary>
    /// The tag is made from the bytes alone, so the same picture gets the same tag from any source;
    /// HTTP wants the quotes around it. The date must already be UTC, as its ticks are given a zero
    /// offset. A time of 12:00:05.73 becomes 12:00:05.
    /// </summary>
    static TileImage Image(byte[] bytes, DateTime modifiedUtc, string source)
    {
        var tag = "\"" + Convert.ToHexStringLower(SHA256.HashData(bytes))[..20] + "\"";
        // HTTP dates carry whole seconds; keep the same, so If-Modified-Since compares equal.
        var modified = new DateTimeOffset(modifiedUtc.Ticks - modifiedUtc.Ticks % TimeSpan.TicksPerSecond, TimeSpan.Zero);
        return new TileImage(bytes, tag, modified, source);
    }

    void Remember(string key, TileImage image)
    {
        // A key already there has been counted, so adding its bytes again would throw the total
        // off.
        if (!memory.TryAdd(key, image)) return;
        if (Interlocked.Add(ref memoryBytes, image.Data.Length) <= settings.MemoryCacheBytes) return;
        // Over budget: drop entries until a quarter is free; the disk still has them.
        foreach (var k in memory.Keys)
        {
            if (Interlocked.Read(ref memoryBytes) <= settings.MemoryCacheBytes * 3 / 4) break;
            // Only the thread that really removed the entry takes its bytes off, so clean-ups
            // running side by side do not count it twice.
            if (memory.TryRemove(k, out var gone)) Interlocked.Add(ref memoryBytes, -gone.Data.Length);
        }
    }

    /// <summary>
    /// Culture-free digits, since the result goes into file paths and addresses that must be the
    /// same on every server.
    /// </summary>
    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        upstream?.Dispose();
        // Only the current State's readers are left to close, as Current closes those of a State
        // it replaces.
        if (state is { } s) foreach (var p in s.Packs.Values.SelectMany(r => r)) p.Dispose();
    }
}
