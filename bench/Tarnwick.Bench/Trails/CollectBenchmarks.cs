using System.Text;
using System.Xml;
using System.Xml.Serialization;
using BenchmarkDotNet.Attributes;
using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Bench.Trails;

/// <summary>
/// Collecting into a store that already holds 10,000 entries, the file written each time, against
/// the bare way to do the same work: the same list serialized straight over the file.
/// </summary>
[MemoryDiagnoser]
public class CollectBenchmarks
{
    const int Entries = 10_000;
    string folder = null!;
    CollectManager store = null!;
    string barePath = null!;
    int next;
    static readonly XmlSerializer Serializer = new(typeof(List<CollectManager.Collectable>));

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        Log.SetSinks();
        folder = Path.Combine(Path.GetTempPath(), "collect-bench-" + Environment.ProcessId);
        DataPaths.UseRoot(folder);
        store = new SceneObject("Collect").AddComponent<CollectManager>();
        for (var i = 0; i < Entries; i++)
            store.Collection.Add(CollectManager.MakeCollectable("Tarnwick.Appframework.AF_UITemplate_Event", "walk" + i % 12, i % 12, "stop" + i, 1000 + i, "AR"));
        store.SaveCollection();
        barePath = Path.Combine(DataPaths.PersistentDataPath, "bare.xml");
        Console.WriteLine($"// collected.xml: {new FileInfo(store.CollectionFilePath(store.CollectionFilename)).Length:N0} bytes, {store.Collection.Count:N0} entries");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        DataPaths.UseDefaults();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Collects again a point already held (the store stays at 10,000 entries).</summary>
    [Benchmark]
    public void CollectAgain()
    {
        next = (next + 7919) % Entries;
        store.Collect("Tarnwick.Appframework.AF_UITemplate_Event", "walk" + next % 12, next % 12, "stop" + next, 1000 + next, "AR");
    }

    /// <summary>A new entry at 10,000, taken out again untimed so each round starts from the same size.</summary>
    [Benchmark]
    public void CollectNew()
    {
        store.Collect("Tarnwick.Appframework.AF_UITemplate_Event", "walk", 99, "new", 99_999, "AR");
        store.Collection.RemoveAt(store.Collection.Count - 1);
    }

    [Benchmark(Baseline = true)]
    public void BareSerialize()
    {
        using var stream = new FileStream(barePath, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024);
        using var writer = XmlWriter.Create(stream, new XmlWriterSettings { Encoding = new UTF8Encoding(false), Indent = true });
        Serializer.Serialize(writer, store.Collection);
    }

    /// <summary>The bare write made durable as the store's is (flushed to the disk).</summary>
    [Benchmark]
    public void BareSerializeFlushed()
    {
        using var stream = new FileStream(barePath, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024);
        using (var writer = XmlWriter.Create(stream, new XmlWriterSettings { Encoding = new UTF8Encoding(false), Indent = true, CloseOutput = false }))
            Serializer.Serialize(writer, store.Collection);
        stream.Flush(flushToDisk: true);
    }
}
