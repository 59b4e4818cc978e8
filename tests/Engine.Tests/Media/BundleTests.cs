/*
 * Checks AssetBundle: loading a bundle file, getting assets out by name and type, the same from a
 * routine, and what unloading leaves behind. The tests use the demo bundle, while the failure
 * cases build small zip files around a bundle.json index. The list of loaded bundles is shared by
 * the whole program, so several tests check that it is empty after an unload or a failed load.
 */
using System.Collections;
using System.IO.Compression;
using Tarnwick.Testing;

namespace Tarnwick.Engine.Tests.Media;

[Collection("Engine")]
public sealed class BundleTests
{
    static string DemoBundle => MediaFiles.DemoMedia("bundles/stone-cross.bundle");

    [Fact]
    public void Demo_bundle_loads_its_model_texture_and_clip_by_name()
    {
        using var host = new HeadlessHost();
        var bundle = AssetBundle.LoadFromFile(DemoBundle);
        Assert.NotNull(bundle);
        Assert.Equal(["stone-cross", "plaque", "chime"], bundle.GetAllAssetNames());
        // A bundle that is still loaded is handed back as the same object, not read a second time.
        Assert.Same(bundle, AssetBundle.LoadFromFile(DemoBundle));

        var template = bundle.LoadAsset<SceneObject>("stone-cross");
        Assert.NotNull(template);
        // The loaded model is an inactive template, so its renderers are found only with
        // includeInactive and a copy has to be switched on.
        Assert.False(template.activeSelf);
        Assert.Equal(4, template.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Length);
        Assert.Same(template, bundle.LoadAsset("stone-cross"));
        // The type asked for decides what a name gives: the same entry comes back as a scene
        // object or as the model asset.
        Assert.NotNull(bundle.LoadAsset<ModelAsset>("stone-cross"));

        var copy = SceneObject.Instantiate(template);
        copy.SetActive(true);
        Assert.Equal(4, copy.GetComponentsInChildren<MeshRenderer>().Length);

        Assert.Equal(256, bundle.LoadAsset<Texture2D>("plaque")!.width);
        Assert.Equal(1.2, bundle.LoadAsset<AudioClip>("chime")!.lengthSeconds, 1);
        // An existing name with the wrong type and an unknown name both give null and log one
        // error each, hence the two errors counted below.
        Assert.Null(bundle.LoadAsset<AudioClip>("plaque"));
        Assert.Null(bundle.LoadAsset("no-such-asset"));
        Assert.Equal(2, host.Logs.Messages(LogLevel.Error).Count());
    }

    sealed class Loader : Component
    {
        public string path = "";
        public object? loaded;
        public bool done;

        /// <summary>
        /// Each yield waits for its operation to finish before the result is read. The done flag is
        /// set last, so the asset is already stored when the test sees it.
        /// </summary>
        public IEnumerator Load()
        {
            var open = AssetBundle.LoadFromFileAsync(path);
            yield return open;
            var request = open.assetBundle!.LoadAssetAsync(open.assetBundle.GetAllAssetNames()[0]);
            yield return request;
            loaded = request.asset;
            done = true;
        }
    }

    [Fact]
    public void A_routine_loads_the_bundle_and_its_first_asset_off_the_main_thread()
    {
        using var host = new HeadlessHost();
        var loader = new SceneObject("Loader").AddComponent<Loader>(l => l.path = DemoBundle);
        host.Step();
        loader.StartRoutine(loader.Load());
        // Loading takes real time in the background, so a fixed number of stepped frames would not
        // be a reliable wait.
        Assert.True(host.RunUntilReal(() => loader.done));
        var template = Assert.IsType<SceneObject>(loader.loaded);
        Assert.Equal("stone-cross", template.name);
    }

