/*
 * Routes a tap on a record card to whatever opens that record. LaunchRecordTemplate tries its
 * routes in a fixed order, from a seasonal installer through a permalink and the owning populator
 * to the app manager, and stops at the first that fits. RecordListPopulator sets the identity,
 * link and launch fields of cards in a list, so a tap depends on them being filled in first. The
 * map and AR launches work from the card's coordinate or record identity alone and need no
 * populator.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// One card of a record list (also the layout a template fills itself, a map pop-up's content):
/// named slots for the record's field components and optional elements, and what a tap does —
/// open the record, its permalink, a seasonal trail's installer, its place on the map, or the AR
/// experience it describes.
/// </summary>
public class RecordListItem_UI : Component
{
    public const string ARImageTargetType = AF_UITemplateBase.TypePrefix + "AF_TemplateARImageTarget";
    public const string ARStandardType = AF_UITemplateBase.TypePrefix + "AF_Template_ARStandard";

    public RecordListPopulator.RequiredFieldsRect[] RequiredFieldsRects = [];
    public RecordListPopulator.OptionalElementsRect[] PrefabElementsMatchRects = [];
    public RecordListPopulator.PrefabElementReplacement[] PrefabElementSubstitutes = [];
    public RecordListPopulator.RecordLinkButtonMatch[] PrefabElem_RecordLinkButtons = [];
    public bool UseRecordPermalink;
    public AF_Text? TrailDaysToStart;
    public AF_Text? EventStartDayText;
    public bool AspectRatioFit_RequiredImages;
    public bool AspectRatioFit_PEImages = true;
    /// <summary>0 none, 1 width controls height, 2 height controls width, 3 fit in parent, 4 envelope parent.</summary>
    public int AspectMode = 4;
    public HorizontalScrollSnap? TemplateRecalcScrollSnap;
    public bool HideNullRecordLinkButtons = true;
    public bool DeleteNonMatchedPrefabElements;
    [NonSerialized] public RecordListPopulator? Populator;
    public string? TemplateType;
    /// <summary>
    /// Cards made by RecordListPopulator hold the record's index in the populated array here.
    /// Without a populator the same number is passed on as a record ID, so a card filled another
    /// way must store that instead.
    /// </summary>
    public int LocalRecordID = -1;
    [NonSerialized] public AF_Link? permalink;
    public bool CanLaunch = true;
    [NonSerialized] public AF_UITemplateBase? SeasonalTrailIntro;
    [NonSerialized] public string? FilterName;
    /// <summary>Latitude, then longitude.</summary>
    public Vector2 Coordinate;
    public int ViewOnMapZoom = 15;
    public bool ViewOnMapDoPop;

    /// <summary>A card that cannot open yet was tapped; the screen says why.</summary>
    public static event Action<RecordListItem_UI>? LaunchRefused;

    /// <summary>
    /// The event is static and outlives the cards, so a runtime reset has to drop its subscribers.
    /// </summary>
    static RecordListItem_UI() => Runtime.RegisterReset(() => LaunchRefused = null);

    public void LaunchRecordTemplate()
    {
        // Draft mode opens a card even when CanLaunch is false; otherwise the listeners get the
        // card and nothing opens.
        if (!CanLaunch && !APIWorkspace.IsDraftMode)
        {
            LaunchRefused?.Invoke(this);
            return;
        }
        // All three are needed: without an installer or a permalink, a seasonal card falls through
        // to the routes below.
        if (SeasonalTrailIntro.IsAlive() && AppPlatform.Current.Feature<ISeasonInstaller>() is { } seasons && permalink is not null)
        {
            seasons.InstallSeasonalTrail(SeasonalTrailIntro, LocalRecordID, permalink);
            return;
        }
        if (UseRecordPermalink && permalink is not null)
        {
            var launcher = Populator.IsAlive() ? Populator : null;
            // An entry name takes precedence over the ID. Both go through the populator while it
            // is alive, else straight to the app manager.
            if (string.IsNullOrEmpty(permalink.EntryName))
            {
                if (launcher is not null) launcher.LaunchRecordRecordID(permalink.Template_Name, permalink.id);
                else AppManagerBase.Instance?.ShowTemplateRecordByTypeRecordID(permalink.Template_Name, permalink.id);
            }
            else if (launcher is not null)
            {
                launcher.LaunchRecordEntryName(permalink.Template_Name, permalink.EntryName);
            }
            else
            {
                AppManagerBase.Instance?.ShowTemplateRecordByTypeEntryName(permalink.Template_Name, permalink.EntryName);
            }
            return;
        }
        if (Populator.IsAlive())
        {
            Populator.LaunchRecordLocalID(TemplateType, LocalRecordID);
            return;
        }
        Log.Info("temptype==" + TemplateType + " : ID: " + LocalRecordID);
        AppManagerBase.Instance?.ShowTemplateRecordByTypeRecordID(TemplateType, LocalRecordID);
        AppPlatform.Current.Feature<IRecordListMap>()?.ClearAllUIPops();
    }

    public void ShowLocationOnMap()
    {
        if (AppPlatform.Current.Feature<IRecordListMap>() is not { LiveTrailCount: > 0 } map) return;
        // Exactly 0, 0 counts as having no location.
        if (Coordinate.X == 0 && Coordinate.Y == 0) return;
        // A zoom of 0 keeps the map's present zoom; 15 is passed on unchanged.
        map.GoTo(Coordinate.X, Coordinate.Y, ViewOnMapZoom == 0 ? map.CurrentZoom : ViewOnMapZoom);
        AppManagerBase.Instance?.GoStateMap();
        if (!ViewOnMapDoPop) return;
        AppPlatform.Current.Feature<ICollectableStore>()?.ClearLastLaunchedPOI();
        map.ClearAllUIPops();
        if (!map.OpenPopUpAt(Coordinate.X, Coordinate.Y, 1e-10)) Log.Info("No point of interest at " + Coordinate.X + ", " + Coordinate.Y);
    }

    /// <summary>Opens the AR experience whose description record this card shows.</summary>
    public void LaunchARFromThisARDesciption()
    {
        if (TryLaunchAR(ARImageTargetType) || TryLaunchAR(ARStandardType)) return;
        Log.Info("Not found an AR Item that uses this description!!");
    }

    bool TryLaunchAR(string arType)
    {
        var template = APIRuntimeManager.GetTemplateByType(arType, -1);
        if (template is null) return false;
        // The field's position is found once on the template and then used in each record's array,
        // so both must keep the same order. With the field at index 2, a record holding two fields
        // is skipped.
        var index = Array.FindIndex(template.RequiredFields, f => f.IsAlive() && f.name == "EntityDescriptionArticle");
        if (index < 0) return false;
        foreach (var record in template.GetRecords() ?? [])
        {
            if (record?.RequiredFields is not { } fields || index >= fields.Length || fields[index] is not { } field) continue;
            if (!ContentJson.TryParse<AF_RecordLink.LinkContent>(field.Content, out var content) || content?.Link is not { Length: > 0 } links) continue;
            // Only the first link is compared, and both its template name and its ID must match
            // this card.
            var target = links[0]?.Record;
            if (target is null || target.Template_Name != TemplateType || target.id != LocalRecordID) continue;
            AppManagerBase.Instance?.ShowTemplateRecordByTypeRecordID(template.TemplateType(), record.ID);
            AppPlatform.Current.Feature<IRecordListMap>()?.ClearAllUIPops();
            return true;
        }
        return false;
    }
}
