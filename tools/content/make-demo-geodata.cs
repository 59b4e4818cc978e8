/*
 * Each shape is built in local metres, and Add turns it into GeoJSON text in degrees and appends
 * it to features, which is joined and written at the end. The river and road lines come first,
 * because their buffers are the masks that trim woods and fields and turn away houses. Buildings
 * follow the same pattern: landmarks go into placed unchecked, then Frontage fills the streets
 * with houses that miss everything already there. Fields and houses draw from one seeded
 * generator, so the order of statements decides the result as much as the numbers do.
 */
#:package NetTopologySuite
// Writes the demo town's geodata (content/demo/tarnwick/maps/tarnwick.geojson): the River Wend
// with its bend round the abbey, the market town on its west bank, the mill and its race, the
// packhorse bridge, the riverside trail, fields, woods and contours. Tarnwick is fictional; it is
// placed in open country in North Yorkshire so the map has a plausible latitude, and its market
// place (54.1432, -1.6238) is the demo town centre the location sources and the walk use.
// dotnet run tools/content/make-demo-geodata.cs -- [OUT.geojson]
using System.Globalization;
using System.Text;
using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.Linemerge;
using NetTopologySuite.Operation.Union;

var output = args.Length > 0 ? args[0] : Path.Combine("content", "demo", "tarnwick", "maps", "tarnwick.geojson");
const double Lat0 = 54.1432, Lon0 = -1.6238; // the market place
var gf = new GeometryFactory();
var features = new List<string>();
// The fixed seed makes runs repeatable. Field corners, field splits and houses share this
// sequence, so one draw added or removed changes everything drawn after it.
var random = new Random(1147);

// ---------- helpers (local metres: x east, y north, origin at the market place) ----------
Coordinate P(double x, double y) => new(x, y);
LineString Line(params (double X, double Y)[] pts) => gf.CreateLineString([.. pts.Select(p => P(p.X, p.Y))]);
// Takes per samples from each span between neighbouring points, so n points give (n - 1) * per + 1
// vertices and the curve passes exactly through every given point.
LineString Smooth(int per, params (double X, double Y)[] pts)
{
    // Catmull-Rom through the points: rivers and lanes curve instead of kinking.
    var c = pts.Select(p => P(p.X, p.Y)).ToList();
    var outPts = new List<Coordinate>();
    for (var i = 0; i < c.Count - 1; i++)
    {
        // The end spans have no outer neighbour, so the end point stands in for it; without the
        // clamp the index would leave the list.
        var p0 = c[Math.Max(0, i - 1)]; var p1 = c[i]; var p2 = c[i + 1]; var p3 = c[Math.Min(c.Count - 1, i + 2)];
        for (var s = 0; s < per; s++)
        {
            var t = s / (double)per; var t2 = t * t; var t3 = t2 * t;
            outPts.Add(P(0.5 * (2 * p1.X + (-p0.X + p2.X) * t + (2 * p0.X - 5 * p1.X + 4 * p2.X - p3.X) * t2 + (-p0.X + 3 * p1.X - 3 * p2.X + p3.X) * t3),
                         0.5 * (2 * p1.Y + (-p0.Y + p2.Y) * t + (2 * p0.Y - 5 * p1.Y + 4 * p2.Y - p3.Y) * t2 + (-p0.Y + 3 * p1.Y - 3 * p2.Y + p3.Y) * t3)));
        }
    }
    // The inner loop stops short of t = 1, because the next span begins there, so the last point
    // has to be added by hand.
    outPts.Add(c[^1]);
    return gf.CreateLineString([.. outPts]);
}
// Builds a rectangle about its centre, with w along the angle and d across it. The angle is in
// radians, anticlockwise from east.
Polygon Rect(double cx, double cy, double w, double d, double angle)
{
    var (ca, sa) = (Math.Cos(angle), Math.Sin(angle));
    Coordinate C(double u, double v) => P(cx + u * ca - v * sa, cy + u * sa + v * ca);
    return gf.CreatePolygon([C(-w / 2, -d / 2), C(w / 2, -d / 2), C(w / 2, d / 2), C(-w / 2, d / 2), C(-w / 2, -d / 2)]);
}
Polygon Box(double x0, double y0, double x1, double y1) => Rect((x0 + x1) / 2, (y0 + y1) / 2, x1 - x0, y1 - y0, 0);
// Has its own generator, so adding or reshaping a blob leaves the shared random sequence alone.
// The same seed and sizes give the same outline.
Polygon Blob(double cx, double cy, double r, double wobble, int seed)
{
    var rr = new Random(seed);
    var phases = Enumerable.Range(0, 4).Select(_ => rr.NextDouble() * Math.PI * 2).ToArray();
    var pts = new List<Coordinate>();
    for (var i = 0; i < 48; i++)
    {
        var a = i / 48.0 * Math.PI * 2;
        // The three weights add up to 1, so the radius stays within r * (1 - wobble) and r * (1 +
        // wobble). Whole-number frequencies make the wave meet itself after a full turn.
        var k = 1 + wobble * (0.5 * Math.Sin(2 * a + phases[0]) + 0.3 * Math.Sin(3 * a + phases[1]) + 0.2 * Math.Sin(5 * a + phases[2]));
        pts.Add(P(cx + Math.Cos(a) * r * k, cy + Math.Sin(a) * r * k * 0.8));
    }
    // A ring must end on exactly its first coordinate; working out the angle for a full turn could
    // miss it by a rounding error.
    pts.Add(pts[0]);
    return gf.CreatePolygon([.. pts]);
}
Polygon Poly(params (double X, double Y)[] pts) => gf.CreatePolygon([.. pts.Select(p => P(p.X, p.Y)), P(pts[0].X, pts[0].Y)]);

