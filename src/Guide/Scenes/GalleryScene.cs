/*
 * Builds a single scrolling page of cards, each showing one kind of widget wired to small live
 * reactions. Build lays out the canvas, header and scroll view, then calls one static method per
 * card, and those methods compose the shared helpers at the end of the class, such as CardNode,
 * Row and MakeButton. The scene object holds no state: counters, labels and clips live in locals
 * captured by the listeners. Several listeners use a label that is assigned after the button is
 * made, which works because they run only on a later tap. The rounded and round shapes come from
 * two generated white sprites that each image tints.
 */
using System.Globalization;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Guide.Screens;

namespace Tarnwick.Guide;

/// <summary>
/// Every widget of the UI toolkit on one scrolling page (<c>--scene gallery</c>), so a person can
/// try them and the end-to-end test can drive them through the real window. Interactions are logged
/// with a "Gallery:" prefix.
/// </summary>
public sealed class GalleryScene : IGuideScene
{
    public string Name => "gallery";

    static readonly Color Paper = Rgb(0xF4F1EA), Ink = Rgb(0x1F2A24), Muted = Rgb(0x5E6B63), Accent = Rgb(0x2E7D5B),
        AccentDark = Rgb(0x1E5A40), Header = Rgb(0x24463A), Card = Color.white, Line = Rgb(0xD6D0C4), Warm = Rgb(0xC8553D);

    const int TitleSize = 44, BodySize = 36, SmallSize = 30, RowHeight = 112;

