using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.TileMap;

/// <summary>
/// A marker on the map: a copy of a scene-object template placed at a longitude/latitude. It is
/// drawn at <see cref="scale"/> × the map's pixels per unit, only while enabled and while the map's
/// zoom is inside its visible range; a click on it calls <see cref="OnClick"/>.
/// </summary>
public sealed class MapMarker
{
    MapView? map;
    GeoPoint position;
    float scaleV = 1;
    double minZoom = MapViewport.HardMinZoom, maxZoom = MapViewport.HardMaxZoom;
    bool enabledV = true;

    internal MapMarker(MapView map, SceneObject instance, GeoPoint at, int serial)
    {
        this.map = map;
        this.instance = instance;
        position = at;
        Serial = serial;
    }

    /// <summary>The marker's own object (the copy of the template).</summary>
    public SceneObject instance { get; }

    public MapView? Map => map;
    internal int Serial { get; }

    /// <summary>Called with the marker when it is clicked.</summary>
    public Action<MapMarker>? OnClick { get; set; }

    public GeoPoint Position
    {
        get => position;
        set
        {
            if (position == value) return;
            position = value;
            Changed();
        }
    }

    public void SetPosition(double lon, double lat) => Position = new GeoPoint(lon, lat);

    public float scale
    {
        get => scaleV;
        set
        {
            if (scaleV == value) return;
            scaleV = value;
            Changed();
        }
    }

    public bool enabled
    {
        get => enabledV;
        set
        {
            if (enabledV == value) return;
            enabledV = value;
            Changed();
        }
    }

    public double MinZoom => minZoom;
    public double MaxZoom => maxZoom;

    /// <summary>Zooms at which the marker shows; held within 1..20.</summary>
    public void SetVisibleZoomRange(double min, double max)
    {
        min = Math.Clamp(min, MapViewport.HardMinZoom, MapViewport.HardMaxZoom);
        max = Math.Clamp(max, MapViewport.HardMinZoom, MapViewport.HardMaxZoom);
        if (min > max) (min, max) = (max, min);
        minZoom = min;
        maxZoom = max;
        Changed();
    }

    /// <summary>Shown at the zoom the map has now.</summary>
    public bool IsShown => map is { } m && enabledV && m.floatZoom >= minZoom - 1e-9 && m.floatZoom <= maxZoom + 1e-9;

    /// <summary>Takes the marker off its map; its object stays until <see cref="Dispose"/>.</summary>
    public void Remove()
    {
        map?.Detach(this);
        map = null;
    }

    /// <summary>Removes the marker and destroys its object.</summary>
    public void Dispose()
    {
        Remove();
        OnClick = null;
        if (instance.IsAlive()) SceneObject.Destroy(instance);
    }

    internal (Texture? Texture, Color Color, Vector2 Pivot, int Order) Look()
    {
        if (!instance.IsAlive()) return (null, Color.white, new Vector2(0.5f, 0.5f), 0);
        if (instance.GetComponent<MarkerLook>() is { } look) return (look.texture, look.color, look.pivot, look.drawOrderOffset);
        if (instance.GetComponentInChildren<MeshRenderer>(true)?.sharedMaterial is { } mat) return (mat.mainTexture, mat.color, new Vector2(0.5f, 0.5f), 0);
        return (null, Color.white, new Vector2(0.5f, 0.5f), 0);
    }

    void Changed() => map?.MarkDirty();
}
