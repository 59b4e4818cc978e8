/*
 * Builds a small 3D scene and the panel that shows it, then joins them through one BuildBroch
 * component. Build creates the world under a single root: three tower heights, with roofs and
 * lintels in holders of their own. A camera renders that world into a texture, and the panel
 * displays the texture above three option rows. Each option's model and label are paired by array
 * index, so both must keep the same order. The buttons reach the component through a variable that
 * is filled only at the end.
 */
using System.Numerics;
using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Guide.Screens;

/// <summary>
/// The build-the-tower activity over the app: the abbey's bell tower drawn by its own camera into a
/// picture on the panel, which the visitor turns by dragging, and three buttons that change its
/// height, roof and door lintel.
/// </summary>
public static class TowerActivity
{
    /// <summary>Far below the world, so nothing else stands in the activity's picture.</summary>
    static readonly Vector3 Stage = new(0, -500, 0);

    static readonly Color Stone = Color.FromBytes(0xB8, 0xAE, 0x9C), Slate = Color.FromBytes(0x4A, 0x55, 0x60), Lead = Color.FromBytes(0x8C, 0x93, 0x99),
        Thatch = Color.FromBytes(0xC4, 0x9A, 0x4E), Timber = Color.FromBytes(0x6E, 0x4A, 0x2C), Grass = Color.FromBytes(0x6F, 0x8F, 0x55);

    public static BuildBroch Build(Transform canvas)
    {
        var root = new SceneObject("BuildBrochWorld");
        root.transform.position = Stage;
        // Its centre is half its thickness below zero, so the ground's top is at y = 0, the level
        // the towers stand on.
        Block(root.transform, "Ground", new Vector3(0, -0.05f, 0), new Vector3(14, 0.1f, 14), Grass);
        var heights = new[] { (4f, "Two storeys"), (6.5f, "Three storeys"), (9f, "Four storeys") }.Select(h => Height(root.transform, h.Item1, h.Item2)).ToArray();
        Water(root.transform);
        var clouds = new SceneObject("Clouds", root.transform);
        // Steps of 2.1 radians are close to a third of a turn, which spreads the three clouds
        // evenly on a circle of radius 9, at heights 13, 14 and 15.
        for (var i = 0; i < 3; i++)
            Block(clouds.transform, "Cloud" + i, new Vector3(MathF.Cos(i * 2.1f) * 9, 13 + i, MathF.Sin(i * 2.1f) * 9), new Vector3(4, 0.8f, 2.5f), Color.white);
        clouds.AddComponent<CloudMover>(m => m.RotPerSec = new Vector3(0, 6, 0));
        // its own sun, on only while the activity shows
        var sun = new SceneObject("TowerSun", root.transform).AddComponent<Light>(l => l.intensity = 0.8f);
        // LookAt takes a point, so the direction is added to the sun's own position. The light
        // travels towards -X and -Z and so falls on the faces that the camera sees from its
        // starting place.
        sun.transform.LookAt(sun.transform.position + new Vector3(-0.5f, -1f, -0.7f));
        var roofHolder = new SceneObject("RoofHolder", root.transform).transform;
        var lintelHolder = new SceneObject("LintelHolder", root.transform).transform;
        // One set of roofs serves every height: the models live in a shared holder, and each tower
        // supplies a marker for where a roof belongs. The lintels work the same way.
        var roofs = new[]
        {
            Roof(roofHolder, "Slate spire", Slate, spire: true),
            Roof(roofHolder, "Lead flat roof", Lead, spire: false),
            Roof(roofHolder, "Thatch cap", Thatch, spire: true, low: true),
        };
        var lintels = new[]
        {
            Lintel(lintelHolder, "Stone lintel", Stone, 0.35f),
            Lintel(lintelHolder, "Oak lintel", Timber, 0.25f),
        };

        var target = new SceneObject("TowerTarget", root.transform).transform;
        target.localPosition = new Vector3(0, 4, 0);
        var picture = new RenderTexture(720, 820) { name = "Tower view" };
        var camera = new SceneObject("TowerCamera", root.transform).AddComponent<Camera>(c =>
        {
            c.targetTexture = picture;
            c.backgroundColor = Color.FromBytes(0xCF, 0xE0, 0xEA);
            c.fieldOfView = 45f;
            c.depth = -10;
        });
        // This is a world position, hence the added Stage. The offset from the target is (9, 3,
        // 14), a distance of about 16.9, which lies within the orbit's limits of 8 and 30.
        camera.transform.position = Stage + new Vector3(9, 7, 14);
        camera.transform.rotation = MathUtil.LookRotation(target.position - camera.transform.position, Vector3.UnitY);
        camera.sceneObject.AddComponent<CameraOrbit>(o =>
        {
            o.camera = camera;
            o.target = target;
            o.minDistance = 8f;
            o.maxDistance = 30f;
            o.yMinLimit = 0;
        });

        var panel = Ui.Screen("BuildBrochPanel", canvas);
        Ui.Panel(panel.sceneObject, Theme.Paper);
        Ui.Label(panel.transform, "BuildBrochTitle", "Title", "Build the bell tower", TextAnchor.MiddleLeft).Placed(Place.FromTop(50, 140, Theme.Margin, Theme.Margin));
        // Leaves 640 below for the strip of controls, which is 600 high, and 200 above for the
        // title.
        var view = Ui.Node("TowerView", panel.transform, Place.Fill(Theme.Margin, 640, Theme.Margin, 200));
        view.AddComponent<RawImage>(r =>
        {
            r.texture = picture;
            r.preserveAspect = true;
        });
        var controls = Ui.Node("TowerControls", panel.transform, Place.BottomStrip(600, 20));
        Ui.Column(controls, 20, new RectOffset((int)Theme.Margin, (int)Theme.Margin, 0, 0));
        // Declared before the buttons because their actions capture the variable, not its value.
        // Each press reads it afresh, so the assignment further down takes effect, and a press
        // before that does nothing.
        BuildBroch? activity = null;
        var heightText = Cycler(controls.transform, "TowerHeight", "Height", () => activity?.Btn_HeightCycle(), [.. heights.Select(h => h.name)]);
        var roofText = Cycler(controls.transform, "TowerRoof", "Roof", () => activity?.Btn_RoofCycle(), [.. roofs.Select(r => r.name)]);
        var lintelText = Cycler(controls.transform, "TowerLintel", "Lintel", () => activity?.Btn_LintelCycle(), [.. lintels.Select(l => l.name)]);
        Ui.Button(controls.transform, "TowerDone", () => activity?.Btn_Exit_BuildBroch(), Ui.ButtonKind.Quiet, "Done");

        // The host is outside both the world root and the panel, so switching either of them off
        // leaves this object active.
        var host = new SceneObject("BuildBroch");
        activity = host.AddComponent<BuildBroch>(b =>
        {
            b.BuildBrochGO = root;
            b.MainCG = panel;
            b.RoofHolder = roofHolder;
            b.LintelHolder = lintelHolder;
            // Index i must mean the same option in the models and in the labels, which holds
            // because each Cycler got its names from the same array.
            b.Brochs = [.. heights.Select((h, i) => new BrochHeight { Text = heightText[i], Broch = h.model, RoofPos = h.roofAt, LintelPos = h.lintelAt })];
            b.Roofs = [.. roofs.Select((r, i) => new RoofOption { Text = roofText[i], Roof = r.model })];
            b.Lintels = [.. lintels.Select((l, i) => new LintelOption { Text = lintelText[i], Lintel = l.model })];
            // Counted from zero, so the activity is given the 6.5 high tower, "Three storeys", as
            // its start.
            b.StartBrochIndx = 1;
        });
        return activity;
    }