// The invariant culture keeps the decimal point a point on any machine, since a comma would break
// the JSON. Seven decimals of a degree are about 1 cm.
string Num(double v) => v.ToString("0.#######", CultureInfo.InvariantCulture);
// One degree of latitude is taken as 111,320 m, and one of longitude as that times the cosine of
// Lat0, about 65,200 m, so x = 652 becomes roughly 0.01 degrees east. The one cosine serves the
// whole map, which is fine over a few kilometres.
string Ring(Coordinate[] cs) => "[" + string.Join(",", cs.Select(c => $"[{Num(Lon0 + c.X / (111320 * Math.Cos(Lat0 * Math.PI / 180)))},{Num(Lat0 + c.Y / 111320)}]")) + "]";
// Outer rings are written anticlockwise and holes clockwise, as GeoJSON expects. A point borrows
// Ring and strips the outer brackets, so [[x,y]] becomes [x,y]. Types without a case throw, which
// is why Add takes mixed collections apart first.
string GeoJson(Geometry g) => g switch
{
    Point p => $"{{\"type\":\"Point\",\"coordinates\":{Ring([p.Coordinate])[1..^1]}}}",
    LineString l => $"{{\"type\":\"LineString\",\"coordinates\":{Ring(l.Coordinates)}}}",
    Polygon p => $"{{\"type\":\"Polygon\",\"coordinates\":[{string.Join(",", new[] { Ring(Oriented(p.ExteriorRing, false)) }.Concat(p.InteriorRings.Select(h => Ring(Oriented(h, true)))))}]}}",
    MultiPolygon mp => $"{{\"type\":\"MultiPolygon\",\"coordinates\":[{string.Join(",", mp.Geometries.Cast<Polygon>().Select(p => "[" + string.Join(",", new[] { Ring(Oriented(p.ExteriorRing, false)) }.Concat(p.InteriorRings.Select(h => Ring(Oriented(h, true))))) + "]"))}]}}",
    MultiLineString m => $"{{\"type\":\"MultiLineString\",\"coordinates\":[{string.Join(",", m.Geometries.Select(l => Ring(l.Coordinates)))}]}}",
    _ => throw new InvalidOperationException(g.GeometryType),
};
// Returns the ring's coordinates as they are when they already wind the wanted way, and a reversed
// array otherwise.
Coordinate[] Oriented(LineString ring, bool clockwise)
{
    var cs = ring.Coordinates;
    return NetTopologySuite.Algorithm.Orientation.IsCCW(cs) == !clockwise ? cs : [.. cs.Reverse()];
}
// The only route into the output. Strings are put between quotes unescaped, so kinds, names and
// values must not contain quotes or backslashes.
void Add(string kind, Geometry g, string? cls = null, string? name = null, params (string Key, object Value)[] extra)
{
    // A Difference can leave nothing at all, and such a shape is dropped here so that callers need
    // no check.
    if (g.IsEmpty) return;
    // Unnamed pieces become features of their own; a named area stays one feature, labelled once.
    if (g is MultiPolygon mp && name is null) { foreach (var part in mp.Geometries) Add(kind, part, cls, name, extra); return; }
    // Cutting can leave a mixture of types, which GeoJson cannot write. Multi-lines are exempt so
    // that the contours of one level stay a single feature.
    if (g is GeometryCollection gc && g is not (MultiLineString or MultiPolygon)) { foreach (var part in gc.Geometries) Add(kind, part, cls, name, extra); return; }
    var props = new StringBuilder($"\"kind\":\"{kind}\"");
    if (cls is not null) props.Append($",\"class\":\"{cls}\"");
    if (name is not null) props.Append($",\"name\":\"{name}\"");
    // Booleans are spelled out because .NET would print True, which is not JSON. Numbers go
    // unquoted, so ele comes out as 65 and not "65".
    foreach (var (k, v) in extra) props.Append($",\"{k}\":{(v is string s ? $"\"{s}\"" : v is bool b ? (b ? "true" : "false") : Convert.ToString(v, CultureInfo.InvariantCulture))}");
    features.Add($"{{\"type\":\"Feature\",\"properties\":{{{props}}},\"geometry\":{GeoJson(g)}}}");
}
void Label(string cls, string name, double x, double y) => Add("label", gf.CreatePoint(P(x, y)), cls, name);

