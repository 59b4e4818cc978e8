using System.Globalization;

namespace Tarnwick.ContentServer.Tiles;

/// <summary>One 256-pixel Web Mercator tile: zoom, column, and row counted from the north.</summary>
public readonly record struct TileAddress(int Z, int X, int Y)
{
    public const int MaxZoom = 22;
    public const int Size = 256;

    public static bool IsValid(int z, int x, int y) =>
        z is >= 0 and <= MaxZoom && x >= 0 && y >= 0 && x < (1L << z) && y < (1L << z);

    /// <summary>Reads the path's numbers; anything but plain digits in range is refused.</summary>
    public static bool TryParse(string? z, string? x, string? y, out TileAddress tile)
    {
        tile = default;
        if (!Digits(z, out var zz) || !Digits(x, out var xx) || !Digits(y, out var yy) || !IsValid(zz, xx, yy)) return false;
        tile = new TileAddress(zz, xx, yy);
        return true;

        static bool Digits(string? s, out int value)
        {
            value = 0;
            return s is { Length: > 0 and <= 8 } && s.All(char.IsAsciiDigit) &&
                int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);
        }
    }

    /// <summary>The row as MBTiles packs store it (counted from the south).</summary>
    public int TmsRow => (int)((1L << Z) - 1 - Y);

    public override string ToString() => $"{Z}/{X}/{Y}";

    /// <summary>Longitude to the Mercator plane's 0..1 x (west to east).</summary>
    public static double LonToUnit(double lon) => (lon + 180.0) / 360.0;

    /// <summary>Latitude to the Mercator plane's 0..1 y (north to south), clamped to the map's limits.</summary>
    public static double LatToUnit(double lat)
    {
        lat = Math.Clamp(lat, -85.05112878, 85.05112878);
        var phi = lat * Math.PI / 180.0;
        return (1.0 - Math.Log(Math.Tan(phi) + 1.0 / Math.Cos(phi)) / Math.PI) / 2.0;
    }

    public static double UnitToLon(double u) => u * 360.0 - 180.0;

    public static double UnitToLat(double v) => Math.Atan(Math.Sinh(Math.PI * (1.0 - 2.0 * v))) * 180.0 / Math.PI;

    /// <summary>The tiles at zoom z that cover a longitude/latitude box, inclusive.</summary>
    public static (int MinX, int MinY, int MaxX, int MaxY) Range(double west, double south, double east, double north, int z)
    {
        var n = 1L << z;
        int Clamp(double v) => (int)Math.Clamp(Math.Floor(v * n), 0, n - 1);
        return (Clamp(LonToUnit(west)), Clamp(LatToUnit(north)), Clamp(LonToUnit(east)), Clamp(LatToUnit(south)));
    }
}