    /// <summary>A row with the option's name (one label per option, only the chosen one shown) and a button to the next.</summary>
    static SceneObject[] Cycler(Transform column, string name, string what, Action next, string[] options)
    {
        var row = Ui.Node(name, column);
        Ui.Panel(row, Theme.Surface, Theme.Rounded);
        Ui.Size(row, preferredHeight: Theme.TouchTarget + 20, minHeight: Theme.TouchTarget);
        Ui.Label(row.transform, "What", "Caption", what, TextAnchor.MiddleLeft).Placed(Place.Fill(left: 40, right: 700)).color = Theme.InkMuted;
        // All the labels occupy the same place and are created active; they are returned so that
        // BuildBroch can hold one for each option.
        var labels = options.Select((o, i) =>
        {
            var t = Ui.Label(row.transform, "Option" + i, "Body", o, TextAnchor.MiddleLeft).Placed(Place.Fill(left: 230, right: 270));
            t.resizeTextForBestFit = true;
            t.resizeTextMinSize = 24;
            // Capping best fit at the style's size means that a long name can shrink to 24 but a
            // short one never grows.
            t.resizeTextMaxSize = t.fontSize;
            return t.sceneObject;
        }).ToArray();
        var button = Ui.Button(row.transform, name + "Next", next, Ui.ButtonKind.Primary, "Change");
        button.rectTransform!.place = Place.At(1, 0.5f).Sized(220, Theme.TouchTarget - 16).Moved(-130, 0);
        return labels;
    }