// ---------- the river ----------
var river = Smooth(8, (-1700, 1500), (-1250, 1250), (-900, 1150), (-620, 920), (-380, 740), (-180, 560), (20, 430), (180, 300), (262, 120),
    (255, -60), (290, -250), (370, -420), (345, -640), (200, -800), (0, -850), (-170, -780), (-250, -600), (-330, -780), (-420, -1050), (-360, -1350), (-150, -1650), (80, -1900));
Geometry riverArea = river.Buffer(8, 8);
// Reaches 20 m from the centreline while the water reaches 8 m, leaving a 12 m strip on each side
// that woods, fields and houses keep off.
var riverBanks = river.Buffer(20);
// Index 32 is four spans of 8 samples, so it lands exactly on the river's fifth control point.
// Changing the sample count, or adding a point upstream, moves the weir.
var weir = river.GetCoordinateN(river.NumPoints * 0 + 32); // near (-380, 740)

// The mill race leaves above the weir and runs along the north-east bank to the mill.
var leat = Smooth(6, (-360, 770), (-200, 650), (0, 520), (160, 420), (300, 330), (372, 262), (388, 215), (340, 140), (290, 105), (262, 92));
var leatArea = leat.Buffer(2.2, 4);

// ---------- roads ----------
var highStreet = Smooth(4, (-30, 46), (-18, 200), (-10, 420), (-40, 620), (-90, 900), (-150, 1250), (-180, 1700));
var abbeyRoad = Smooth(4, (2, -42), (12, -150), (40, -260), (62, -340));
var westgate = Smooth(4, (-46, 4), (-200, 24), (-420, 70), (-700, 70), (-1000, 30), (-1400, -40), (-1800, -60));
var bridgeStreet = Smooth(4, (46, 14), (120, 32), (190, 48), (238, 58));
var millLane = Smooth(4, (40, -32), (110, -70), (170, -105), (200, -118));
var lanternLane = Smooth(4, (-46, -26), (-100, -62), (-150, -120), (-185, -200), (-205, -260));
var backLane = Smooth(4, (-150, 380), (-160, 200), (-160, 60), (-150, -110));
var eastLane = Smooth(4, (388, 215), (520, 260), (760, 330), (1050, 360), (1400, 420), (1800, 470));
var grangeLane = Smooth(4, (-420, 70), (-460, -300), (-520, -700), (-560, -1100), (-500, -1500));
var northLane = Smooth(4, (-62, 700), (200, 760), (520, 800), (900, 760), (1300, 820));
var quarryTrack = Smooth(4, (-700, 70), (-720, -120), (-760, -300), (-790, -380));
var farmTrack = Smooth(4, (760, 330), (820, 0), (860, -300), (900, -480));
var abbeyTrack = Smooth(4, (62, -340), (150, -380), (260, -420), (330, -470));
// Lies over the stretch of High Street that crosses the river. It stays out of the roads table
// because it is written separately with a bridge flag.
var wendBridge = Line((-6, 395), (-12, 470));

// The class sets both the written property and the width of the mask. A null name leaves the name
// property out.
var roads = new (LineString Line, string Class, string? Name)[]
{
    (highStreet, "main", "High Street"), (westgate, "main", "Westgate"), (abbeyRoad, "street", "Abbey Road"),
    (bridgeStreet, "street", "Bridge Street"), (millLane, "street", "Mill Lane"), (lanternLane, "lane", "Lantern Lane"),
    (backLane, "lane", "Back Lane"), (eastLane, "lane", "Eastfield Lane"), (grangeLane, "lane", "Grange Lane"),
    (northLane, "lane", "Holme Lane"), (quarryTrack, "track", null), (farmTrack, "track", null), (abbeyTrack, "track", "Ferry Lane"),
};
double HalfWidth(string cls) => cls switch { "main" => 4.5, "street" => 3.5, "lane" => 2.5, _ => 2 };
// Half a metre of verge is added to each side, so a main road masks 5 m either way. One union lets
// later steps cut or test against all roads at once.
var roadBuffers = UnaryUnionOp.Union(roads.Select(r => r.Line.Buffer(HalfWidth(r.Class) + 0.5)).ToList());

