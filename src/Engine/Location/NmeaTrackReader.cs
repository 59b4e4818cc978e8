using System.Globalization;

namespace Tarnwick.Engine;

/// <summary>
/// Reads a log of NMEA sentences into a track. RMC and GGA sentences of any talker are used;
/// sentences with the same time field form one fix, timed by that field (a log that runs past
/// midnight goes on into the next day; longer gaps than half a day are not told apart). A
/// sentence whose checksum is wrong or missing is skipped and counted. An RMC marked void or a
/// GGA of quality 0 is a moment without a fix.
/// </summary>
public static class NmeaTrackReader
{
    public sealed record Result(GeoTrack Track, int Sentences, int Rejected);

    public static Result Read(string path) => Read(File.ReadLines(path));

    public static Result Read(IEnumerable<string> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var epochs = new List<Epoch>();
        int used = 0, rejected = 0;
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] != '$') continue;
            var f = Nmea.Fields(line);
            if (f is null)
            {
                rejected++;
                continue;
            }
            if (f[0].Length != 5) continue;
            var kind = f[0][2..];
            if (kind is not ("RMC" or "GGA")) continue;
            used++;
            var time = f.Length > 1 ? TimeOfDay(f[1]) : null;
            var e = epochs.Count > 0 && epochs[^1].Time == time && time is not null ? epochs[^1] : null;
            if (e is null) epochs.Add(e = new Epoch { Time = time });
            if (kind == "RMC" && f.Length >= 10)
            {
                e.RmcValid = f[2] == "A";
                e.Lat ??= Nmea.Degrees(f[3], f[4], false);
                e.Lon ??= Nmea.Degrees(f[5], f[6], true);
            }
            else if (kind == "GGA" && f.Length >= 10)
            {
                e.GgaQuality = int.TryParse(f[6], NumberStyles.None, CultureInfo.InvariantCulture, out var q) ? q : 0;
                e.Lat ??= Nmea.Degrees(f[2], f[3], false);
                e.Lon ??= Nmea.Degrees(f[4], f[5], true);
                if (double.TryParse(f[9], NumberStyles.Float, CultureInfo.InvariantCulture, out var alt)) e.Alt = alt;
            }
        }
        if (epochs.Count == 0) throw new FormatException(rejected > 0
            ? $"No usable RMC or GGA sentence ({rejected} with a wrong or missing checksum)."
            : "No RMC or GGA sentence found.");
        return new Result(new GeoTrack(Time(epochs)), used, rejected);
    }

    static List<TrackPoint> Time(List<Epoch> epochs)
    {
        var points = new List<TrackPoint>(epochs.Count);
        double? first = null;
        double previous = 0, dayOffset = 0, lastLat = 0, lastLon = 0, lastAlt = 0;
        foreach (var e in epochs)
        {
            double t;
            if (e.Time is { } tod)
            {
                var abs = tod.TotalSeconds + dayOffset;
                if (first is not null && abs + 43200 < previous)
                {
                    dayOffset += 86400;
                    abs += 86400;
                }
                first ??= abs;
                t = Math.Max(abs - first.Value, points.Count > 0 ? points[^1].Seconds : 0);
                previous = abs;
            }
            else t = points.Count > 0 ? points[^1].Seconds + 1 : 0;
            var fix = e.Lat is not null && e.Lon is not null && (e.RmcValid ?? (e.GgaQuality > 0));
            if (fix)
            {
                lastLat = e.Lat!.Value;
                lastLon = e.Lon!.Value;
                lastAlt = e.Alt ?? lastAlt;
            }
            points.Add(new TrackPoint(t, lastLat, lastLon, lastAlt, fix));
        }
        return points;
    }

    static TimeSpan? TimeOfDay(string s)
    {
        if (s.Length < 6) return null;
        if (!int.TryParse(s.AsSpan(0, 2), NumberStyles.None, CultureInfo.InvariantCulture, out var h) || h > 23) return null;
        if (!int.TryParse(s.AsSpan(2, 2), NumberStyles.None, CultureInfo.InvariantCulture, out var m) || m > 59) return null;
        if (!double.TryParse(s.AsSpan(4), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var sec) || sec >= 61) return null;
        return new TimeSpan(h, m, 0) + TimeSpan.FromSeconds(sec);
    }

    sealed class Epoch
    {
        public TimeSpan? Time;
        public bool? RmcValid;
        public int GgaQuality;
        public double? Lat, Lon, Alt;
    }
}
