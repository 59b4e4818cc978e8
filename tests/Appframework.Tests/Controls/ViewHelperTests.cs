/*
 * Checks five small view components, independent of each other: an object cycler, the tower
 * builder, hex colouring, a fly camera and scrolling ripples. Each test builds its own scene, sets
 * the component's fields in the AddComponent callback, and then calls the button methods or feeds
 * keys. Host steps let start-up, fades and per-frame movement happen before the result is read.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Appframework.Tests.Controls;

[Collection("App")]
public sealed class ViewHelperTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    static SceneObject[] Objects(string prefix, int n) => Enumerable.Range(0, n).Select(i => new SceneObject(prefix + i)).ToArray();

    /// <summary>
    /// Gives the index of the first active object, or -1 if none is active. It does not notice a
    /// second active one, so the cycling test also checks for a single one.
    /// </summary>
    static int Shown(SceneObject?[] set) => Array.FindIndex(set, o => o!.activeSelf);

    [Fact]
    public void Cycling_past_the_last_object_shows_the_first_again()
    {
        var set = Objects("Obj", 3);
        // Index 5 is outside 0 to 2, so the component must start with the first object.
        var cycle = new SceneObject("Cycle").AddComponent<CycleObjects>(c => { c.Objects = set; c.indx = 5; });
        host.Step();
        Assert.Equal(0, Shown(set));
        cycle.btn_Cycle();
        cycle.btn_Cycle();
        Assert.Equal(2, Shown(set));
        Assert.Single(set, o => o.activeSelf);
        cycle.btn_Cycle();
        Assert.Equal(0, Shown(set));
    }

    [Fact]
    public void The_tower_cycles_height_roof_and_lintel_and_moves_the_holders_to_the_height()
    {
        var root = new SceneObject("BuildBroch");
        var panel = SceneObject.CreateUI("Panel").AddComponent<CanvasGroup>();
        var heights = Enumerable.Range(0, 3).Select(i =>
        {
            var roofAt = new SceneObject("RoofPos" + i).transform;
            // The marker heights carry the index, so a holder's position tells which height was
            // applied: index 2 gives 4 for the roof and 0.7 for the lintel.
            roofAt.position = new Vector3(0, 2 + i, 0);
            var lintelAt = new SceneObject("LintelPos" + i).transform;
            lintelAt.position = new Vector3(0, 0.5f + i * 0.1f, 1);
            return new BrochHeight { Text = new SceneObject("H" + i), Broch = new SceneObject("Tower" + i, root.transform), RoofPos = roofAt, LintelPos = lintelAt };
        }).ToArray();
        var roofs = Enumerable.Range(0, 2).Select(i => new RoofOption { Text = new SceneObject("R" + i), Roof = new SceneObject("Roof" + i) }).ToArray();
        var lintels = Enumerable.Range(0, 2).Select(i => new LintelOption { Text = new SceneObject("L" + i), Lintel = new SceneObject("Lintel" + i) }).ToArray();
        var roofHolder = new SceneObject("RoofHolder", root.transform).transform;
        var lintelHolder = new SceneObject("LintelHolder", root.transform).transform;
        var build = new SceneObject("Activity").AddComponent<BuildBroch>(b =>
        {
            b.BuildBrochGO = root;
            b.MainCG = panel;
            b.RoofHolder = roofHolder;
            b.LintelHolder = lintelHolder;
            b.Brochs = heights;
            b.Roofs = roofs;
            b.Lintels = lintels;
            b.StartBrochIndx = 7; // out of range: the first
            b.StartRoofIndx = 1;
        });
        host.Step();
        // Starting the component hides the tower and stops its panel from taking input until the
        // activity is entered.
        Assert.False(root.activeSelf);
        Assert.False(panel.blocksRaycasts);

        build.Btn_Enter_BuildBroch();
        host.AdvanceSeconds(1);
        Assert.True(root.activeSelf);
        Assert.True(panel.blocksRaycasts);
        Assert.Equal(0, build.cur_brochindx);
        Assert.Equal(1, build.cur_roofindx);
        Assert.True(roofs[1].Roof!.activeSelf && !roofs[0].Roof!.activeSelf && roofs[1].Text!.activeSelf);

        // Goes from 0 to 1 to 2, and the third call below wraps round to 0.
        build.Btn_HeightCycle();
        build.Btn_HeightCycle();
        Assert.Equal(2, build.cur_brochindx);
        Assert.Equal(new Vector3(0, 4, 0), roofHolder.position);
        Assert.Equal(new Vector3(0, 0.7f, 1), lintelHolder.position);
        Assert.Equal([false, false, true], heights.Select(h => h.Broch!.activeSelf));
        build.Btn_HeightCycle();
        Assert.Equal(0, build.cur_brochindx);
        // The roof started at 1 of two, so one step wraps it to 0, while the lintel started at 0
        // and moves on to 1.
        build.Btn_RoofCycle();
        Assert.Equal(0, build.cur_roofindx);
        build.Btn_LintelCycle();
        Assert.True(lintels[1].Lintel!.activeSelf && !lintels[0].Lintel!.activeSelf);

        build.Btn_Exit_BuildBroch();
        // The tower has to stay visible while the panel fades out, so it is still active at 0.4
        // seconds and gone after 1 second.
        host.AdvanceSeconds(0.4);
        Assert.True(root.activeSelf);
        host.AdvanceSeconds(0.6);
        Assert.False(root.activeSelf);
        Assert.False(panel.blocksRaycasts);
    }

    /// <summary>
    /// Six digits carry no alpha, so the image keeps its 0.5. With eight, the last pair 80 is 128 /
    /// 255, about 0.502, and is used only when the existing alpha is not kept. Four decimals are
    /// enough to tell 0.502 from 0.5.
    /// </summary>
    [Theory]
    [InlineData("3a7f2c", true, 0.5f)]
    [InlineData("3a7f2c80", false, 128 / 255f)]
    [InlineData("3a7f2c80", true, 0.5f)]
    public void A_hex_text_colours_the_images(string text, bool keepAlpha, float alpha)
    {
        var field = new SceneObject("Hex").AddComponent<AF_Text>();
        field.sceneObject.AddComponent<Text>(t => t.text = text);
        var image = new SceneObject("Swatch").AddComponent<Image>(i => i.color = new Color(1, 1, 1, 0.5f));
        var hex = new SceneObject("Colours").AddComponent<ColorHexText>(c =>
        {
            c.Hex_Textfield = field;
            c.Images = [image];
            c.KeepExistingAlpha = keepAlpha;
        });
        hex.SwitchColors();
        Assert.Equal(0x3a / 255f, image.color.r, 4);
        Assert.Equal(0x2c / 255f, image.color.b, 4);
        Assert.Equal(alpha, image.color.a, 4);
    }

    [Fact]
    public void A_text_that_is_no_colour_leaves_the_images()
    {
        var field = new SceneObject("Hex").AddComponent<AF_Text>();
        // The same digits as above with a leading #, which the component does not accept as a
        // colour.
        field.sceneObject.AddComponent<Text>(t => t.text = "#3a7f2c");
        var image = new SceneObject("Swatch").AddComponent<Image>(i => i.color = Color.red);
        new SceneObject("Colours").AddComponent<ColorHexText>(c => { c.Hex_Textfield = field; c.Images = [image]; }).SwitchColors();
        Assert.Equal(Color.red, image.color);
    }

    [Fact]
    public void The_fly_camera_moves_along_its_view_and_keeps_its_height_with_space()
    {
        var cam = new SceneObject("Cam");
        cam.AddComponent<Camera>();
        // A look speed of 0 keeps the view along -Z, so W has to lower Z.
        cam.AddComponent<SimpleCamTestControl>(c => c.LookSpeed = 0f);
        Input.Feed(InputEvent.Press(Key.W));
        host.AdvanceSeconds(1);
        Assert.True(cam.transform.position.Z < -0.9f, $"at {cam.transform.position}");
        Input.Feed([InputEvent.Release(Key.W), InputEvent.Press(Key.Q), InputEvent.Press(Key.Space)]);
        // Read before the second run, in which Q and Space are held together, so any rise or fall
        // shows up.
        var height = cam.transform.position.Y;
        host.AdvanceSeconds(1);
        Assert.Equal(height, cam.transform.position.Y, 4);
    }

    [Fact]
    public void Ripples_scroll_the_main_texture_and_keep_the_offset_small()
    {
        var water = SceneObject.CreatePrimitive(PrimitiveType.Quad);
        var material = new Material { name = "Water" };
        var renderer = water.GetComponent<MeshRenderer>()!;
        // The test keeps its own reference to this material and reads the scrolled offset from it.
        renderer.sharedMaterial = material;
        water.AddComponent<Ripples>(r =>
        {
            r.renderer = renderer;
            r.Speed = new Vector2(0.25f, -0.5f);
        });
        host.Step(4);
        // The offset grows by Speed once a frame, not once a second: 4 frames of (0.25, -0.5) make
        // (1, -2).
        Assert.Equal(new Vector2(1f, -2f), material.mainTextureOffset);
        Assert.Equal(material.mainTextureOffset, material.GetTextureOffset("_BaseMap"));
        // Unlimited, 204 frames would reach (51, -102). The ranges show that each axis is held
        // near 10 in size and keeps its sign.
        host.Step(200);
        Assert.InRange(material.mainTextureOffset.X, 9f, 10.25f);
        Assert.InRange(material.mainTextureOffset.Y, -10.5f, -9f);
        // A copied material must take the offset along.
        Assert.Equal(material.mainTextureOffset, new Material(material).mainTextureOffset);
    }
}