    /// <summary>
    /// Builds one tower standing on y = 0, with empty markers for its roof and lintel. The walls
    /// are 3.2 deep, so their front face is at z = 1.6; the door and windows are centred at 1.61 to
    /// stand just proud of it.
    /// </summary>
    static (SceneObject model, Transform roofAt, Transform lintelAt, string name) Height(Transform root, float height, string name)
    {
        var model = new SceneObject("Tower" + height, root);
        Block(model.transform, "Walls", new Vector3(0, height / 2f, 0), new Vector3(3.2f, height, 3.2f), Stone);
        Block(model.transform, "Door", new Vector3(0, 1f, 1.61f), new Vector3(1f, 2f, 0.02f), Timber);
        // The door takes the lowest storey, so windows start at i = 1. Heights 4, 6.5 and 9 give
        // 1, 2 and 3 windows, the highest centred at 3.3, 5.8 and 8.3, which keeps its top below
        // the wall's.
        for (var i = 1; i < height / 2.5f; i++)
            Block(model.transform, "Window" + i, new Vector3(0, i * 2.5f + 0.8f, 1.61f), new Vector3(0.5f, 0.9f, 0.02f), Slate);
        var roofAt = new SceneObject("RoofPos", model.transform).transform;
        roofAt.localPosition = new Vector3(0, height, 0);
        var lintelAt = new SceneObject("LintelPos", model.transform).transform;
        // The door ends at y = 2. A beam 0.3 high centred here covers 1.95 to 2.25 and so hides
        // the door's top edge.
        lintelAt.localPosition = new Vector3(0, 2.1f, 1.65f);
        return (model, roofAt, lintelAt, name);
    }

    /// <summary>
    /// Models are built upwards from y = 0, so a roof placed at a tower's marker rests on the
    /// walls. The low flag matters only for a spire.
    /// </summary>
    static (SceneObject model, string name) Roof(Transform holder, string name, Color colour, bool spire, bool low = false)
    {
        var model = new SceneObject(name, holder);
        if (spire)
        {
            // a stepped spire of shrinking blocks
            var steps = low ? 3 : 6;
            for (var i = 0; i < steps; i++)
            {
                // The cast avoids integer division, which would make every step full width. Six
                // steps run 3.6, 3.0, 2.4, 1.8, 1.2, 0.6; three run 3.6, 2.4, 1.2. The first
                // overhangs the walls by 0.2 on each side.
                var w = 3.6f * (1f - i / (float)steps);
                Block(model.transform, "Step" + i, new Vector3(0, 0.25f + i * 0.5f, 0), new Vector3(w, 0.5f, w), colour);
            }
        }
        else
        {
            Block(model.transform, "Parapet", new Vector3(0, 0.3f, 0), new Vector3(3.5f, 0.6f, 3.5f), colour);
        }
        return (model, name);
    }

    /// <summary>
    /// Unlike a roof, the beam is centred on its origin. It is 1.5 wide, so it reaches 0.25 past
    /// the door on each side.
    /// </summary>
    static (SceneObject model, string name) Lintel(Transform holder, string name, Color colour, float depth)
    {
        var model = new SceneObject(name, holder);
        Block(model.transform, "Beam", Vector3.Zero, new Vector3(1.5f, 0.3f, depth), colour);
        return (model, name);
    }

    /// <summary>A stream in front of the tower whose ripples drift.</summary>
    static void Water(Transform root)
    {
        const int size = 64;
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // The inner sine shifts each row by up to 6 pixels, which bends the stripes. The
                // result stays within 0 to 1, so the largest channel value below is 210 and fits a
                // byte.
                var wave = 0.5f + 0.5f * MathF.Sin((x + 6 * MathF.Sin(y * 0.2f)) * 0.2f);
                var o = (y * size + x) * 4;
                px[o] = (byte)(70 + 40 * wave);
                px[o + 1] = (byte)(120 + 40 * wave);
                px[o + 2] = (byte)(160 + 50 * wave);
                px[o + 3] = 255;
            }
        var stream = SceneObject.CreatePrimitive(PrimitiveType.Quad, root);
        stream.name = "Stream";
        stream.transform.localPosition = new Vector3(0, 0.02f, 5.5f);
        // Lays the upright quad flat, so its height of 2.5 runs along Z from 4.25 to 6.75, inside
        // the ground's edge at 7. The lift of 0.02 keeps it above the grass.
        stream.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        stream.transform.localScale = new Vector3(14, 2.5f, 1);
        var renderer = stream.GetComponent<MeshRenderer>()!;
        renderer.sharedMaterial = new Material(MaterialShading.Unlit) { name = "Stream", mainTexture = new Texture2D(size, size, px) { name = "Ripples", wrapMode = TextureWrapMode.Repeat } };
        stream.AddComponent<Ripples>(r =>
        {
            r.renderer = renderer;
            r.Speed = new Vector2(0.004f, 0.0015f);
        });
    }

    /// <summary>
    /// The position is the block's centre in its parent's space, so a block meant to stand on the
    /// parent's origin needs a y of half its height. Each block gets a material of its own.
    /// </summary>
    static void Block(Transform parent, string name, Vector3 at, Vector3 size, Color colour)
    {
        var block = SceneObject.CreatePrimitive(PrimitiveType.Cube, parent);
        block.name = name;
        block.transform.localPosition = at;
        block.transform.localScale = size;
        block.GetComponent<MeshRenderer>()!.sharedMaterial = new Material { name = name, color = colour };
    }
}
