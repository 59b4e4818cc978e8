/*
 * Prepares the AR manager for one item taken from a template and clears that item away again.
 * Add_ARItem resets the previous item's flags, shows the linked description and location cards,
 * and passes the template's elements to TakeElement, which moves them into the AR UI's cards or
 * sends their links to ClassifyLink. The tracking mode is chosen only after that, because it
 * depends on the placement reference ClassifyLink may have found. StopArSession calls
 * CleanUpTemplateRecordsEtc on exit, and the overlay methods pass their event on to the spawned
 * entities.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

public sealed partial class AR_Manager
{
    /// <summary>
    /// Compared whole with a record's Template_Name in ClassifyLink, so it must match the stored
    /// text exactly.
    /// </summary>
    public const string PlacementReferenceType = "Tarnwick.Appframework._AF_TemplateTemplate.ImageTarget LORS";

    /// <summary>Takes an AR item from its template: cards, placement mode, then the AR UI.</summary>
    public void Add_ARItem(AF_UITemplateBase Record, AR_Entity? EntityPrefab, bool hasdownload, bool canstream)
    {
        ArgumentNullException.ThrowIfNull(Record);
        // An adopted item leaves the override name as it stands. Otherwise it is cleared and set
        // again only when the launch name contains "Proxy", with that capital.
        if (!IsFromAdoption)
        {
            LorsOverrideName = null;
            if (AppPlatform.Current.LastLaunchedPOIName?.Invoke() is { } poi && poi.Contains("Proxy", StringComparison.Ordinal))
            {
                LorsOverrideName = poi;
                Log.Warning("LORS and LOCATION!! IS Being overidden finding:" + poi);
            }
        }
        // The reset must come before ItemLinks and TakeElement, since both set some of these
        // fields again for the new item.
        PreInstantiated = false;
        IsImageTarget = false;
        IsCompassOverride = false;
        AllowClose3D = false;
        HasLocationCard = false;
        IsPhotoOp = false;
        AdoptDecriptionArticle = null;
        Current_ELORS = null;
        ClearEntityInfo();

        var (location, description) = ItemLinks(Record);
        var ui = arUIManager;
        if (description is not null)
        {
            // The record shown is kept because CheckSaveAdoption stores it with the adoption; it
            // stays null when the link's record could not be found.
            var view = ShowLinkedRecord(description, ui?.EntityCardCustom_SeasonHolder, "description");
            AdoptDecriptionArticle = view?.CurrentRecord;
        }
        if (location is not null)
        {
            HasLocationCard = true;
            ShowLinkedRecord(location, ui?.LocationCardCustom_SeasonHolder, "location");
        }
        // What counts is whether a link exists, not whether its card could be shown: with a
        // description link present, the elements are not used to fill the entity card.
        foreach (var element in Record.UsedElements)
            if (element.IsAlive()) TakeElement(element.sceneObject, description is not null, location is not null);

        // An adopted item runs without image tracking. Any other item uses either compass
        // placement or image tracking, depending on the method of the placement reference.
        if (IsFromAdoption)
        {
            AllowClose3D = false;
            if (arTrackedImageMan is { enabled: true }) arTrackedImageMan.enabled = false;
        }
        else
        {
            HasLocationCard = true;
            IsImageTarget = true;
            // This is the only path that keeps an AllowClose3D set by ClassifyLink; the other two
            // switch it off again.
            if (Current_ELORS is { method: Method_LORS.targetAlongGround_Compass } lors)
            {
                IsCompassOverride = true;
                ui?.SetCompassTarget(lors.CompassAlign);
            }
            else
            {
                AllowClose3D = false;
                if (arTrackedImageMan is not null)
                {
                    // The library is assigned before the manager is switched on, so tracking
                    // starts with the right images.
                    arTrackedImageMan.referenceLibrary = ImageTargetLib;
                    if (!arTrackedImageMan.enabled) arTrackedImageMan.enabled = true;
                }
            }
        }

        TemplateGO = Record.sceneObject;
        TemplateRef = Record;
        if (Record.GetTemplateAuxiliaryUI() is { } aux) ui?.AddAuxiliaryUI(aux);
        // The size is asked for only when hasdownload is false, and is delivered through the UI's
        // callback.
        if (!hasdownload && ui is not null) Record.GetWebFileSize(ui.ShowFileSize);
        // Without a prefab the UI's current entity is left untouched; DownloadAndLoadSuccess can
        // set it later.
        if (EntityPrefab is not null)
        {
            if (ui is not null) ui.CurrentAREntity = EntityPrefab;
        }
        else Log.Info("Not got AREntity prefab? could need download of course?");
        // Comes after the flags, cards and entity are set, so the UI starts from the finished
        // state of the item.
        ui?.NewEntity(hasdownload, canstream);
        Log.Info("PHOTO OP!!!=" + (IsPhotoOp ? "True" : "False"));
        AppManagerBase.Instance?.GoStateAR();
    }

    /// <summary>The item's location and description links by template kind (tested in this order); sets the kind's flags.</summary>
    (AF_RecordLink? location, AF_RecordLink? description) ItemLinks(AF_UITemplateBase record)
    {
        var type = record.TemplateType();
        // A record that does not offer IARItemLinks yields no links, yet its template kind still
        // sets the flags below.
        var links = record as IARItemLinks;
        (AF_RecordLink?, AF_RecordLink?) Both() => (Counted(links?.LocationLink), Counted(links?.DescriptionLink));
        if (type.Contains("AF_Template_ARStandard", StringComparison.Ordinal)) return Both();
        if (type.Contains("AF_TemplateARImageTarget", StringComparison.Ordinal))
        {
            IsImageTarget = true;
            return Both();
        }
        if (type.Contains("AF_Template_PhotoOp", StringComparison.Ordinal))
        {
            IsPhotoOp = true;
            return Both();
        }
        if (type.Contains("AF_Template_ARVideoCharacter", StringComparison.Ordinal)) return Both();
        return (null, null);
    }

    /// <summary>A link counts only when its content names at least one entry.</summary>
    static AF_RecordLink? Counted(AF_RecordLink? link) => link is { content.Link.Length: > 0 } ? link : null;

    /// <summary>
    /// Shows the first record a link names under <paramref name="holder"/>. A link that names no
    /// record on this device shows nothing and says so, rather than an empty card.
    /// </summary>
    AF_UITemplateBase? ShowLinkedRecord(AF_RecordLink link, RectTransform? holder, string what)
    {
        // Only the first entry is used. Callers must pass a link with at least one entry, because
        // index 0 of an empty array throws; Counted and the length test in ClassifyLink see to
        // that.
        if (link.content.Link?[0]?.Record is not { } item)
        {
            Log.Warning($"AR item's {what} link has no record");
            return null;
        }
        var template = APIRuntimeManager.GetTemplateByType(item.Template_Name, item.id);
        var record = template?.GetRecordByGlobalID(item.id);
        if (template is null || record is null)
        {
            Log.Warning($"AR item's {what} link names a record that is not here: {item.Template_Name} {item.id}");
            return null;
        }
        return template.Init(record, null, holder, false);
    }

    /// <summary>
    /// Moves an element into the card its component or name points to, but only for cards not
    /// already covered by a link. Record links are classified whether or not the element was moved.
    /// </summary>
    void TakeElement(SceneObject element, bool hasDescription, bool hasLocation)
    {
        var ui = arUIManager;
        var name = element.name;
        var moved = false;
        void MoveTo(RectTransform? parent)
        {
            // With no parent to go to, the element stays in the template and is not added to
            // EntityInfo.
            if (parent is null) return;
            element.transform.SetParent(parent, false);
            moved = true;
        }
        if (!hasDescription && ui is not null)
        {
            if (ui.EntityCardImage is { } image && element.GetComponent<AF_RawImage>() is { } raw)
            {
                MoveTo(image);
                var fitter = element.GetComponent<AspectRatioFitter>() ?? element.AddComponent<AspectRatioFitter>();
                fitter.aspectMode = AspectMode.EnvelopeParent;
                raw.settings.SetAspectRatio = true;
            }
            if (name.Contains("Paragraph", StringComparison.Ordinal)) MoveTo(ui.EntityCardPara);
            // The tests are case-sensitive, so "Subheading" does not also match "Heading" below. A
            // name that matches several tests ends under the last parent.
            if (name.Contains("Subheading", StringComparison.Ordinal)) MoveTo(ui.EntityCardSub);
            if (name.Contains("Heading", StringComparison.Ordinal)) MoveTo(ui.EntityCardHeading);
        }
        if (!hasLocation && ui?.EntityLocationImage is { } locationImage && name.Contains("PE_ImageLocation", StringComparison.Ordinal))
            MoveTo(locationImage);
        if (moved)
        {
            if (element.rectTransform is { } rt) Stretch(rt);
            // A moved element no longer sits under the template, so destroying the template would
            // miss it; the list lets ClearEntityInfo destroy it.
            EntityInfo.Add(element);
        }
        if (name.Contains("PE_RecordLink", StringComparison.Ordinal) && element.GetComponentInChildren<AF_RecordLink>(includeInactive: true) is { } link)
            ClassifyLink(link);
    }

    static void Stretch(RectTransform rt)
    {
        // Anchors at the parent's corners with zero offsets make the element fill its card.
        rt.anchorMin = System.Numerics.Vector2.Zero;
        rt.anchorMax = System.Numerics.Vector2.One;
        rt.offsetMin = System.Numerics.Vector2.Zero;
        rt.offsetMax = System.Numerics.Vector2.Zero;
    }

    /// <summary>
    /// Sorts a link into one of four uses: a bare switch, a placement reference, a location
    /// override or, failing those, a general link kept in AR_RefLinks.
    /// </summary>
    void ClassifyLink(AF_RecordLink link)
    {
        var callName = link.content.InternalCallName ?? "";
        var entries = link.content.Link;
        // A link without entries carries meaning only through its call name.
        if (entries is not { Length: > 0 })
        {
            if (callName == "AllowClose3D" && !IsFromAdoption) AllowClose3D = true;
            return;
        }
        var first = entries[0]?.Record;
        if (first?.Template_Name == PlacementReferenceType)
        {
            // With no override, references whose name contains "Proxy" are skipped. With the
            // override "ProxyA", only the call name "ProxyA" is taken. If several match, the last
            // one stays.
            if (LorsOverrideName is null && !callName.Contains("Proxy", StringComparison.Ordinal))
            {
                Current_ELORS = AppPlatform.Current.Feature<IPlacementReferences>()?.Init(first.id);
                Log.Warning("USING STANDARD LORS");
            }
            else if (LorsOverrideName is not null && LorsOverrideName == callName)
            {
                Current_ELORS = AppPlatform.Current.Feature<IPlacementReferences>()?.Init(first.id);
                Log.Warning("USING OVERIDDEN LORS");
            }
            // Returns even when neither branch took the reference, so a skipped one does not end
            // up in AR_RefLinks.
            return;
        }
        var plainOverride = LorsOverrideName is null && callName == "LocationOverride";
        // With the override "ProxyA", the call name must be "ProxyA_LocOverride"; the plain
        // "LocationOverride" is then ignored.
        if (plainOverride || (LorsOverrideName is not null && callName == LorsOverrideName + "_LocOverride"))
        {
            if (plainOverride) Log.Warning("HAS LOCATION OVERRIDE");
            // The normal location view is hidden only once a replacement is showing, so a missing
            // record leaves it visible. StopArSession brings it back on exit.
            if (ShowLinkedRecord(link, PreLocationOverrideHolder, "location override") is { } view)
            {
                PreLocationGO = view.sceneObject;
                PreLocationNormal?.SetActive(false);
            }
            return;
        }
        AR_RefLinks.Add(link);
    }

    /// <summary>Destroys the elements moved into the cards and starts a new empty list.</summary>
    public void ClearEntityInfo()
    {
        foreach (var o in EntityInfo)
            if (o.IsAlive()) SceneObject.Destroy(o);
        EntityInfo = new List<SceneObject>();
    }

    /// <summary>
    /// Drops the item's template together with the elements that were moved out of it; the UI's
    /// cards themselves stay.
    /// </summary>
    public void CleanUpTemplateRecordsEtc()
    {
        Current_ELORS = null;
        if (TemplateGO.IsAlive()) SceneObject.Destroy(TemplateGO);
        TemplateGO = null;
        TemplateRef = null;
        ClearEntityInfo();
    }

    public void OnTemplateOverlay()
    {
        if (!OverlayApplies()) return;
        foreach (var e in SpawnedEntities)
            if (e.IsAlive()) e.OnTemplateOverlay();
    }

    public void OnDeleteTemplateOverlay()
    {
        if (!OverlayApplies()) return;
        foreach (var e in SpawnedEntities)
            if (e.IsAlive()) e.OnDeleteTemplateOverlay();
    }

    /// <summary>
    /// A missing app manager or UI group compares as not equal, so the overlay event is then
    /// ignored.
    /// </summary>
    bool OverlayApplies() => AppManagerBase.Instance?.currentUICG?.uitype == UIType.Ar && SpawnedEntities.Count > 0;
}
