/*
 * Turns command-line arguments into map pictures on disk: either a pack of many tiles or one
 * stitched PNG. Run checks the verb, has TryParse fill an Options, loads the geodata and builds
 * one renderer, then hands both to Render or Preview. Render lists its tiles first, draws them on
 * several threads and stores them through one writer, with Progress reporting along the way.
 * Preview draws a small square of tiles one after another onto a canvas. Messages go to the two
 * writers passed in, and the outcome is returned as an exit code.
 */
using System.Diagnostics;
using System.Globalization;
using SkiaSharp;

namespace Tarnwick.ContentServer.Tiles;

/// <summary>
/// "tiles render": draws a region of the content's geodata ahead of time into a tile pack;
/// "tiles preview": draws a stitched block of tiles round a point into one PNG, to look at a style.
/// </summary>
public static class TilesCommand
{
    public const string Usage = """
          Tarnwick.ContentServer tiles render --content DIR [--bbox W,S,E,N] [--zoom 12-18] [--style road] OUT.mbtiles
          Tarnwick.ContentServer tiles preview --content DIR --zoom Z [--center LON,LAT] [--style road] [--size 3] OUT.png

        tiles render        draws the content's map geodata into an MBTiles pack (default: the data's whole area);
                            put it in a tenant's maps folder as STYLE.mbtiles to serve it as it is
        tiles preview       draws SIZE × SIZE tiles round a point (default: the data's middle) into one picture
        """;

    /// <summary>
    /// Returns BadUsage when the arguments are at fault, and ContentProblems when there is no
    /// geodata or the output cannot be written.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || args[0] is not ("render" or "preview"))
        {
            error.WriteLine("tiles needs \"render\" or \"preview\":\n" + Usage);
            return CommandLine.BadUsage;
        }
        if (!TryParse(args[1..], out var o, out var problem))
        {
            error.WriteLine(problem);
            return CommandLine.BadUsage;
        }
        // Content is non-null here because TryParse only succeeds once it is set and the folder
        // exists.
        var data = GeoData.Load([.. MapFolders.GeoDataFiles(MapFolders.In(o.Content!))]);
        // Load problems are only reported. Drawing goes on with whatever did load, and stops below
        // only if that is nothing.
        foreach (var p in data.Problems) error.WriteLine(p);
        if (data.IsEmpty)
        {
            error.WriteLine($"No map geodata (*.geojson) in any tenant's \"{MapFolders.FolderName}\" folder under {o.Content}.");
            return CommandLine.ContentProblems;
        }
        var renderer = new TileRenderer(data);
        try
        {
            return args[0] == "render" ? Render(o, renderer, output, error) : Preview(o, renderer, output, error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            error.WriteLine($"Cannot write {o.Output}: {e.Message}");
            return CommandLine.ContentProblems;
        }
    }

    sealed class Options
    {
        public string? Content;
        public string? Output;
        public string Style = TileStyles.Road;
        /// <summary>
        /// West, south, east, north in degrees; null makes Render use the bounds of the loaded
        /// data.
        /// </summary>
        public double[]? Bbox;
        public (double Lon, double Lat)? Center;
        public int MinZoom = 12, MaxZoom = 18;
        /// <summary>
        /// Tells a zoom typed by the user from the 12-18 default, which Render accepts but Preview
        /// does not.
        /// </summary>
        public bool ZoomGiven;
        public int Size = 3;
    }

