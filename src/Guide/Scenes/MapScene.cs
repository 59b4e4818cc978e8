/*
 * Builds a map that fills the canvas, with the demo sites as markers, the trail as lines, and
 * style buttons and a status line on top. Build makes everything once, then hands the map and the
 * status text to a controller component, which follows the map's zoom and position events and
 * checks for missing tiles on each update. The map and the server callback share one catalogue, so
 * settings applied to it later reach the map already on screen. Demo data is optional: without it
 * no position, markers or lines are set, while buttons and status are still built.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.TileMap;

namespace Tarnwick.Guide;

/// <summary>
/// Developer scene "map": the demo town on the tile map, in the content server's four styles
/// (a switcher at the top), its sites as markers, the riverside trail as a line; the mouse pans
/// and zooms. <c>--scene map STYLE</c> starts in a style (road, relief, aerial, custom).
/// </summary>
sealed class MapScene : IGuideScene
{
    /// <summary>
    /// Order matters: the first entry is the fallback style, and the index places the buttons.
    /// Style is matched against the scene argument, MapType goes to the map.
    /// </summary>
    public static readonly IReadOnlyList<(string Label, string Style, string MapType)> Styles =
    [
        ("Road", "road", "virtualearth.road"),
        ("Relief", "relief", "google.relief"),
        ("Aerial", "aerial", "google.satellite"),
        ("Custom", "custom", MapTypeSettings.CustomMapTypeId),
    ];

    public string Name => "map";

    public void Build(Scene scene, GuideContext context)
    {
        var canvas = SceneObject.CreateUI("Canvas").AddComponent<Canvas>(c => c.scaleMode = CanvasScaleMode.ConstantPixelSize);
        var root = canvas.rectTransform!;
        var image = SceneObject.CreateUI("MapImage", root).AddComponent<RawImage>();
        image.rectTransform!.SetFill();

        var catalog = new MapTypeCatalog();
        // With no argument or no match this gives a default tuple whose strings are null, so the
        // map type below falls back to Styles[0]. "RELIEF" picks google.relief, because case is
        // ignored.
        var first = Styles.FirstOrDefault(s => context.Options.SceneArgs.Count > 0 && s.Style.Equals(context.Options.SceneArgs[0], StringComparison.OrdinalIgnoreCase));
        var map = new SceneObject("MapHolder").AddComponent<MapView>(m =>
        {
            m.targetImage = image;
            m.catalog = catalog;
            m.mapTypeId = (first.MapType ?? Styles[0].MapType);
        });
        var content = context.ContentFolder ?? EmbeddedServer.FindDemoContent();
        var demo = content is null ? null : DemoGeodata.Read(Path.Combine(content, "tarnwick", "maps", "tarnwick.geojson"));
        map.SetZoomRange(12, 19);
        // Longitude comes first here and in CreateMarker, but SetPositionRange below takes
        // latitude first.
        if (demo?.Town is { } town) map.SetPositionAndZoom(town.Lon, town.Lat, 15);
        // The callback reads mapTypeId when it runs, so it sets again the type in force at that
        // moment, not the one the scene started with. That comes last, after the catalogue has its
        // settings.
        context.WhenServerKnown((server, publicServer) =>
        {
            APIWorkspace.Server = server;
            APIWorkspace.PublicServer = publicServer;
            MapTypeSettings.Apply(catalog);
            map.SetMapType(map.mapTypeId);
        });

        var sites = demo?.Sites ?? [];
        var trail = demo?.Trail ?? [];
        // The count check is needed because Min and Max throw on an empty list. The range is the
        // sites' bounding box with a margin: latitudes 54.10 to 54.14 become 54.08 to 54.16.
        if (sites.Count > 0) map.SetPositionRange(sites.Min(s => s.At.Lat) - 0.02, sites.Min(s => s.At.Lon) - 0.03, sites.Max(s => s.At.Lat) + 0.02, sites.Max(s => s.At.Lon) + 0.03);

        var pin = new SceneObject("MarkerTemplate");
        pin.AddComponent<MarkerLook>(l =>
        {
            l.texture = PinTexture();
            // Matches PinTexture, whose point is at the middle of the bottom edge, so the point
            // and not the centre marks the site.
            l.pivot = new Vector2(0.5f, 1f);
        });
        pin.SetActive(false);
        foreach (var (name, at) in sites)
        {
            var marker = map.CreateMarker(at.Lon, at.Lat, pin);
            marker.instance.name = name;
            marker.scale = 14;
            marker.OnClick = m => Log.Info("Map: tapped " + m.instance.name);
        }
        foreach (var piece in trail) map.AddLine(piece, new Color(0.85f, 0.2f, 0.15f, 0.9f), 5);

        var ui = new MapSceneUi(root);
        var status = ui.Label("Status", 10, -44, 520, 34, "", 18);
        var controller = canvas.sceneObject.AddComponent<MapSceneController>();
        controller.map = map;
        controller.status = status;
        for (var i = 0; i < Styles.Count; i++)
        {
            // These locals are new in each pass, so every click handler keeps its own style;
            // capturing i instead would leave all handlers with its final value.
            var (label, style, type) = Styles[i];
            ui.Button("Style" + label, 10 + i * 110, 10, 100, 40, label).onClick.AddListener(() =>
            {
                map.SetMapType(type);
                // The controller listens only for zoom and position, so a change of type has to
                // refresh the status line itself.
                controller.Show();
                Log.Info("Map: style " + style);
            });
        }
    }

    /// <summary>A map pin: a head in <paramref name="body"/> (dark red when not given) with a white ring and a point at the bottom middle, soft-edged.</summary>
    internal static Texture2D PinTexture(Color? body = null)
    {
        const int w = 40, h = 56, r = 18;
        var t = new Texture2D(w, h) { name = "Pin" };
        var c = new Vector2(w / 2f, r + 1);
        var tip = new Vector2(w / 2f, h - 1);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Distance outside the shape: the head, or the tail narrowing from its width to the tip.
                var head = Vector2.Distance(p, c) - r;
                // Runs from 0 at the height of the head's centre to 1 at the tip.
                var along = Math.Clamp((p.Y - c.Y) / (tip.Y - c.Y), 0f, 1f);
                // Sideways distance from the tail's edge. Its half-width shrinks from 13.5 pixels
                // at the head's centre to 0 at the tip, so halfway down it is 6.75.
                var tail = p.Y < c.Y ? float.MaxValue : Math.Abs(p.X - c.X) - r * 0.75f * (1 - along);
                // The smaller distance joins head and tail into one shape; negative means inside.
                var outside = Math.Min(head, p.Y > tip.Y ? float.MaxValue : tail);
                // Spreads the edge over one pixel: half a pixel inside is opaque, the outline
                // itself is 0.5, half a pixel outside is clear.
                var a = Math.Clamp(0.5f - outside, 0f, 1f);
                // The same shape drawn in by 5 pixels at the head and 4 at the tail, ending 8
                // above the tip. What lies between the two outlines becomes the white ring.
                var inner = Math.Min(head + 5, p.Y > tip.Y - 8 ? float.MaxValue : tail + 4);
                var fill = inner < 0 ? body ?? new Color(0.7f, 0.1f, 0.12f) : Color.white;
                if (Vector2.Distance(p, c) < 6) fill = Color.white;
                t.SetPixel(x, y, new Color(fill.r, fill.g, fill.b, a));
            }
        t.Apply();
        return t;
    }
}

/// <summary>Keeps the status line in step with the map and reports when the first view is complete.</summary>
sealed class MapSceneController : Component
{
    public MapView? map;
    public Text? status;
    double openedAt;
    /// <summary>
    /// waiting is true while the current view still lacks tiles; complete turns true after the
    /// first full view and only changes the wording of the log.
    /// </summary>
    bool complete, waiting = true;
    /// <summary>
    /// NaN means no zoom shown yet. It differs from every number, so the first Show stores the
    /// zoom, but without logging it.
    /// </summary>
    double shownZoom = double.NaN;

    protected override void Start()
    {
        openedAt = Time.realtimeSinceStartupAsDouble;
        if (map is null) return;
        map.onZoomChanged.AddListener(Show);
        map.onPositionChanged.AddListener(Show);
        // Build set the position before these listeners existed, so the first text is written
        // directly.
        Show();
        Log.Info("Map ready");
    }

    protected override void Update()
    {
        // Before the first redraw a missing count of zero would not mean that the view is
        // complete.
        if (map is null || map.Redraws == 0) return;
        if (map.MissingTiles > 0)
        {
            waiting = true;
            return;
        }
        // Logs once for each change from missing tiles to none, not on every update.
        if (!waiting) return;
        waiting = false;
        if (!complete) Log.Info($"Map: first view complete in {(Time.realtimeSinceStartupAsDouble - openedAt) * 1000:0} ms");
        else Log.Info("Map: view complete, " + map.MapType?.Id);
        complete = true;
    }

    internal void Show()
    {
        if (map is null || status is null) return;
        if (map.floatZoom != shownZoom)
        {
            if (!double.IsNaN(shownZoom)) Log.Info(string.Create(CultureInfo.InvariantCulture, $"Map: zoom {map.floatZoom:0.0}"));
            shownZoom = map.floatZoom;
        }
        var p = map.position;
        status.text = string.Create(CultureInfo.InvariantCulture, $"{map.MapType?.Id} · zoom {map.floatZoom:0.0} · {Math.Abs(p.Lat):0.0000}°{(p.Lat >= 0 ? "N" : "S")} {Math.Abs(p.Lon):0.0000}°{(p.Lon >= 0 ? "E" : "W")}");
    }
}

/// <summary>Widgets placed from the top-left corner in window pixels.</summary>
sealed class MapSceneUi(RectTransform root)
{
    RectTransform Box(string name, float x, float y, float w, float h)
    {
        var rt = SceneObject.CreateUI(name, root).rectTransform!;
        // y below 0 counts from the bottom edge
        var fromBottom = y < 0;
        rt.anchorMin = rt.anchorMax = new Vector2(0, fromBottom ? 0 : 1);
        rt.pivot = new Vector2(0, fromBottom ? 0 : 1);
        // UI y grows upwards, so a distance from the top is negated. For y = -44 and h = 34 the
        // result is 10: the box's lower edge sits 10 pixels above the window's bottom.
        rt.anchoredPosition = new Vector2(x, fromBottom ? -y - h : -y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    public Text Label(string name, float x, float y, float w, float h, string text, int size)
    {
        var rt = Box(name, x, y, w, h);
        rt.sceneObject.AddComponent<Image>(i => i.color = new Color(1, 1, 1, 0.8f));
        var label = SceneObject.CreateUI("Text", rt).rectTransform!;
        label.SetFill(8, 0, 8, 0);
        return label.sceneObject.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = size;
            t.alignment = TextAnchor.MiddleLeft;
            t.color = new Color(0.1f, 0.1f, 0.12f);
        });
    }

    public Button Button(string name, float x, float y, float w, float h, string label)
    {
        var rt = Box(name, x, y, w, h);
        rt.sceneObject.AddComponent<Image>(i => i.color = new Color(0.2f, 0.3f, 0.45f, 0.92f));
        var b = rt.sceneObject.AddComponent<Button>();
        var text = SceneObject.CreateUI("Label", rt).rectTransform!;
        text.SetFill();
        text.sceneObject.AddComponent<Text>(t =>
        {
            t.text = label;
            t.fontSize = 20;
            t.alignment = TextAnchor.MiddleCenter;
            t.color = Color.white;
        });
        return b;
    }
}
