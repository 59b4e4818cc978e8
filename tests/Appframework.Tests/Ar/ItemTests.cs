/*
 * Checks how AR_Manager takes in a record view as an AR item, and how it saves, loads and looks up
 * what belongs to one. Add_ARItem goes through the view's UsedElements and sorts them: headings
 * and pictures move into the entity card, placement links select a reference, and other links are
 * kept for the UI. It then passes the entity and its options to the UI, where the tests read them
 * back from NewEntities and CurrentAREntity. Item builds the rig and the view together, and fakes
 * are registered on AppPlatform.Current once the rig exists.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework.Tests.Ar;

[Collection("App")]
public sealed class ItemTests
{
    /// <summary>An AR record view of a chosen type with its two links.</summary>
    public sealed class ArItemView : AF_UITemplateBase, IARItemLinks
    {
        /// <summary>
        /// The full type name decides how the item is treated; the photo op test replaces it in its
        /// build callback, before Add_ARItem reads it.
        /// </summary>
        public string Type = "Tarnwick.Appframework.AF_Template_ARStandard";
        public AF_RecordLink? location, description;
        public AF_RecordLink? LocationLink => location;
        public AF_RecordLink? DescriptionLink => description;
        public override string TemplateType() => Type;
        public override void SetRecords(Template[] records) { }
        public override void ClearRecords() { }
        public override Template[] GetRecords() => [];
    }

    /// <summary>
    /// Notes each id it is asked for, so a test can see which links were resolved and in what
    /// order, not just which one was kept.
    /// </summary>
    sealed class References : IPlacementReferences
    {
        public readonly List<int> Asked = new();
        public LORS? Init(int globalId)
        {
            Asked.Add(globalId);
            // CompassAlign carries the id here instead of a real heading, so a test can tell from
            // the current reference which link it came from: id 13 comes back as 13.
            return new LORS { method = Method_LORS.target, CompassAlign = globalId };
        }
        public System.Numerics.Vector3 WorldPosFromImageTarget(LORS lors, Transform target) => target.position;
        public System.Numerics.Quaternion WorldRotFromImageTarget(LORS lors, Transform target) => target.rotation;
        public System.Numerics.Vector3 PlanePosFromImageTarget(LORS lors, AR_Manager.SpawnPlaneCandidate plane, Transform target) => plane.center;
        public System.Numerics.Quaternion PlaneRotFromImageTarget(LORS lors, AR_Manager.SpawnPlaneCandidate plane, Transform target) => target.rotation;
        public System.Numerics.Vector3 PlanePosFromCompassFwd(LORS lors, AR_Manager.SpawnPlaneCandidate plane, Transform target) => plane.center;
        public System.Numerics.Quaternion PlaneRotFromCompassFwd(LORS lors, AR_Manager.SpawnPlaneCandidate plane, Transform target) => target.rotation;
    }

    static AF_PrefabElement Element(string name, Transform parent)
    {
        var go = SceneObject.CreateUI(name, parent);
        return go.AddComponent<AF_PrefabElement>();
    }

    /// <summary>
    /// Without entries, Link becomes an empty array and not null, which stands for a link that
    /// matters only by its call name, such as AllowClose3D.
    /// </summary>
    static AF_RecordLink Link(string callName, params (string type, int id)[] entries)
    {
        var link = new SceneObject("Link").AddComponent<AF_RecordLink>();
        link.content.InternalCallName = callName;
        link.content.Link = entries.Select(e => new RecordLink { Record = new RecordItem { Template_Name = e.type, id = e.id } }).ToArray();
        return link;
    }

    /// <summary>
    /// The link lives on an object of its own, and being a child of the element is all that
    /// connects the two.
    /// </summary>
    static AF_PrefabElement LinkElement(string name, Transform parent, AF_RecordLink link)
    {
        var e = Element(name, parent);
        link.transform.SetParent(e.transform);
        return e;
    }

    /// <summary>
    /// The rig is made first, since the scene objects of the view need its host. The caller owns
    /// the rig and must dispose it, which the tests do with a using on the returned value.
    /// </summary>
    static (ArRig rig, ArItemView item) Item(Action<ArItemView, Transform>? build = null)
    {
        var rig = new ArRig();
        var item = SceneObject.CreateUI("ARItem").AddComponent<ArItemView>();
        build?.Invoke(item, item.transform);
        return (rig, item);
    }

    /// <summary>
    /// Covers the defaults. The test assigns no heading slot on the UI, so the heading element is
    /// not listed in EntityInfo, yet the UI still receives the item once with both flags in order.
    /// With no placement link, image tracking and a location card are expected.
    /// </summary>
    [Fact]
    public void An_item_without_links_or_pictures_shows_an_empty_card_and_still_proceeds()
    {
        var (rig, item) = Item((v, t) => v.UsedElements = [Element("PE_Heading", t)]);
        using var _ = rig;
        var entity = ArRig.Entity();
        rig.Manager.Add_ARItem(item, entity, hasdownload: true, canstream: false);
        Assert.Empty(rig.Manager.EntityInfo);
        Assert.Equal((true, false), Assert.Single(rig.Ui.NewEntities));
        Assert.Same(entity, rig.Ui.CurrentAREntity);
        Assert.Same(item, rig.Manager.TemplateRef);
        Assert.True(rig.Manager.IsImageTarget && rig.Manager.HasLocationCard);
        Assert.True(rig.Host.Logs.Contains("PHOTO OP!!!=False"));
    }

    /// <summary>
    /// EntityInfo keeps the order of UsedElements, heading at 0 and picture at 1, and each element
    /// is moved under its slot on the UI. Passing null for the entity is allowed: it is logged,
    /// since the model may still have to be downloaded.
    /// </summary>
    [Fact]
    public void Heading_and_picture_elements_move_into_the_card_and_a_photo_op_says_so()
    {
        var heading = SceneObject.CreateUI("Heading");
        var image = SceneObject.CreateUI("Image");
        var (rig, item) = Item((v, t) =>
        {
            v.Type = "Tarnwick.Appframework.AF_Template_PhotoOp";
            var picture = Element("PE_Picture", t);
            picture.sceneObject.AddComponent<AF_RawImage>();
            v.UsedElements = [Element("PE_Heading", t), picture];
        });
        using var _ = rig;
        rig.Ui.EntityCardHeading = heading.rectTransform;
        rig.Ui.EntityCardImage = image.rectTransform;
        rig.Manager.Add_ARItem(item, null, hasdownload: true, canstream: true);
        Assert.Equal(2, rig.Manager.EntityInfo.Count);
        Assert.Same(heading.transform, rig.Manager.EntityInfo[0].transform.parent);
        Assert.Same(image.transform, rig.Manager.EntityInfo[1].transform.parent);
        // The test leaves these settings alone, so both the flag and the fitter's mode must come
        // from Add_ARItem.
        Assert.True(rig.Manager.EntityInfo[1].GetComponent<AF_RawImage>()!.settings.SetAspectRatio);
        Assert.Equal(AspectMode.EnvelopeParent, rig.Manager.EntityInfo[1].GetComponent<AspectRatioFitter>()!.aspectMode);
        Assert.True(rig.Manager.IsPhotoOp);
        Assert.True(rig.Host.Logs.Contains("Not got AREntity prefab? could need download of course?"));
    }

    /// <summary>
    /// No record with id 404 exists here. The manager has to warn, leave the article null and still
    /// hand the item to the UI, so a broken link does not block the flow.
    /// </summary>
    [Fact]
    public void A_description_link_to_a_record_that_is_not_here_shows_no_card_and_logs()
    {
        var (rig, item) = Item((v, t) =>
        {
            v.description = Link("", ("Tarnwick.Appframework.AF_UITemplate_Article", 404));
            v.UsedElements = [Element("PE_Heading", t)];
        });
        using var _ = rig;
        // The slot is filled on purpose: it rules out a missing slot as the reason why EntityInfo
        // stays empty below.
        rig.Ui.EntityCardHeading = SceneObject.CreateUI("Heading").rectTransform;
        rig.Manager.Add_ARItem(item, null, true, false);
        Assert.Null(rig.Manager.AdoptDecriptionArticle);
        Assert.True(rig.Host.Logs.Contains("AR item's description link names a record that is not here", LogLevel.Warning));
        // With a description link the record's own heading stays where it is.
        Assert.Empty(rig.Manager.EntityInfo);
        Assert.Single(rig.Ui.NewEntities);
    }

    /// <summary>
    /// Five links are read in order. North resolves 11, Proxy East is passed over, and South
    /// resolves 13 and replaces 11. Shop is not a placement type, so it goes to AR_RefLinks, and
    /// AllowClose3D acts as a switch and is not kept as a link.
    /// </summary>
    [Fact]
    public void The_last_placement_reference_whose_call_name_is_not_a_proxy_wins()
    {
        var refs = new References();
        var (rig, item) = Item((v, t) => v.UsedElements =
        [
            LinkElement("PE_RecordLink_A", t, Link("North", (AR_Manager.PlacementReferenceType, 11))),
            LinkElement("PE_RecordLink_B", t, Link("Proxy East", (AR_Manager.PlacementReferenceType, 12))),
            LinkElement("PE_RecordLink_C", t, Link("South", (AR_Manager.PlacementReferenceType, 13))),
            LinkElement("PE_RecordLink_D", t, Link("Shop", ("Tarnwick.Appframework.AF_UITemplate_Offer", 5))),
            LinkElement("PE_RecordLink_E", t, Link("AllowClose3D")),
        ]);
        using var _ = rig;
        AppPlatform.Current.SetFeature<IPlacementReferences>(refs);
        rig.Manager.Add_ARItem(item, null, true, false);
        // The id 12 is missing, so a proxy is skipped before it is looked up and not just dropped
        // afterwards.
        Assert.Equal([11, 13], refs.Asked);
        Assert.Equal(13f, rig.Manager.Current_ELORS!.CompassAlign);
        Assert.Equal("Shop", Assert.Single(rig.Manager.AR_RefLinks).content.InternalCallName);
        // Image tracking, which clears the close-up view.
        Assert.False(rig.Manager.AllowClose3D);
        // One warning for each reference taken, so two here, even though the second replaces the
        // first.
        Assert.Equal(2, rig.Host.Logs.Messages(LogLevel.Warning).Count(m => m == "USING STANDARD LORS"));
    }

    /// <summary>
    /// The last launched point is named like the proxy link, which turns the choice round: only 12
    /// is resolved and North is passed over. The LocationOverride link names an article and not a
    /// placement reference, so its call name alone gives it no special role.
    /// </summary>
    [Fact]
    public void A_proxy_point_picks_its_own_reference_and_a_plain_location_override_becomes_an_ordinary_link()
    {
        var refs = new References();
        var (rig, item) = Item((v, t) => v.UsedElements =
        [
            LinkElement("PE_RecordLink_A", t, Link("North", (AR_Manager.PlacementReferenceType, 11))),
            LinkElement("PE_RecordLink_B", t, Link("Proxy East", (AR_Manager.PlacementReferenceType, 12))),
            LinkElement("PE_RecordLink_C", t, Link("LocationOverride", ("Tarnwick.Appframework.AF_UITemplate_Article", 3))),
        ]);
        using var _ = rig;
        AppPlatform.Current.SetFeature<IPlacementReferences>(refs);
        // Must be set before Add_ARItem, which compares this name with the call names of the
        // placement links.
        AppPlatform.Current.LastLaunchedPOIName = () => "Proxy East";
        rig.Manager.Add_ARItem(item, null, true, false);
        Assert.Equal([12], refs.Asked);
        Assert.Equal("Proxy East", rig.Manager.LorsOverrideName);
        Assert.True(rig.Host.Logs.Contains("USING OVERIDDEN LORS", LogLevel.Warning));
        Assert.Equal("LocationOverride", Assert.Single(rig.Manager.AR_RefLinks).content.InternalCallName);
    }

    /// <summary>
    /// Coming from an adoption outranks the item's own links: AllowClose3D is present but has no
    /// effect.
    /// </summary>
    [Fact]
    public void An_item_from_an_adoption_never_tracks_images_nor_offers_the_close_up()
    {
        var (rig, item) = Item((v, t) => v.UsedElements = [LinkElement("PE_RecordLink_E", t, Link("AllowClose3D"))]);
        using var _ = rig;
        // Switched on beforehand, so that finding it off at the end proves that Add_ARItem turned
        // it off.
        rig.Manager.arTrackedImageMan!.enabled = true;
        rig.Manager.IsFromAdoption = true;
        rig.Manager.Add_ARItem(item, null, true, false);
        Assert.False(rig.Manager.AllowClose3D);
        Assert.False(rig.Manager.IsImageTarget);
        Assert.False(rig.Manager.arTrackedImageMan.enabled);
    }

    /// <summary>
    /// Writes down each call as one line of text whose first word tells which of the two methods
    /// was used, for example "legacy ghost 7".
    /// </summary>
    sealed class Adoptions : IAdoptionStore
    {
        public readonly List<string> Saved = new();
        public void Adopt(string? entryName, int id, AF_UITemplateBase.Template descriptionArticle, AF_UITemplateBase.Template record) => Saved.Add($"adopt {entryName} {id}");
        public void AdoptLegacy(string? entryName, int id, AF_UITemplateBase.Template record) => Saved.Add($"legacy {entryName} {id}");
    }

    [Fact]
    public void An_adoptable_item_is_saved_through_the_adoptions_store()
    {
        var (rig, item) = Item();
        using var _ = rig;
        var store = new Adoptions();
        // Set by hand because this test does not go through Add_ARItem, which otherwise fills it
        // in.
        rig.Manager.TemplateRef = item;
        // With no store registered yet, the call has to return quietly and not throw.
        rig.Manager.CheckSaveAdoption();
        Assert.Empty(store.Saved);
        AppPlatform.Current.SetFeature<IAdoptionStore>(store);
        item.isAdoptable = true;
        // The name and id that reach the store come from this record. The item has no description
        // article, so the legacy method is the one expected.
        item.CurrentRecord = new AF_UITemplateBase.Template { ID = 7, EntryName = "ghost" };
        rig.Manager.CheckSaveAdoption();
        Assert.Equal(["legacy ghost 7"], store.Saved);
        Assert.True(rig.Host.Logs.Contains("SAVING ADOPTION"));
    }

    /// <summary>
    /// Walks through the loading failures in turn on one rig, so each stage starts from the state
    /// the last one left. A missing item or bundle is logged rather than thrown, and DownloadFail
    /// is what brings the flow back from LoadingEntity to the card.
    /// </summary>
    [Fact]
    public void Loading_without_an_item_or_a_bundle_says_so_and_a_failed_download_returns_to_the_card()
    {
        using var rig = new ArRig();
        rig.Manager.StartRequiredDownload();
        Assert.True(rig.Host.Logs.Contains("Missing Template Ref?"));
        Assert.Equal(ARUIState.EntityCard, rig.Ui.currentState);
        rig.Manager.LoadInLocalBundle();
        // The load runs over frames, so its message can be checked only after the host has
        // stepped.
        rig.Host.Step(2);
        Assert.Equal(ARUIState.LoadingEntity, rig.Ui.currentState);
        Assert.True(rig.Host.Logs.Contains("no template go"));
        // An object that exists but carries no bundle gets past the first check and reaches the
        // second message.
        rig.Manager.TemplateGO = new SceneObject("NoBundle");
        rig.Manager.LoadInLocalBundle();
        rig.Host.Step(2);
        Assert.True(rig.Host.Logs.Contains("has no local bundle??"));
        rig.Manager.DownloadFail();
        Assert.Equal(ARUIState.EntityCard, rig.Ui.currentState);
        rig.Manager.DownloadAndLoadSuccess(null);
        Assert.True(rig.Host.Logs.Contains("Download and success without prefab? ARManager", LogLevel.Warning));
        var model = ArRig.Entity();
        rig.Manager.DownloadAndLoadSuccess(model.sceneObject);
        Assert.Same(model, rig.Ui.CurrentAREntity);
        // A count of 1 covers both success calls: the one with null only logged a warning and did
        // not move the flow on.
        Assert.Equal(1, rig.Ui.Continues);
    }

    /// <summary>
    /// The lookup is case-sensitive, so "Ghost" does not match "ghost". The entry "missing" does
    /// match by name, but nothing is registered under its resource path, so the result is null as
    /// well. A hit returns the registered model itself and not a copy.
    /// </summary>
    [Fact]
    public void A_built_in_model_is_found_by_exact_entry_name()
    {
        using var rig = new ArRig();
        var model = ArRig.Entity(name: "Built-in");
        Resources.Register("AR/Test", model.sceneObject);
        var pre = new SceneObject("Pre").AddComponent<AR_EntityPrebundle>(p => p.EntityPrebundles =
        [
            new AR_EntityPrebundle.Prebundle { RecordEntryName = "ghost", PrefabNameResources = "AR/Test" },
            new AR_EntityPrebundle.Prebundle { RecordEntryName = "missing", PrefabNameResources = "AR/Nothing" },
        ]);
        Assert.Same(pre, AR_EntityPrebundle.instance);
        Assert.Same(model, pre.GetEntityPreBundle("ghost"));
        Assert.Null(pre.GetEntityPreBundle("Ghost"));
        Assert.Null(pre.GetEntityPreBundle("missing"));
    }
}
