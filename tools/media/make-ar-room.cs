#:project ../../src/ArSim/Tarnwick.ArSim.csproj
// Writes the desktop AR world (a room with a table and two posters) and the posters' pictures for
// the image-target library:
// dotnet run tools/media/make-ar-room.cs -- content/demo/tarnwick/ar content/demo/tarnwick/media/ar
using Tarnwick.ArSim;
using Tarnwick.Engine;

var worldFolder = args.Length > 0 ? args[0] : ".";
var posterFolder = args.Length > 1 ? args[1] : worldFolder;
Directory.CreateDirectory(worldFolder);
Directory.CreateDirectory(posterFolder);
DemoRoom.WriteGlb(Path.Combine(worldFolder, "ar-room.glb"));
foreach (var p in DemoRoom.PosterLayouts)
    File.WriteAllBytes(Path.Combine(posterFolder, p.name + ".png"), ImageEncoder.EncodePng(p.pixelsWide, p.pixelsHigh, p.Rgba()));
Console.WriteLine($"Wrote the AR room to {Path.GetFullPath(worldFolder)} and {DemoRoom.PosterLayouts.Length} posters to {Path.GetFullPath(posterFolder)}");
