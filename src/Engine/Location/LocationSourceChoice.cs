/*
 * Turns one command-line value into checked settings and then into a running program's location
 * source. Parse splits the value at its first colon, checks the remainder by the rules of that
 * kind and fills in only the properties the kind uses. Create switches on Kind and opens the track
 * file, so a missing or unreadable file shows up there and not in Parse. Create relies on what
 * Parse ensures: a File for the two replay kinds and both coordinates for a fixed place.
 */
using System.Globalization;

namespace Tarnwick.Engine;

/// <summary>
/// A location source as the desktop program's --location names it:
/// <c>gpsd[:HOST:PORT]</c>, <c>gpx:FILE[@SPEED][,once]</c>, <c>nmea:FILE[@SPEED][,once]</c>,
/// <c>keys[:LAT,LON]</c>, <c>fixed:LAT,LON</c> or <c>none</c>. Replays loop unless ",once" is given;
/// SPEED multiplies the track's own pace.
/// </summary>
public sealed record LocationSourceChoice
{
    public const string Syntax = "gpsd[:HOST:PORT], gpx:FILE[@SPEED][,once], nmea:FILE[@SPEED][,once], keys[:LAT,LON], fixed:LAT,LON or none";

    public string Kind { get; init; } = "none";
    public string Host { get; init; } = "127.0.0.1";
    public int Port { get; init; } = GpsdLocationSource.DefaultPort;
    public string? File { get; init; }
    public double Speed { get; init; } = 1;
    public bool Loop { get; init; } = true;
    /// <summary>
    /// Null for "keys" without a place, which makes Create fall back to its keysStart argument.
    /// </summary>
    public double? Latitude { get; init; }
    public double? Longitude { get; init; }

    /// <summary>Reads a --location value; a FormatException says what is wrong with it.</summary>
    public static LocationSourceChoice Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Only the first colon splits, so "gpx:C:\walk.gpx" keeps its drive letter in the
        // remainder. No colon gives a null remainder, while "none:" gives an empty one and is
        // refused.
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        var kind = (colon < 0 ? text : text[..colon]).Trim().ToLowerInvariant();
        var rest = colon < 0 ? null : text[(colon + 1)..];
        switch (kind)
        {
            case "none":
                if (rest is not null) throw Bad(text, "none takes nothing after it");
                return new LocationSourceChoice { Kind = "none" };
            case "gpsd":
                if (rest is null) return new LocationSourceChoice { Kind = "gpsd" };
                // The last colon splits host from port, so "[::1]:2947" gives host "::1" and port
                // 2947. A lone "localhost" has no colon and is refused.
                var sep = rest.LastIndexOf(':');
                if (sep <= 0) throw Bad(text, "give gpsd:HOST:PORT");
                var host = rest[..sep].Trim('[', ']');
                if (!int.TryParse(rest[(sep + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
                    throw Bad(text, "the port must be a number from 1 to 65535");
                // CheckHostName judges the spelling only; nothing is looked up or contacted here.
                if (host.Length == 0 || Uri.CheckHostName(host) == UriHostNameType.Unknown) throw Bad(text, $"'{host}' is not a host name or address");
                return new LocationSourceChoice { Kind = "gpsd", Host = host, Port = port };
            case "gpx" or "nmea":
                if (string.IsNullOrWhiteSpace(rest)) throw Bad(text, $"give {kind}:FILE");
                var loop = true;
                // The suffix must come off before the search for '@': "walk.gpx@2,once" would
                // otherwise offer "2,once" as the speed. Both suffixes are five characters long.
                if (rest.EndsWith(",once", StringComparison.OrdinalIgnoreCase))
                {
                    loop = false;
                    rest = rest[..^5];
                }
                else if (rest.EndsWith(",loop", StringComparison.OrdinalIgnoreCase)) rest = rest[..^5];
                var speed = 1.0;
                var at = rest.LastIndexOf('@');
                if (at >= 0)
                {
                    // Written as !(speed > 0) so that NaN, which TryParse accepts, is refused too.
                    if (!double.TryParse(rest[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out speed) || !(speed > 0) || double.IsInfinity(speed))
                        throw Bad(text, "SPEED after @ must be a number above 0");
                    rest = rest[..at];
                }
                if (rest.Length == 0) throw Bad(text, $"give {kind}:FILE");
                return new LocationSourceChoice { Kind = kind, File = rest, Speed = speed, Loop = loop };
            case "keys":
                if (rest is null) return new LocationSourceChoice { Kind = "keys" };
                var (klat, klon) = LatLon(text, rest);
                return new LocationSourceChoice { Kind = "keys", Latitude = klat, Longitude = klon };
            case "fixed":
                if (rest is null) throw Bad(text, "give fixed:LAT,LON");
                var (lat, lon) = LatLon(text, rest);
                return new LocationSourceChoice { Kind = "fixed", Latitude = lat, Longitude = lon };
            default:
                throw Bad(text, "unknown source");
        }
    }

    /// <summary>
    /// Makes the source, reading its file. <paramref name="keysStart"/> is where the key walk starts
    /// when the value names no place. Throws FormatException or IOException for a file that cannot be used.
    /// </summary>
    public ILocationSource Create((double Latitude, double Longitude) keysStart = default)
    {
        switch (Kind)
        {
            case "gpsd": return new GpsdLocationSource(Host, Port);
            case "fixed": return new FixedLocationSource(Latitude!.Value, Longitude!.Value);
            case "keys": return new KeyLocationSource(Latitude ?? keysStart.Latitude, Longitude ?? keysStart.Longitude);
            case "gpx":
                return new TrackReplaySource(GpxTrackReader.Read(File!), "gpx " + File + Describe(), Speed, Loop);
            case "nmea":
                var r = NmeaTrackReader.Read(File!);
                // Reached only if the log held some usable sentence, since the reader throws when
                // there is none.
                if (r.Rejected > 0) Log.Warning($"{File}: {r.Rejected} sentences skipped for a wrong or missing checksum");
                return new TrackReplaySource(r.Track, "nmea " + File + Describe(), Speed, Loop);
            default: return new NoLocationSource();
        }
    }

    string Describe() => FormattableString.Invariant($" at {Speed}x{(Loop ? ", looped" : ", once")}");

    static (double, double) LatLon(string text, string value)
    {
        var parts = value.Split(',');
        if (parts.Length != 2
            || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var lat)
            || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var lon))
            throw Bad(text, "give LAT,LON in degrees, such as 54.5962,-2.4871");
        // The negated comparisons also refuse NaN, which would slip past a plain "> 90" test.
        if (!(Math.Abs(lat) <= 90) || !(Math.Abs(lon) <= 180)) throw Bad(text, "latitude must be within ±90 and longitude within ±180");
        return (lat, lon);
    }

    /// <summary>
    /// Returns the exception for the caller to throw, so the compiler sees that the branch ends
    /// there.
    /// </summary>
    static FormatException Bad(string text, string why) =>
        new($"--location '{text}': {why}. Use {Syntax}.");
}
