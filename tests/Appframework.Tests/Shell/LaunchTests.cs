/*
 * Drives the app manager through opening, stacking, switching and closing record views, and checks
 * the state, the overlay stack and the logged messages after each step. The constructor builds a
 * scene, waits for the Menu state and moves to List, so each test starts one step deep with Menu
 * behind it. Tests act through Settle, which waits for fades to finish, or call the manager
 * directly when the moment in the middle of a fade is what matters. The view on top is read
 * through Top, and the announced visits collect in one list filled by a listener.
 */
using Tarnwick.Appframework.Tests.Templates;
using Tarnwick.Engine;

namespace Tarnwick.Appframework.Tests.Shell;

/// <summary>Opening records through the app manager: keys, the overlay stack, back, switch and replace.</summary>
[Collection("App")]
public sealed class LaunchTests : TemplateTestBase
{
    readonly ShellTestScene s;
    /// <summary>
    /// Filled by the RecordLogCalls listener in announcement order, so comparing the whole list
    /// also proves that no extra visit was announced.
    /// </summary>
    readonly List<(int Id, bool OnLocation)> visits = new();

    /// <summary>
    /// The order matters: the template needs its records and the Record state its prefab before a
    /// launch, and the manager must be idle in Menu before GoState is asked for List.
    /// </summary>
    public LaunchTests()
    {
        AppPlatform.Current.Network = () => NetworkReachability.NotReachable;
        Template.SetRecords(DemoArticles());
        s = ShellTestScene.Build(["Menu", "List", "Record"], "Menu");
        s.States["Record"].AssociatedTemplatePrefab = Template;
        s.Manager.RecordLogCalls.AddListener((id, on) => visits.Add((id, on)));
        Assert.True(Host.RunUntil(() => s.Current == "Menu" && !s.Manager.Busy, 6));
        Settle(() => s.Manager.GoState("List"));
    }

    /// <summary>
    /// Runs the action, then steps the host until neither the manager nor the top view is busy, and
    /// fails if that takes more than 5 seconds. With no record open TopRecordView is null, which
    /// the pattern accepts as not busy, so this also works for plain state changes and for closing
    /// the last view.
    /// </summary>
    void Settle(Action act)
    {
        act();
        Assert.True(Host.RunUntil(() => !s.Manager.Busy && s.Manager.TopRecordView is not { Busy: true }, 5));
    }

    /// <summary>
    /// Needs an open article view: the cast throws for another template type, and with no view open
    /// the result is null despite the declared type.
    /// </summary>
    AF_UITemplate_Article Top => (AF_UITemplate_Article)s.Manager.TopRecordView!;

    /// <summary>
    /// Opens the same article, 103, by four different keys. The position used by the "local" and
    /// "short" cases is looked up from the record ID, so the test does not depend on the order of
    /// the demo records. The short-name route is the one that announces no visit, hence its empty
    /// expected list.
    /// </summary>
    [Theory]
    [InlineData("id", 103, true)]
    [InlineData("local", 103, true)]
    [InlineData("entry", 103, true)]
    [InlineData("short", 103, false)]
    public void Each_key_opens_the_record_in_its_hosting_state_and_announces_the_visit(string key, int id, bool announced)
    {
        var index = Template.FindLocalIndxFromRecordID(id);
        Settle(() =>
        {
            switch (key)
            {
                case "id": s.Manager.ShowTemplateRecordByTypeRecordID(ArticleType, id); break;
                case "local": s.Manager.ShowTemplateRecordByTypeLocalID(ArticleType, index); break;
                case "entry": s.Manager.ShowTemplateRecordByTypeEntryName(ArticleType, "tarnwick-mill"); break;
                default: s.Manager.ShowTemplateRecordByShortNameLocalID("Articles", index); break;
            }
        });

        Assert.Equal("Record", s.Current);
        Assert.Equal(id, Top.ID);
        Assert.Single(s.Manager.OverlayedRecords);
        Assert.Same(s.States["Record"].CG!.transform, Top.transform.parent);
        Assert.Equal(Vector2Zero, Top.rectTransform!.sizeDelta);
        Assert.Equal(announced ? [(id, false)] : [], visits);
    }