    /// <summary>
    /// Stops at the first problem, leaving o partly filled, so callers may use o only when this
    /// returns true. A repeated option overwrites the earlier value, while a second output name is
    /// refused.
    /// </summary>
    static bool TryParse(string[] args, out Options o, out string problem)
    {
        o = new Options();
        problem = "";
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal))
            {
                if (o.Output is not null) { problem = $"Only one output file, please: \"{o.Output}\" and \"{a}\"."; return false; }
                o.Output = a;
                continue;
            }
            if (i + 1 >= args.Length) { problem = $"{a} needs a value."; return false; }
            // Each option takes exactly one value, so the index moves past it here and the loop
            // does not see it as an argument of its own.
            var v = args[++i];
            switch (a)
            {
                case "--content": o.Content = v; break;
                case "--style":
                    if (!TileStyles.IsKnown(v)) { problem = $"Unknown style \"{v}\"; the styles are {string.Join(", ", TileStyles.All)}."; return false; }
                    o.Style = v;
                    break;
                case "--bbox":
                    var parts = v.Split(',');
                    // A part that is not a number becomes NaN, so "10,x,11,50" still gives four
                    // entries. The explicit NaN test below is what rejects it, since comparisons
                    // with NaN are false. Invariant culture keeps the dot as decimal mark, the
                    // comma being the separator.
                    var nums = parts.Select(p => double.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : double.NaN).ToArray();
                    // West must be less than east, so a box that crosses the 180° meridian is
                    // refused and has to be drawn as two.
                    if (nums.Length != 4 || nums.Any(double.IsNaN) || nums[0] >= nums[2] || nums[1] >= nums[3] ||
                        nums[0] < -180 || nums[2] > 180 || nums[1] < -85.06 || nums[3] > 85.06)
                    {
                        problem = $"--bbox must be west,south,east,north in degrees with west < east and south < north, not \"{v}\".";
                        return false;
                    }
                    o.Bbox = nums;
                    break;
                case "--center":
                    var c = v.Split(',');
                    if (c.Length != 2 || !double.TryParse(c[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var lon) ||
                        !double.TryParse(c[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var lat) || Math.Abs(lon) > 180 || Math.Abs(lat) > 85.06)
                    {
                        problem = $"--center must be longitude,latitude in degrees, not \"{v}\".";
                        return false;
                    }
                    o.Center = (lon, lat);
                    break;
                case "--zoom":
                    var z = v.Split('-');
                    // A single level has one part, so z[0] and z[^1] are the same: "14" gives 14
                    // to 14, "12-18" gives 12 to 18. NumberStyles.None refuses signs and spaces,
                    // and checking z1 against the maximum covers z0 too, as z0 may not exceed it.
                    if (z.Length is < 1 or > 2 || !int.TryParse(z[0], NumberStyles.None, CultureInfo.InvariantCulture, out var z0) ||
                        !int.TryParse(z[^1], NumberStyles.None, CultureInfo.InvariantCulture, out var z1) || z0 > z1 || z1 > TileAddress.MaxZoom)
                    {
                        problem = $"--zoom must be a zoom level or a range such as 12-18 (0 to {TileAddress.MaxZoom}), not \"{v}\".";
                        return false;
                    }
                    (o.MinZoom, o.MaxZoom, o.ZoomGiven) = (z0, z1, true);
                    break;
                case "--size":
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var s) || s is < 1 or > 16)
                    {
                        problem = $"--size must be 1 to 16 tiles, not \"{v}\".";
                        return false;
                    }
                    o.Size = s;
                    break;
                default:
                    problem = $"Unknown option \"{a}\".";
                    return false;
            }
        }
        // Required values are checked only after the loop because the arguments may come in any
        // order.
        if (o.Content is null) { problem = "--content is required: the content folder whose maps to draw."; return false; }
        if (!Directory.Exists(o.Content)) { problem = $"Content folder not found: {o.Content}"; return false; }
        if (o.Output is null) { problem = "Name the output file, e.g. road.mbtiles."; return false; }
        return true;
    }

    static int Render(Options o, TileRenderer renderer, TextWriter output, TextWriter error)
    {
        double west, south, east, north;
        if (o.Bbox is { } b) (west, south, east, north) = (b[0], b[1], b[2], b[3]);
        else
        {
            // The bounds are in unit coordinates whose y grows southwards, so MaxY gives the south
            // edge and MinY the north.
            var e = renderer.Data.Bounds;
            (west, south, east, north) = (TileAddress.UnitToLon(e.MinX), TileAddress.UnitToLat(e.MaxY), TileAddress.UnitToLon(e.MaxX), TileAddress.UnitToLat(e.MinY));
        }
        var tiles = new List<TileAddress>();
        for (var z = o.MinZoom; z <= o.MaxZoom; z++)
        {
            var (x0, y0, x1, y1) = TileAddress.Range(west, south, east, north, z);
            // The range includes both ends, hence the + 1. The cast comes before the
            // multiplication because 65536 × 65536 tiles would overflow an int.
            var count = (long)(x1 - x0 + 1) * (y1 - y0 + 1);
            // Checked before this level is added, so the list stays within two million and no
            // output is opened for a refused request. A full 2048 × 2048 grid at zoom 11 is
            // already 4,194,304 tiles.
            if (tiles.Count + count > 2_000_000)
            {
                error.WriteLine($"That is more than two million tiles by zoom {z}; choose a smaller area or fewer zoom levels.");
                return CommandLine.BadUsage;
            }
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++) tiles.Add(new TileAddress(z, x, y));
        }
        string F(double d) => d.ToString("0.######", CultureInfo.InvariantCulture);
        // The centre's zoom is 16 moved into the drawn range: 12-18 keeps 16, 10-14 gives 14.
        // Numbers go through F so that a decimal comma cannot break the comma-separated lists.
        var metadata = new Dictionary<string, string>
        {
            ["name"] = $"{Path.GetFileNameWithoutExtension(o.Output)} ({o.Style})",
            ["format"] = "png",
            ["type"] = "baselayer",
            ["version"] = "1",
            ["description"] = $"The {o.Style} map drawn from the site's geodata",
            ["attribution"] = "Site geodata",
            ["bounds"] = $"{F(west)},{F(south)},{F(east)},{F(north)}",
            ["center"] = $"{F((west + east) / 2)},{F((south + north) / 2)},{Math.Clamp(16, o.MinZoom, o.MaxZoom)}",
            ["minzoom"] = o.MinZoom.ToString(CultureInfo.InvariantCulture),
            ["maxzoom"] = o.MaxZoom.ToString(CultureInfo.InvariantCulture),
        };

        var progress = new Progress(output, tiles.Count);
        var clock = Stopwatch.StartNew();
        using (var writer = new MBTilesWriter(o.Output!, metadata))
        {
            var gate = new object();
            var done = 0;
            Parallel.ForEach(tiles, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, tile =>
            {
                // Drawing happens outside the lock, so RenderPng runs on several threads at once
                // with the same renderer and must stay fit for that.
                var png = renderer.RenderPng(o.Style, tile);
                lock (gate)
                {
                    // The writer, the counter and the progress display are touched only under the
                    // lock. Tiles arrive in the order they finish, not in list order.
                    writer.Add(tile, png);
                    progress.Report(++done, tile.Z, clock.Elapsed);
                }
            });
            // Reached only when every tile has been added; an exception in the loop skips it and
            // the writer is just disposed.
            writer.Complete();
        }
        progress.Finish();
        // The size is read after the using block has disposed the writer.
        var size = new FileInfo(o.Output!).Length;
        output.WriteLine($"Wrote {Path.GetFullPath(o.Output!)}: {tiles.Count} {o.Style} tiles, zoom {o.MinZoom}-{o.MaxZoom}, {size / 1024.0 / 1024.0:0.0} MB in {clock.Elapsed.TotalSeconds:0.0} s.");
        return CommandLine.Ok;
    }

    static int Preview(Options o, TileRenderer renderer, TextWriter output, TextWriter error)
    {
        // A range of one level such as "12-12" passes.
        if (!o.ZoomGiven || o.MinZoom != o.MaxZoom)
        {
            error.WriteLine("preview needs one --zoom level (and --center LON,LAT, or the middle of the data).");
            return CommandLine.BadUsage;
        }
        var middle = renderer.Data.Bounds.Centre;
        var c = o.Center ?? (TileAddress.UnitToLon(middle.X), TileAddress.UnitToLat(middle.Y));
        var z = o.MinZoom;
        var n = 1L << z;
        // Scales the unit position to the 2^z tiles along a side and rounds down to the tile
        // holding the point: 0.53 at zoom 4 is 8.48, so column 8.
        var cx = (long)Math.Floor(TileAddress.LonToUnit(c.Lon) * n);
        var cy = (long)Math.Floor(TileAddress.LatToUnit(c.Lat) * n);
        var size = o.Size;
        using var bitmap = new SKBitmap(size * TileAddress.Size, size * TileAddress.Size);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.White);
            for (var j = 0; j < size; j++)
                for (var i = 0; i < size; i++)
                {
                    // Integer division puts the point's tile in the middle for odd sizes: 3 gives
                    // offsets -1 to 1. Even sizes reach one further left and up: 4 gives -2 to 1.
                    var x = cx - size / 2 + i;
                    var y = cy - size / 2 + j;
                    // Places beyond the edge of the world stay white; columns do not wrap round.
                    // The check also makes the casts to int below fit.
                    if (x < 0 || y < 0 || x >= n || y >= n) continue;
                    using var tile = SKImage.FromEncodedData(renderer.RenderPng(o.Style, new TileAddress(z, (int)x, (int)y)));
                    canvas.DrawImage(tile, i * TileAddress.Size, j * TileAddress.Size, SKSamplingOptions.Default);
                }
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(o.Output!))!;
        // File.Create does not make missing folders. Both steps come after drawing, so a failure
        // while drawing leaves an existing picture untouched.
        Directory.CreateDirectory(dir);
        using (var stream = File.Create(o.Output!))
            bitmap.Encode(stream, SKEncodedImageFormat.Png, 100);
        output.WriteLine($"Wrote {Path.GetFullPath(o.Output!)}: {size}×{size} {o.Style} tiles at zoom {z}.");
        return CommandLine.Ok;
    }

    /// <summary>One line redrawn in place on a terminal; a plain line every tenth of the way otherwise.</summary>
    sealed class Progress(TextWriter output, int total)
    {
        /// <summary>
        /// Redrawing in place needs a real terminal; another writer or redirected output gets plain
        /// lines.
        /// </summary>
        readonly bool live = ReferenceEquals(output, Console.Out) && !Console.IsOutputRedirected;
        /// <summary>
        /// Starts at -1 so that the first report, usually in tenth 0, is printed.
        /// </summary>
        int lastTenth = -1;
        long lastDraw;

        /// <summary>
        /// Takes no lock itself: it relies on Render calling it under its own, with done rising by
        /// one each time.
        /// </summary>
        public void Report(int done, int zoom, TimeSpan elapsed)
        {
            var rate = done / Math.Max(0.001, elapsed.TotalSeconds);
            var line = $"{done * 100L / total,3}% {done}/{total} tiles (zoom {zoom}), {rate:0} tiles/s";
            if (live)
            {
                var now = Environment.TickCount64;
                // Redraws at most every 100 ms, but lets the last tile through so the bar ends
                // full.
                if (now - lastDraw < 100 && done < total) return;
                lastDraw = now;
                var width = 24;
                var filled = (int)(width * (long)done / total);
                // The carriage return goes back to the line's start, and the trailing spaces cover
                // the remains of a slightly longer earlier line.
                output.Write($"\r[{new string('#', filled)}{new string('.', width - filled)}] {line}   ");
                output.Flush();
                return;
            }
            // With 250 tiles, counts 1 to 24 fall in tenth 0 and 25 starts tenth 1, so a line is
            // printed at 1 and then at 25.
            var tenth = (int)(done * 10L / total);
            if (tenth == lastTenth) return;
            lastTenth = tenth;
            output.WriteLine(line);
        }

        public void Finish()
        {
            // The live bar never ends its line, so the closing message would otherwise land on it.
            if (live) output.WriteLine();
        }
    }
}
