using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Tarnwick.Bench -- --filter '*'
// dotnet run -c Release --project bench/Tarnwick.Bench -- render       (a timed run in a window)
// dotnet run -c Release --project bench/Tarnwick.Bench -- serverload   (usage reports against the content server)
// dotnet run -c Release --project bench/Tarnwick.Bench -- serverscale  (check-ins/s: one SQLite server against three behind nginx on PostgreSQL)
// dotnet run -c Release --project bench/Tarnwick.Bench -- startup      (whole-program starts and memory)
// dotnet run -c Release --project bench/Tarnwick.Bench -- video        (720p video decode and upload in a window)
// dotnet run -c Release --project bench/Tarnwick.Bench -- downloads    (list downloader against a bare HttpClient loop)
// dotnet run -c Release --project bench/Tarnwick.Bench -- batch [rounds] [fps]  (200-file batch through the download screen)
// dotnet run -c Release --project bench/Tarnwick.Bench -- tiles        (map tiles: cached under 32 clients against bare Kestrel, uncached draw time)
// dotnet run -c Release --project bench/Tarnwick.Bench -- lists        (1,000-record list: filling, scrolling, opening, in a window)
// dotnet run -c Release --project bench/Tarnwick.Bench -- map          (tile fetch against a bare HttpClient loop; the map panned and zoomed in a window)
// dotnet run -c Release --project bench/Tarnwick.Bench -- routes       (the 8,000-point route's levels of detail built, and the routes drawn at four zooms, in a window)
// dotnet run -c Release --project bench/Tarnwick.Bench -- trails       (a 500-point trail added and removed, proximity over 5,000 points, 2,000 markers rescaled)
// dotnet run -c Release --project bench/Tarnwick.Bench -- idle         (CPU of a still screen in a window over 30 s, against drawing every frame)
// dotnet run -c Release --project bench/Tarnwick.Bench -- arview       (AR view, 20 planes, an entity and a video character, in a window)
// dotnet run -c Release --project bench/Tarnwick.Bench -- arlaunch     (an AR record with its bundle stored, launched to the entity placed, with and without fades)
// dotnet run -c Release --project bench/Tarnwick.Bench -- bundleload   (a 5 MB bundle with a GLB model loaded by the bundle component, frames meanwhile, against a bare read)
// dotnet run -c Release --project bench/Tarnwick.Bench -- photo        (50 augmented photos at 1280x1024, button to saved JPEG, frames and memory)
// dotnet run -c Release --project bench/Tarnwick.Bench -- orbit        (the orbiting camera round a 50,000-triangle model, in a window)
return args switch
{
    ["render", ..] => Tarnwick.Bench.Render.RenderRun.Run(args[1..]),
    ["serverload", ..] => Tarnwick.Bench.Reporting.ServerLoadRun.Run(args[1..]),
    ["serverscale", ..] => Tarnwick.Bench.Reporting.ServerScaleRun.Run(args[1..]),
    ["startup", ..] => Tarnwick.Bench.App.StartupRun.Run(args[1..]),
    ["video", ..] => Tarnwick.Bench.Media.VideoRun.Run(args[1..]),
    ["downloads", ..] => Tarnwick.Bench.Templates.DownloadRun.Run(args[1..]),
    ["batch", ..] => Tarnwick.Bench.Templates.BatchRun.Run(args[1..]),
    ["lists", ..] => Tarnwick.Bench.Lists.ListRun.Run(args[1..]),
    ["map", ..] => Tarnwick.Bench.Map.MapRun.Run(args[1..]),
    ["routes", ..] => Tarnwick.Bench.Map.RouteRun.Run(args[1..]),
    ["tiles", ..] => Tarnwick.Bench.Tiles.TileServeRun.Run(args[1..]),
    ["trails", ..] => Tarnwick.Bench.Trails.TrailRun.Run(args[1..]),
    ["idle", ..] => Tarnwick.Bench.App.IdleRun.Run(args[1..]),
    ["arview", ..] => Tarnwick.Bench.Ar.ArViewRun.Run(args[1..]),
    ["arlaunch", ..] => Tarnwick.Bench.Ar.ArLaunchRun.Run(args[1..]),
    ["bundleload", ..] => Tarnwick.Bench.Ar.BundleLoadRun.Run(args[1..]),
    ["photo", ..] => Tarnwick.Bench.Controls.PhotoRun.Run(args[1..]),
    ["orbit", ..] => Tarnwick.Bench.Controls.OrbitRun.Run(args[1..]),
    _ => RunBenchmarks(args),
};

static int RunBenchmarks(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(Tarnwick.Bench.Render.RenderRun).Assembly).Run(args);
    return 0;
}
