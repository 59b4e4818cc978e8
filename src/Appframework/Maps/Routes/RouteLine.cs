/*
 * Draws one route on a tile map with a level of detail that follows the zoom. InitialiseRoute
 * stores the full route as level 0 and starts GenerateLODs, which fills the coarser levels over
 * several frames, then creates the map line and subscribes to the map's zoom and position events.
 * From then on CheckZoom and CheckView decide whether the line is visible and which level it
 * holds. Release undoes the subscription and the line, both before another route is loaded and on
 * destruction. ClosestPoint and SortPointsDistance query the stored levels without touching the
 * drawing.
 */
using System.Collections;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.TileMap;

namespace Tarnwick.Appframework;

/// <summary>
/// One route drawn with levels of detail: the full route and coarser simplifications, made one
/// per frame, the one drawn chosen by the zoom; the line is hidden while the route is out of view.
/// </summary>
public class RouteLine : Component
{
    [Serializable]
    public class RouteLOD
    {
        public float Tolerance;
        /// <summary>(longitude, latitude).</summary>
        public Vector2[] Points = [];
    }

    /// <summary>
    /// Tolerance, in coordinate units, of the coarsest level for a route of MaxPoints points; it
    /// scales with the point count, so 3500 points against 7000 give 0.003.
    /// </summary>
    public float MaxTol = 0.006f;
    public float MaxPoints = 7000;
    public int LODCount = 4;
    /// <summary>
    /// Index is the level, value the zoom below which it applies. LevelFor relies on the values
    /// descending.
    /// </summary>
    public int[] ZoomToLod = [15, 11, 9, 7];
    /// <summary>
    /// Index of the level whose points the line now holds; ApplyLevel compares against it to skip
    /// needless updates.
    /// </summary>
    [NonSerialized] public int showindx;
    public int ShaderQueueOffset;
    [NonSerialized] public float RouteDistance;
    public Color RouteColor = new(1, 1, 1, 1);
    public float RouteWidth = 4;
    [NonSerialized] public int lastIndx;
    /// <summary>Minimum longitude, maximum latitude, maximum longitude, minimum latitude.</summary>
    [NonSerialized] public float[] Extents = new float[4];
    [NonSerialized] public bool init;
    /// <summary>
    /// Result of the last view test, not whether the line is drawn: a filtered line is hidden while
    /// this keeps its value.
    /// </summary>
    [NonSerialized] public bool Visible;
    [NonSerialized] public bool Filtered;
    [NonSerialized] public RouteLOD[]? RouteLODs;
    [NonSerialized] public MapLine? RouteDrawingLine;
    public bool OverideRes;
    /// <summary>The map drawn on; the map manager's when unset.</summary>
    public MapView? map;
    /// <summary>
    /// The map that received the line and the listeners. Cleanup uses this rather than Map, which
    /// may resolve to another map by then.
    /// </summary>
    MapView? listening;

    MapView? Map => map.IsAlive() ? map : MapManager.instance?.map;

    public void InitialiseRoute(float TotalDistance, float[] extents, Vector2[] points, Color color, float width, int shaderQueueOffset, bool resoveride)
    {
        ArgumentNullException.ThrowIfNull(extents);
        ArgumentNullException.ThrowIfNull(points);
        if (RouteDrawingLine is not null) Release();
        // Copied, so later changes to the caller's array have no effect. CheckInMapView reads four
        // values from it.
        Extents = [.. extents];
        RouteDistance = TotalDistance;
        RouteColor = color;
        RouteWidth = width;
        ShaderQueueOffset = shaderQueueOffset;
        var count = Math.Max(1, LODCount);
        // A new array for each route also serves as a token: a GenerateLODs still running for the
        // previous route sees that the reference changed and stops. The empty levels put in first
        // keep queries from meeting null before the real ones are ready.
        RouteLODs = new RouteLOD[count];
        for (var i = 0; i < count; i++) RouteLODs[i] = new RouteLOD();
        RouteLODs[0] = new RouteLOD { Tolerance = 0, Points = [.. points] };
        OverideRes = resoveride;
        StartRoutine(GenerateLODs(points));
    }