    static readonly System.Numerics.Vector2 Vector2Zero = System.Numerics.Vector2.Zero;

    /// <summary>
    /// Each of the four calls fails at a different lookup. The record ID route announces 999
    /// although no such record exists, while the entry name and local ID routes announce nothing,
    /// so one visit is expected from four calls.
    /// </summary>
    [Fact]
    public void Unknown_type_id_or_entry_name_logs_and_changes_nothing_but_a_record_id_is_still_announced()
    {
        s.Manager.ShowTemplateRecordByTypeRecordID(ArticleType, 999);
        s.Manager.ShowTemplateRecordByTypeEntryName(ArticleType, "nowhere");
        s.Manager.ShowTemplateRecordByTypeLocalID("Tarnwick.Appframework.NoSuchTemplate", 0);
        s.Manager.ShowTemplateRecordByTypeLocalID(ArticleType, 99);
        // Gives a wrongly started launch 60 frames to show itself before the stack and state are
        // checked.
        Host.Step(60);

        var log = Host.Logs.Messages();
        Assert.Contains("Could find Record ID:999 in template " + ArticleType, log);
        Assert.Contains("Could find Record Entry Name :nowhere in template " + ArticleType, log);
        Assert.Contains("Record is not present", log);
        Assert.Contains(log, m => m.StartsWith("could not find template! ", StringComparison.Ordinal));
        Assert.Empty(s.Manager.OverlayedRecords);
        Assert.Equal("List", s.Current);
        Assert.Equal([(999, false)], visits);
    }

    /// <summary>
    /// Five frames after the first launch the view for 101 is still fading in, so the request for
    /// 102 is dropped rather than queued. It is refused before the visit is announced, which is why
    /// 102 is missing from the visits.
    /// </summary>
    [Fact]
    public void A_second_launch_while_the_view_fades_in_is_refused()
    {
        s.Manager.ShowTemplateRecordByTypeRecordID(ArticleType, 101);
        Host.Step(5);
        s.Manager.ShowTemplateRecordByTypeRecordID(ArticleType, 102);
        Assert.True(Host.RunUntil(() => !s.Manager.Busy, 3));

        Assert.Single(s.Manager.OverlayedRecords);
        Assert.Equal(101, Top.ID);
        Assert.Equal([(101, false)], visits);
        Assert.Contains(Host.Logs.Messages(), m => m.Contains("still fading", StringComparison.Ordinal));
    }

    [Fact]
    public void A_record_link_stacks_a_second_view_and_back_closes_each_before_leaving_the_state()
    {
        Settle(() => s.Manager.ShowTemplateRecordByTypeRecordID(ArticleType, 101));
        var first = Top;
        // The link to the next stop is the second required field of the element named PE_NextStop;
        // in the demo data it leads to record 107.
        var next = (AF_RecordLink)first.UsedElements.Single(e => e!.name == "PE_NextStop")!.RequiredFields[1]!;
        Settle(next.btn_SpawnTemplateLink);
        var second = Top;
        Assert.Equal(107, second.ID);
        Assert.Equal(2, s.Manager.OverlayedRecords.Count);
        Assert.Equal("Record", s.Current);

        Settle(() => Host.PressKey(Key.Escape));
        // Two more frames let the closed view be destroyed before IsAlive is read.
        Host.Step(2);
        Assert.False(second.IsAlive());
        Assert.True(first.IsAlive());
        Assert.Equal("Record", s.Current);

        Settle(() => Host.PressKey(Key.Escape));
        Host.Step(2);
        Assert.False(first.IsAlive());
        Assert.Empty(s.Manager.OverlayedRecords);
        Assert.Equal("List", s.Current);
        Assert.DoesNotContain("Record", s.BackStack);
    }

