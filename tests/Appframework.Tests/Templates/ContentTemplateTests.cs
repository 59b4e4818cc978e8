/*
 * Checks how events and offers are sorted, dropped and locked by date, what an event view shows,
 * and how a redirect and a filter template behave when opened through the shell. Dated builds
 * records and EventTemplate the scene objects that display them; the two are tied by the field
 * guids "title", "summary", "dates" and "times". Tests that call SortRecords pass a fixed day,
 * while those that go through SetRecords depend on the current date and use relative or far-off
 * dates. The last test builds a whole shell and runs frames until it rests.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework.Tests.Templates;

/// <summary>Events and offers by date, the event view, the redirect and the filter template.</summary>
[Collection("App")]
public sealed class ContentTemplateTests : TemplateTestBase
{
    const string Range = AF_UITemplateBase.DateRangeType;

    /// <summary>
    /// Missing dates are filled in: end falls back to start, and both to 2026-01-01. Dated(4, null,
    /// null, always: true) thus carries a range, but Always makes it undated. The field order
    /// matters, because a test reads the dates from index 2.
    /// </summary>
    static AF_UITemplateBase.Template Dated(int id, string? start, string? end, bool always = false, string times = "") => new()
    {
        ID = id,
        EntryName = "e" + id,
        RequiredFields =
        [
            TextField("title", "Event " + id),
            TextField("summary", "About " + id),
            new AFGuidTypeBase.Field { Guid = "dates", Type = Range, Content = "{\"Always\":" + (always ? "true" : "false") + ",\"StartDate_Inclusive\":\"" + (start ?? "2026-01-01") + "T00:00:00\",\"EndDate_Inclusive\":\"" + (end ?? start ?? "2026-01-01") + "T00:00:00\"}" },
            TextField("times", times),
        ],
    };

    AF_UITemplate_Event EventTemplate(bool withSpecificHolder = false)
    {
        var root = SceneObject.CreateUI("Events", Canvas.transform);
        var group = root.AddComponent<CanvasGroup>();
        AFGuidTypeBase Field<T>(string name, string guid) where T : AFGuidTypeBase, new()
        {
            var go = SceneObject.CreateUI(name, root.transform);
            // Text fields get a Text component on the same object, which is what TmpText hands
            // back further down; the date range gets none.
            if (typeof(T) != typeof(AF_DateRange)) go.AddComponent<Text>();
            return go.AddField<T>(guid, true);
        }
        var fields = new[] { Field<AF_Text>("Title", "title"), Field<AF_Text>("Summary", "summary"), Field<AF_DateRange>("Dates", "dates"), Field<AF_Text>("Times", "times") };
        var day = SceneObject.CreateUI("Day", root.transform).AddComponent<Text>();
        var link = SceneObject.CreateUI("Link", root.transform);
        link.AddComponent<Text>();
        return root.AddComponent<AF_UITemplate_Event>(e =>
        {
            e.RootCanvasGroup = group;
            e.RequiredFields = fields;
            e.SortByDate = true;
            e.EventDateTextHolder = day;
            e.EventLinkHolder = link.AddField<AF_TextLink>("link", true);
            // Index 3 is the "times" field. Reordering the array would point this at another
            // field, and the cast would fail on the date range.
            if (withSpecificHolder) e.EventSpecificTextIfReq = ((AF_Text)fields[3]).TmpText;
        });
    }

    // 23:59 and 00:01 fall on different days: the day, not the hour, decides.
    [Theory]
    [InlineData("2026-12-23T23:59:00", new[] { 2, 4, 3 }, 3, 1)]
    [InlineData("2026-12-24T00:01:00", new[] { 2, 3, 4 }, 3, 0)]
    [InlineData("2026-12-26T12:00:00", new[] { 4 }, 1, -1)]
    public void Events_are_sorted_today_then_undated_then_nearest_and_the_past_ones_go(string now, int[] order, int count, int daysToThird)
    {
        // On 23 December record 1 is over, 2 is running, 4 is undated and 3 starts in one day,
        // giving 2, 4, 3. One day later 3 has started and moves ahead of 4. On 26 December 2 and 3
        // are over too, and 4 is left.
        var events = EventTemplate();
        var records = new[]
        {
            Dated(1, "2026-12-01", "2026-12-22"),
            Dated(2, "2026-12-20", "2026-12-25"),
            Dated(3, "2026-12-24", "2026-12-24"),
            Dated(4, null, null, always: true),
        };
        // Dropping the hour turns 23:59 on the 23rd into the 23rd, so record 3 is one whole day
        // away, not two minutes.
        var today = DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture).Date;
        events.SortRecords(ref records, today);

        Assert.True(order.SequenceEqual(records.Select(r => r.ID)), string.Join(",", records.Select(r => r.ID + ":" + r.daysTo + ":" + r.hasdate)));
        Assert.Equal(count, records.Length);
        // Built afresh because the sort may have removed record 3 from the array. On 26 December
        // its daysTo is -1, although it ended two days before: the value marks a past record and
        // does not count the days.
        var third = Dated(3, "2026-12-24", "2026-12-24");
        var range = ContentJson.Deserialize<AF_DateRange.DateContent>(third.RequiredFields![2].Content!)!;
        AF_DateRange.SetRecordAvailability(third, range, today);
        Assert.Equal(daysToThird, third.daysTo);
    }

    [Fact]
    public void Records_from_a_later_update_are_sorted_and_dated_as_the_first_ones_were()
    {
        var offers = SceneObject.CreateUI("Offers", Canvas.transform).AddComponent<AF_UITemplate_Offer>(o =>
        {
            o.SortByDate = true;
            o.DateStopsLaunch = true;
            o.HiddenFields = [SceneObject.CreateUI("Dates", o.transform).AddField<AF_DateRange>("dates", true)];
        });
        // A range from 2020 to 2099 is running on the day of the test, so this record must survive
        // the first sort.
        offers.SetRecords([Dated(1, "2020-01-01", "2099-01-01")]);
        Assert.Single(offers.GetRecords()!);

        // the update brings an expired offer, one still to come and one running
        var today = DateTime.Today;
        string Day(int days) => today.AddDays(days).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        // SetRecords is given no day, so the ranges are laid around today: record 5 ended two days
        // ago, 6 starts in three days and 7 is running.
        offers.SetRecords([Dated(5, Day(-30), Day(-2)), Dated(6, Day(3), Day(40)), Dated(7, Day(-1), Day(10))]);
        var records = offers.GetRecords()!;

        // The second SetRecords must sort as well: 5 is dropped, and the running 7 goes before 6,
        // which came first in the input.
        Assert.Equal([7, 6], records.Select(r => r.ID));
        AF_UITemplateBase.Template.GenDateTextAndSetLaunchability(records[1], false, offers, offers.DateStopsLaunch);
        Assert.False(records[1].CanLaunch);
        Assert.Equal("Available in 3 days", records[1].TrailDaysToStart);
    }

    [Fact]
    public void An_offer_past_its_end_date_is_dropped_and_one_still_to_come_cannot_be_opened()
    {
        var offers = SceneObject.CreateUI("Offers", Canvas.transform).AddComponent<AF_UITemplate_Offer>(o =>
        {
            o.SortByDate = true;
            o.DateStopsLaunch = true;
        });
        // Seen from 23 December, offer 1 ended in August, 2 starts in three days and 3 is running,
        // so the sort leaves 3, 2.
        var records = new[] { Dated(1, "2026-06-01", "2026-08-31"), Dated(2, "2026-12-26", "2027-01-31"), Dated(3, "2026-12-01", "2030-01-01") };
        var today = new DateTime(2026, 12, 23);
        offers.SortRecords(ref records, today);

        Assert.Equal([3, 2], records.Select(r => r.ID));
        // DateStopsLaunch is what lets the start date block opening: the offer three days ahead
        // cannot be launched, while the running one below can and reads "Today".
        AF_UITemplateBase.Template.GenDateTextAndSetLaunchability(records[1], false, offers, offers.DateStopsLaunch, today);
        Assert.False(records[1].CanLaunch);
        Assert.Equal("Available in 3 days", records[1].TrailDaysToStart);
        AF_UITemplateBase.Template.GenDateTextAndSetLaunchability(records[0], false, offers, offers.DateStopsLaunch, today);
        Assert.True(records[0].CanLaunch);
        Assert.Equal("Today", records[0].EventStartDayText);
    }

    [Fact]
    public void An_event_view_without_a_picture_or_link_fades_in_at_once_and_hides_the_link_holder()
    {
        var events = EventTemplate(withSpecificHolder: true);
        // The far end date keeps the record available and gives the "Until" text. Its times are
        // filled, so the specific text holder must show, and it has no "link" field, so the link
        // holder must not.
        events.SetRecords([Dated(7, "2026-01-01", "2099-01-01", times: "Saturdays at 16:00")]);
        var view = (AF_UITemplate_Event)events.Init(0, null)!;

        Assert.False(view.EventLinkHolder!.sceneObject.activeSelf);
        // The view is busy while it fades in, and one second of engine time must bring it to full
        // alpha.
        Assert.True(view.Busy);
        Host.AdvanceSeconds(1);
        Assert.Equal(1f, view.RootCanvasGroup!.alpha);
        Assert.StartsWith("Until ", view.EventDateTextHolder!.text, StringComparison.Ordinal);
        Assert.True(view.EventSpecificTextIfReq!.sceneObject.activeSelf);
    }

    [Fact]
    public void A_redirect_opens_the_record_it_links_to_and_stacks_nothing_of_its_own()
    {
        Template.SetRecords(DemoArticles());
        AppPlatform.Current.Network = () => NetworkReachability.NotReachable;
        var shell = Shell.ShellTestScene.Build(["Menu", "Record"], "Menu");
        shell.States["Record"].AssociatedTemplatePrefab = Template;
        var root = SceneObject.CreateUI("Redirect", Canvas.transform);
        var linkField = SceneObject.CreateUI("Target", root.transform).AddField<AF_RecordLink>("target", true);
        var redirect = root.AddComponent<AF_UITemplate_TempLink>(t => t.RequiredFields = [linkField]);
        // The field guid "target" matches the link field above, and its content points to article
        // 104, which must be among the demo articles set on Template.
        redirect.SetRecords([new AF_UITemplateBase.Template
        {
            ID = 701,
            Type = redirect.TemplateType(),
            RequiredFields = [new AFGuidTypeBase.Field { Guid = "target", Type = AF_UITemplateBase.RecordLinkType, Content = "{\"Link\":[{\"Record\":{\"id\":104,\"Template_Name\":\"" + ArticleType + "\"}}]}" }],
        }]);
        var categories = SceneObject.CreateUI("Categories", Canvas.transform).AddComponent<AF_UITemplate_RecListTemplateFilter>();
        categories.SetRecords([new AF_UITemplateBase.Template { ID = 801, Type = categories.TemplateType() }]);
        // Records are opened by type and ID below, so the article template, the redirect and the
        // filter list all have to be registered here.
        APIWorkspace.UITemplates = new AFUITemplates { Templates = [Template, redirect, categories] };
        // The shell must rest in Menu first, so that the later change to Record can only come from
        // the redirect.
        Assert.True(Host.RunUntil(() => shell.Current == "Menu" && !shell.Manager.Busy, 6));

        // Opening 701 has to lead through its link to article 104 in the Record state. A single
        // overlaid record shows that the redirect added no entry for itself.
        shell.Manager.ShowTemplateRecordByTypeRecordID(redirect.TemplateType(), 701);
        Assert.True(Host.RunUntil(() => shell.Current == "Record" && !shell.Manager.Busy, 3));
        Assert.Equal(104, shell.Manager.TopRecordView!.ID);
        Assert.Single(shell.Manager.OverlayedRecords);

        // A filter list has no record view to open: the call logs a message, and the one overlaid
        // record is still the article from before.
        shell.Manager.ShowTemplateRecordByTypeRecordID(categories.TemplateType(), 801);
        Assert.Contains(Host.Logs.Messages(), m => m.StartsWith("This type of template is a text filter list", StringComparison.Ordinal));
        Assert.Single(shell.Manager.OverlayedRecords);
    }
}
