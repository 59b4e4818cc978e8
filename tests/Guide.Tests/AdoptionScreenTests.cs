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
    public void The_cards_show_the_current_records_read_in_the_visitor_language_and_open_the_adopted_AR_experience()
    {
        var manager = DemoApp.Start(host, server, withContentFolder: true);
        manager.GoState(States.Adoptions);
        Assert.True(host.RunUntilReal(() => manager.currentUICG?.Name == States.Adoptions && !manager.Busy, 10));
        host.AdvanceSeconds(0.5);

        var adoptions = AdoptionManager.instance!;
        // two described adoptions and the legacy one, whose AR record describes itself
        Assert.Equal(["stone-cross", "abbey-window", "abbey-ghost"], adoptions.AdoptionListings.Select(l => l.adoptionReference!.ARName));
        var legacy = adoptions.AdoptionListings[1].DescriptionGO!.GetComponent<AdoptionLegacyCard>()!;
        Assert.True(legacy.Heading!.childCount > 0, $"the legacy card: heading {legacy.Heading.childCount}, sub {legacy.Subheading!.childCount}, text {legacy.Description!.childCount}, image {legacy.Image!.childCount}");
        // the stored copies are the content's own records now, with their pictures' real addresses
        var description = adoptions.AdoptionListings[0].adoptionReference!.DescriptionTemplateRecord!;
        Assert.Same(APIRuntimeManager.GetTemplateByType(description.Type, description.ID)!.GetRecordByGlobalID(description.ID), description);
        string Expiry(int card) => adoptions.AdoptionListings[card].DescriptionGO!.GetComponentsInChildren<Text>().First(t => t.sceneObject.name == "Expiry").text;
        Assert.Equal("Expires in 2 days", Expiry(2));

        manager.OnLanguageChange(1);
        host.Step(2);
        Assert.Equal("Expire dans 2 jours", Expiry(2));

        // the first card opens its AR experience, as one adopted
        host.Click(GuideScript.CentreOf(GuideScript.FindUsable("Launch")!));
        Assert.True(host.RunUntilReal(() => manager.currentUICG?.uitype == UIType.Ar && !manager.Busy, 10), "the card did not open the AR view");
        Assert.True(AR_Manager.instance!.IsFromAdoption);
    }
}
