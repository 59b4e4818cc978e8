using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Tarnwick.Bench -- --filter '*'
// dotnet run -c Release --project bench/Tarnwick.Bench -- render   (a timed run in a window)
// dotnet run -c Release --project bench/Tarnwick.Bench -- downloads   (list downloader against a bare HttpClient loop)
if (args is ["render", ..]) return Tarnwick.Bench.Render.RenderRun.Run(args[1..]);
if (args is ["downloads", ..]) return Tarnwick.Bench.Templates.DownloadRun.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Tarnwick.Bench.Render.RenderRun).Assembly).Run(args);
return 0;
