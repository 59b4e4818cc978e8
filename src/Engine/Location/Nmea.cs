using System.Globalization;

namespace Tarnwick.Engine;

/// <summary>NMEA 0183 sentences: checksums, the fields of one line, and RMC / GGA lines for a position.</summary>
public static class Nmea
{
    /// <summary>XOR of the characters between '$' and '*'.</summary>
    public static byte Checksum(ReadOnlySpan<char> body)
    {
        byte sum = 0;
        foreach (var c in body) sum ^= (byte)c;
        return sum;
    }

    /// <summary>"$" + body + "*" + checksum, without the line end.</summary>
    public static string Sentence(string body) =>
        "$" + body + "*" + Checksum(body).ToString("X2", CultureInfo.InvariantCulture);

    /// <summary>
    /// The comma-separated fields of a sentence whose checksum is right (the first field is the
    /// address, such as "GPRMC"); null for anything else, a missing checksum included.
    /// </summary>
    public static string[]? Fields(string line)
    {
        var s = line.AsSpan().Trim();
        if (s.Length < 4 || s[0] != '$') return null;
        var star = s.LastIndexOf('*');
        if (star < 0 || star != s.Length - 3) return null;
        if (!byte.TryParse(s[(star + 1)..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var given)) return null;
        var body = s[1..star];
        if (Checksum(body) != given) return null;
        return body.ToString().Split(',');
    }

    /// <summary>Degrees from "ddmm.mmmm" (or "dddmm.mmmm") and a hemisphere letter; null when either is empty or wrong.</summary>
    public static double? Degrees(string value, string hemisphere, bool longitude)
    {
        if (value.Length == 0 || hemisphere.Length != 1) return null;
        var dot = value.IndexOf('.', StringComparison.Ordinal);
        var degreeDigits = (dot < 0 ? value.Length : dot) - 2;
        if (degreeDigits < 1 || degreeDigits > (longitude ? 3 : 2)) return null;
        if (!int.TryParse(value.AsSpan(0, degreeDigits), NumberStyles.None, CultureInfo.InvariantCulture, out var deg)) return null;
        if (!double.TryParse(value.AsSpan(degreeDigits), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var min) || min >= 60) return null;
        var v = deg + min / 60;
        var sign = hemisphere switch
        {
            "N" when !longitude => 1,
            "S" when !longitude => -1,
            "E" when longitude => 1,
            "W" when longitude => -1,
            _ => 0,
        };
        if (sign == 0 || v > (longitude ? 180 : 90)) return null;
        return sign * v;
    }

    public static string Rmc(DateTime utc, double latitude, double longitude, bool valid = true) =>
        Sentence(string.Create(CultureInfo.InvariantCulture,
            $"GPRMC,{utc:HHmmss.ff},{(valid ? 'A' : 'V')},{Angle(latitude, false)},{Angle(longitude, true)},0.0,0.0,{utc:ddMMyy},,,{(valid ? 'A' : 'N')}"));

    public static string Gga(DateTime utc, double latitude, double longitude, double altitude, int quality = 1) =>
        Sentence(string.Create(CultureInfo.InvariantCulture,
            $"GPGGA,{utc:HHmmss.ff},{Angle(latitude, false)},{Angle(longitude, true)},{quality},{(quality > 0 ? 8 : 0):D2},0.9,{altitude:F1},M,48.0,M,,"));

    static string Angle(double value, bool longitude)
    {
        var a = Math.Abs(value);
        var deg = (int)a;
        var min = Math.Round((a - deg) * 60, 6);
        if (min >= 60)
        {
            deg++;
            min -= 60;
        }
        var hemi = longitude ? (value < 0 ? "W" : "E") : (value < 0 ? "S" : "N");
        var degText = deg.ToString(longitude ? "D3" : "D2", CultureInfo.InvariantCulture);
        return degText + min.ToString("00.000000", CultureInfo.InvariantCulture) + "," + hemi;
    }
}
