using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Tarnwick.Bench -- --filter '*'
// dotnet run -c Release --project bench/Tarnwick.Bench -- render   (a timed run in a window)
// dotnet run -c Release --project bench/Tarnwick.Bench -- serverload   (usage reports against the content server)
// dotnet run -c Release --project bench/Tarnwick.Bench -- startup  (whole-program starts and memory)
if (args is ["startup", ..]) return Tarnwick.Bench.App.StartupRun.Run(args[1..]);
// dotnet run -c Release --project bench/Tarnwick.Bench -- video    (720p video decode and upload in a window)
if (args is ["render", ..]) return Tarnwick.Bench.Render.RenderRun.Run(args[1..]);
if (args is ["serverload", ..]) return Tarnwick.Bench.Reporting.ServerLoadRun.Run(args[1..]);
if (args is ["video", ..]) return Tarnwick.Bench.Media.VideoRun.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Tarnwick.Bench.Render.RenderRun).Assembly).Run(args);
return 0;
