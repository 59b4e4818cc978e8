/*
 * Spreads a filled template copy over a list item's slots, and builds slimmed-down prototypes for
 * such copies. Filling comes first, because the later steps read links and names from the filled
 * components; then fields, optional elements and link buttons are handled in that order. Slots are
 * matched by object name, so renaming an object in the template breaks its match. The prototype
 * builder marks what must stay, prunes the rest and strips the objects kept only as parents.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

// A template laying one of its records into a list item's slots itself (formatted layouts, pop-ups).
public abstract partial class AF_UITemplateBase
{
    /// <summary>
    /// Fills <paramref name="ontoTemplate"/> (or a new copy of this template) from the record and
    /// moves its field components and optional elements into the slots <paramref name="listItem"/>
    /// names; answers the filled object.
    /// </summary>
    public SceneObject IntoRecordListItem(AF_UITemplateBase? ontoTemplate, RecordListItem_UI listItem, Template record)
    {
        ArgumentNullException.ThrowIfNull(listItem);
        ArgumentNullException.ThrowIfNull(record);
        listItem.LocalRecordID = record.ID;
        listItem.TemplateType = TemplateType();
        var copy = ontoTemplate ?? SceneObject.Instantiate(this);
        // Elements are made only if the list item has slots or link buttons for them; otherwise
        // the fill returns null and the element loop has nothing to do.
        var spawn = listItem.PrefabElementsMatchRects.Length > 0 || listItem.PrefabElem_RecordLinkButtons.Length > 0;
        var elements = copy.RecordListPreviewInit(record, spawn, copy.transform, listItem.PrefabElementSubstitutes) ?? [];
        if (elements.Length > 0) Log.Info("I HAVE SPAWNED PE COUNT OF " + elements.Length);

        if (listItem.UseRecordPermalink)
        {
            // The record's own first link wins. Failing that, only the first record-link field is
            // tried, and the permalink stays unchanged if that field has no target.
            if (copy.RuntimePeekContent()?.Link is { Length: > 0 } links && links[0] is { } first) listItem.permalink = first;
            else if (Array.Find(copy.RequiredFields, f => f.IsAlive() && f.ComponentType() == RecordLinkType) is AF_RecordLink link
                && link.content.Link is { Length: > 0 } targets && targets[0]?.Record is { } target)
                listItem.permalink = new AF_Link { Template_Name = target.Template_Name, id = target.id };
        }
        if (TemplateType().Contains(RecordListPopulator.TrailIntroType, StringComparison.Ordinal) && this is ISeasonalTrailIntro { IsSeasonalTrail: true })
            listItem.SeasonalTrailIntro = this;

        foreach (var field in copy.RequiredFields)
        {
            if (!field.IsAlive()) continue;
            // A field without a slot of its name stays where it is in the copy.
            var slot = Array.Find(listItem.RequiredFieldsRects, r => r is not null && r.ObjectName == field.name);
            if (slot?.UIRect is null) continue;
            FillSlot(field.transform, slot.UIRect);
            if (slot.OverrideStyle) field.UpdateStyle(slot.Style);
            if (slot.TurnOffRaycastTarget) field.RaycastTarget(false);
            if (listItem.AspectRatioFit_RequiredImages && field.GetComponent<AspectRatioFitter>() is { } fitter)
            {
                // Modes 0 to 4 are cast as they are; another number, such as 7, becomes
                // EnvelopeParent on the fitter, while the helper below still receives the raw
                // number.
                fitter.aspectMode = listItem.AspectMode is >= 0 and <= 4 ? (AspectMode)listItem.AspectMode : AspectMode.EnvelopeParent;
                APIRuntimeManager.UI_MakeImageEnvelope(field.sceneObject, listItem.AspectMode);
            }
        }

        var recordLinks = new List<AF_RecordLink>();
        foreach (var element in elements)
        {
            if (!element.IsAlive()) continue;
            var matched = false;
            // Made elements carry the name of the offered element, or of the replacement when one
            // was substituted, so a slot for a substituted element must name the replacement.
            var slot = Array.Find(listItem.PrefabElementsMatchRects, r => r is not null && r.ElementToMatch.IsAlive() && r.ElementToMatch.name == element.name);
            if (slot?.UIRect is not null)
            {
                FillSlot(element.transform, slot.UIRect);
                foreach (var f in element.GetComponentsInChildren<AFGuidTypeBase>(includeInactive: true))
                {
                    if (slot.OverrideStyle) f.UpdateStyle(slot.Style);
                    if (slot.TurnOffRaycastTarget) f.RaycastTarget(false);
                }
                matched = true;
            }
            if (listItem.AspectRatioFit_PEImages)
            {
                var images = element.GetComponentsInChildren<AF_RawImage>(includeInactive: true);
                foreach (var image in images)
                {
                    APIRuntimeManager.UI_MakeImageEnvelope(image.sceneObject, listItem.AspectMode);
                    // The ratio depends on the texture's size, so it is set again when the image
                    // arrives: 1600 by 900 gives about 1.78.
                    image.AppliedImageContent.AddListener(RawImageForceAspectRatioSetOnLoad);
                }
                if (images.Length > 0) matched = true;
            }
            if (element.GetComponentInChildren<AF_RecordLink>(includeInactive: true) is { } link)
            {
                // Collected here and paired with buttons only after the loop, when the links of
                // all elements are known. Only the first link in each element counts.
                recordLinks.Add(link);
                matched = true;
            }
            if (listItem.TemplateRecalcScrollSnap.IsAlive())
            {
                listItem.TemplateRecalcScrollSnap.Init();
                Canvas.ForceUpdateCanvases();
            }
            // A slot, a record link or, with image fitting on, an image is enough to keep an
            // element.
            if (!matched && listItem.DeleteNonMatchedPrefabElements) SceneObject.Destroy(element.sceneObject);
        }
        Log.Info("Record Links=" + recordLinks.Count);

        foreach (var match in listItem.PrefabElem_RecordLinkButtons)
        {
            if (match?.Button is not { } button || !button.IsAlive()) continue;
            var wanted = match.InternalCallName?.Trim();
            // Names are compared trimmed but case-sensitively: " Map " finds "Map", not "map". The
            // first link with a non-empty list wins.
            var link = recordLinks.Find(l => l.content.Link is { Length: > 0 } && string.Equals(l.content.InternalCallName?.Trim(), wanted, StringComparison.Ordinal));
            if (link is not null)
            {
                button.sceneObject.SetActive(true);
                button.Init(link);
            }
            else if (listItem.HideNullRecordLinkButtons)
            {
                // Without this switch, a button lacking a link keeps its current state.
                button.sceneObject.SetActive(false);
            }
        }
        Canvas.ForceUpdateCanvases();
        return copy.sceneObject;
    }

    /// <summary>
    /// A copy of this template object, under <paramref name="holder"/>, holding only what a list
    /// preview fills: the required and hidden field components with everything under them and
    /// the bare objects above them, and, when <paramref name="withElements"/>, the offered elements.
    /// The rest (the view's decoration, pop-ups, unused blocks) is left out, so copying it per
    /// record costs a fraction of copying the template. Keep <paramref name="holder"/> inactive:
    /// the prototype must not wake, its copies do.
    /// </summary>
    public AF_UITemplateBase ListPreviewPrototype(Transform holder, bool withElements)
    {
        ArgumentNullException.ThrowIfNull(holder);
        var prototype = SceneObject.Instantiate(this, holder);
        var whole = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        var above = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        void Keep(Component? c)
        {
            // Add answers false for an object already kept, such as one carrying two field
            // components, whose parents are then already recorded.
            if (!c.IsAlive() || !whole.Add(c.sceneObject)) return;
            for (var t = c.transform.parent; t is not null && !ReferenceEquals(t, holder); t = t.parent) above.Add(t.sceneObject);
        }
        foreach (var f in prototype.RequiredFields) Keep(f);
        foreach (var f in prototype.HiddenFields) Keep(f);
        if (withElements)
        {
            // When elements are not kept, their entries may point at destroyed objects; the lookup
            // by name skips those.
            foreach (var e in prototype.OptionalElements) Keep(e);
        }
        // A field on the root itself keeps the entire tree, so nothing is pruned.
        if (!whole.Contains(prototype.sceneObject)) Prune(prototype.transform, whole, above);
        // Objects kept only to hold fields lose their own parts (masks, layout, scrolling): cards take the fields, never them.
        foreach (var holderObject in above)
        {
            // The root keeps its components because the template itself is one of them. A field
            // that contains another field is in both sets, and being kept whole wins.
            if (ReferenceEquals(holderObject, prototype.sceneObject) || whole.Contains(holderObject)) continue;
            // Iterates over a snapshot, since destroying components changes the collection.
            foreach (var c in holderObject.Components.ToArray())
            {
                if (c is not Transform) SceneObject.DestroyImmediate(c);
            }
        }
        return prototype;
    }

    /// <summary>
    /// Removes each branch that holds nothing to keep. With a root holding Panel, and Panel holding
    /// a Title field and a Decor object, Panel is entered, Title stays with everything below it,
    /// and Decor is destroyed.
    /// </summary>
    static void Prune(Transform node, HashSet<SceneObject> whole, HashSet<SceneObject> above)
    {
        // Counts down because immediate destruction shifts the indices of later children.
        for (var i = node.childCount - 1; i >= 0; i--)
        {
            var child = node.GetChild(i).sceneObject;
            if (whole.Contains(child)) continue;
            if (above.Contains(child)) Prune(child.transform, whole, above);
            else SceneObject.DestroyImmediate(child);
        }
    }

    /// <summary>
    /// Moves the item under the slot and stretches it: anchors from 0 to 1 with zero offsets make
    /// it follow the slot's size. An item with a plain transform is only reparented.
    /// </summary>
    static void FillSlot(Transform item, RectTransform slot)
    {
        item.SetParent(slot, worldPositionStays: false);
        if (item is not RectTransform rt) return;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = Vector2.Zero;
    }
}
