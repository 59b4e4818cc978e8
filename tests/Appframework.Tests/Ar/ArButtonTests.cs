/*
 * Tests AR buttons that open a template record, and the list that shows the same points. Each test
 * builds an ArRig, puts a recording launcher on the current AppPlatform where a launch matters,
 * registers links with the manager, then creates buttons and steps the host so they can update. A
 * linked button finds its record by matching its Link_InternalName to a link's InternalCallName. A
 * hardwired one raises its own event and launches nothing. Distance decides whether a plain tap
 * counts.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework.Tests.Ar;

[Collection("App")]
public sealed class ArButtonTests
{
    /// <summary>
    /// Records each launch instead of opening a record, so a test can check both the record and the
    /// number of launches.
    /// </summary>
    sealed class Launcher : ITemplateRecordLauncher
    {
        public readonly List<(string? type, int id)> Shown = new();
        public void ShowTemplateRecordByTypeRecordID(string? type, int id) => Shown.Add((type, id));
    }

    /// <summary>
    /// Builds a link holding one record. It has no effect until the caller adds it to the manager's
    /// AR_RefLinks.
    /// </summary>
    static AF_RecordLink Link(string callName, string type, int id)
    {
        var link = new SceneObject("Link").AddComponent<AF_RecordLink>();
        link.content.InternalCallName = callName;
        link.content.Link = [new RecordLink { Record = new RecordItem { Template_Name = type, id = id } }];
        return link;
    }

    /// <summary>
    /// Creates a button named for the "Radio" link. setUp runs after that name is set, so a test
    /// can override it, as the hardwired case does with an empty one.
    /// </summary>
    static AR_ButtonShowTemplateRecord Button(Vector3 at, Action<AR_ButtonShowTemplateRecord>? setUp = null)
    {
        var go = SceneObject.CreateUI("Radio");
        go.AddComponent<CanvasGroup>();
        go.transform.position = at;
        return go.AddComponent<AR_ButtonShowTemplateRecord>(b =>
        {
            b.Link_InternalName = "Radio";
            setUp?.Invoke(b);
        });
    }

    [Fact]
    public void A_far_button_is_large_transparent_and_ignores_taps_but_opens_from_the_list()
    {
        using var rig = new ArRig();
        var launcher = new Launcher();
        AppPlatform.Current.RecordLauncher = launcher;
        rig.Manager.AR_RefLinks.Add(Link("Radio", "Tarnwick.Appframework.AF_UITemplate_Article", 117));
        // Ten units down the negative Z axis: far enough to be scaled to 5 and faded to alpha 0.
        // The second button, at two units, stays opaque.
        var far = Button(new Vector3(0, 0, -10));
        rig.Host.Step(2);
        Assert.Equal(new Vector3(5), far.transform.localScale);
        Assert.Equal(0f, far.Alpha);
        // it faces the viewer
        Assert.True(Vector3.Dot(far.transform.forward, Vector3.UnitZ) > 0.999f);
        // The argument tells a tap (false) from an opening by the list (true). Only the second
        // gets past the distance check.
        far.ButtonClicked(false);
        Assert.Empty(launcher.Shown);
        far.ButtonClicked(true);
        Assert.Equal(("Tarnwick.Appframework.AF_UITemplate_Article", 117), Assert.Single(launcher.Shown));

        var near = Button(new Vector3(0, 0, -2));
        rig.Host.Step();
        Assert.Equal(1f, near.Alpha);
        near.ButtonClicked(false);
        // One launch came from the forced opening of the far button and one from the tap on the
        // near one; the ignored tap added none.
        Assert.Equal(2, launcher.Shown.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hardwired_button_raises_its_own_event_with_or_without_reference_links(bool withLinks)
    {
        using var rig = new ArRig();
        var launcher = new Launcher();
        AppPlatform.Current.RecordLauncher = launcher;
        // The link present in one case has another name, so the button must raise its own event
        // whether the manager's list is empty or filled.
        if (withLinks) rig.Manager.AR_RefLinks.Add(Link("Other", "Tarnwick.Appframework.AF_UITemplate_Article", 117));
        var clicks = 0;
        var b = Button(new Vector3(0, 0, -2), x =>
        {
            x.isHardwired = true;
            x.Link_InternalName = "";
        });
        b.OnClicked.AddListener(() => clicks++);
        rig.Host.Step();
        b.ButtonClicked(false);
        Assert.Equal(1, clicks);
        Assert.Empty(launcher.Shown);
        Assert.True(rig.Host.Logs.Contains("Hardwired POI", LogLevel.Warning));
    }

    [Fact]
    public void A_button_whose_link_is_missing_says_so()
    {
        using var rig = new ArRig();
        rig.Manager.AR_RefLinks.Add(Link("Other", "Tarnwick.Appframework.AF_UITemplate_Article", 117));
        // The button asks for "Radio" while the only link is called "Other", so the lookup fails
        // and the click ends in a log message.
        var b = Button(new Vector3(0, 0, -2));
        rig.Host.Step();
        b.ButtonClicked(false);
        Assert.True(rig.Host.Logs.Contains("Could not find link with name Radio"));
    }
}

[Collection("App")]
public sealed class ArPointListTests
{
    /// <summary>
    /// A minimal template that holds its records in an array, enough for the list to look up record
    /// 117 by type and id.
    /// </summary>
    sealed class PointTemplate : AF_UITemplateBase
    {
        public Template[] Records = [];
        public override string TemplateType() => "Tarnwick.Appframework.AF_UITemplate_Article";
        public override void SetRecords(Template[] records) => Records = records;
        public override void ClearRecords() => Records = [];
        public override Template[] GetRecords() => Records;
        public override Template? GetRecordByGlobalID(int id) => Array.Find(Records, r => r.ID == id);
    }

    sealed class Launcher : ITemplateRecordLauncher
    {
        public readonly List<int> Shown = new();
        public void ShowTemplateRecordByTypeRecordID(string? type, int id) => Shown.Add(id);
    }

    [Fact]
    public void The_list_shows_linked_and_hardwired_points_and_opens_even_a_distant_one()
    {
        using var rig = new ArRig();
        var launcher = new Launcher();
        AppPlatform.Current.RecordLauncher = launcher;
        // The template's type and the id 117 must agree with the link built below, since those two
        // values lead from a link to its record.
        var template = new SceneObject("Articles").AddComponent<PointTemplate>();
        template.Records = [new AFRecordTemplate.Template { ID = 117, Type = template.TemplateType(), EntryName = "bell" }];
        APIWorkspace.UITemplates = new AFUITemplates { Templates = [template] };
        var link = new SceneObject("Link").AddComponent<AF_RecordLink>();
        link.content.InternalCallName = "Bell";
        link.content.Link = [new RecordLink { Record = new RecordItem { Template_Name = template.TemplateType(), id = 117 } }];
        rig.Manager.AR_RefLinks.Add(link);

        AR_ButtonShowTemplateRecord Point(Vector3 at, Action<AR_ButtonShowTemplateRecord> setUp)
        {
            var go = SceneObject.CreateUI("Point");
            go.AddComponent<CanvasGroup>();
            go.transform.position = at;
            return go.AddComponent(setUp);
        }
        var bell = Point(new Vector3(0, 0, -12), b => b.Link_InternalName = "Bell");
        var wired = Point(new Vector3(0, 0, -2), b =>
        {
            b.isHardwired = true;
            b.HardwiredName = "Bell rope";
            b.HardwiredCat = "Sounds";
        });
        // The item template is inactive, and its texts and toggle are its own children, so a copy
        // of the item carries its own set of them.
        var prefab = SceneObject.CreateUI("Item");
        prefab.SetActive(false);
        var title = SceneObject.CreateUI("Title", prefab.transform).AddComponent<Text>();
        var cat = SceneObject.CreateUI("Cat", prefab.transform).AddComponent<Text>();
        var toggle = SceneObject.CreateUI("Collected", prefab.transform).AddComponent<Toggle>();
        var itemPrefab = prefab.AddComponent<ARPointListItem>(i =>
        {
            i.Title = title;
            i.Cat = cat;
            i.CollectedToggle = toggle;
        });
        var list = SceneObject.CreateUI("Points").AddComponent<ARPointListPopulator>(p =>
        {
            p.CG_List = p.sceneObject.AddComponent<CanvasGroup>();
            p.ARPointList_Prefab = itemPrefab;
            p.ContentHolder = (RectTransform)SceneObject.CreateUI("Holder").transform;
            // The order here is the order of the populated items, which is why index 0 below is
            // the bell and index 1 the hardwired point.
            p.AllButtonsLinks = [bell, wired];
        });
        rig.Host.Step(2);
        list.btn_ShowList();
        Assert.Equal(2, list.PopulatedRecords.Count);
        var (linked, hardwired) = (list.PopulatedRecords[0], list.PopulatedRecords[1]);
        Assert.Equal(template.TemplateType(), linked.Cat!.text);
        Assert.Equal("Bell rope", hardwired.Title!.text);
        Assert.Equal("Sounds", hardwired.Cat!.text);
        // A hardwired point has no record that could be collected, so its toggle is hidden.
        Assert.False(hardwired.CollectedToggle!.sceneObject.activeSelf);
        // Only the hardwired category becomes a filter. The linked point shows its template type
        // as category, yet that type is not offered here.
        Assert.Equal(["Sounds"], list.FilterStrings);

        // the bell is 12 m away: faded out, so a tap on it does nothing, but the list opens it
        Assert.Equal(0f, bell.Alpha);
        bell.ButtonClicked(false);
        Assert.Empty(launcher.Shown);
        linked.Button_LaunchARPointListItem();
        Assert.Equal([117], launcher.Shown);
        list.ClearPopulatedRecords();
        Assert.Empty(list.PopulatedRecords);
    }
}
