/*
 * Paints the map into one texture when something visible has changed, and in the frames between
 * only asks again for tiles still missing. LateUpdate decides: a set dirty flag leads to Redraw,
 * which lays down background, tiles, lines and markers in that order, so later ones cover earlier
 * ones. The handlers at the end only set dirty and raise events, leaving the drawing to the next
 * unlocked LateUpdate or a direct Redraw. The scratch lists are refilled on use, while standIns
 * must keep describing the texture as last drawn.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.TileMap;

public sealed partial class MapView
{
    readonly List<(MapMarker Marker, Texture? Texture, Color Color, Vector2 Pivot, int Order)> drawScratch = new();
    Vector2[] linePixels = new Vector2[256];
    readonly List<MapLine> orderedLines = new();
    // Tiles drawn as stand-ins last time: only their arrival calls for drawing again.
    readonly HashSet<TileKey> standIns = new();

    protected override void LateUpdate()
    {
        FollowImageSize();
        // Marker looks are polled because a changed MarkerLook or material does not call
        // MarkDirty, unlike the marker's own setters.
        if (LookHash() is var h && h != lookHash)
        {
            lookHash = h;
            dirty = true;
        }
        // While redrawing is locked, dirty stays set, so the pending change is drawn after
        // unlocking; missing tiles are still requested meanwhile.
        if (dirty && !redrawLockedV) Redraw();
        else if (MissingTiles > 0) RequestVisible(draw: false);
        // Runs after the requests, as Update starts what was asked for and then empties the wanted
        // list. A tile not asked for again next frame is not started.
        tiles?.Update();
    }

    /// <summary>Draws the texture now, whatever changed.</summary>
    public void Redraw()
    {
        FollowImageSize();
        if (texture is null)
        {
            texture = new DrawingTexture(viewport.Width, viewport.Height) { name = "Map" };
            if (targetImage is not null) targetImage.texture = texture;
        }
        else texture.SetSize(viewport.Width, viewport.Height);
        if (targetImage is not null && !ReferenceEquals(targetImage.texture, texture)) targetImage.texture = texture;

        texture.clearColor = backgroundColor;
        texture.Begin();
        RequestVisible(draw: true);
        DrawLines();
        DrawMarkers();
        texture.End();
        // Cleared before the event, so a handler that marks the map dirty gets another drawing.
        dirty = false;
        Redraws++;
        topLeftPosition = viewport.TopLeft;
        bottomRightPosition = viewport.BottomRight;
        onRedrawn.Invoke();
    }

    /// <summary>Asks for the tiles in view (and a ring round them) and, with <paramref name="draw"/>, draws what is there.</summary>
    void RequestVisible(bool draw)
    {
        if (mapType is null || tiles is null) return;
        viewport.VisibleTiles(tileScratch);
        var missing = 0;
        if (draw) standIns.Clear();
        foreach (var (tile, x, y, size) in tileScratch)
        {
            var key = new TileKey(sourceKey, tile);
            var tex = tiles.Request(key, mapType, catalog?.Server);
            if (tex is null) missing++;
            if (!draw) continue;
            // Whole pixels on both edges, so neighbouring tiles meet without a seam.
            var x0 = (float)Math.Round(x);
            var y0 = (float)Math.Round(y);
            // The far edge is rounded from the sum, not from a rounded size: x 10.4 and size 256.3
            // give 10 to 267, and the neighbour at 266.7 also begins at 267. A rounded size would
            // end at 266.
            var rect = Rect.MinMax(x0, y0, (float)Math.Round(x + size), (float)Math.Round(y + size));
            if (tex is not null) texture!.DrawQuad(rect, Color.white, tex);
            else
            {
                standIns.Add(key);
                DrawStandIn(tile, rect);
            }
        }
        MissingTiles = missing;
        if (missing > 0 || draw)
        {
            // A ring beyond the edges comes next, so a short pan finds its tiles ready.
            viewport.VisibleTiles(tileScratch, margin: 1);
            foreach (var (tile, _, _, _) in tileScratch) tiles.Request(new TileKey(sourceKey, tile), mapType, catalog?.Server);
        }
    }

    /// <summary>A coarser tile in memory, magnified, or else a plain placeholder with a faint grid.</summary>
    void DrawStandIn(TileId tile, Rect rect)
    {
        var t = tiles!;
        // Looks up to four levels coarser, nearest first, and only in memory: a parent is never
        // requested here.
        for (var up = 1; up <= 4 && tile.Zoom - up >= 0; up++)
        {
            var parent = new TileId(tile.Zoom - up, tile.X >> up, tile.Y >> up);
            if (!t.Memory.Peek(new TileKey(sourceKey, parent), out var ptex)) continue;
            var n = 1 << up;
            var f = 1f / n;
            // The low bits give the tile's place inside its parent. For X 13, Y 6 and up 2, the
            // parent is 3, 1 and the part starts at 0.25, 0.5, a quarter wide and high.
            var uv = new Rect((tile.X & (n - 1)) * f, (tile.Y & (n - 1)) * f, f, f);
            texture!.DrawQuad(rect, Color.white, ptex, uv);
            return;
        }
        texture!.DrawQuad(rect, placeholderColor);
        texture.DrawQuad(new Rect(rect.xMin, rect.yMin, rect.width, 1), placeholderLineColor);
        texture.DrawQuad(new Rect(rect.xMin, rect.yMin, 1, rect.height), placeholderLineColor);
    }

    void DrawLines()
    {
        if (lines.Count == 0) return;
        orderedLines.Clear();
        foreach (var l in lines)
            if (l.visible && l.Points.Count >= 2) orderedLines.Add(l);
        // The first key keeps lines without an order underneath even negative orders: none, -1, 2.
        // Serial settles ties, since List.Sort is not stable.
        orderedLines.Sort(static (a, b) => (a.DrawOrder.HasValue ? 1 : 0, a.DrawOrder ?? 0, a.Serial).CompareTo((b.DrawOrder.HasValue ? 1 : 0, b.DrawOrder ?? 0, b.Serial)));
        var size = WebMercator.WorldSize(viewport.Zoom);
        var (cx, cy) = WebMercator.ToUnit(viewport.Center.Lon, viewport.Center.Lat);
        double hw = viewport.Width / 2.0, hh = viewport.Height / 2.0;
        foreach (var line in orderedLines)
        {
            var u = line.Units;
            var count = u.Length / 2;
            if (linePixels.Length < count) linePixels = new Vector2[Math.Max(count, linePixels.Length * 2)];
            var n = 0;
            var lastX = double.NaN;
            var lastY = double.NaN;
            for (var i = 0; i < count; i++)
            {
                var dx = u[2 * i] - cx;
                // Takes the shorter way round the world: with the centre at 0.98 and a point at
                // 0.01, -0.97 becomes 0.03, just right of the centre.
                dx -= Math.Round(dx);
                var px = hw + dx * size;
                var py = hh + (u[2 * i + 1] - cy) * size;
                // Points closer than a pixel to the last one kept add nothing but work.
                if (i > 0 && i < count - 1 && Math.Abs(px - lastX) < 1 && Math.Abs(py - lastY) < 1) continue;
                // Distance is measured from the last point kept, so small steps add up: x 10,
                // 10.4, 10.8, 11.1 at one height keeps 10 and 11.1. Both ends of the line are kept
                // regardless.
                linePixels[n++] = new Vector2((float)px, (float)py);
                (lastX, lastY) = (px, py);
            }
            texture!.DrawLineStrip(linePixels.AsSpan(0, n), line.width, line.color);
        }
    }

    void DrawMarkers()
    {
        if (markers.Count == 0) return;
        drawScratch.Clear();
        foreach (var m in markers)
        {
            if (!m.IsShown) continue;
            var (tex, color, pivot, order) = m.Look();
            drawScratch.Add((m, tex, color, pivot, order));
        }
        // Higher orders are drawn later and so end on top; equal ones follow their serial.
        drawScratch.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Marker.Serial.CompareTo(b.Marker.Serial));
        var bounds = new Rect(0, 0, viewport.Width, viewport.Height);
        foreach (var (m, tex, color, pivot, _) in drawScratch)
        {
            var r = MarkerRect(m, tex, pivot);
            if (!r.Overlaps(bounds)) continue;
            if (tex is not null) texture!.DrawQuad(r, color, tex);
            else texture!.DrawCircle(new Vector2(r.xMin + r.width / 2, r.yMin + r.height / 2), r.width / 2, color);
        }
    }

    long LookHash()
    {
        var h = new HashCode();
        foreach (var m in markers)
        {
            if (!m.enabled) continue;
            var (tex, color, pivot, order) = m.Look();
            h.Add(tex is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(tex));
            // Version is hashed beside the texture's identity, so a new version of the same
            // texture object also leads to a redraw.
            h.Add(tex?.Version ?? 0);
            h.Add(color);
            h.Add(pivot);
            h.Add(order);
        }
        return h.ToHashCode();
    }

    void OnTileArrived(TileKey key)
    {
        // Tiles of the outer ring are not in standIns, so their arrival costs no redraw.
        if (standIns.Contains(key)) dirty = true;
    }

    void OnZoomChanged()
    {
        // Set before the event, so a handler that calls Redraw clears it and the map is not drawn
        // twice.
        dirty = true;
        onZoomChanged.Invoke();
    }

    void OnPositionChanged()
    {
        dirty = true;
        onPositionChanged.Invoke();
    }
}