// ---------- places ----------
var marketPlace = Poly((-46, 40), (-30, 50), (34, 46), (48, 14), (44, -34), (-6, -44), (-46, -30));
var town = Blob(-40, 120, 330, 0.25, 3).Union(Blob(60, -150, 160, 0.2, 4));
var precinct = Poly((-60, -330), (120, -320), (300, -360), (330, -470), (310, -640), (200, -760), (0, -805), (-150, -760), (-210, -620), (-170, -420));
// The river can cut the outline into several pieces, and the first is the one kept.
precinct = (Polygon)precinct.Difference(riverBanks).GetGeometryN(0);
var meadow = Poly((300, -20), (420, 40), (600, -60), (640, -300), (560, -560), (420, -620), (370, -520), (390, -400), (310, -250), (290, -120));
// The cast needs a single polygon, so the outline must be one that the river banks trim without
// splitting; otherwise this throws.
meadow = (Polygon)meadow.Difference(riverBanks);
var quarry = Blob(-800, -420, 90, 0.3, 9);
var carPark = Rect(205, -140, 70, 42, -0.35);
var orchard = Poly((140, -395), (255, -430), (290, -520), (175, -540), (130, -470));
var woods = new (Polygon Area, string Name)[]
{
    (Blob(-900, -520, 380, 0.35, 11), "Quarry Wood"),
    (Blob(1050, 900, 480, 0.3, 12), "Hanging Wood"),
    (Blob(-880, 1350, 260, 0.4, 13), "Wend Carr"),
    (Blob(700, -1200, 300, 0.35, 14), "Grange Wood"),
    (Blob(-300, -520, 70, 0.3, 15), "Abbot's Spinney"),
};
// Adds a second lobe to the south-east of each wood, then cuts away banks and roads. The lobe's
// seed is the length of the name ("Quarry Wood" gives 11), so renaming a wood can change its
// shape.
var woodAreas = woods.Select(w => w.Area.Union(Blob(w.Area.Centroid.X + w.Area.EnvelopeInternal.Width * 0.3, w.Area.Centroid.Y - w.Area.EnvelopeInternal.Height * 0.2, w.Area.EnvelopeInternal.Width * 0.28, 0.5, w.Name.Length))
    .Difference(riverBanks).Difference(roadBuffers)).ToArray();

// ---------- contours: a valley cut by the river, Quarry Hill to the west, a ridge to the east ----------
double Height(double x, double y)
{
    var d = river.Distance(gf.CreatePoint(P(x, y)));
    // Ground is 62 m at the river and climbs towards 90 m far from it: at 520 m away the rise is
    // 28 * (1 - 1/e), about 17.7 m. The last term tilts the land up by 4 m per kilometre north.
    var valley = 62 + 28 * (1 - Math.Exp(-d / 520.0)) + 0.004 * y;
    // A bell-shaped hill with its full height h at the centre and about 37% of it at distance r.
    double Hill(double hx, double hy, double h, double r) => h * Math.Exp(-((x - hx) * (x - hx) + (y - hy) * (y - hy)) / (r * r));
    // Low undulations, so the hills are not perfect domes.
    var rolling = 4 * Math.Sin(x / 170.0 + 1.3) * Math.Cos(y / 230.0) + 3 * Math.Sin((x + y) / 310.0) + 2 * Math.Cos((x - 2 * y) / 140.0);
    // The undulations fade to nothing at the river, so they cannot lift or sink the valley floor
    // there.
    return valley + rolling * (1 - Math.Exp(-d / 150.0)) + Hill(-820, -430, 48, 420) + Hill(1100, 800, 40, 650) + Hill(-600, 1500, 22, 500) + Hill(800, -1300, 18, 450);
}
const double X0 = -2000, Y0 = -2100, Step = 20;
const int NX = 201, NY = 211;
// The grid has an extra ring of cells at -1000, below every level, so a contour that reaches the
// edge turns and follows it instead of ending open.
var h = new double[NX + 2, NY + 2];
for (var i = 0; i < NX + 2; i++)
    for (var j = 0; j < NY + 2; j++)
        h[i, j] = i == 0 || j == 0 || i == NX + 1 || j == NY + 1 ? -1000 : Height(X0 + (i - 1) * Step, Y0 + (j - 1) * Step);
