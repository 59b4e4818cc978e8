namespace Tarnwick.ContentServer.Tests;

public sealed class LastLocalTests
{
    // Winter +0, summer +1; clocks go forward at 01:00 on the last Sunday of March and back at 02:00 on the last Sunday of October.
    static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("Tarn", TimeSpan.Zero, "Tarn", "Tarn Winter", "Tarn Summer",
    [
        TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 1, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 10, 5, DayOfWeek.Sunday)),
    ]);

    [Theory]
    [InlineData("2025-01-15T12:00:00", "2025-01-15T12:00:00")]
    [InlineData("2025-07-01T12:00:00", "2025-07-01T11:00:00")]
    [InlineData("2025-10-26T01:30:00", "2025-10-26T00:30:00")] // happens twice: the earlier instant
    [InlineData("2025-03-30T01:30:00", "2025-03-30T00:30:00")] // never happens: read before the jump
    [InlineData("0001-01-01T00:00:01", "0001-01-01T00:00:01")]
    [InlineData("9999-12-31T23:59:59", "9999-12-31T23:59:59")]
    public void Device_time_is_read_as_the_earliest_instant_it_can_mean(string text, string utc)
    {
        Assert.True(LastLocal.TryParse(text, Zone, out var value));
        Assert.Equal(DateTime.Parse(utc, System.Globalization.CultureInfo.InvariantCulture), value.Utc);
        Assert.Equal(DateTimeKind.Utc, value.Utc!.Value.Kind);
    }

    [Fact]
    public void The_smallest_time_means_no_local_copy()
    {
        Assert.True(LastLocal.TryParse("0001-01-01T00:00:00", Zone, out var value));
        Assert.False(value.HasLocalCopy);
    }
}
