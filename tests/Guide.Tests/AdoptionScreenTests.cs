using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Guide.Screens;
using Tarnwick.Testing;

namespace Tarnwick.Guide.Tests;

/// <summary>The adoptions screen in the app's real scene, on the demo's seeded adoptions.</summary>
[Collection("App")]
public sealed class AdoptionScreenTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly ContentServerFixture server = ContentServerFixture.Start();

    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
    }

    [Fact]
    public void The_cards_show_the_current_records_read_in_the_visitor_language_and_open_their_record_without_an_AR_view()
    {
        StoredPrefs.SetInt("_Language", 0);
        AppPlatform.Current.Network = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        var manager = MainScene.Compose(new GuideContext { Options = new GuideOptions(), ServerUrl = server.BaseUrl, PublicServerUrl = server.BaseUrl, ContentFolder = server.ContentFolder });
        Assert.True(host.RunUntilReal(() => manager.currentUICG is not null && !manager.Busy, 20), "the app did not start");
        manager.GoState(States.Adoptions);
        Assert.True(host.RunUntilReal(() => manager.currentUICG?.Name == States.Adoptions && !manager.Busy, 10));
        host.AdvanceSeconds(0.5);

        var adoptions = AdoptionManager.instance!;
        Assert.Equal(2, adoptions.AdoptionListings.Count);
        // the stored copies are the content's own records now, with their pictures' real addresses
        var description = adoptions.AdoptionListings[0].adoptionReference!.DescriptionTemplateRecord!;
        Assert.Same(APIRuntimeManager.GetTemplateByType(description.Type, description.ID)!.GetRecordByGlobalID(description.ID), description);
        string Expiry(int card) => adoptions.AdoptionListings[card].DescriptionGO!.GetComponentsInChildren<Text>().First(t => t.sceneObject.name == "Expiry").text;
        Assert.Equal("Expires in 2 days", Expiry(1));

        manager.OnLanguageChange(1);
        host.Step(2);
        Assert.Equal("Expire dans 2 jours", Expiry(1));

        // no AR view in this app yet: the card opens the record that describes the find
        host.Click(GuideScript.CentreOf(GuideScript.FindUsable("Launch")!));
        Assert.True(host.RunUntilReal(() => manager.TopRecordView is not null && !manager.Busy, 10), "the card opened nothing");
        Assert.Equal(101, manager.TopRecordView!.CurrentRecord!.ID);
    }
}
