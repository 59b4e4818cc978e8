#:project ../../src/ArSim/Tarnwick.ArSim.csproj
// Writes the desktop AR world (a room with a table and two posters) and the posters' pictures for
// the image-target library: dotnet run tools/media/make-ar-room.cs -- OUT_FOLDER
using Tarnwick.ArSim;
using Tarnwick.Engine;

var folder = args.Length > 0 ? args[0] : ".";
Directory.CreateDirectory(folder);
DemoRoom.WriteGlb(Path.Combine(folder, "ar-room.glb"));
foreach (var p in DemoRoom.PosterSpecs)
    File.WriteAllBytes(Path.Combine(folder, p.name + ".png"), ImageEncoder.EncodePng(p.pixelsWide, p.pixelsHigh, p.Rgba()));
Console.WriteLine($"Wrote the AR room and {DemoRoom.PosterSpecs.Length} posters to {Path.GetFullPath(folder)}");
