/*
 * Checks how article records are ordered, dropped and gated by the date range in a hidden field.
 * Dated stores the range as JSON content; SortRecords reads it against a fixed Today and replaces
 * the array passed by reference. The sort leaves hasdate and daysTo on the records, and
 * GenDateTextAndSetLaunchability turns daysTo into the day text, launch flag and waiting text.
 */
using System.Globalization;

namespace Tarnwick.Appframework.Tests.Templates;

/// <summary>Sorting and gating records by their date ranges.</summary>
[Collection("App")]
public sealed class DateSortTests : TemplateTestBase
{
    /// <summary>
    /// One second past midnight, so midnight on 20 June is slightly under 10 days away; daysTo must
    /// still be 10, not a truncated 9.
    /// </summary>
    static readonly DateTime Today = new(2025, 6, 10, 0, 0, 1);

    /// <summary>
    /// A null start gives a record with no date field; a given start needs an end too, since both
    /// are parsed.
    /// </summary>
    static AF_UITemplateBase.Template Dated(int id, string? start, string? end, bool always = false)
    {
        var content = start is null
            ? null
            : ContentJson.Serialize(new AF_DateRange.DateContent { Always = always, StartDate_Inclusive = DateTime.Parse(start, CultureInfo.InvariantCulture), EndDate_Inclusive = DateTime.Parse(end!, CultureInfo.InvariantCulture) });
        return new AF_UITemplateBase.Template
        {
            ID = id,
            Type = ArticleType,
            HiddenFields = content is null ? [] : [new AFGuidTypeBase.Field { Guid = "d", Type = AF_UITemplateBase.DateRangeType, Content = content }],
        };
    }

    [Fact]
    public void Todays_records_come_first_then_undated_then_future_nearest_first_and_expired_ones_go()
    {
        Template.SortByDate = true;
        AF_UITemplateBase.Template[] records =
        [
            Dated(1, "2025-06-20", "2025-07-01"),           // in 10 days
            Dated(2, "2025-01-01", "2025-06-09"),           // ended yesterday
            Dated(3, null, null),                           // no date field
            Dated(4, "2025-06-10", "2025-06-10T23:59:00"),  // today only
            Dated(5, "2025-06-11", "2025-06-30"),           // tomorrow
            Dated(6, "2020-01-01", "2020-01-02", always: true),
            Dated(7, "2025-06-01", "2025-12-31"),           // running
        ];
        Template.SortRecords(ref records, Today);

        // Record 2 is gone, 4 and 7 are open today, and 6 ranks as undated because Always
        // outweighs its range in 2020.
        Assert.Equal([4, 7, 3, 6, 5, 1], records.Select(r => r.ID));
        Assert.Equal("", records.Single(r => r.ID == 6).DateRangeShortText);
        Assert.False(records.Single(r => r.ID == 6).hasdate);
        Assert.Equal((true, 10), (records[^1].hasdate, records[^1].daysTo));
        Assert.Contains("SORTING DATES for Tarnwick.Appframework.AF_UITemplate_Article", Host.Logs.Messages());

        // Once per template object.
        AF_UITemplateBase.Template[] again = [Dated(2, "2025-01-01", "2025-06-09")];
        // The expired record survives, since this template has already done its one sort.
        Template.SortRecords(ref again, Today);
        Assert.Single(again);
    }

    [Fact]
    public void Without_a_date_field_or_without_the_switch_the_order_is_kept()
    {
        AF_UITemplateBase.Template[] records = [Dated(3, null, null), Dated(1, null, null)];
        Template.SortByDate = true;
        Template.SortRecords(ref records, Today);
        Assert.Equal([3, 1], records.Select(r => r.ID));

        // The switch belongs to one template object; it is not set on this one, so expired record
        // 2 stays.
        var other = ArticleTemplateObject.Build(Canvas.rectTransform);
        AF_UITemplateBase.Template[] dated = [Dated(1, "2025-06-20", "2025-07-01"), Dated(2, "2025-01-01", "2025-06-09")];
        other.SetRecords(dated);
        Assert.False(other.NeedsDateSort());
        Assert.Equal([1, 2], other.GetRecords()!.Select(r => r.ID));
        // The start is 20 June, but without the sort the record reads Today and may launch.
        AF_UITemplateBase.Template.GenDateTextAndSetLaunchability(other.GetRecords()![0], false, other, true, Today);
        Assert.Equal(("Today", true), (other.GetRecords()![0].EventStartDayText, other.GetRecords()![0].CanLaunch));
    }

    /// <summary>
    /// The waiting text changes from a day count to a full date between 5 and 6 days; a past start,
    /// as with -1, leaves it empty.
    /// </summary>
    [Theory]
    [InlineData(0, "Today", true, "")]
    [InlineData(1, "Tommorrow", false, "Available Tommorrow")]
    [InlineData(5, "Sunday, 15 June 2025", false, "Available in 5 days")]
    [InlineData(6, "Monday, 16 June 2025", false, "Available Monday, 16 June 2025")]
    [InlineData(-1, "Monday, 09 June 2025", true, "")]
    public void Date_texts_and_launch_rule(int daysTo, string dayText, bool canLaunch, string availability)
    {
        var culture = CultureInfo.CurrentCulture;
        // Day and month names follow the current culture, so it is pinned here and restored even
        // when an assertion fails.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-GB");
        try
        {
            var record = new AF_UITemplateBase.Template { hasdate = true, daysTo = daysTo };
            AF_UITemplateBase.Template.GenDateTextAndSetLaunchability(record, false, Template, DateStopsLaunch: true, Today);
            Assert.Equal((dayText, canLaunch, availability), (record.EventStartDayText, record.CanLaunch, record.TrailDaysToStart));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
