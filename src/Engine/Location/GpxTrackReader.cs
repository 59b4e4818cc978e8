/*
 * Loads the whole XML document, turns each chosen point into a tuple with ReadPoint, and builds a
 * GeoTrack from recorded times or through GeoTrack.Walked. A file without points, a bad
 * coordinate, an unreadable time or times that go backwards end in a FormatException, the last
 * thrown by GeoTrack's constructor.
 */
using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace Tarnwick.Engine;

/// <summary>
/// Reads the track points of a GPX file (its route points when it has no track) into a track.
/// Times come from the points' time elements; when any point lacks one the whole track is walked
/// at a steady pace instead.
/// </summary>
public static class GpxTrackReader
{
    public static GeoTrack Read(string path)
    {
        using var stream = File.OpenRead(path);
        // Malformed XML becomes a FormatException naming the file here; the stream overload lets
        // the XmlException through.
        try { return Read(stream); }
        catch (XmlException e) { throw new FormatException($"{Path.GetFileName(path)} is not valid GPX: {e.Message}", e); }
    }

    public static GeoTrack Read(Stream stream)
    {
        // A document with a DTD is refused with an XmlException, and no external resource is
        // resolved.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var xml = XmlReader.Create(stream, settings);
        var doc = XDocument.Load(xml);
        var all = doc.Descendants().ToList();
        // Matching local names ignores the XML namespace; points of all tracks and segments join
        // in document order.
        var elements = all.Where(e => e.Name.LocalName == "trkpt").ToList();
        if (elements.Count == 0) elements = all.Where(e => e.Name.LocalName == "rtept").ToList();
        if (elements.Count == 0) throw new FormatException("The GPX file has no track or route points.");
        var points = elements.Select(ReadPoint).ToList();
        if (points.Any(p => p.Time is null)) return GeoTrack.Walked(points.Select(p => (p.Lat, p.Lon, p.Alt)));
        // Times become seconds from the first point: 10:00:05 and 10:00:20 give 0 and 15.
        var start = points[0].Time!.Value;
        return new GeoTrack(points.Select(p => new TrackPoint((p.Time!.Value - start).TotalSeconds, p.Lat, p.Lon, p.Alt)));
    }

    static (double Lat, double Lon, double Alt, DateTime? Time) ReadPoint(XElement point)
    {
        var lat = Coordinate((string?)point.Attribute("lat"), "lat", 90);
        var lon = Coordinate((string?)point.Attribute("lon"), "lon", 180);
        var ele = Child(point, "ele");
        // Elevation is optional: missing or unreadable, it becomes 0, whereas a bad coordinate
        // throws.
        var alt = double.TryParse(ele, NumberStyles.Float, CultureInfo.InvariantCulture, out var a) ? a : 0;
        DateTime? time = null;
        if (Child(point, "time") is { } t)
        {
            if (!DateTime.TryParse(t, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var when))
                throw new FormatException($"A GPX point has a time that cannot be read: '{t}'.");
            time = when;
        }
        return (lat, lon, alt, time);
    }

    static string? Child(XElement e, string name) => e.Elements().FirstOrDefault(c => c.Name.LocalName == name)?.Value.Trim();

    static double Coordinate(string? text, string name, double limit)
    {
        // The negated comparison also rejects NaN, which Math.Abs(v) > limit would let through.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(Math.Abs(v) <= limit))
            throw new FormatException($"A GPX point has no usable {name} ('{text}').");
        return v;
    }
}