    public IEnumerator GenerateLODs(Vector2[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var lods = RouteLODs!;
        // with no reference count the tolerance would be infinite (or NaN): keep the full route then
        var tolerance = MaxPoints > 0 ? MaxTol * (points.Length / MaxPoints) : 0f;
        // Works from the coarsest level down to level 1, each with about a third of the previous
        // tolerance: with four levels and a start of 0.003, levels 3, 2 and 1 get 0.003, 0.00099
        // and about 0.00033. Level 0 stays the full route.
        for (var i = lods.Length - 1; i >= 1; i--)
        {
            Vector2[] level;
            if (points.Length > 3)
            {
                level = Simplify(points, tolerance);
                if (level.Length <= 1) level = [points[0], points[^1]];
            }
            else level = [.. points];
            lods[i] = new RouteLOD { Tolerance = tolerance, Points = level };
            tolerance *= 0.33f;
            yield return null;
            // Another route may have been set during the pause; going on would add a line for the
            // old one.
            if (!ReferenceEquals(lods, RouteLODs)) yield break;
        }
        var coarsest = lods.Length - 1;
        RouteDrawingLine = new MapLine(ToGeo(lods[coarsest].Points), RouteColor, RouteWidth, ShaderQueueOffset);
        // Must match the points the line was just built with, or ApplyLevel would take a needed
        // change for one already made.
        showindx = lastIndx = coarsest;
        listening = Map;
        if (listening is not null)
        {
            listening.AddLine(RouteDrawingLine);
            listening.onZoomChanged.AddListener(CheckZoom);
            listening.onPositionChanged.AddListener(CheckView);
        }
        // From here OnEnable and OnDisable manage the listeners; before this there are none to add
        // back or remove.
        init = true;
        // The events report only later changes, so the first visibility and level are set here.
        CheckZoom();
    }

    static IEnumerable<GeoPoint> ToGeo(Vector2[] points) => points.Select(p => new GeoPoint(p.X, p.Y));

    /// <summary>
    /// Ramer–Douglas–Peucker over an explicit stack, so a route of any length cannot exhaust the
    /// call stack. Repeated points measure as distances to a point and are dropped like any other.
    /// </summary>
    public static Vector2[] Simplify(Vector2[] points, float tolerance)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Length < 3) return [.. points];
        var keep = new bool[points.Length];
        keep[0] = keep[^1] = true;
        var stack = new Stack<(int First, int Last)>();
        stack.Push((0, points.Length - 1));
        // Each entry is a stretch whose two ends are kept. The point farthest from the straight
        // segment between them is kept too if it lies beyond the tolerance, and splits the stretch
        // in two; otherwise everything between the ends is dropped. For (0,0), (1,0.1), (2,0) the
        // middle lies 0.1 off: tolerance 0.5 drops it, 0.05 keeps it.
        while (stack.Count > 0)
        {
            var (first, last) = stack.Pop();
            var worst = -1.0;
            var at = -1;
            for (var i = first + 1; i < last; i++)
            {
                var d = SegmentDistance(points[first], points[last], points[i]);
                if (d > worst)
                {
                    worst = d;
                    at = i;
                }
            }
            // No index means the ends are neighbours. As the comparison includes equality,
            // tolerance 0 still drops points lying exactly on the segment.
            if (at < 0 || worst <= tolerance) continue;
            keep[at] = true;
            stack.Push((first, at));
            stack.Push((at, last));
        }
        var result = new List<Vector2>();
        // Reading the flags in index order restores the route's order, whatever order the
        // stretches were processed in.
        for (var i = 0; i < points.Length; i++)
        {
            if (keep[i]) result.Add(points[i]);
        }
        return [.. result];
    }

    static double SegmentDistance(Vector2 a, Vector2 b, Vector2 p)
    {
        double dx = b.X - a.X, dy = b.Y - a.Y;
        var len2 = dx * dx + dy * dy;
        // Both ends coincide, as in a closed loop's first stretch; the projection below would
        // divide zero by zero.
        if (len2 == 0) return Math.Sqrt((p.X - a.X) * (double)(p.X - a.X) + (p.Y - a.Y) * (double)(p.Y - a.Y));
        // Clamping measures to the segment itself, so a point beyond an end is measured to that
        // end.
        var t = Math.Clamp(((p.X - a.X) * dx + (p.Y - a.Y) * dy) / len2, 0, 1);
        double x = a.X + t * dx - p.X, y = a.Y + t * dy - p.Y;
        return Math.Sqrt(x * x + y * y);
    }

    public void CheckView()
    {
        if (RouteDrawingLine is null) return;
        if (Filtered)
        {
            RouteDrawingLine.visible = false;
            return;
        }
        var was = Visible;
        Visible = CheckInMapView();
        RouteDrawingLine.visible = Visible;
        // panned into view: the level may be stale from a zoom change while it was out of view
        if (Visible && !was) ApplyLevel();
    }

    public bool CheckInMapView()
    {
        if (Map is not { } m) return false;
        // CheckView needs the previous value to notice the moment the route comes into view.
        m.UpdateCorners();
        double left = m.topLeftPosition.Lon, top = m.topLeftPosition.Lat, right = m.bottomRightPosition.Lon, bottom = m.bottomRightPosition.Lat;
        // The boxes overlap unless one lies wholly to one side of the other. Touching edges count
        // as in view: a view ending at longitude 12 still shows a route starting at 12.
        return !(left > Extents[2] || right < Extents[0] || bottom > Extents[1] || top < Extents[3]);
    }

    /// <summary>The level for a zoom: 0 (full) at or above the first threshold, coarser below each further one.</summary>
    public int LevelFor(double zoom)
    {
        if (OverideRes) return 0;
        // Scans from the coarsest threshold, so the first one above the zoom wins. With 15, 11, 9,
        // 7, zoom 10 passes 7 and 9 and stops at 11, giving level 1; zoom 6 gives level 3.
        for (var i = ZoomToLod.Length - 1; i >= 0; i--)
        {
            if (ZoomToLod[i] > zoom) return i;
        }
        return 0;
    }

    public void CheckZoom()
    {
        // Visibility comes first because ApplyLevel does nothing for a route out of view. If
        // CheckView has already applied the level, the second call finds it unchanged.
        CheckView();
        ApplyLevel();
    }

    void ApplyLevel()
    {
        if (!Visible || RouteDrawingLine is null || RouteLODs is null || Map is not { } m) return;
        var level = LevelFor(m.floatZoom);
        // A level beyond those built leaves the current points in place.
        if (level != showindx && level < RouteLODs.Length)
        {
            RouteDrawingLine.SetPoints(ToGeo(RouteLODs[level].Points));
            showindx = level;
        }
    }

    public static Vector2 DistNearestPointOnLine(Vector2 start, Vector2 end, Vector2 pnt, out float distance)
    {
        var line = end - start;
        var len = line.Length();
        // A segment too short to give a direction yields a zero vector, so the result is its
        // start. Otherwise the point is projected and clamped to the ends: from (0,0) to (10,0),
        // the point (3,4) gives (3,0) at distance 4.
        var dir = len > 1e-5f ? line / len : Vector2.Zero;
        var d = Math.Clamp(Vector2.Dot(pnt - start, dir), 0f, len);
        var point = start + dir * d;
        distance = Vector2.Distance(point, pnt);
        return point;
    }

    /// <summary>The nearest point of level <paramref name="Lod"/> to (longitude, latitude); distance in km.</summary>
    public Vector2 ClosestPoint(Vector2 LatLon, int Lod, out float distance)
    {
        var points = RouteLODs?[Lod].Points ?? [];
        // Starting with the first point covers a level with a single point; with no points the
        // queried position itself is returned.
        var best = points.Length > 0 ? points[0] : LatLon;
        var bestDistance = float.MaxValue;
        for (var i = 0; i + 1 < points.Length; i++)
        {
            var p = DistNearestPointOnLine(points[i], points[i + 1], LatLon, out var d);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }
        // Segments are compared in coordinate units above; only the winner's distance is converted
        // to kilometres.
        distance = (float)WebMercator.DistanceKm(LatLon.X, LatLon.Y, best.X, best.Y);
        return best;
    }

    /// <summary>
    /// Returns a new list, nearest first by coordinate distance, and leaves the level's own order
    /// alone.
    /// </summary>
    public List<Vector2> SortPointsDistance(Vector2 LatLon, int Lod) =>
        [.. (RouteLODs?[Lod].Points ?? []).OrderBy(p => Vector2.Distance(p, LatLon))];

    protected override void OnDisable()
    {
        if (!init || listening is null) return;
        listening.onZoomChanged.RemoveListener(CheckZoom);
        listening.onPositionChanged.RemoveListener(CheckView);
    }

    protected override void OnEnable()
    {
        if (!init || listening is null) return;
        listening.onZoomChanged.AddListener(CheckZoom);
        listening.onPositionChanged.AddListener(CheckView);
    }

    void Release()
    {
        // Has to run while init is still set, since OnDisable skips the listeners otherwise.
        OnDisable();
        if (RouteDrawingLine is not null) listening?.RemoveLine(RouteDrawingLine);
        RouteDrawingLine = null;
        init = false;
    }

    protected override void OnDestroy() => Release();
}
