using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework.Tests.Ar;

[Collection("App")]
public sealed class ArButtonTests
{
    sealed class Launcher : ITemplateRecordLauncher
    {
        public readonly List<(string? type, int id)> Shown = new();
        public void ShowTemplateRecordByTypeRecordID(string? type, int id) => Shown.Add((type, id));
    }

    static AF_RecordLink Link(string callName, string type, int id)
    {
        var link = new SceneObject("Link").AddComponent<AF_RecordLink>();
        link.content.InternalCallName = callName;
        link.content.Link = [new RecordLink { Record = new RecordItem { Template_Name = type, id = id } }];
        return link;
    }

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
        var far = Button(new Vector3(0, 0, -10));
        rig.Host.Step(2);
        Assert.Equal(new Vector3(5), far.transform.localScale);
        Assert.Equal(0f, far.Alpha);
        // it faces the viewer
        Assert.True(Vector3.Dot(far.transform.forward, Vector3.UnitZ) > 0.999f);
        far.ButtonClicked(false);
        Assert.Empty(launcher.Shown);
        far.ButtonClicked(true);
        Assert.Equal(("Tarnwick.Appframework.AF_UITemplate_Article", 117), Assert.Single(launcher.Shown));

        var near = Button(new Vector3(0, 0, -2));
        rig.Host.Step();
        Assert.Equal(1f, near.Alpha);
        near.ButtonClicked(false);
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
        var b = Button(new Vector3(0, 0, -2));
        rig.Host.Step();
        b.ButtonClicked(false);
        Assert.True(rig.Host.Logs.Contains("Could not find link with name Radio"));
    }
}
