/*
 * Runs the bundle command in-process through CommandLine.RunAsync, with string writers in place of
 * the console. The main test packs a small folder, opens the result as a zip and reads its
 * bundle.json, then adds a bad model and packs again over the same target. The theory covers wrong
 * arguments.
 */
using System.IO.Compression;
using System.Text.Json;
using Tarnwick.Testing;

namespace Tarnwick.ContentServer.Tests;

public sealed class BundleCommandTests
{
    static string Source(string name) => Path.Combine(ContentServerFixture.DemoContentFolder, "..", "..", "tools", "media", "stone-cross", name);

    [Fact]
    public async Task Packs_models_first_skips_other_files_and_refuses_an_unfit_one_without_writing()
    {
        using var temp = new TempFolder();
        // CreateDirectory returns the inner "props" folder, so Parent is "src", the folder to be
        // packed.
        var folder = Directory.CreateDirectory(temp.Combine("src", "props")).Parent!.FullName;
        File.Copy(Source("stone-cross.glb"), Path.Combine(folder, "props", "cross.glb"));
        File.Copy(Source("chime.ogg"), Path.Combine(folder, "bell.ogg"));
        File.Copy(Source("plaque.png"), Path.Combine(folder, "plaque.png"));
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "notes");
        var target = temp.Combine("out", "demo.bundle");

        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(CommandLine.Ok, await CommandLine.RunAsync(["bundle", folder, target], output, error));
        Assert.Contains("notes.txt", output.ToString());
        using (var zip = ZipFile.OpenRead(target))
        {
            using var index = JsonDocument.Parse(zip.GetEntry("bundle.json")!.Open());
            var assets = index.RootElement.GetProperty("assets").EnumerateObject().ToList();
            // Names are relative paths without extension. The order is model, picture, sound;
            // sorting by name would put "bell" first.
            Assert.Equal(["props/cross", "plaque", "bell"], assets.Select(a => a.Name));
            Assert.Equal("model", assets[0].Value.GetProperty("kind").GetString());
            Assert.NotNull(zip.GetEntry(assets[0].Value.GetProperty("file").GetString()!));
        }

        var before = File.ReadAllBytes(target);
        File.WriteAllText(Path.Combine(folder, "fake.glb"), "this is not a model");
        Assert.Equal(CommandLine.ContentProblems, await CommandLine.RunAsync(["bundle", folder, target], new StringWriter(), error));
        Assert.Contains("fake.glb", error.ToString());
        // The failed run must leave the earlier bundle byte for byte as it was.
        Assert.Equal(before, File.ReadAllBytes(target));
        // A single file here also shows that no half-written one stays beside the target.
        Assert.Single(Directory.GetFiles(temp.Combine("out")));
    }

    /// <summary>
    /// The bare InlineData passes an empty array, so the command runs with nothing after "bundle".
    /// </summary>
    [Theory]
    [InlineData]
    [InlineData("only-one-argument")]
    [InlineData("/no/such/folder", "out.bundle")]
    public async Task Wrong_arguments_are_bad_usage(params string[] args)
    {
        var error = new StringWriter();
        Assert.Equal(CommandLine.BadUsage, await CommandLine.RunAsync(["bundle", .. args], new StringWriter(), error));
        Assert.NotEmpty(error.ToString());
    }
}