    /// <summary>
    /// With its own Canvas and no state tied to the template, the view opens as a free overlay: it
    /// has no parent and the current state stays List. The first Escape therefore closes just the
    /// overlay, and the second leaves List for Menu.
    /// </summary>
    [Fact]
    public void An_overlay_closes_before_the_state_is_left_and_its_events_are_raised()
    {
        Template.sceneObject.AddComponent<Canvas>();
        s.States["Record"].AssociatedTemplatePrefab = null;
        var shown = 0;
        var hidden = 0;
        s.Manager.OnShowOverlayedRecord.AddListener(() => shown++);
        s.Manager.OnHideOverlayedRecord.AddListener(() => hidden++);

        Settle(() => s.Manager.ShowTemplateRecordByTypeRecordID(ArticleType, 104));
        var overlay = Top;
        Assert.Equal("List", s.Current);
        Assert.Null(overlay.transform.parent);
        Assert.Equal(1, shown);

        Host.PressKey(Key.Escape);
        Host.AdvanceSeconds(1);
        Assert.Equal(1, hidden);
        Assert.False(overlay.IsAlive());
        Assert.Equal("List", s.Current);

        Settle(() => Host.PressKey(Key.Escape));
        Assert.Equal("Menu", s.Current);
    }

    [Fact]
    public void Switching_keeps_the_state_and_fades_the_old_view_out_after_the_new_one_is_in_place()
    {
        Settle(() => s.Manager.ShowTemplateRecordByTypeRecordID(ArticleType, 101));
        var old = Top;
        // BackStack builds a new array on each read, so this keeps the names as they were before
        // the switch for the comparison at the end.
        var back = s.BackStack;
        s.Manager.SwitchTemplateRecordId(ArticleType, 102);
        // No frame has run since the switch, so the new view is already on top while the old one
        // is still alive and fading.
        Assert.Equal(102, Top.ID);
        Assert.True(old.IsAlive());
        Host.AdvanceSeconds(1);
        Assert.False(old.IsAlive());
        Assert.Single(s.Manager.OverlayedRecords);
        Assert.Equal("Record", s.Current);
        Assert.Equal(back, s.BackStack);
    }

    /// <summary>
    /// With no view open there is nothing to go back from. The manager logs that and carries on, so
    /// the launch of 105 must still reach the Record state.
    /// </summary>
    [Fact]
    public void Kill_and_launch_next_with_an_empty_stack_still_opens_the_next_record()
    {
        s.Manager.KillCurrentTemplateLaunchNext(ArticleType, 105);
        Assert.True(Host.RunUntil(() => s.Current == "Record" && !s.Manager.Busy, 3));
        Assert.Equal(105, Top.ID);
        Assert.Contains("Cannot Go Back!!!! - probably instantaited and deleted by AR Manager, Map Manager, Script", Host.Logs.Messages());
    }

    /// <summary>
    /// The view shown here is the registered template object itself and not a copy, as the Same
    /// check proves. Destroying it on leaving would lose the template for later launches, so it
    /// must survive with its canvas group faded out.
    /// </summary>
    [Fact]
    public void A_template_that_shows_records_in_itself_is_hidden_not_destroyed_when_its_view_is_left()
    {
        var faqObject = SceneObject.CreateUI("Faq", Canvas.transform);
        var group = faqObject.AddComponent<CanvasGroup>();
        var faq = faqObject.AddComponent<AF_UITemplate_FAQs>(f => f.RootCanvasGroup = group);
        faq.SetRecords([new AF_UITemplateBase.Template { ID = 501, EntryName = "opening", Type = faq.TemplateType() }]);
        APIWorkspace.UITemplates = new AFUITemplates { Templates = [Template, faq] };
        s.States["Record"].AssociatedTemplatePrefab = faq;

        Settle(() => s.Manager.ShowTemplateRecordByTypeRecordID(faq.TemplateType(), 501));
        Assert.Same(faq, s.Manager.TopRecordView);
        Settle(s.Manager.HideTemplateRecord);
        Host.Step(2);

        Assert.True(faq.IsAlive());
        Assert.Equal("List", s.Current);
        Assert.False(UIGroupFades.IsShown(group));
    }
}
