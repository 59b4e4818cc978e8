using System.Globalization;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Size texts: bytes in a chosen unit, each unit 1024 of the one before.</summary>
public static class BytesFormat
{
    public enum Unit { Byte, KB, MB, GB, TB, PB, EB, ZB, YB }

    static double Scaled(long bytes, Unit unit) => bytes / Math.Pow(1024, (int)unit);

    /// <summary>Two decimals ("0.00").</summary>
    public static string ToSize(long bytes, Unit unit) => Scaled(bytes, unit).ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>Rounded up to a whole number.</summary>
    public static string ToSizeNeat(long bytes, Unit unit) => Math.Ceiling(Scaled(bytes, unit)).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>Rounded down to a whole number.</summary>
    public static string ToSizeNeatFloor(long bytes, Unit unit) => Math.Floor(Scaled(bytes, unit)).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>Free space for the visitor: whole megabytes below 1000, else gigabytes of 1000 MB cut to two decimals.</summary>
    public static string FormatDriveSpace(long megabytes)
    {
        if (megabytes < 1000) return UiText.Format("{0} Mb", megabytes.ToString(CultureInfo.InvariantCulture));
        var hundredths = megabytes / 10; // megabytes ÷ 1000, in hundredths, cut
        return UiText.Format("{0} Gb", (hundredths / 100).ToString(CultureInfo.InvariantCulture) + "." + (hundredths % 100).ToString("00", CultureInfo.InvariantCulture));
    }
}
