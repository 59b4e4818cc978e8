/*
 * Tests how scene objects are copied and how UI events call their handlers. The copy tests build a
 * small tree, clone it with SceneObject.Instantiate and compare the two, with Panel holding one
 * field for each kind of value the copy must treat differently. The event tests invoke a UIEvent
 * directly and read what Target recorded. Each test gets its own HeadlessHost, which is disposed
 * afterwards, and the collection keeps these classes from running beside others that use the
 * engine.
 */
using Tarnwick.Testing;

namespace Tarnwick.Engine.Tests.Core;

[Collection("Engine")]
public sealed class CopyTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// A plain serializable class, not a component, so a copy must get its own instance, including
    /// its own list.
    /// </summary>
    [Serializable]
    public sealed class Payload
    {
        public string text = "";
        public List<int> numbers = new();
    }

    public sealed class Clicker : Component
    {
        public readonly UIEvent onClick = new();
        public void Click() => onClick.Invoke();
    }

    /// <summary>
    /// self, child, clicker and the two collections point inside the copied tree and must be
    /// redirected; outside points beyond it and must stay as it is.
    /// </summary>
    public sealed class Panel : Component
    {
        public Panel? self;
        public SceneObject? child;
        public Clicker? clicker;
        public SceneObject? outside;
        public List<Clicker> clickers = new();
        public Component[] mixed = [];
        public Payload payload = new();
        public int clicks;
        public string shared = "";
        /// <summary>
        /// Left out of copying: the test sets 7 on the source and expects the copy to have the
        /// default 0.
        /// </summary>
        [NonSerialized] public int runtimeOnly;
        public void Count() => clicks++;
    }

    [Fact]
    public void CopyRemapsInsideReferencesSharesOutsideOnesAndRebindsEvents()
    {
        var outside = new SceneObject("Outside");
        var root = SceneObject.CreateUI("Card");
        var panel = root.AddComponent<Panel>();
        var button = SceneObject.CreateUI("Button", root.transform);
        var clicker = button.AddComponent<Clicker>();
        // A binding to a component inside the tree. The copy must carry it over, aimed at the
        // copied panel.
        clicker.onClick.AddPersistent(panel, p => p.Count(), nameof(Panel.Count));
        var runtimeHits = 0;
        // A listener added at run time, which the copy must not inherit.
        clicker.onClick.AddListener(() => runtimeHits++);
        panel.self = panel;
        panel.child = button;
        panel.clicker = clicker;
        panel.outside = outside;
        // The same component twice, so the copied list must keep both its length and its repeated
        // reference.
        panel.clickers = [clicker, clicker];
        panel.mixed = [clicker, panel];
        panel.payload = new Payload { text = "a", numbers = [1, 2] };
        panel.shared = "same";
        panel.runtimeOnly = 7;

        var copyRoot = SceneObject.Instantiate(root);
        var copy = copyRoot.GetComponent<Panel>()!;
        var copyButton = copyRoot.transform.Find("Button")!.sceneObject;
        var copyClicker = copyButton.GetComponent<Clicker>()!;

        Assert.NotSame(panel, copy);
        Assert.Same(copy, copy.self);
        Assert.Same(copyButton, copy.child);
        Assert.Same(copyClicker, copy.clicker);
        Assert.Same(outside, copy.outside);
        Assert.Equal([copyClicker, copyClicker], copy.clickers);
        // Equal contents are not enough: a shared list would let a change to the copy alter the
        // source.
        Assert.NotSame(panel.clickers, copy.clickers);
        Assert.Equal(new Component[] { copyClicker, copy }, copy.mixed);
        Assert.NotSame(panel.payload, copy.payload);
        Assert.Equal("a", copy.payload.text);
        Assert.NotSame(panel.payload.numbers, copy.payload.numbers);
        Assert.Equal(0, copy.runtimeOnly);

        // Clicking the copy may count only on the copied panel; the source's count and the
        // run-time listener stay at 0.
        copyClicker.Click();
        Assert.Equal(1, copy.clicks);
        Assert.Equal(0, panel.clicks);
        Assert.Equal(0, runtimeHits);

        // The source must still have both its binding and its listener after being copied.
        clicker.Click();
        Assert.Equal(1, panel.clicks);
        Assert.Equal(1, runtimeHits);
    }

    [Fact]
    public void CopyKeepsHierarchyActiveFlagsAndPlacementUnderTheNewParent()
    {
        var holder = SceneObject.CreateUI("Holder");
        var root = SceneObject.CreateUI("Item");
        var a = SceneObject.CreateUI("A", root.transform);
        var b = SceneObject.CreateUI("B", root.transform);
        // Switched off on the child itself, so the copy must repeat the flag per object and not
        // just take the root's state.
        b.SetActive(false);
        root.rectTransform!.anchoredPosition = new System.Numerics.Vector2(3, 4);

        var copy = SceneObject.Instantiate(root, holder.transform);
        Assert.Same(holder.transform, copy.transform.parent);
        Assert.Equal(["A", "B"], copy.transform.Children.Select(t => t.sceneObject.name));
        Assert.False(copy.transform.Find("B")!.sceneObject.activeSelf);
        Assert.Equal(new System.Numerics.Vector2(3, 4), copy.rectTransform!.anchoredPosition);
        Assert.Equal("Item", root.name);
        Assert.NotNull(a);
    }

    /// <summary>
    /// Copying a component copies the object it sits on, and the result is the component on that
    /// new object, not one added to the source.
    /// </summary>
    [Fact]
    public void CopyOfAComponentAnswersTheMatchingComponentOfTheCopy()
    {
        var root = new SceneObject("Root");
        var clicker = root.AddComponent<Clicker>();
        var copy = SceneObject.Instantiate(clicker);
        Assert.NotSame(clicker, copy);
        Assert.NotSame(root, copy.sceneObject);
    }
}

[Collection("Engine")]
public sealed class EventTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    public sealed class Target : Component
    {
        public readonly List<string> got = new();
        public void Hit(string s) => got.Add("bound:" + s);
    }

    [Fact]
    public void BindingsRunBeforeListenersAndAFailingHandlerDoesNotStopTheRest()
    {
        var t = new SceneObject("t").AddComponent<Target>();
        var e = new UIEvent<string>();
        e.AddListener(s => t.got.Add("listener:" + s));
        e.AddListener(_ => throw new InvalidOperationException("bad handler"));
        e.AddListener(s => t.got.Add("after:" + s));
        // Added last yet expected first in the list below, which shows that the order depends on
        // the kind of handler before the order of adding.
        e.AddPersistent(t, nameof(Target.Hit));

        e.Invoke("x");
        Assert.Equal(["bound:x", "listener:x", "after:x"], t.got);
        // The exception does not reach the caller of Invoke; it ends up in the log as an error.
        Assert.True(host.Logs.Contains("bad handler", LogLevel.Error));
    }

    [Fact]
    public void BindingToADestroyedTargetIsSkipped()
    {
        var t = new SceneObject("t").AddComponent<Target>();
        var e = new UIEvent<string>();
        e.AddPersistent(t, (x, s) => x.Hit(s));
        // Destroys at once instead of at the end of the frame, so the target is already gone when
        // the event fires.
        SceneObject.DestroyImmediate(t.sceneObject);
        e.Invoke("y");
        Assert.Empty(t.got);
    }
}