    [Fact]
    public void Unloading_keeps_or_destroys_what_was_loaded()
    {
        using var host = new HeadlessHost();
        var bundle = AssetBundle.LoadFromFile(DemoBundle)!;
        var template = bundle.LoadAsset<SceneObject>("stone-cross")!;
        var texture = bundle.LoadAsset<Texture2D>("plaque")!;
        bundle.Unload(unloadAllLoadedObjects: false);
        // A frame passes before the objects are checked, so that a destruction carried out later
        // in the frame would show.
        host.Step();
        Assert.False(template.IsDestroyed);
        Assert.True(texture.width > 0);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // The asset had not been loaded before the unload, so there is nothing to give back: the
        // result is null with an error saying why.
        Assert.Null(bundle.LoadAsset("chime"));
        Assert.Contains(host.Logs.Messages(LogLevel.Error), m => m.Contains("was unloaded"));

        var again = AssetBundle.LoadFromFile(DemoBundle)!;
        // The first bundle left the list when it was unloaded, so the same path now gives a new
        // object.
        Assert.NotSame(bundle, again);
        var second = again.LoadAsset<SceneObject>("stone-cross")!;
        var copy = SceneObject.Instantiate(second);
        again.Unload(unloadAllLoadedObjects: true);
        host.Step();
        Assert.True(second.IsDestroyed);
        Assert.False(copy.IsDestroyed); // copies belong to whoever made them
    }

    /// <summary>
    /// Builds a zip with the given entries and returns its path. The archive is complete only once
    /// it is disposed, which happens on return.
    /// </summary>
    static string Zip(TempFolder folder, string name, params (string entry, byte[] data)[] entries)
    {
        var path = folder.Combine(name);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entry, data) in entries)
        {
            // Disposed in each round, because an archive being created allows only one entry to be
            // open for writing at a time.
            using var s = zip.CreateEntry(entry).Open();
            s.Write(data);
        }
        return path;
    }

    /// <summary>
    /// Each name picks an arm of the switch in the test below; "missing" has none of its own and
    /// falls to the last, a path where no file was written.
    /// </summary>
    public static TheoryData<string> Broken => ["garbage", "foreign", "missing-file", "unknown-kind", "not-json", "missing"];

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_corrupt_or_foreign_file_is_one_logged_error(string kind)
    {
        using var host = new HeadlessHost();
        // A real model, so that in the unknown-kind case the kind in the index is the only thing
        // wrong.
        var glb = File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(DemoBundle)!, "..", "..", "..", "..", "..", "tools", "media", "stone-cross", "stone-cross.glb"));
        // Builds an index with a single asset named cross, varying only its file and kind.
        string Index(string file, string k) => "{\"assets\":{\"cross\":{\"file\":\"" + file + "\",\"kind\":\"" + k + "\"}}}";
        var path = kind switch
        {
            "garbage" => WriteAll(host.Folder.Combine("g.bundle"), "PK\u0003\u0004 this is not really a zip"u8.ToArray()),
            "foreign" => Zip(host.Folder, "f.bundle", ("readme.txt", "hello"u8.ToArray())),
            "missing-file" => Zip(host.Folder, "m.bundle", ("bundle.json", System.Text.Encoding.UTF8.GetBytes(Index("cross.glb", "model")))),
            "unknown-kind" => Zip(host.Folder, "k.bundle", ("bundle.json", System.Text.Encoding.UTF8.GetBytes(Index("cross.glb", "sound"))), ("cross.glb", glb)),
            "not-json" => Zip(host.Folder, "j.bundle", ("bundle.json", "{assets:"u8.ToArray())),
            _ => host.Folder.Combine("nothing-here.bundle"),
        };
        Assert.Null(AssetBundle.LoadFromFile(path));
        // Exactly one error, so a failure must not be logged again on its way up.
        Assert.Single(host.Logs.Messages(LogLevel.Error));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// Returns the path so that it can serve as a switch arm, as Zip does.
    /// </summary>
    static string WriteAll(string path, byte[] data)
    {
        File.WriteAllBytes(path, data);
        return path;
    }
}
