/*
 * Feeds simulated clicks, drags, wheel turns, keys and text to a small UI tree and checks which
 * widgets react. A test builds its widgets under the shared Canvas, calls host.Step so that they
 * are laid out before input arrives, then sends input and asserts. Widgets are placed in canvas
 * units with y upwards, while input uses window pixels with y downwards. The 540 × 960 window has
 * scale 0.5, so canvas (540, 960) is window (270, 480).
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests.UI;

public sealed class EventTests : UiTestBase
{
    /// <summary>
    /// Receives the names of clicked buttons in order. xUnit makes a new instance per test, so the
    /// list starts empty and counts can be absolute.
    /// </summary>
    readonly List<string> clicks = new();

    [Fact]
    public void A_mask_clips_children_and_their_hit_tests()
    {
        // viewport: canvas 0..600 × 0..600 (window 0..300 × 660..960); the child pokes out to the right
        var viewport = Box("Viewport", Canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(600, 600));
        viewport.sceneObject.AddComponent<Image>();
        viewport.sceneObject.AddComponent<Mask>(m => m.showMaskGraphic = false);
        // "Half" spans window x 200..400, so the mask's edge at 300 cuts it in the middle.
        // "Outside" starts at canvas x 950, well past the mask's 600.
        ButtonOn(At("Half", viewport, 600, 300, 400, 100), clicks);
        ButtonOn(At("Outside", viewport, 1000, 300, 100, 100), clicks);
        host.Step();

        // Both points lie inside the button's own rect, at window y 960 - 300 / 2 = 810, but 350
        // is beyond the mask, so the second click must add nothing.
        host.Click(250, 810);
        Assert.Equal(["Half"], clicks);
        host.Click(350, 810);
        Assert.Equal(["Half"], clicks);

        var list = Draw();
        var clipped = list.Batches.Where(b => b.Clip is not null).ToList();
        Assert.NotEmpty(clipped);
        Assert.All(clipped, b => Assert.Equal(Rect.MinMax(0, 660, 300, 960), b.Clip!.Value));
        // the hidden mask graphic is not drawn and the child wholly outside is culled: one quad
        Assert.Equal(4, list.Vertices.Count);
    }

    [Fact]
    public void Groups_that_do_not_block_let_clicks_through_and_non_interactable_groups_refuse_them()
    {
        ButtonOn(At("Below", Canvas, 540, 960, 400, 400), clicks);
        // Shares the button's centre, is larger and is created later, so it covers the button and
        // its Image takes the hit unless the group lets it pass.
        var overlay = At("Overlay", Canvas, 540, 960, 600, 600);
        overlay.sceneObject.AddComponent<Image>();
        var group = overlay.sceneObject.AddComponent<CanvasGroup>(g => g.blocksRaycasts = false);
        host.Step();

        host.Click(270, 480);
        Assert.Equal(["Below"], clicks);

        group.blocksRaycasts = true;
        host.Click(270, 480);
        Assert.Single(clicks);

        // a non-interactable group over the button: it is hit but does not click
        overlay.sceneObject.SetActive(false);
        var below = SceneObject.Find("Canvas/Below")!;
        var gate = below.AddComponent<CanvasGroup>(g => g.interactable = false);
        host.Click(270, 480);
        Assert.Single(clicks);
        // The group's flag counts here although the button's own was not touched.
        Assert.False(below.GetComponent<Button>()!.IsInteractable());

        gate.interactable = true;
        host.Click(270, 480);
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void A_button_in_a_scroll_view_clicks_on_tap_and_scrolls_on_drag()
    {
        var (scroll, content, _) = ScrollView(30, clicks);
        host.Step();
        host.Click(270, 150);
        Assert.Equal(["Item1"], clicks);

        // Pulling 300 pixels up at scale 0.5 moves the content 600 units. The press began on a
        // row's button, but once it is a drag the release must not click.
        host.Drag(new Vector2(270, 450), new Vector2(270, 150), frames: 10);
        Assert.Single(clicks);
        Assert.Equal(600, content.anchoredPosition.Y, 0);

        // inertia carries on after release, then stops
        host.AdvanceSeconds(6);
        Assert.True(content.anchoredPosition.Y > 700);
        Assert.Equal(Vector2.Zero, scroll.velocity);

        // pulled past the top, the elastic edge brings it back
        scroll.StopMovement();
        scroll.verticalNormalizedPosition = 1;
        host.Step();
        // Pulling down from the top drives the offset negative, which elastic movement allows; two
        // seconds are then enough for it to spring back to 0.
        host.Drag(new Vector2(270, 100), new Vector2(270, 500), frames: 10);
        Assert.True(content.anchoredPosition.Y < 0);
        host.AdvanceSeconds(2);
        Assert.Equal(0, content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void Wheel_scrolls_and_ctrl_wheel_is_a_pinch()
    {
        var (scroll, content, _) = ScrollView(30, clicks);
        scroll.movementType = MovementType.Clamped;
        host.Step();
        host.Scroll(270, 480, -2);
        Assert.Equal(100, content.anchoredPosition.Y, 1);
        // Two notches moved 100 units, so ten the other way would go far past the top; clamped
        // movement stops them at 0 with no overshoot.
        host.Scroll(270, 480, 10);
        Assert.Equal(0, content.anchoredPosition.Y, 1);

        var pinch = 0f;
        Input.Feed([InputEvent.Press(Key.LeftControl), InputEvent.Wheel(1)]);
        host.Step();
        // The value lasts for the step that handled the wheel, so it is read before the next step
        // returns it to 0.
        pinch = EventSystem.pinchDelta;
        Input.Feed(InputEvent.Release(Key.LeftControl));
        host.Step();
        Assert.Equal(1, pinch);
        Assert.Equal(0, content.anchoredPosition.Y, 1);
        Assert.Equal(0, EventSystem.pinchDelta);
    }

    [Fact]
    public void Escape_and_the_back_button_raise_back()
    {
        var backs = 0;
        EventSystem.onBack.AddListener(() => backs++);
        host.PressKey(Key.Escape);
        host.Click(10, 10, PointerButton.Back);
        Assert.Equal(2, backs);
    }

    [Fact]
    public void A_pager_inside_a_vertical_list_turns_on_sideways_drags_and_hands_vertical_ones_to_the_list()
    {
        var clicks = new List<string>();
        var (scroll, content, buttons) = ScrollView(12, clicks);
        // item 1 (window y 100..200) becomes a sideways pager of three pages
        var pagerRt = buttons[1].rectTransform!;
        // The pager sits on the row's own button object inside the list, so a drag starting there
        // could belong to either scroller.
        pagerRt.sceneObject.AddComponent<RectMask2D>();
        var strip = SceneObject.CreateUI("Strip", pagerRt).rectTransform!;
        for (var i = 0; i < 3; i++) SceneObject.CreateUI("Page" + i, strip).AddComponent<Image>();
        var pager = pagerRt.sceneObject.AddComponent<HorizontalScrollSnap>(s => s.content = strip);
        host.Step(2);

        // Pages count from 0, so one turn to the left gives CurrentPage 1, and the list must not
        // move with it.
        host.Drag(new Vector2(400, 150), new Vector2(100, 150));
        host.AdvanceSeconds(1);
        Assert.Equal(1, pager.CurrentPage);
        Assert.Equal(0, content.anchoredPosition.Y, 1);
        clicks.Clear();

        // Starts inside row 1 and goes 140 pixels up but only 10 sideways, so the list takes it.
        // That is worth about 280 units, above the 200 asked for below.
        host.Drag(new Vector2(270, 190), new Vector2(280, 50));
        host.AdvanceSeconds(1);
        Assert.Equal(1, pager.CurrentPage);
        Assert.True(content.anchoredPosition.Y > 200, $"the list did not scroll: {content.anchoredPosition.Y}");
        Assert.Empty(clicks);
    }

    [Fact]
    public void Toggles_in_a_group_are_exclusive()
    {
        var group = Canvas.sceneObject.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        var changes = new List<(int, bool)>();
        for (var i = 0; i < 3; i++)
        {
            var rt = At("T" + i, Canvas, 200 + 300 * i, 960, 200, 200);
            rt.sceneObject.AddComponent<Image>();
            var check = At("Check", rt, 100, 100, 50, 50).sceneObject.AddComponent<Image>();
            // A for loop has one i shared by its closures. The listener runs after the loop, when
            // i is 3, so it needs its own copy.
            var index = i;
            var t = rt.sceneObject.AddComponent<Toggle>(t => { t.graphic = check; t.isOn = index == 0; t.group = group; });
            // Added after isOn and group are set, so changes records what the later clicks cause
            // and not the setup.
            t.onValueChanged.AddListener(on => changes.Add((index, on)));
            toggles.Add(t);
        }
        host.Step();
        Assert.Equal([true, false, false], toggles.Select(t => t.isOn));

        host.Click(250, 480);
        Assert.Equal([false, true, false], toggles.Select(t => t.isOn));
        // Order matters: the old toggle reports off before the new one reports on.
        Assert.Equal([(0, false), (1, true)], changes);
        Assert.Equal(0f, toggles[0].graphic!.rendererAlpha);
        Assert.Equal(1f, toggles[1].graphic!.rendererAlpha);

        // Clicking the toggle that is already on leaves it on, because the group keeps one
        // selected until allowSwitchOff is set.
        host.Click(250, 480);
        Assert.True(toggles[1].isOn);

        group.allowSwitchOff = true;
        host.Click(250, 480);
        Assert.Equal([false, false, false], toggles.Select(t => t.isOn));
    }

    [Fact]
    public void Slider_follows_clicks_and_drags_along_its_track()
    {
        var track = At("Slider", Canvas, 540, 960, 800, 40);
        var fillArea = SceneObject.CreateUI("Fill Area", track).rectTransform!;
        fillArea.SetFill();
        var fill = SceneObject.CreateUI("Fill", fillArea).rectTransform!;
        fill.sceneObject.AddComponent<Image>();
        // With no size of its own the fill takes its extent from its anchors, which the slider
        // moves: 8 of 10 gives anchorMax.x 0.8.
        fill.sizeDelta = Vector2.Zero;
        var values = new List<float>();
        var slider = track.sceneObject.AddComponent<Slider>(s =>
        {
            s.fillRect = fill;
            s.minValue = 0;
            s.maxValue = 10;
            s.wholeNumbers = true;
        });
        track.sceneObject.AddComponent<Image>();
        slider.onValueChanged.AddListener(values.Add);
        host.Step();

        // track spans window x 70..470
        host.Click(370, 480);
        // (370 - 70) / 400 is 0.75 of the track, or 7.5 on the 0..10 range, which wholeNumbers
        // rounds to 8.
        Assert.Equal(8, slider.value);
        Assert.Equal(new Vector2(0.8f, 1), fill.anchorMax);

        // Ends at (100 - 70) / 400 = 0.075 of the track, or 0.75, rounded to 1.
        host.Drag(new Vector2(370, 480), new Vector2(100, 480), frames: 5);
        Assert.Equal(1, slider.value);
        // Covers the values reported during the drag too, not just the last one.
        Assert.Equal(0, values.Count(v => v % 1 != 0));
    }

    [Fact]
    public void Input_field_typing_selection_clipboard_and_focus()
    {
        var rt = At("Field", Canvas, 540, 960, 800, 100);
        rt.sceneObject.AddComponent<Image>();
        var text = SceneObject.CreateUI("Text", rt).AddComponent<Text>(t => t.fontSize = 40);
        text.rectTransform!.SetFill(10, 0, 10, 0);
        var hint = SceneObject.CreateUI("Placeholder", rt).AddComponent<Text>(t => t.text = "Email");
        hint.rectTransform!.SetFill();
        var field = rt.sceneObject.AddComponent<InputField>(f => { f.textComponent = text; f.placeholder = hint; });
        var ended = new List<string>();
        var submitted = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        field.onSubmit.AddListener(submitted.Add);
        host.Step();
        Assert.True(hint.enabled);

        host.Click(270, 480);
        Assert.True(field.isFocused);
        host.Type("hello world");
        Assert.Equal("hello world", field.text);
        Assert.Equal("hello world", text.text);
        Assert.False(hint.enabled);

        // Home puts the caret before the first letter, so five Shift+Right steps select exactly
        // "hello".
        host.PressKey(Key.Home);
        for (var i = 0; i < 5; i++) Chord(Key.LeftShift, Key.Right);
        Assert.Equal("hello", field.selectedText);
        Chord(Key.LeftControl, Key.C);
        Assert.Equal("hello", Clipboard.Current.GetText());
        // End drops the selection and moves the caret behind the last letter, so the paste appends
        // instead of replacing "hello".
        host.PressKey(Key.End);
        Chord(Key.LeftControl, Key.V);
        Assert.Equal("hello worldhello", field.text);
        host.PressKey(Key.Backspace);
        Assert.Equal("hello worldhell", field.text);

        // The cut replaces the earlier "hello" on the clipboard with the whole text, and the next
        // typing starts from an emptied field.
        Chord(Key.LeftControl, Key.A);
        Chord(Key.LeftControl, Key.X);
        Assert.Equal("", field.text);
        Assert.Equal("hello worldhell", Clipboard.Current.GetText());

        host.Type("ok");
        host.PressKey(Key.Enter);
        Assert.Equal(["ok"], submitted);
        Assert.Equal(["ok"], ended);
        Assert.False(field.isFocused);

        // a click places the caret; a click elsewhere ends editing
        host.Click(270, 480);
        Assert.True(field.isFocused);
        // Outside the field, which covers window x 70..470 and y 455..505. Losing focus this way
        // raises onEndEdit again, making two with the one from Enter.
        host.Click(20, 20);
        Assert.False(field.isFocused);
        Assert.Equal(2, ended.Count);
    }

    /// <summary>
    /// Integer input keeps a minus sign only at the start, email drops spaces and a second @, and a
    /// characterLimit of 0 means no limit.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, 0, "-12a3-4", "-1234")]
    [InlineData(ContentType.EmailAddress, 0, "a b@c@d.e", "ab@cd.e")]
    [InlineData(ContentType.Standard, 4, "heritage", "heri")]
    [InlineData(ContentType.Password, 0, "secret", "secret")]
    public void Input_field_filters_by_content_type_and_limit(ContentType type, int limit, string typed, string expected)
    {
        var rt = At("Field", Canvas, 540, 960, 800, 100);
        rt.sceneObject.AddComponent<Image>();
        var text = SceneObject.CreateUI("Text", rt).AddComponent<Text>();
        text.rectTransform!.SetFill();
        var field = rt.sceneObject.AddComponent<InputField>(f => { f.textComponent = text; f.contentType = type; f.characterLimit = limit; });
        host.Step();
        host.Click(270, 480);
        host.Type(typed);
        Assert.Equal(expected, field.text);
        if (type == ContentType.Password)
        {
            // Masking applies to the displayed text, one asterisk per character; field.text still
            // holds what was typed.
            Assert.Equal("******", text.text);
            Chord(Key.LeftControl, Key.A);
            Chord(Key.LeftControl, Key.C);
            Assert.Equal("", Clipboard.Current.GetText());
        }
    }
    [Fact]
    public void Every_key_press_and_repeat_fed_between_frames_reaches_the_focused_field()
    {
        var rt = At("Field", Canvas, 540, 960, 800, 100);
        rt.sceneObject.AddComponent<Image>();
        var text = SceneObject.CreateUI("Text", rt).AddComponent<Text>();
        text.rectTransform!.SetFill();
        var field = rt.sceneObject.AddComponent<InputField>(f => f.textComponent = text);
        host.Step();
        host.Click(270, 480);
        host.Type("abcdefghijklmnop");

        // ten quick presses, all queued before the next frame
        var burst = new List<InputEvent>();
        // Sixteen letters less ten deletions leave six. The loop below steps until the queue is
        // drained, so the check does not depend on how many events one frame takes.
        for (var i = 0; i < 10; i++) burst.AddRange([InputEvent.Press(Key.Backspace), InputEvent.Release(Key.Backspace)]);
        Input.Feed(burst);
        while (Input.Pending) host.Step();
        Assert.Equal("abcdef", field.text);

        // a held key: the press, then the system's repeats, each one a step
        Input.Feed([InputEvent.Press(Key.Backspace), InputEvent.Repeat(Key.Backspace), InputEvent.Repeat(Key.Backspace), InputEvent.Repeat(Key.Backspace)]);
        while (Input.Pending) host.Step();
        // One press and three repeats delete four of the six letters.
        Assert.Equal("ab", field.text);
        Input.Feed(InputEvent.Release(Key.Backspace));
        host.Step();

        // a repeat without its key held is stale and does nothing; typing after a burst keeps its place
        Input.Feed([InputEvent.Repeat(Key.Backspace), InputEvent.Press(Key.Left), InputEvent.Release(Key.Left), InputEvent.Text('x')]);
        while (Input.Pending) host.Step();
        // Left moves the caret between a and b before the x arrives, so the order within one batch
        // is kept.
        Assert.Equal("axb", field.text);
    }
}