    public void Build(Scene scene, GuideContext context)
    {
        var canvas = SceneObject.CreateUI("Canvas").AddComponent<Canvas>();
        var root = canvas.rectTransform!;
        // The backdrop is not a raycast target, so it never takes a pointer hit meant for a
        // widget.
        root.sceneObject.AddComponent<Image>(i => { i.color = Paper; i.raycastTarget = false; });

        var header = Node("Header", root, Place.TopStrip(200));
        header.sceneObject.AddComponent<Image>(i => i.color = Header);
        Label(header, "Widget gallery", 64, Color.white, TextAnchor.MiddleLeft, FontStyle.Bold).Placed(Place.Fill(48, 60, 48, 20));
        Label(header, "Everything the screens are built from", SmallSize, Rgb(0xC9D8CF), TextAnchor.MiddleLeft).Placed(Place.Fill(48, 14, 48, 120));

        // The top inset equals the header's height of 200; change both together or the scroll area
        // will overlap the header or leave a gap.
        var view = Node("Scroll", root, Place.Fill(top: 200));
        // Fully transparent, but left as a raycast target so that a drag starting in the gap
        // between two cards still lands on the scroll view.
        view.sceneObject.AddComponent<Image>(i => i.color = new Color(0, 0, 0, 0));
        view.sceneObject.AddComponent<RectMask2D>();
        // The strip starts with no height. The vertical group adds up the cards' preferred heights
        // and the size fitter below applies the sum, so the scroll range follows the cards without
        // a fixed number.
        var content = Node("Content", view, Place.TopStrip(0));
        content.sceneObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.padding = new RectOffset(40, 40, 40, 80);
            g.spacing = 36;
            g.childForceExpandHeight = false;
        });
        content.sceneObject.AddComponent<ContentSizeFitter>(f => f.verticalFit = FitMode.PreferredSize);
        var scroll = view.sceneObject.AddComponent<ScrollRect>(s =>
        {
            s.content = content;
            s.horizontal = false;
        });
        // Starts at -1, a step that cannot occur, so the first scroll event is logged even when it
        // rounds to 0%.
        var lastLogged = -1;
        scroll.onValueChanged.AddListener(v =>
        {
            // The scroll value is 1 at the top and 0 at the bottom, so it is flipped and rounded
            // to tenths: 0.73 gives 2.7, then 3, logged as 30%. Logging only when the tenth
            // changes keeps a drag from flooding the log.
            var tenth = (int)MathF.Round((1 - Math.Clamp(v.Y, 0, 1)) * 10);
            if (tenth == lastLogged) return;
            lastLogged = tenth;
            Log.Info($"Gallery: scrolled {tenth * 10}% down");
        });

        // The vertical group stacks children in the order they are added, so the order of these
        // calls is the order of the cards on the page.
        ButtonsCard(content);
        InputCard(content);
        TogglesCard(content);
        SliderAndImagesCard(content, context);
        TextCard(content);
        GridCard(content);
        PagerCard(content);
        AnimationCard(content);
        GroupCard(content);
        ModelCard(content);

        // Logged last, once every card exists, so whoever follows the log knows the page is
        // complete.
        Log.Info("Gallery ready");
    }

    static void ButtonsCard(Transform parent)
    {
        var card = CardNode(parent, "Buttons", "Tap, pressed and disabled states");
        var row = Row(card, "ButtonRow");
        // Both the counter and the label are captured by the two listeners below, so Reset and Tap
        // me work on the same count.
        var taps = 0;
        // Null until the label is made further down; it has to be created after the row to appear
        // beneath it.
        Text? status = null;
        MakeButton(row, "TapButton", "Tap me", Accent, () =>
        {
            taps++;
            status!.text = taps == 1 ? "Tapped once" : $"Tapped {taps} times";
            Log.Info($"Gallery: tapped {taps}");
        });
        MakeButton(row, "ResetButton", "Reset", Muted, () =>
        {
            taps = 0;
            status!.text = "Not tapped yet";
        });
        // The empty action is never meant to run: the button is here to show the disabled colour
        // set in MakeButton.
        MakeButton(row, "DisabledButton", "Disabled", Accent, () => { }).interactable = false;
        status = Label(card, "Not tapped yet", BodySize, Muted);
        // Label names every text "Label", so this one is renamed to be found among its siblings.
        status.sceneObject.name = "TapStatus";
    }

    static void TogglesCard(Transform parent)
    {
        var card = CardNode(parent, "Toggles", "A group picks one; a lone toggle switches on and off");
        var row = Row(card, "ModeRow");
        var group = row.sceneObject.AddComponent<ToggleGroup>();
        var chosen = Label(card, "Travelling on foot", BodySize, Muted);
        foreach (var (mode, phrase) in new[] { ("Walk", "on foot"), ("Cycle", "by bike"), ("Drive", "by car") })
        {
            var t = MakeToggle(row, mode + "Toggle", mode, group);
            // Set before the listener is attached, so the starting choice is not logged. The text
            // above is therefore written out to match Walk, and has to change if another mode
            // starts on.
            t.isOn = mode == "Walk";
            t.onValueChanged.AddListener(on =>
            {
                // Changing mode also raises an event with false on the toggle that goes off; only
                // the one that goes on should write the text.
                if (!on) return;
                chosen.text = "Travelling " + phrase;
                Log.Info($"Gallery: mode {mode}");
            });
        }
        // With no group this toggle can be switched off again by itself, and MakeToggle draws it
        // as a rounded square instead of a circle.
        var audio = MakeToggle(card, "AudioToggle", "Audio guide", null);
        audio.onValueChanged.AddListener(on => Log.Info($"Gallery: audio guide {(on ? "on" : "off")}"));
    }

    static void SliderAndImagesCard(Transform parent, GuideContext context)
    {
        var card = CardNode(parent, "Slider and images", "The slider drives a radial and a horizontal fill");
        var value = Label(card, "Progress 40%", BodySize, Ink);
        var slider = MakeSlider(card, "ProgressSlider");

        var row = Row(card, "FillRow", 220);
        var radialHolder = Node("RadialHolder", row);
        // The radial keeps a fixed 220 units, equal to the row's height, and the bars take the
        // rest of the width through their flexible width of 1.
        radialHolder.sceneObject.AddComponent<LayoutElement>(e => { e.preferredWidth = 220; e.flexibleWidth = 0; });
        // The full ring lies under the radial with the same sprite and aspect rule, so the two
        // line up and the unfilled part shows in the line colour.
        var ring = Node("Ring", radialHolder, Place.Fill());
        ring.sceneObject.AddComponent<Image>(i => { i.sprite = Shared.Circle; i.color = Line; i.preserveAspect = true; });
        var radial = Node("Radial", radialHolder, Place.Fill());
        // Fills clockwise from the top: at 0.4 the accent colour covers 144 of the 360 degrees.
        var radialImage = radial.sceneObject.AddComponent<Image>(i =>
        {
            i.sprite = Shared.Circle;
            i.color = Accent;
            i.preserveAspect = true;
            i.type = ImageType.Filled;
            i.fillMethod = FillMethod.Radial360;
            i.fillOrigin = FillOrigin.RadialTop;
            i.fillClockwise = true;
        });
        var bars = Node("Bars", row);
        bars.sceneObject.AddComponent<LayoutElement>(e => e.flexibleWidth = 1);
        bars.sceneObject.AddComponent<VerticalLayoutGroup>(g => { g.spacing = 20; g.childForceExpandHeight = true; g.childAlignment = TextAnchor.MiddleLeft; });
        var track = Node("Track", bars);
        track.sceneObject.AddComponent<Image>(i => i.color = Line);
        var bar = Node("Bar", track, Place.Fill());
        var barImage = bar.sceneObject.AddComponent<Image>(i =>
        {
            i.color = Warm;
            i.type = ImageType.Filled;
            i.fillMethod = FillMethod.Horizontal;
        });
        var sliced = Node("Sliced", bars);
        sliced.sceneObject.AddComponent<Image>(i => { i.sprite = Shared.Rounded; i.type = ImageType.Sliced; i.color = Rgb(0xE7EFE9); });
        Label(sliced, "A 9-sliced panel keeps its corners", SmallSize, AccentDark, TextAnchor.MiddleCenter).Placed(Place.Fill(16, 0, 16, 0));

        // One listener drives both fills and the text, so they cannot drift apart.
        slider.onValueChanged.AddListener(v =>
        {
            radialImage.fillAmount = v;
            barImage.fillAmount = v;
            value.text = $"Progress {(int)MathF.Round(v * 100)}%";
        });
        // Assigned after the listener is attached, so that the change event brings both fills to
        // 40% in step with the text. Set earlier, the fills would keep their initial amounts until
        // the slider was moved.
        slider.value = 0.4f;

        var pictures = Row(card, "Pictures", 300);
        var file = DemoPicture(context);
        // With no file the texture stays null and both images below are still created; the caption
        // then says why they are empty.
        var picture = file is null ? null : Texture2D.FromFile(file);
        var fitted = Node("Fitted", pictures);
        fitted.sceneObject.AddComponent<Image>(i => { i.texture = picture; i.preserveAspect = true; });
        var cropped = Node("Cropped", pictures);
        // Takes half of each side starting a quarter of the way in, which is the central quarter
        // of the picture's area.
        cropped.sceneObject.AddComponent<RawImage>(r => { r.texture = picture; r.uvRect = new Rect(0.25f, 0.25f, 0.5f, 0.5f); });
        Label(card, picture is null
            ? "No demo picture was found: the images stay empty."
            : "Left: the whole picture, aspect kept. Right: a raw image of its centre.", SmallSize, Muted);
    }

    static void InputCard(Transform parent)
    {
        var card = CardNode(parent, "Input field", "E-mail keyboard, caret, selection and paste (Ctrl+V)");
        // The field always uses the e-mail content type, which MakeInput sets.
        var field = MakeInput(card, "EmailField", "name@example.org");
        var echo = Label(card, "Nothing typed yet", BodySize, Muted);
        echo.sceneObject.name = "EmailEcho";
        field.onValueChanged.AddListener(v => echo.text = v.Length == 0 ? "Nothing typed yet" : "You typed: " + v);
        // Only the length goes to the log, so a typed address is not written there.
        field.onEndEdit.AddListener(v => Log.Info($"Gallery: typed {v.Length} characters"));
    }

    static void TextCard(Transform parent)
    {
        var card = CardNode(parent, "Text", "Wrapping, rich text, best fit and other scripts");
        var rich = Label(card, "Rich text: <b>bold</b>, <i>italic</i>, <color=#C8553D>coloured</color> and <size=48>larger</size> words in one line that wraps when it runs out of room.", BodySize, Ink);
        // Needed for the tags above to act as formatting and not show as plain characters.
        rich.supportRichText = true;
        Label(card, "Ελληνικά · Кириллица · Français: «Bienvenue à l'abbaye»", BodySize, Ink);
        var fitBox = Node("BestFit", card);
        // The box is fixed at 90 units, and the 8 unit insets leave 74 for the text. That limit
        // gives best fit something to shrink against.
        fitBox.sceneObject.AddComponent<LayoutElement>(e => e.preferredHeight = 90);
        fitBox.sceneObject.AddComponent<Image>(i => { i.sprite = Shared.Rounded; i.type = ImageType.Sliced; i.color = Rgb(0xF1ECE2); });
        var fit = Label(fitBox, "Best fit shrinks this long sentence until the whole of it fits inside its box", 60, AccentDark, TextAnchor.MiddleCenter)
            .Placed(Place.Fill(20, 8, 20, 8));
        // The size is chosen between the minimum of 18 and the maximum of 60, so the 60 passed to
        // Label is only the upper end here.
        fit.resizeTextForBestFit = true;
        fit.resizeTextMinSize = 18;
        fit.resizeTextMaxSize = 60;
    }

    static void GridCard(Transform parent)
    {
        var card = CardNode(parent, "Grid", "Cells laid out four to a row");
        var grid = Node("Grid", card);
        // Eight cells at four to a row make two rows: 4 × 220 + 3 × 16 = 928 units wide and 2 ×
        // 120 + 16 = 256 high.
        grid.sceneObject.AddComponent<GridLayoutGroup>(g =>
        {
            g.cellSize = new Vector2(220, 120);
            g.spacing = new Vector2(16, 16);
            g.constraint = GridConstraint.FixedColumnCount;
            g.constraintCount = 4;
        });
        var shades = new[] { 0x2E7D5B, 0x3F8F6C, 0x52A07D, 0x66B08F, 0xC8553D, 0xD26C54, 0xDB836C, 0xE49B85 };
        for (var i = 0; i < shades.Length; i++)
        {
            var cell = Node("Cell" + (i + 1), grid);
            cell.sceneObject.AddComponent<Image>(img => { img.sprite = Shared.Rounded; img.type = ImageType.Sliced; });
            cell.GetComponent<Image>()!.color = Rgb(shades[i]);
            Label(cell, (i + 1).ToString(CultureInfo.InvariantCulture), TitleSize, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold).Placed(Place.Fill());
        }
    }

    static void PagerCard(Transform parent)
    {
        var card = CardNode(parent, "Pages", "Swipe sideways, or use the buttons");
        var viewport = Node("Pager", card);
        viewport.sceneObject.AddComponent<LayoutElement>(e => e.preferredHeight = 320);
        viewport.sceneObject.AddComponent<Image>(i => i.color = Line);
        // Clips the strip to the viewport so that the neighbouring pages stay out of sight until
        // swiped in.
        viewport.sceneObject.AddComponent<RectMask2D>();
        // The strip and its pages are given no place here; arranging them is left to the scroll
        // snap, which receives the strip once all pages are in it.
        var strip = Node("Strip", viewport);
        var names = new[] { ("The abbey", 0x24463A), ("The mill", 0x7A4E2D), ("The weir", 0x2D5A7A) };
        foreach (var (name, rgb) in names)
        {
            var page = Node(name, strip);
            page.sceneObject.AddComponent<Image>(i => i.color = Rgb(rgb));
            Label(page, name, 56, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold).Placed(Place.Fill());
        }
        var snap = viewport.sceneObject.AddComponent<HorizontalScrollSnap>(s => s.content = strip);
        var row = Row(card, "PagerRow");
        // This first text is written out, while later ones use PageCount, so it must be kept in
        // step with the number of names above.
        var label = Label(row, "Page 1 of 3", BodySize, Ink, TextAnchor.MiddleCenter);
        label.sceneObject.AddComponent<LayoutElement>(e => e.flexibleWidth = 1);
        // The label was added to the row first, so this button is moved to the front to give the
        // order Back, label, Next.
        MakeButton(row, "PreviousPage", "‹ Back", Muted, snap.PreviousScreen).transform.SetAsFirstSibling();
        MakeButton(row, "NextPage", "Next ›", Accent, snap.NextScreen);
        // The page index counts from zero, so 1 is added for the text and the log.
        snap.onPageChanged.AddListener(p =>
        {
            label.text = $"Page {p + 1} of {snap.PageCount}";
            Log.Info($"Gallery: page {p + 1}");
        });
    }

    static void AnimationCard(Transform parent)
    {
        var card = CardNode(parent, "Animation", "A looping clip over scale and colour");
        var row = Row(card, "AnimationRow", 200);
        var stage = Node("Stage", row);
        stage.sceneObject.AddComponent<LayoutElement>(e => { e.preferredWidth = 200; e.flexibleWidth = 0; });
        var dot = Node("Dot", stage, Place.At(0.5f, 0.5f).Sized(140, 140));
        dot.sceneObject.AddComponent<Image>(i => { i.sprite = Shared.Circle; i.color = Warm; });
        // Both curves share the key times 0, 0.6 and 1.2 seconds, and their last key repeats the
        // first, so the loop closes without a jump.
        var clip = new UIAnimationClip { name = "pulse", loop = true };
        // The path is resolved from the object that carries the animation, the stage, so it must
        // match the name of its child "Dot". The scale uses X, Y and Z of the vector and leaves W
        // at 0.
        clip.curves.Add(new UIAnimationCurve
        {
            path = "Dot",
            property = UIAnimProperty.LocalScale,
            keys =
            {
                new UIKeyframe(0, new Vector4(1, 1, 1, 0), UIInterpolation.EaseInOut),
                new UIKeyframe(0.6f, new Vector4(0.6f, 0.6f, 1, 0), UIInterpolation.EaseInOut),
                new UIKeyframe(1.2f, new Vector4(1, 1, 1, 0)),
            },
        });
        // The colour travels with the scale: the dot is at its smallest, 0.6, exactly when it is
        // fully in the accent colour.
        clip.curves.Add(new UIAnimationCurve
        {
            path = "Dot",
            property = UIAnimProperty.GraphicColor,
            keys =
            {
                new UIKeyframe(0, ToVector(Warm), UIInterpolation.EaseInOut),
                new UIKeyframe(0.6f, ToVector(Accent), UIInterpolation.EaseInOut),
                new UIKeyframe(1.2f, ToVector(Warm)),
            },
        });
        var animation = stage.sceneObject.AddComponent<UIAnimation>();
        animation.AddClip(clip);
        var side = Node("Controls", row);
        side.sceneObject.AddComponent<LayoutElement>(e => e.flexibleWidth = 1);
        side.sceneObject.AddComponent<VerticalLayoutGroup>(g => { g.spacing = 16; g.childForceExpandHeight = false; g.childAlignment = TextAnchor.MiddleLeft; });
        var state = Label(side, "Stopped", BodySize, Muted);
        Text? buttonLabel = null;
        var button = MakeButton(side, "PlayButton", "Play", Accent, () =>
        {
            if (animation.IsPlaying("pulse")) animation.Stop();
            else animation.Play("pulse");
            // Read back from the animation after the call instead of being assumed, so the text
            // and the button caption follow what it really does.
            var playing = animation.isPlaying;
            state.text = playing ? "Playing" : "Stopped";
            buttonLabel!.text = playing ? "Stop" : "Play";
        });
        // MakeButton returns the button and not its caption, so the caption is looked up among the
        // children for the listener above to change.
        buttonLabel = button.GetComponentInChildren<Text>();
    }

    static void GroupCard(Transform parent)
    {
        var card = CardNode(parent, "Group", "A fading group that can stop taking taps");
        var panel = Node("GroupPanel", card);
        panel.sceneObject.AddComponent<Image>(i => { i.sprite = Shared.Rounded; i.type = ImageType.Sliced; i.color = Rgb(0xE7EFE9); });
        panel.sceneObject.AddComponent<VerticalLayoutGroup>(g => { g.padding = new RectOffset(24, 24, 24, 24); g.spacing = 16; g.childForceExpandHeight = false; });
        // The group sits on the panel, so its alpha and interactable flag reach the button and the
        // count inside it together.
        var group = panel.sceneObject.AddComponent<CanvasGroup>();
        var taps = 0;
        Text? count = null;
        MakeButton(panel, "GroupButton", "Tap inside the group", AccentDark, () => count!.text = $"Taps inside: {++taps}");
        count = Label(panel, "Taps inside: 0", BodySize, Ink);
        // Parented to the card and not to the panel: inside the group it would lock itself and
        // could not be switched back.
        var locked = MakeToggle(card, "LockToggle", "Dim and lock the group", null);
        locked.onValueChanged.AddListener(on =>
        {
            group.alpha = on ? 0.35f : 1f;
            group.interactable = !on;
        });
    }

    static void ModelCard(Transform parent)
    {
        var card = CardNode(parent, "3D view", "A camera drawing into a texture shown by a raw image");
        var holder = Node("ModelHolder", card);
        holder.sceneObject.AddComponent<LayoutElement>(e => e.preferredHeight = 460);
        var frame = Node("ModelFrame", holder);
        // Stretched over the holder, then narrowed by the fitter to the largest 4:3 area inside
        // it. The ratio matches the 640 × 480 texture, so the picture is not distorted; change the
        // two together.
        frame.anchorMin = Vector2.Zero;
        frame.anchorMax = Vector2.One;
        frame.sceneObject.AddComponent<AspectRatioFitter>(f => { f.aspectMode = AspectMode.FitInParent; f.aspectRatio = 4f / 3f; });
        // The link between the 3D rig and the page: the camera below draws into this texture and
        // the raw image shows it.
        var view = new RenderTexture(640, 480) { name = "GalleryView" };
        frame.sceneObject.AddComponent<RawImage>(r => r.texture = view);

        // far from the origin so no screen camera would ever see it
        var rig = new SceneObject("ModelRig");
        rig.transform.position = new Vector3(200, 0, 0);
        var camera = new SceneObject("ModelCamera", rig.transform).AddComponent<Camera>(c =>
        {
            c.targetTexture = view;
            c.backgroundColor = Rgb(0x2A3B33);
        });
        camera.transform.localPosition = new Vector3(0, 1.5f, 4f);
        // LookAt takes a world position and works from where the camera stands, so it has to
        // follow the move above.
        camera.transform.LookAt(rig.transform.position);
        var light = new SceneObject("ModelLight", rig.transform).AddComponent<Light>();
        // The target is the light's own position plus a direction, so the light shines along (-1,
        // -2, -1.5) wherever it stands.
        light.transform.LookAt(new Vector3(-1, -2, -1.5f) + light.transform.position);
        var cube = SceneObject.CreatePrimitive(PrimitiveType.Cube, rig.transform);
        cube.transform.localPosition = new Vector3(-1, 0, 0);
        cube.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(MaterialShading.Lit) { color = Accent };
        cube.AddComponent<Spin>(s => s.degreesPerSecond = new Vector3(20, 45, 0));
        var ball = SceneObject.CreatePrimitive(PrimitiveType.Sphere, rig.transform);
        ball.transform.localPosition = new Vector3(1.2f, 0, 0);
        ball.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(MaterialShading.Lit) { color = Warm };
        var floor = SceneObject.CreatePrimitive(PrimitiveType.Plane, rig.transform);
        floor.transform.localPosition = new Vector3(0, -0.6f, 0);
        floor.transform.localScale = new Vector3(0.8f, 1, 0.8f);
        floor.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(MaterialShading.Lit) { color = Rgb(0xB9B2A3) };
    }

    /// <summary>
    /// Turns its object steadily for as long as it is active; it gives the 3D view visible motion,
    /// which shows that the texture is redrawn.
    /// </summary>
    sealed class Spin : Component
    {
        public Vector3 degreesPerSecond;
        /// <summary>
        /// Scaling by the frame time keeps the speed independent of the frame rate: 45 degrees per
        /// second over a 0.02 second frame is 0.9 degrees.
        /// </summary>
        protected override void Update() => transform.Rotate(degreesPerSecond * Time.deltaTime);
    }

    // ---- building blocks ----

    static RectTransform Node(string name, Transform parent) => SceneObject.CreateUI(name, parent).rectTransform!;

    /// <summary>
    /// For nodes that position themselves within their parent; children of a layout group use the
    /// overload without a place and leave position and size to the group.
    /// </summary>
    static RectTransform Node(string name, Transform parent, Place place) => Ui.Node(name, parent, place).rectTransform!;

    static Text Label(Transform parent, string text, int size, Color color, TextAnchor align = TextAnchor.UpperLeft, FontStyle style = FontStyle.Normal)
    {
        var label = SceneObject.CreateUI("Label", parent).AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = align;
        label.fontStyle = style;
        // Text never takes the pointer, so a tap on a caption reaches the button or toggle behind
        // it.
        label.raycastTarget = false;
        return label;
    }

    static RectTransform CardNode(Transform parent, string title, string hint)
    {
        // The object's name is derived from the title, so "Slider and images" becomes
        // "Slider_and_imagesCard". Rewording a title also renames the object for anything that
        // looks it up.
        var card = Node(title.Replace(' ', '_') + "Card", parent);
        var sprite = Shared.Rounded;
        card.sceneObject.AddComponent<Image>(i => { i.sprite = sprite; i.type = ImageType.Sliced; i.color = Card; });
        // Whatever a caller adds to the returned node stacks below the title and hint, in the
        // order added. Children keep their preferred heights because the group does not stretch
        // them.
        card.sceneObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.padding = new RectOffset(36, 36, 32, 36);
            g.spacing = 20;
            g.childForceExpandHeight = false;
        });
        Label(card, title, TitleSize, Ink, style: FontStyle.Bold);
        Label(card, hint, SmallSize, Muted);
        return card;
    }

    static RectTransform Row(Transform parent, string name, float height = RowHeight)
    {
        var row = Node(name, parent);
        // The card's vertical group reads this preferred height, which gives the row its size
        // whatever its children ask for.
        row.sceneObject.AddComponent<LayoutElement>(e => e.preferredHeight = height);
        row.sceneObject.AddComponent<HorizontalLayoutGroup>(g => { g.spacing = 24; g.childForceExpandWidth = true; });
        return row;
    }

    static Button MakeButton(Transform parent, string name, string label, Color colour, Action onClick)
    {
        var rt = Node(name, parent);
        // Equal minimum and preferred heights keep a button from being squeezed, and the flexible
        // width makes buttons in one row share it evenly.
        rt.sceneObject.AddComponent<LayoutElement>(e => { e.preferredHeight = RowHeight; e.minHeight = RowHeight; e.flexibleWidth = 1; });
        var image = rt.sceneObject.AddComponent<Image>(i => { i.sprite = Shared.Rounded; i.type = ImageType.Sliced; i.color = colour; });
        // The state colours below act on this image, so pressing darkens the button's own colour
        // and disabling also fades it.
        var button = rt.sceneObject.AddComponent<Button>(b => b.targetGraphic = image);
        button.colors.pressedColor = new Color(0.7f, 0.7f, 0.7f);
        button.colors.disabledColor = new Color(0.8f, 0.8f, 0.8f, 0.45f);
        button.onClick.AddListener(onClick);
        Label(rt, label, BodySize, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold).Placed(Place.Fill(12, 0, 12, 0));
        return button;
    }

    static Toggle MakeToggle(Transform parent, string name, string label, ToggleGroup? group)
    {
        var rt = Node(name, parent);
        rt.sceneObject.AddComponent<LayoutElement>(e => { e.preferredHeight = RowHeight; e.flexibleWidth = 1; });
        // An invisible image over the whole row makes the words beside the box tappable too, since
        // the label itself takes no pointer hits.
        rt.sceneObject.AddComponent<Image>(i => i.color = new Color(1, 1, 1, 0));
        var box = Node("Box", rt, Place.At(0, 0.5f).Sized(72, 72));
        // The shape tells the behaviour: a circle for one choice out of a group, a rounded square
        // for a toggle of its own.
        var boxImage = box.sceneObject.AddComponent<Image>(i => { i.sprite = group is null ? Shared.Rounded : Shared.Circle; i.type = group is null ? ImageType.Sliced : ImageType.Simple; i.color = Line; });
        var check = Node("Check", box, Place.Fill(14, 14, 14, 14));
        var checkImage = check.sceneObject.AddComponent<Image>(i => { i.sprite = group is null ? Shared.Rounded : Shared.Circle; i.type = group is null ? ImageType.Sliced : ImageType.Simple; i.color = Accent; });
        // The inset of 92 clears the 72 wide box and leaves a gap of 20.
        Label(rt, label, BodySize, Ink, TextAnchor.MiddleLeft).Placed(Place.Fill(92, 0, 0, 0));
        var toggle = rt.sceneObject.AddComponent<Toggle>(t =>
        {
            t.targetGraphic = boxImage;
            t.graphic = checkImage;
            t.group = group;
        });
        // Toggles start off, and a caller that wants one on sets it afterwards, as the Walk toggle
        // does.
        toggle.isOn = false;
        return toggle;
    }

    static Slider MakeSlider(Transform parent, string name)
    {
        var rt = Node(name, parent);
        rt.sceneObject.AddComponent<LayoutElement>(e => e.preferredHeight = 96);
        var track = Node("Track", rt, Place.Across(0.5f, 24, inset: 30));
        track.sceneObject.AddComponent<Image>(i => { i.sprite = Shared.Rounded; i.type = ImageType.Sliced; i.color = Line; });
        // The track, the fill area and the handle area share the side inset of 30, so the fill and
        // the handle run over the same length as the visible track.
        var fillArea = Node("FillArea", rt, Place.Across(0.5f, 24, inset: 30));
        // the slider sets the fill's anchors and the handle's as the value moves
        var fill = Node("Fill", fillArea, Place.At(0.5f, 0.5f));
        fill.sceneObject.AddComponent<Image>(i => { i.sprite = Shared.Rounded; i.type = ImageType.Sliced; i.color = Accent; });
        var handleArea = Node("HandleArea", rt, Place.Fill(30, 0, 30, 0));
        var handle = Node("Handle", handleArea, Place.At(0.5f, 0.5f).Sized(72, 0));
        var handleImage = handle.sceneObject.AddComponent<Image>(i => { i.sprite = Shared.Circle; i.color = AccentDark; i.preserveAspect = true; });
        var slider = rt.sceneObject.AddComponent<Slider>(s =>
        {
            s.fillRect = fill;
            s.handleRect = handle;
            s.targetGraphic = handleImage;
        });
        return slider;
    }

    static InputField MakeInput(Transform parent, string name, string placeholder)
    {
        var rt = Node(name, parent);
        rt.sceneObject.AddComponent<LayoutElement>(e => e.preferredHeight = RowHeight);
        var background = rt.sceneObject.AddComponent<Image>(i => { i.sprite = Shared.Rounded; i.type = ImageType.Sliced; i.color = Rgb(0xF1ECE2); });
        // The text and the placeholder have identical insets, so typed characters appear exactly
        // where the hint stood.
        var text = Label(rt, "", BodySize, Ink, TextAnchor.MiddleLeft).Placed(Place.Fill(28, 0, 28, 0));
        // Typed angle brackets must show as typed and not be taken for formatting tags.
        text.supportRichText = false;
        var hint = Label(rt, placeholder, BodySize, Rgb(0x9AA39D), TextAnchor.MiddleLeft, FontStyle.Italic).Placed(Place.Fill(28, 0, 28, 0));
        return rt.sceneObject.AddComponent<InputField>(f =>
        {
            f.textComponent = text;
            f.placeholder = hint;
            f.targetGraphic = background;
            f.contentType = ContentType.EmailAddress;
            f.caretColor = AccentDark;
            f.caretWidth = 3;
        });
    }

    /// <summary>
    /// Uses the context's content folder, or else the demo content that can be found, and returns
    /// null when there is no folder or no PNG in it.
    /// </summary>
    static string? DemoPicture(GuideContext context)
    {
        var folder = context.ContentFolder ?? EmbeddedServer.FindDemoContent();
        if (folder is null) return null;
        var images = Path.Combine(folder, "tarnwick", "media", "images");
        var preferred = Path.Combine(images, "abbey-ruins.png");
        if (File.Exists(preferred)) return preferred;
        // Sorting by ordinal name makes the choice repeatable, as the file system promises no
        // order.
        return Directory.Exists(images) ? Directory.EnumerateFiles(images, "*.png").Order(StringComparer.Ordinal).FirstOrDefault() : null;
    }

    /// <summary>
    /// Splits a 0xRRGGBB number into three channels from 0 to 1: 0x2E7D5B gives 46, 125 and 91,
    /// about 0.18, 0.49 and 0.36.
    /// </summary>
    static Color Rgb(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
    static Vector4 ToVector(Color c) => new(c.r, c.g, c.b, c.a);

    /// <summary>A white square with Shared.Rounded corners (a Shared.Circle when the radius is half the size), edges anti-aliased.</summary>
    static Texture2D RoundedTexture(int size, float radius)
    {
        // Four bytes per pixel, row by row, with alpha last.
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Finds the nearest point of the inner rectangle that lies one radius inside the
                // edges. The radius may be at most half the size, or the clamp's lower limit would
                // pass its upper one and throw. At exactly half, the rectangle shrinks to the
                // centre point and the shape is a circle.
                var cx = Math.Clamp(x + 0.5f, radius, size - radius);
                var cy = Math.Clamp(y + 0.5f, radius, size - radius);
                var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // Alpha falls from 1 to 0 over one pixel around the radius. For size 64 and radius
                // 22, the corner pixel is about 30.4 from its centre and gets 0, while a pixel
                // halfway along the side is 21.5 away and stays opaque.
                var alpha = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                var i = (y * size + x) * 4;
                // The colour is white everywhere, so an image's own colour tints the shape
                // unchanged.
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(alpha * 255);
            }
        return new Texture2D(size, size, pixels) { name = radius * 2 >= size ? "circle" : "rounded" };
    }

    /// <summary>The two generated sprites, made once for the whole program.</summary>
    static class Shared
    {
        /// <summary>
        /// The border of 24 is wider than the radius of 22, so the whole curve stays in the
        /// unstretched corners and only the middle 16 pixels stretch.
        /// </summary>
        public static readonly Sprite Rounded = new(RoundedTexture(64, 22), border: new Vector4(24, 24, 24, 24)) { name = "rounded" };
        /// <summary>
        /// A radius of half the size makes a full circle. It has no border, so it is drawn whole or
        /// filled and not sliced.
        /// </summary>
        public static readonly Sprite Circle = new(RoundedTexture(128, 64)) { name = "circle" };
    }
}
