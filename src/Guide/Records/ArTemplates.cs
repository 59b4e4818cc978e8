/*
 * Builds one template object for each AR template type, all through the generic Template method.
 * Each type supplies only what sets it apart: its media field, if it has one, and a few extra
 * settings. Template first creates the shared record fields and the optional elements, then adds
 * the template component that refers to them. The AR manager later takes those pieces, so the
 * objects are sources of parts and not finished pages.
 */
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Guide.Screens;
using static Tarnwick.Guide.Records.Parts;

namespace Tarnwick.Guide.Records;

/// <summary>
/// The five AR template objects of the demo. Their records never show as pages: the AR manager
/// takes the view apart into the AR UI's cards. The title, summary and picture fill list cards.
/// </summary>
public sealed class ArTemplates
{
    /// <summary>
    /// Build is what fills these properties; the null! only quiets the compiler, since the init
    /// setters are private.
    /// </summary>
    public AF_Template_ARStandard Entities { get; private init; } = null!;
    public AF_TemplateARImageTarget TargetScenes { get; private init; } = null!;
    public AF_Template_ARVideoCharacter VideoCharacters { get; private init; } = null!;
    public AF_Template_PhotoOp PhotoPoints { get; private init; } = null!;
    public AF_TemplateAR_Standard Scenes { get; private init; } = null!;

    public AF_UITemplateBase[] All => [Entities, TargetScenes, VideoCharacters, PhotoPoints, Scenes];

    /// <param name="videoCharacter">The video entity model the video characters play on.</param>
    public static ArTemplates Build(Transform parent, AR_Entity? videoCharacter) => new()
    {
        // the models and poster scenes are adopted when the visitor leaves them, to be opened again from "My adoptions"
        Entities = Template<AF_Template_ARStandard>(parent, m => m.AddField<AF_Bundle>(RecordGuids.ArMedia, true), t => t.isAdoptable = true),
        TargetScenes = Template<AF_TemplateARImageTarget>(parent, m => m.AddField<AF_Bundle>(RecordGuids.ArMedia, true), t => t.isAdoptable = true),
        VideoCharacters = Template<AF_Template_ARVideoCharacter>(parent, m => m.AddField<AF_Video>(RecordGuids.ArMedia, true), t => t.EntityPrefab = videoCharacter),
        PhotoPoints = Template<AF_Template_PhotoOp>(parent, null),
        Scenes = Template<AF_TemplateAR_Standard>(parent, m => m.AddField<AF_Bundle>(RecordGuids.ArMedia, true)),
    };

    /// <summary>
    /// The media callback receives a hidden node and returns the field it put there, or is null for
    /// a type without media. The more callback runs after the shared settings, so it can add to
    /// them or override them.
    /// </summary>
    static T Template<T>(Transform parent, Func<SceneObject, AFGuidTypeBase>? media, Action<T>? more = null) where T : AF_ARTemplate, new()
    {
        var root = Ui.Node(typeof(T).Name, parent, Place.Fill());
        var group = root.AddComponent<CanvasGroup>();
        // Order is media, title, summary, picture, description, location. With a media callback
        // that gives six fields; PhotoPoints passes null and has five.
        var fields = new List<AFGuidTypeBase?>();
        if (media is not null) fields.Add(media(Hidden(root.transform, "Media")));
        fields.Add(Text(root.transform, "Title", RecordGuids.ArTitle, "Heading"));
        fields.Add(Text(root.transform, "Summary", RecordGuids.ArSummary, "Body"));
        fields.Add(Picture(root.transform, "Picture", RecordGuids.ArPicture));
        // Both links are kept in variables because the template needs them twice: among its
        // required fields and as DescriptionLink and LocationLink.
        var description = Parts.Hidden<AF_RecordLink>(root.transform, "EntityDescriptionArticle", RecordGuids.ArDescription);
        var location = Parts.Hidden<AF_RecordLink>(root.transform, "EntityLocation", RecordGuids.ArLocation);
        fields.Add(description);
        fields.Add(location);
        var holder = Ui.Node("ContentHolder", root.transform, Place.Fill()).rectTransform;

        var offered = Offered(root);
        // The text sits on a child of the element, unlike in ImageOf, where field and element
        // share one object.
        AF_PrefabElement TextOf(string name, string guid, string style)
        {
            var e = Element(offered, name);
            e.RequiredFields = [Text(e.transform, "Text", guid, style)];
            return e;
        }
        AF_PrefabElement ImageOf(string name, string guid)
        {
            // the picture is the element itself: the AR manager moves it whole into its slot
            var go = Ui.Node(name, offered);
            go.AddComponent<RawImage>(r => r.raycastTarget = false);
            var picture = go.AddField<AF_RawImage>(guid, true, f => f.settings.SetAspectRatio = true);
            return go.AddComponent<AF_PrefabElement>(e => e.RequiredFields = [picture]);
        }
        var link = Element(offered, "PE_RecordLink");
        link.RequiredFields = [Parts.Hidden<AF_RecordLink>(link.transform, "Link", RecordGuids.ArRecordLink)];
        // The map marker takes its name from a constant on AF_ARTemplate, not from a literal, so a
        // rename there carries over to this element.
        var elements = new[]
        {
            TextOf("PE_Heading", RecordGuids.ArHeading, "Title"),
            TextOf("PE_Subheading", RecordGuids.ArSubheading, "Kicker"),
            TextOf("PE_Paragraph", RecordGuids.ArParagraph, "Body"),
            ImageOf("PE_Image", RecordGuids.ArImage),
            ImageOf("PE_ImageLocation", RecordGuids.ArImageLocation),
            link,
            TextOf(AF_ARTemplate.MapMarkerOverride, RecordGuids.ArMapMarker, "Caption"),
        };
        // Added last because it refers to the group, fields, elements and holder made above.
        return root.AddComponent<T>(t =>
        {
            t.RootCanvasGroup = group;
            t.RequiredFields = [.. fields];
            t.OptionalElements = elements;
            t.DescriptionLink = description;
            t.LocationLink = location;
            t.ContentHolder = holder;
            more?.Invoke(t);
        });
    }

    /// <summary>
    /// Returns the bare node and leaves the field to the caller, whereas Parts.Hidden&lt;T&gt;
    /// returns the field itself. Ignoring layout keeps the node from taking up room if its parent
    /// arranges its children.
    /// </summary>
    static SceneObject Hidden(Transform parent, string name)
    {
        var go = Ui.Node(name, parent);
        go.AddComponent<LayoutElement>(e => e.ignoreLayout = true);
        return go;
    }
}
