/*
 * Checks the registry behind Resources: ready objects, factories that make an object on first
 * load, and files embedded in an assembly. The registry is static, so each test runs under its own
 * HeadlessHost, whose log also shows what a failed load reported. Lookups that fail answer null
 * instead of throwing.
 */
using System.Resources;
using Tarnwick.Testing;

namespace Tarnwick.Engine.Tests.Services;

[Collection("Engine")]
public sealed class ResourcesTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    sealed class Manifest
    {
        public string AppTenantID = "demo";
    }

    [Fact]
    public void Registered_objects_load_by_path_and_type()
    {
        var manifest = new Manifest();
        Resources.Register("FrameworkRefs/AppManifest", manifest);

        Assert.Same(manifest, Resources.Load("FrameworkRefs/AppManifest"));
        // A leading slash is ignored, so both spellings reach the same object.
        Assert.Same(manifest, Resources.Load<Manifest>("/FrameworkRefs/AppManifest"));
        // An object of another type gives null and a warning that names the path.
        Assert.Null(Resources.Load<string>("FrameworkRefs/AppManifest"));
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("FrameworkRefs/AppManifest"));
        Assert.Null(Resources.Load("FrameworkRefs/Missing"));
        Assert.Null(Resources.Load<Manifest>("FrameworkRefs/Missing"));
    }

    [Fact]
    public void Factory_runs_once_on_first_load_and_again_after_a_failure()
    {
        var calls = 0;
        // The first call raises the count to 1 and throws, the second makes the object. A failure
        // is therefore not remembered, while a success is: the third load below returns the same
        // object and the count stays at 2.
        Resources.Register("FrameworkRefs/StyleSheet", () => ++calls == 1 ? throw new InvalidOperationException("not yet") : new Manifest());

        Assert.Equal(0, calls);
        Assert.Null(Resources.Load("FrameworkRefs/StyleSheet"));
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("not yet"));
        var made = Resources.Load<Manifest>("FrameworkRefs/StyleSheet");
        Assert.NotNull(made);
        Assert.Same(made, Resources.Load("FrameworkRefs/StyleSheet"));
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Embedded_files_load_by_the_rest_of_their_name()
    {
        // The prefix is cut from the embedded name, so
        // Tarnwick.Engine.Tests.Services.EmbeddedFixture.resources is found as
        // EmbeddedFixture.resources, or without its extension.
        Resources.RegisterEmbedded(typeof(ResourcesTests).Assembly, "Tarnwick.Engine.Tests.Services.");

        var bytes = Resources.LoadBytes("EmbeddedFixture");
        Assert.NotNull(bytes);
        Assert.Equal(bytes, Resources.LoadBytes("EmbeddedFixture.resources"));
        // The untyped load answers an embedded file as its raw bytes.
        Assert.Equal(bytes, Resources.Load("EmbeddedFixture"));
        // Opening the bytes as a .resources file proves that the content came through whole, not
        // just that something was found.
        using var reader = new ResourceReader(new MemoryStream(bytes!));
        var entry = Assert.Single(reader.Cast<System.Collections.DictionaryEntry>());
        Assert.Equal(("Greeting", "embedded hello"), ((string)entry.Key, (string?)entry.Value));
        Assert.Null(Resources.LoadBytes("Other"));
        Assert.Null(Resources.LoadText("Other"));
    }

    [Fact]
    public void Reset_forgets_everything_registered()
    {
        Resources.Register("Templates/ListItem", new Manifest());
        Resources.RegisterEmbedded(typeof(ResourcesTests).Assembly, "Tarnwick.Engine.Tests.Services.");

        // Must drop both kinds of registration, single objects and embedded prefixes, or one
        // test's entries would be seen by the next.
        Runtime.Reset();

        Assert.Null(Resources.Load("Templates/ListItem"));
        Assert.Null(Resources.LoadBytes("EmbeddedFixture"));
    }
}
