using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Guide.Screens;
using Tarnwick.Testing;

namespace Tarnwick.Guide.Tests;

/// <summary>The 3D view in the app's real scene, opened from the abbey's page over the app and closed by Back.</summary>
[Collection("App")]
public sealed class ObjectOverlayTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly ContentServerFixture server = ContentServerFixture.Start();

    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
    }

    [Fact]
    public void The_abbey_page_shows_its_cross_in_the_3D_view_over_the_faded_app_until_Back()
    {
        var manager = DemoApp.OpenSite(host, server, "site-abbey");

        var button = GuideScript.FindUsable("Object3D");
        Assert.True(button is not null, "the abbey's page offers no 3D view");
        Assert.Contains("3D", button!.GetComponentInChildren<Text>()!.text);
        host.Click(GuideScript.CentreOf(button));
        host.AdvanceSeconds(1);
        var overlay = Object3DOverlay.instance;
        Assert.True(overlay.IsAlive(), "the 3D view did not open");
        // a copy of the cross, on the layer only the overlay's camera draws, and the picture slid into place
        var copy = Assert.Single(overlay!.ObjectHolder!.Children).sceneObject;
        Assert.Equal("StoneCrossModel", copy.name.Replace("(Clone)", "", StringComparison.Ordinal).Trim());
        Assert.All(copy.GetComponentsInChildren<Transform>(), t => Assert.Equal(ObjectOverlay.Layer, t.sceneObject.layer));
        Assert.Equal(1 << ObjectOverlay.Layer, overlay.camera!.cullingMask);
        Assert.Equal(0f, overlay.viewport.y, 3);
        Assert.False(UIGroupFades.IsShown(manager.MainUIMasterCG));

        // Back closes the view before it leaves the page
        host.PressKey(Key.Escape);
        host.AdvanceSeconds(1.5f);
        Assert.False(Object3DOverlay.instance.IsAlive());
        Assert.True(AF_UITemplate_Site.current.IsAlive(), "Back left the page instead of closing the 3D view");
        Assert.True(UIGroupFades.IsShown(manager.MainUIMasterCG));
    }
}