// Pulls crossings in the padding back to the real edge: G(0.3, 5) gives x = -2000 and y = -2020.
Coordinate G(double i, double j) => P(X0 + (Math.Clamp(i, 1, NX) - 1) * Step, Y0 + (Math.Clamp(j, 1, NY) - 1) * Step);
// Marching squares: each grid cell is checked for where the level crosses its sides, and the short
// segments found are joined into lines.
for (var level = 65; level <= 150; level += 5)
{
    var segments = new List<Geometry>();
    for (var i = 0; i < NX + 1; i++)
        for (var j = 0; j < NY + 1; j++)
        {
            var corners = new[] { (i, j), (i + 1, j), (i + 1, j + 1), (i, j + 1) };
            var cut = new List<Coordinate>();
            for (var k = 0; k < 4; k++)
            {
                var (ai, aj) = corners[k]; var (bi, bj) = corners[(k + 1) % 4];
                var (ha, hb) = (h[ai, aj], h[bi, bj]);
                // A corner exactly at the level counts as above it. Sides with both ends on the
                // same side are skipped, so hb - ha below is never zero.
                if ((ha >= level) == (hb >= level)) continue;
                // Linear interpolation along the side: with ha = 63, hb = 68 and level 65, the
                // crossing is at t = 0.4.
                var t = (level - ha) / (hb - ha);
                cut.Add(G(ai + (bi - ai) * t, aj + (bj - aj) * t));
            }
            // Going round four corners gives 0, 2 or 4 crossings. Four means a saddle, with
            // opposite corners high, and the crossings are paired in the order they were met.
            if (cut.Count == 2) segments.Add(gf.CreateLineString([cut[0], cut[1]]));
            else if (cut.Count == 4) { segments.Add(gf.CreateLineString([cut[0], cut[1]])); segments.Add(gf.CreateLineString([cut[2], cut[3]])); }
        }
    if (segments.Count == 0) continue;
    // Joins the two-point segments end to end. The lines are then thinned to a 2.5 m tolerance,
    // and those of 120 m or less are left out as clutter.
    var merger = new LineMerger();
    merger.Add(segments);
    var rings = merger.GetMergedLineStrings().OfType<LineString>()
        .Select(l => (LineString)NetTopologySuite.Simplify.DouglasPeuckerSimplifier.Simplify(l, 2.5))
        .Where(l => l.Length > 120).ToArray();
    if (rings.Length == 0) continue;
    // Closed rings shade the ground above the level; the lines drawn stop short of the grid's edge.
    Add("relief", gf.CreateMultiLineString(rings), null, null, ("ele", level));
    // The box lies 40 m inside the grid on every side, which cuts off the stretches that only run
    // along the edge.
    var lines = gf.CreateMultiLineString(rings).Intersection(Box(X0 + 2 * Step, Y0 + 2 * Step, X0 + (NX - 3) * Step, Y0 + (NY - 3) * Step));
    // The intersection may be one line, several, or a mixture with single points where a line just
    // touches the box; only lines are kept.
    var parts = Enumerable.Range(0, lines.NumGeometries).Select(lines.GetGeometryN).OfType<LineString>().ToArray();
    if (parts.Length > 0) Add("contour", gf.CreateMultiLineString(parts), null, null, ("ele", level));
}

// ---------- land cover ----------
var taken = UnaryUnionOp.Union(new Geometry[] { town, precinct, meadow, quarry, riverBanks, roadBuffers, leat.Buffer(6) }.Concat(woodAreas).ToList());
var fieldCount = 0;
// Fields share their corners, as hedged enclosures do; some are split once more.
const double FX = -2000, FY = -2100, FW = 210, FH = 190;
const int FNX = 20, FNY = 23;
// Each inner corner is moved once, by up to 55 m in x and 50 m in y, and then used by all four
// cells around it, so neighbours meet without gaps or overlaps. Outer corners keep the outer edges
// straight.
var corner = new Coordinate[FNX + 1, FNY + 1];
for (var i = 0; i <= FNX; i++)
    for (var j = 0; j <= FNY; j++)
        corner[i, j] = P(FX + i * FW + (i is 0 or FNX ? 0 : (random.NextDouble() - 0.5) * 110), FY + j * FH + (j is 0 or FNY ? 0 : (random.NextDouble() - 0.5) * 100));
