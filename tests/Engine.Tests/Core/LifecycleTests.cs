/*
 * Pins down when the engine calls each lifecycle method and in which order. Recorder components
 * add their label and the method's name to the shared Calls list, the host advances frames with
 * Step, and the tests compare the list with the exact order expected. Tests clear Calls between
 * phases so that each comparison covers one phase only. The last two tests turn to what survives a
 * scene change and how lookups treat inactive objects.
 */
using Tarnwick.Testing;

namespace Tarnwick.Engine.Tests.Core;

[Collection("Engine")]
public sealed class LifecycleTests : IDisposable
{
    readonly HeadlessHost host = new();
    /// <summary>
    /// Static, so recorders on different objects write into one ordered list. The constructor
    /// empties it before each test, and tests in this collection must not overlap.
    /// </summary>
    static readonly List<string> Calls = new();

    public LifecycleTests() => Calls.Clear();
    public void Dispose() => host.Dispose();

    sealed class Recorder : Component
    {
        public string label = "";
        /// <summary>
        /// Runs inside Update after the call is logged, so a test can destroy or create objects in
        /// the middle of a frame.
        /// </summary>
        public Action<Recorder>? onUpdate;
        protected internal override void Awake() => Calls.Add(label + ".Awake");
        protected internal override void OnEnable() => Calls.Add(label + ".OnEnable");
        protected internal override void Start() => Calls.Add(label + ".Start");
        protected internal override void Update()
        {
            Calls.Add(label + ".Update");
            onUpdate?.Invoke(this);
        }
        protected internal override void LateUpdate() => Calls.Add(label + ".LateUpdate");
        protected internal override void OnDisable() => Calls.Add(label + ".OnDisable");
        protected internal override void OnDestroy() => Calls.Add(label + ".OnDestroy");
    }

    /// <summary>
    /// The label is set through the initialiser because Awake already runs during AddComponent;
    /// setting it afterwards would log ".Awake" without a name.
    /// </summary>
    static Recorder Make(string label, Transform? parent = null) =>
        new SceneObject(label, parent).AddComponent<Recorder>(r => r.label = label);

