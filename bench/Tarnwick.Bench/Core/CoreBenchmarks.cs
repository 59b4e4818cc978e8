/*
 * Holds three micro-benchmarks of the engine: copying a UI subtree, updating many components, and
 * stepping many routines. Each class resets the shared Runtime in its GlobalSetup and builds its
 * scene there, so that building isn't part of the measure. The frame and routine benchmarks also
 * install a ManualClock, and their Step advances it by a fixed 1/60 second before stepping the
 * runtime. Setup calls Step once itself, which takes the first frame out of the measure.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Tarnwick.Engine;

namespace Tarnwick.Bench.Core;

/// <summary>Copying a list-item-like UI subtree: 60 objects, 150 components, 40 internal references.</summary>
[MemoryDiagnoser]
public class CopyBenchmarks
{
    public sealed class Label : Component
    {
        public string text = "Abbey ruins";
        public Color color = Color.white;
        public float size = 42;
    }

    public sealed class Link : Component
    {
        public Label? target;
        public SceneObject? holder;
    }

    public sealed class Tap : Component
    {
        public readonly UIEvent onClick = new();
        public void Open() { }
    }

    SceneObject original = null!;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        original = SceneObject.CreateUI("Item");
        var objects = new List<SceneObject> { original };
        // Gives each parent up to three children: objects 1 to 3 go under object 0, 4 to 6 under
        // object 1, and 59 under object 19.
        for (var i = 1; i < 60; i++) objects.Add(SceneObject.CreateUI("Child" + i, objects[(i - 1) / 3].transform));
        // 60 transforms + 60 labels + 15 links + 10 taps + 5 extra labels = 150 components;
        // 15 links × 2 + 10 tap bindings = 40 references inside the subtree
        var labels = new List<Label>();
        for (var i = 0; i < 60; i++) labels.Add(objects[i].AddComponent<Label>());
        // Second labels on objects 0, 11, 22, 33 and 44. They aren't added to the labels list, so
        // that list's index still equals the object's index.
        for (var i = 0; i < 5; i++) objects[i * 11].AddComponent<Label>();
        for (var i = 0; i < 15; i++)
        {
            var link = objects[i * 4 + 1].AddComponent<Link>();
            link.target = labels[i * 4];
            // The remainder keeps the index inside the 60 objects: for i = 14, 63 wraps to 3.
            // Pointing only inside the subtree is what makes these internal references.
            link.holder = objects[(i * 4 + 7) % 60];
        }
        for (var i = 0; i < 10; i++)
        {
            var tap = objects[i * 6 + 2].AddComponent<Tap>();
            // The label is the binding's target, which makes it one more reference inside the
            // subtree.
            tap.onClick.AddPersistent(labels[i], _ => { }, "Open");
        }
    }

    // Destroyed at once, and the pending-start queue drained, so the measure is the copy
    // (and its destroy) rather than the collector promoting thousands of live copies.
    [Benchmark]
    public SceneObject CopyAndDestroySubtree()
    {
        var copy = SceneObject.Instantiate(original);
        SceneObject.DestroyImmediate(copy);
        Runtime.World.RunStarts();
        return copy;
    }
}

/// <summary>One frame of 10,000 components that each have an Update.</summary>
public class FrameBenchmarks
{
    public sealed class Spinner : Component
    {
        public float angle;
        /// <summary>
        /// At a step of 1/60 second this adds 1.5 degrees.
        /// </summary>
        protected internal override void Update() => angle += Time.deltaTime * 90f;
    }

    ManualClock clock = null!;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        clock = new ManualClock();
        Runtime.Clock = clock;
        for (var i = 0; i < 100; i++)
        {
            var parent = new SceneObject("Group" + i);
            for (var j = 0; j < 100; j++) new SceneObject("S", parent.transform).AddComponent<Spinner>();
        }
        Step();
    }

    [Benchmark]
    public void Step()
    {
        clock.Advance(1 / 60.0);
        Runtime.Step();
    }
}

/// <summary>Stepping 5,000 live routines that yield every frame.</summary>
public class RoutineBenchmarks
{
    sealed class Host : Component { }

    ManualClock clock = null!;

    /// <summary>
    /// Never finishes, so the number of live routines stays at 5,000 however many times the
    /// benchmark steps.
    /// </summary>
    static IEnumerator Loop()
    {
        var n = 0;
        while (true)
        {
            n++;
            yield return null;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        clock = new ManualClock();
        Runtime.Clock = clock;
        var hosts = new List<Host>();
        for (var i = 0; i < 50; i++) hosts.Add(new SceneObject("R" + i).AddComponent<Host>());
        // Spread in turn over the 50 hosts, 100 routines on each.
        for (var i = 0; i < 5000; i++) hosts[i % 50].StartRoutine(Loop());
        Step();
    }

    [Benchmark]
    public void Step()
    {
        clock.Advance(1 / 60.0);
        Runtime.Step();
    }
}