for (var i = 0; i < FNX; i++)
    for (var j = 0; j < FNY; j++)
    {
        var (a, b, c, d) = (corner[i, j], corner[i + 1, j], corner[i + 1, j + 1], corner[i, j + 1]);
        var cells = new List<Polygon>();
        if (random.NextDouble() < 0.4)
        {
            // Both ends of the cut use the same fraction, between 0.35 and 0.65, so neither half
            // becomes a sliver.
            var t = 0.35 + random.NextDouble() * 0.3;
            Coordinate L(Coordinate p, Coordinate q) => P(p.X + (q.X - p.X) * t, p.Y + (q.Y - p.Y) * t);
            if (random.NextDouble() < 0.5) { cells.Add(gf.CreatePolygon([a, L(a, b), L(d, c), d, a])); cells.Add(gf.CreatePolygon([L(a, b), b, c, L(d, c), L(a, b)])); }
            else { cells.Add(gf.CreatePolygon([a, b, L(b, c), L(a, d), a])); cells.Add(gf.CreatePolygon([L(a, d), L(b, c), c, d, L(a, d)])); }
        }
        else cells.Add(gf.CreatePolygon([a, b, c, d, a]));
        foreach (var cell in cells)
        {
            // Shrinking by 2.5 m after the cut leaves a 5 m hedge strip between neighbouring
            // fields, and may leave several pieces or none.
            var field = cell.Difference(taken).Buffer(-2.5);
            // Drawn once per cell, so all the pieces of one field get the same kind.
            var meadowy = random.NextDouble() < 0.3;
            foreach (var part in Enumerable.Range(0, field.NumGeometries).Select(field.GetGeometryN))
            {
                // Drops scraps smaller than about 50 by 50 m, along with empty results.
                if (part.Area < 2500) continue;
                Add(meadowy ? "meadow" : "field", part);
                fieldCount++;
            }
        }
    }
Add("residential", town.Difference(riverBanks));
Add("meadow", meadow, null, "River Meadow");
Add("grass", precinct, null, "Abbey Grounds");
Add("orchard", orchard, null, "Abbey Orchard");
Add("quarry", quarry, null, "Old Quarry");
for (var i = 0; i < woods.Length; i++) Add("wood", woodAreas[i], null, woods[i].Name);
Add("parking", carPark, null, "Car Park");
Add("square", marketPlace, null, "Market Place");
Add("grass", Poly((-210, -250), (-150, -230), (-120, -330), (-190, -360)), null, "Lantern Green");

// ---------- water ----------
Add("waterway", river, "river", "River Wend");
Add("water", riverArea);
Add("waterway", leat, "leat", "Mill Race", ("width", 4));
Add("water", leatArea);
var ponds = new[] { Rect(-150, -690, 48, 22, 0.5), Rect(-110, -725, 44, 20, 0.45), Rect(-70, -755, 40, 18, 0.4) };
Add("water", ponds[0], "pond", "Fishponds");
Add("water", ponds[1], "pond");
Add("water", ponds[2], "pond");
Add("wall", gf.CreateLineString([river.Coordinates[32 - 1], river.Coordinates[32 + 1]]).Buffer(0).Boundary.IsEmpty
    ? gf.CreateLineString([P(weir.X - 10, weir.Y - 12), P(weir.X + 10, weir.Y + 12)]) : gf.CreateLineString([P(weir.X - 10, weir.Y - 12), P(weir.X + 10, weir.Y + 12)]), "weir", "Weir");

// ---------- ways ----------
foreach (var (line, cls, name) in roads) Add("road", line, cls, name);
Add("road", wendBridge, "main", "Wend Bridge", ("bridge", true));

// Paths keep to the banks: any point that would be in the river is pushed out to the bank.
LineString Bank(LineString l, double off = 14)
{
    // Moves vertices only, each straight away from the centreline, so the path stays on its own
    // side. With off = 16, a vertex 10 m out moves 6 m further.
    var pts = l.Coordinates.Select(c =>
    {
        var pt = gf.CreatePoint(c);
        var d = river.Distance(pt);
        if (d >= off) return c;
        // The points come back in argument order, so index 0 is the one on the river.
        var near = NetTopologySuite.Operation.Distance.DistanceOp.NearestPoints(river, pt)[0];
        var (dx, dy) = (c.X - near.X, c.Y - near.Y);
        // The floor avoids dividing by zero for a vertex on the centreline, which has no direction
        // to move in and stays where it is.
        var len = Math.Max(0.01, Math.Sqrt(dx * dx + dy * dy));
        return P(near.X + dx / len * off, near.Y + dy / len * off);
    }).ToArray();
    return gf.CreateLineString(pts);
}
var bridge = Line((238, 58), (292, 72));
Add("path", bridge, "footpath", "Packhorse Bridge", ("bridge", true), ("width", 2.5));
// The trail runs from the bridge's far end up to the weir, crosses a footbridge and returns on the
// other bank, then continues south. Those links repeat the end coordinates by hand, so change both
// together.
var trail = Bank(Smooth(4, (292, 72), (330, 110), (390, 200), (372, 268), (300, 345), (160, 435), (0, 540), (-200, 670), (-345, 790)), 16);
var trailBack = Bank(Smooth(4, (-395, 720), (-250, 600), (-100, 480), (60, 370), (170, 280), (225, 160), (232, 75)), 15);
var trailSouth = Bank(Smooth(4, (215, -100), (250, -230), (320, -380), (352, -490), (330, -630), (200, -770), (10, -830), (-160, -760), (-215, -620), (-210, -420), (-205, -262)), 14);
Add("path", trail, "footpath", "Riverside Trail");
Add("path", Line((-345, 790), (-395, 720)), "footpath", null, ("bridge", true), ("width", 1.5));
Add("path", trailBack, "footpath", "Riverside Trail");
Add("path", Line((232, 75), (220, 20), (215, -100)), "footpath");
Add("path", trailSouth, "footpath", "Riverside Trail");
Add("path", Smooth(4, (-175, -660), (-125, -655), (-60, -720), (-40, -770), (-100, -780), (-170, -730), (-190, -690), (-175, -660)), "boardwalk", "Fishpond Walk", ("width", 2));
Add("path", Smooth(4, (62, -340), (45, -420), (22, -480), (10, -500)), "footpath");
Add("path", Smooth(4, (150, -500), (190, -600), (250, -620), (330, -630)), "footpath");
Add("path", Smooth(4, (-420, 70), (-560, 0), (-700, -150), (-810, -400)), "footpath", "Quarry Hill Path");
Add("path", Smooth(4, (-150, 380), (-300, 520), (-380, 720)), "footpath", "Weir Walk");
Add("path", Smooth(4, (560, -560), (700, -700), (900, -480)), "footpath");