    [Fact]
    public void FullLifecycleRunsInOrderWithDestroyDeferredToEndOfFrame()
    {
        var a = Make("a");
        Assert.Equal(["a.Awake", "a.OnEnable"], Calls);
        host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], Calls);

        Calls.Clear();
        // Destroy only marks the object here: LateUpdate still runs, and OnDisable and OnDestroy
        // follow at the end of the same frame.
        a.onUpdate = r => SceneObject.Destroy(r.sceneObject);
        host.Step();
        // the destroyed object finishes the frame it was destroyed in
        Assert.Equal(["a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], Calls);
        Assert.True(a.sceneObject.IsDestroyed);

        Calls.Clear();
        // Three more frames must add nothing, so the destroyed object is no longer called.
        host.Step(3);
        Assert.Empty(Calls);
    }

    [Fact]
    public void ObjectsMadeAndChangedDuringAnotherUpdateFollowTheirOwnLifecycle()
    {
        var b = Make("b");
        var c = Make("c");
        Recorder? made = null;
        var spawner = Make("spawner");
        host.Step();
        Calls.Clear();

        // Runs after b and c have updated, as they were made earlier. It clears itself at the end
        // so that the next frame does not spawn and destroy again.
        spawner.onUpdate = _ =>
        {
            made = Make("made");
            b.sceneObject.SetActive(false);
            SceneObject.Destroy(c.sceneObject);
            spawner.onUpdate = null;
        };
        host.Step();
        // made wakes at once and starts before its first update, next frame; b stops at once; c ends at frame end
        Assert.Equal(
            ["b.Update", "c.Update", "spawner.Update", "made.Awake", "made.OnEnable", "b.OnDisable",
             "c.LateUpdate", "spawner.LateUpdate", "c.OnDisable", "c.OnDestroy"],
            Calls);

        Calls.Clear();
        host.Step();
        // The pending Start comes before the whole round of updates, ahead of even spawner.Update,
        // though spawner is older.
        Assert.Equal(["made.Start", "spawner.Update", "made.Update", "spawner.LateUpdate", "made.LateUpdate"], Calls);

        Calls.Clear();
        b.sceneObject.SetActive(true);
        host.Step();
        Assert.Equal("b.OnEnable", Calls[0]);
        Assert.Contains("b.Update", Calls);
        // Start belongs to the first activation only; b had it in the first frame, so switching it
        // on again brings just OnEnable.
        Assert.DoesNotContain("b.Start", Calls);
        Assert.NotNull(made);
    }

    [Fact]
    public void ActivationCascadesAndKeepsAChildsOwnInactiveFlag()
    {
        var parent = Make("p");
        var child = Make("c", parent.transform);
        var offObject = new SceneObject("off", parent.transform);
        // Switched off before the recorder is added, so its Awake is held back until the object
        // first becomes active.
        offObject.SetActive(false);
        var off = offObject.AddComponent<Recorder>(r => r.label = "off");
        host.Step();
        Calls.Clear();

        // Only p and c are told. The object that was already off has nothing to disable, and c
        // keeps its own activeSelf flag.
        parent.sceneObject.SetActive(false);
        Assert.Equal(["p.OnDisable", "c.OnDisable"], Calls);
        Assert.False(child.sceneObject.activeInHierarchy);
        Assert.True(child.sceneObject.activeSelf);

        Calls.Clear();
        parent.sceneObject.SetActive(true);
        Assert.Equal(["p.OnEnable", "c.OnEnable"], Calls);
        // Activating the parent does not override the child's own flag, so this one stays off.
        Assert.False(off.sceneObject.activeInHierarchy);

        Calls.Clear();
        off.sceneObject.SetActive(true);
        host.Step();
        // Only the first three calls matter; the updates of p and c follow in the same list.
        Assert.Equal(["off.Awake", "off.OnEnable", "off.Start"], Calls.Take(3));
    }

    [Fact]
    public void DisabledComponentGetsNoUpdateAndStartWaitsForEnable()
    {
        var a = Make("a");
        // Disabled before any frame has run, so OnDisable follows OnEnable at once and Start stays
        // pending until the component is enabled.
        a.enabled = false;
        host.Step(2);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable"], Calls);
        Calls.Clear();
        a.enabled = true;
        host.Step();
        Assert.Equal(["a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], Calls);
    }

    [Fact]
    public void DontDestroyOnLoadSurvivesASceneChange()
    {
        Scenes.Register("one", _ => Make("plain"));
        Scenes.Register("two", _ => Make("fresh"));
        Scenes.Load("one");
        // Made while scene "one" is loaded, so without the next line it would go the way of
        // "plain".
        var kept = Make("kept");
        SceneObject.DontDestroyOnLoad(kept.sceneObject);
        host.Step();

        Scenes.Load("two");
        host.Step();
        Assert.Null(SceneObject.Find("plain"));
        Assert.NotNull(SceneObject.Find("kept"));
        Assert.NotNull(SceneObject.Find("fresh"));
        Assert.Contains("plain.OnDestroy", Calls);
        Assert.DoesNotContain("kept.OnDestroy", Calls);
    }

    [Fact]
    public void FindByNamePathAndTypeHonoursInactiveWhereAsked()
    {
        var root = new SceneObject("Root");
        var panel = new SceneObject("Panel", root.transform);
        var hidden = new SceneObject("Hidden", panel.transform);
        hidden.AddComponent<Recorder>(r => r.label = "h");
        hidden.SetActive(false);

        Assert.Same(panel, SceneObject.Find("Root/Panel"));
        // The path starts below the object it is called on, whereas SceneObject.Find above starts
        // at the root's name. This lookup also reaches an inactive object.
        Assert.Same(hidden, root.transform.Find("Panel/Hidden")?.sceneObject);
        // Searches by type skip inactive objects unless asked to include them, both across the
        // world and below one object.
        Assert.Null(SceneObject.FindObjectOfType<Recorder>());
        Assert.NotNull(SceneObject.FindObjectOfType<Recorder>(includeInactive: true));
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.NotNull(root.GetComponentInChildren<Recorder>(includeInactive: true));
    }
}
