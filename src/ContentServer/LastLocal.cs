using System.Globalization;

namespace Tarnwick.ContentServer;

/// <summary>
/// The "LastLocal" form field: when the device wrote its copy, in the device's local time,
/// "yyyy-MM-ddTHH:mm:ss" with no zone; 0001-01-01T00:00:00 when it has no copy.
/// </summary>
public readonly record struct LastLocal(DateTime? Utc)
{
    public const string Format = "yyyy'-'MM'-'dd'T'HH':'mm':'ss";

    public bool HasLocalCopy => Utc.HasValue;

    public static bool TryParse(string? text, TimeZoneInfo deviceZone, out LastLocal value)
    {
        value = default;
        if (text is null ||
            !DateTime.TryParseExact(text, Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out var local))
            return false;
        value = local == DateTime.MinValue ? new LastLocal(null) : new LastLocal(EarliestUtc(local, deviceZone));
        return true;
    }

    /// <summary>
    /// A wall-clock time that the autumn clock change makes happen twice is read as its earlier
    /// instant, so a doubtful case sends the document again instead of keeping a stale copy.
    /// </summary>
    static DateTime EarliestUtc(DateTime local, TimeZoneInfo zone)
    {
        local = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        TimeSpan offset;
        if (zone.IsAmbiguousTime(local)) offset = zone.GetAmbiguousTimeOffsets(local).Max();
        else if (zone.IsInvalidTime(local))
            offset = new[] { zone.GetUtcOffset(local.AddHours(-12)), zone.GetUtcOffset(local.AddHours(12)) }.Max();
        else offset = zone.GetUtcOffset(local);
        var ticks = Math.Clamp(local.Ticks - offset.Ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
        return new DateTime(ticks, DateTimeKind.Utc);
    }
}