// ---------- buildings ----------
var placed = new List<Geometry>();
// Held back until all street houses and landmarks stand, because a later building may take part of
// a garden.
var gardens = new List<Polygon>();
var blockers = UnaryUnionOp.Union(new Geometry[] { roadBuffers, riverBanks, marketPlace.Buffer(1), leat.Buffer(5), carPark.Buffer(2), bridge.Buffer(6) }.ToList());
// The cheap envelope comparison comes first, to spare most exact tests. Touching counts as
// intersecting, so houses need a small gap.
bool Fits(Geometry b) => !b.Intersects(blockers) && !placed.Any(o => o.EnvelopeInternal.Intersects(b.EnvelopeInternal) && o.Intersects(b));
// Does no check of its own: landmarks and farms go exactly where they are told, and only Frontage
// asks Fits first.
void Building(Geometry b, string cls = "house", string? name = null)
{
    placed.Add(b);
    Add("building", b, cls, name);
}
// A row of houses fronting a street: widths and depths vary, gaps are small in the centre.
void Frontage(LineString street, double from, double to, int side, double setback, (double Min, double Max) width, (double Min, double Max) depth, double gapChance)
{
    // Positions are metres along the street's line. Side 1 is the left when facing along it, and
    // -1 the right.
    var index = new NetTopologySuite.LinearReferencing.LengthIndexedLine(street);
    var at = from;
    while (at < to)
    {
        var w = width.Min + random.NextDouble() * (width.Max - width.Min);
        var d = depth.Min + random.NextDouble() * (depth.Max - depth.Min);
        var a = index.ExtractPoint(at + w / 2);
        // A second point 1 m further on gives the street's direction at the middle of the house
        // front.
        var b = index.ExtractPoint(at + w / 2 + 1);
        var angle = Math.Atan2(b.Y - a.Y, b.X - a.X);
        var (nx, ny) = (-Math.Sin(angle) * side, Math.Cos(angle) * side);
        // The setback runs from the centreline to the front wall: with a setback of 5.5 and a
        // depth of 12, the house centre is 11.5 m out.
        var off = setback + d / 2;
        var house = Rect(a.X + nx * off, a.Y + ny * off, w, d, angle);
        // The chance is drawn whether or not the house fits, but an accepted house also draws a
        // garden length. Moving an obstacle can therefore change every later house.
        if (random.NextDouble() > gapChance && Fits(house))
        {
            Building(house);
            // The back garden runs on from the house, away from the street.
            var g = 12 + random.NextDouble() * 16;
            var garden = Rect(a.X + nx * (off + d / 2 + g / 2), a.Y + ny * (off + d / 2 + g / 2), w, g, angle);
            if (!garden.Intersects(blockers)) gardens.Add(garden);
        }
        // Advances even when no house was built, which leaves a hole in the row and guarantees the
        // loop ends. The usual 0.3 m keeps neighbours from touching.
        at += w + (random.NextDouble() < gapChance ? 6 + random.NextDouble() * 10 : 0.3);
    }
}
// Landmarks first, so the rows of houses fit round them.
var church = UnaryUnionOp.Union(new Geometry[] { Box(20, -510, 92, -490), Box(92, -528, 112, -472), Box(112, -506, 150, -494) }.ToList());
Building(church, "ruin", "Abbey Church");
Building(Box(82, -575, 96, -512), "ruin", "Chapter House");
Building(Box(22, -584, 96, -568), "ruin");
Building(Box(10, -584, 24, -512), "ruin");
Add("grass", Box(26, -566, 80, -514), null, "Cloister");
Building(Rect(64, -352, 18, 12, 0.3), "landmark", "Abbey Gatehouse");
Building(Rect(30, -336, 16, 9, 0.3), "house", "Abbey Tearoom");
Building(Rect(380, 240, 24, 12, 1.1), "mill", "Tarnwick Mill");
Building(Rect(405, 275, 12, 9, 1.1), "house");
Building(Rect(210, 82, 22, 11, 0.22), "house", "Packhorse Inn");
Building(Rect(-180, -30, 16, 9, 1.5), "house");
// Goes straight to Add, so it is neither an obstacle for houses nor part of the building count.
Add("building", gf.CreatePoint(P(2, 2)).Buffer(5, 2), "landmark", "Butter Cross");
Add("wall", Smooth(3, (-60, -330), (60, -340), (120, -320), (300, -360)), "wall");
Add("wall", Smooth(3, (-60, -330), (-170, -420), (-210, -620)), "wall");

