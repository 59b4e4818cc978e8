/*
 * Opens a site's page in the composed app, served by a local content server, and plays the tower
 * activity by clicking on its controls. After each click the test reads the activity's indexes and
 * objects directly, so both the wiring of the buttons and the resulting scene are checked.
 */
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Guide.Screens;
using Tarnwick.Testing;

namespace Tarnwick.Guide.Tests;

/// <summary>The build-the-tower activity in the app's real scene, opened from a site's page.</summary>
[Collection("App")]
public sealed class TowerActivityTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly ContentServerFixture server = ContentServerFixture.Start();

    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Clicks at the control's centre through the host instead of calling its handler, so a control
    /// that cannot be used fails here by name.
    /// </summary>
    static void Tap(HeadlessHost host, string name)
    {
        var control = GuideScript.FindUsable(name);
        Assert.True(control is not null, $"no usable control '{name}'");
        host.Click(GuideScript.CentreOf(control!));
    }

    AppManagerBase Open(string entry) => DemoApp.OpenSite(host, server, entry);

    [Fact]
    public void The_abbey_page_opens_the_tower_whose_height_roof_and_lintel_cycle_until_done()
    {
        Open("site-abbey");
        var activity = SceneObject.FindObjectOfType<BuildBroch>(includeInactive: true)!;
        Assert.False(activity.BuildBrochGO!.activeSelf);
        Tap(host, "BuildBroch");
        // Gives the opening fade time to end before IsShown is asked; closing is given the same
        // second.
        host.AdvanceSeconds(1);
        Assert.True(activity.showing && activity.BuildBrochGO.activeSelf);
        Assert.True(UIGroupFades.IsShown(activity.MainCG));
        // Starting from index 1, two steps forward show both a taller tower and the wrap to the
        // start: 1, 2, 0.
        Assert.Equal(1, activity.cur_brochindx);
        var roofBefore = activity.RoofHolder!.position;

        Tap(host, "TowerHeightNext");
        Assert.Equal(2, activity.cur_brochindx);
        Assert.True(activity.RoofHolder.position.Y > roofBefore.Y, "the roof did not rise with the tower");
        Tap(host, "TowerHeightNext");
        Assert.Equal(0, activity.cur_brochindx);
        Tap(host, "TowerRoofNext");
        Assert.Equal(1, activity.cur_roofindx);
        Assert.True(activity.Roofs[1].Roof!.activeSelf && !activity.Roofs[0].Roof!.activeSelf);
        Tap(host, "TowerLintelNext");
        Assert.Equal(1, activity.cur_lintelindx);

        Tap(host, "TowerDone");
        host.AdvanceSeconds(1);
        Assert.False(activity.BuildBrochGO.activeSelf);
        Assert.False(UIGroupFades.IsShown(activity.MainCG));
    }

    [Fact]
    public void A_site_without_a_tower_offers_no_button()
    {
        Open("site-mill");
        Assert.Null(GuideScript.FindUsable("BuildBroch"));
    }
}
