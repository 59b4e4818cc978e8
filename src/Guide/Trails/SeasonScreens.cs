/*
 * Hands a seasonal trail's places in the interface to the component that works with them.
 * SeasonPlaces is a plain set of nullable references, shared between the code that builds the
 * screens and SeasonScreens. Build makes a cover that starts hidden, looks up the season
 * template's optional elements by name, and copies both, along with the places, into a new
 * SeasonUIManager. The places are read during that call, so the screens have to be built before
 * it; a place set afterwards doesn't reach the manager.
 */
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Guide.Screens;

namespace Tarnwick.Guide.Trails;

/// <summary>The places in the screens where a seasonal trail's material goes; the screens fill it in as they are built.</summary>
public sealed class SeasonPlaces
{
    public RectTransform? Banner;
    public SceneObject? DefaultBanner;
    public RectTransform? IntroBackground;
    public RectTransform? IntroPage;
    public RectTransform? MarkerExample;
    public ToggleSaveBehaviour? SkipToggle;
    public RectTransform? TimelinePage;
    public SceneObject? TimelineButton;
    public RectTransform? CompletePage;
    public SceneObject? DefaultCompletion;
}

/// <summary>The season manager over the season places, and the cover shown while a season installs.</summary>
public static class SeasonScreens
{
    public static SeasonUIManager Build(Transform root, AF_UITemplate_TrailIntro seasons, SeasonPlaces places)
    {
        ArgumentNullException.ThrowIfNull(seasons);
        ArgumentNullException.ThrowIfNull(places);
        var cover = Ui.Node("SeasonCover", root, Place.Fill());
        var coverGroup = cover.AddComponent<CanvasGroup>();
        Ui.Panel(cover, Theme.PrimaryDark);
        var text = Ui.Label(cover.transform, "Text", "Heading", "Preparing the season\u2026", TextAnchor.MiddleCenter).Placed(Place.Fill(left: Theme.Margin, right: Theme.Margin));
        text.color = Theme.OnPrimary;
        UIGroupFades.CGOff(coverGroup);

        // Gives the first live element with exactly this name, case included, or null when the
        // template has none. Liveness is tested before the name is read.
        AF_PrefabElement? Element(string name) => Array.Find(seasons.OptionalElements, e => e.IsAlive() && e.name == name);
        return new SceneObject("SeasonUIManager").AddComponent<SeasonUIManager>(m =>
        {
            m.CGLoadCover = coverGroup;
            m.MapIntroP3SkipToggle = places.SkipToggle;
            m.PE_MapHeaderFooter = Element("PE_MapHeaderFooter");
            m.PE_MapIntroBG = Element("PE_MapIntroBG");
            m.PE_MapMarkerExample = Element("PE_MapMarkerExample");
            m.PE_MapIntroLink = Element("PE_MapIntroLink");
            m.PE_AudioDirect = Element("PE_AudioDirect");
            m.PE_CompleteTrailLink = Element("PE_CompleteTrailLink");
            m.PE_TimelineLink = Element("PE_TimelineLink");
            // A place left unset still makes an array of one entry, and that entry is null.
            m.SeasonHeadFootHolders = [places.Banner];
            m.HideExistingHeadFooters = [places.DefaultBanner];
            m.SeasonMapIntroBGHolders = [places.IntroBackground];
            m.SeasonMapIntroPage = places.IntroPage;
            m.SeasonIntroMarkerExample = places.MarkerExample;
            m.TimelinePage = places.TimelinePage;
            m.TimelineButton = places.TimelineButton;
            m.SeasonCompletePage = places.CompletePage;
            m.CompletionPageActivate = places.CompletePage?.sceneObject;
            m.HideExistingCompletionStatic = places.DefaultCompletion;
        });
    }
}