// Market place: buildings face the square on all sides.
var square = (LineString)marketPlace.ExteriorRing;
// The outline of the square is walked like a street, on both sides. Houses that would face inwards
// hit the square in blockers and are refused, so only the outer row remains.
Frontage(square, 0, square.Length, 1, 2, (6, 11), (11, 16), 0.05);
Frontage(square, 0, square.Length, -1, 2, (6, 11), (11, 16), 0.05);
foreach (var side in new[] { -1, 1 })
{
    // Setbacks must exceed the road's mask, 5 m for a main road, or every house is refused. The
    // gap from 380 to 500 leaves room for the river crossing.
    Frontage(highStreet, 5, 380, side, 5.5, (6, 10), (10, 15), 0.08);
    Frontage(highStreet, 500, 760, side, 8, (8, 12), (9, 12), 0.35);
    Frontage(westgate, 5, 420, side, 5.5, (6, 10), (10, 14), 0.12);
    Frontage(westgate, 420, 700, side, 10, (9, 13), (8, 11), 0.45);
    Frontage(bridgeStreet, 5, 190, side, 4.5, (5, 9), (9, 13), 0.1);
    Frontage(abbeyRoad, 5, 260, side, 5, (6, 10), (9, 13), 0.2);
    Frontage(millLane, 5, 120, side, 4.5, (6, 9), (9, 12), 0.25);
    Frontage(lanternLane, 5, 250, side, 3.2, (4.5, 6.5), (6, 8), 0.1);
    Frontage(backLane, 10, 480, side, 5, (7, 12), (8, 12), 0.5);
}
foreach (var g in gardens)
{
    // Subtracts only buildings whose envelopes overlap the garden. If that splits it, Add writes
    // each piece as its own feature.
    var free = placed.Where(b => b.EnvelopeInternal.Intersects(g.EnvelopeInternal)).Aggregate((Geometry)g, (acc, b) => acc.Difference(b));
    if (free.Area > 30) Add("garden", free);
}
// Farms: a house and its barns round a yard.
void Farm(double x, double y, double angle, string name)
{
    Building(Rect(x, y, 14, 9, angle));
    // Offsets are turned by the farm's angle, so the yard rotates as a whole: this barn is 24 m
    // along and a quarter turn round, the next 8 m along and 22 m across.
    Building(Rect(x + 24 * Math.Cos(angle), y + 24 * Math.Sin(angle), 26, 11, angle + Math.PI / 2));
    Building(Rect(x + 8 * Math.Cos(angle) - 22 * Math.Sin(angle), y + 8 * Math.Sin(angle) + 22 * Math.Cos(angle), 30, 10, angle));
    Label("locality", name, x, y - 25);
}
Farm(-530, -1100, 0.2, "Abbey Grange");
Farm(830, -10, -0.3, "Eastfield Farm");
Farm(560, 820, 0.1, "Holme Farm");

// ---------- labels ----------
Label("town", "Tarnwick", -90, 160);
Label("site", "Tarnwick Abbey", 95, -455);
Label("site", "Tarnwick Mill", 420, 225);
Label("site", "Packhorse Bridge", 268, 38);
Label("hill", "Quarry Hill", -770, -330);
Label("poi", "Ferry Steps", 395, -480);
Label("poi", "Weir", -330, 760);
Label("locality", "Wendholme", -600, 1250);

var json = "{\"type\":\"FeatureCollection\",\"features\":[\n" + string.Join(",\n", features) + "\n]}\n";
// The path is made absolute first, because a bare file name has no folder part to create.
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
File.WriteAllText(output, json);
Console.WriteLine($"Wrote {Path.GetFullPath(output)}: {features.Count} features ({placed.Count} buildings, {fieldCount} fields), {json.Length / 1024} KB.");
