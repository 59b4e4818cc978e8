/*
 * Brings the composed main scene up against a loopback content server, so that a test begins with
 * a running app. Start stores the language and fixes the network answer, composes the scene, then
 * runs the host until a screen is current and the manager is idle. OpenSite builds on Start and
 * waits for the site's record in the same way; a wait that runs out fails the test.
 */
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Guide.Tests;

/// <summary>The app's real scene on the loopback content server, in English and online.</summary>
static class DemoApp
{
    public static AppManagerBase Start(HeadlessHost host, ContentServerFixture server, bool withContentFolder = false)
    {
        // Stored before Compose, so a language left by an earlier test does not reach this start.
        StoredPrefs.SetInt("_Language", 0);
        AppPlatform.Current.Network = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        var manager = MainScene.Compose(new GuideContext
        {
            Options = new GuideOptions(),
            ServerUrl = server.BaseUrl,
            PublicServerUrl = server.BaseUrl,
            ContentFolder = withContentFolder ? server.ContentFolder : null,
        });
        Assert.True(host.RunUntilReal(() => manager.currentUICG is not null && !manager.Busy, 20), "the app did not start");
        return manager;
    }

    /// <summary>Starts the app and opens a site's page by its entry name.</summary>
    public static AppManagerBase OpenSite(HeadlessHost host, ContentServerFixture server, string entry)
    {
        var manager = Start(host, server);
        manager.ShowTemplateRecordByTypeEntryName("Tarnwick.Appframework.AF_UITemplate_Site", entry);
        Assert.True(host.RunUntilReal(() => AF_UITemplate_Site.current.IsAlive() && !manager.Busy, 20), "the site did not open");
        host.AdvanceSeconds(1);
        return manager;
    }
}
