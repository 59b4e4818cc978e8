/*
 * Opens an event record as a filled copy of the template and moves its picture and web link out of
 * the record's elements into fixed holders. Init fills the copy, writes the date texts and calls
 * Harvest, which builds each element with its renderer disabled, reads it and destroys it unless a
 * picture is still pending. The count in awaitedImages ties the two halves together: Init fades
 * the view in when it is zero, otherwise LayoutRawImage does so once later pictures have brought
 * it down to zero.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// An event: its dates in words, its main picture moved into the placeholder and its web link into
/// the link holder. The view fades in once its picture is there.
/// </summary>
public class AF_UITemplate_Event : AF_ContentTemplate
{
    public RawImage? EventImagePlaceHolder;
    public Text? EventDateTextHolder;
    public Text? EventDateRangeHolder;
    public AF_TextLink? EventLinkHolder;
    public Text? EventSpecificTextIfReq;
    /// <summary>
    /// Counted on the opened copy, not on the template: Harvest adds one for a picture still
    /// pending and LayoutRawImage takes one off. With two pending pictures it goes 2, 1, 0, and the
    /// fade starts at 0.
    /// </summary>
    [NonSerialized] int awaitedImages;

    public override string TemplateName() => OverrideTemplateName ? base.TemplateName() : "Events";

    /// <summary>
    /// True only when the reported type name is exactly this class's and the text holder exists, so
    /// a subclass that reports another name does not get the rule.
    /// </summary>
    protected internal override bool UsesSpecificTimesRule() => TemplateType() == TypePrefix + nameof(AF_UITemplate_Event) && EventSpecificTextIfReq.IsAlive();

    public override AF_UITemplateBase? Init(Template? record, AF_UITemplateBase? ontoTemplate)
    {
        var copy = FilledCopy(this, record, null);
        if (copy is null) return null;
        Template.GenDateTextAndSetLaunchability(record!, true, this, DateStopsLaunch);
        DateTexts(record!, copy.EventDateTextHolder, copy.EventDateRangeHolder, copy.EventSpecificTextIfReq);
        copy.Harvest(record!);
        if (copy.awaitedImages == 0) copy.FadeInWhenHidden();
        return copy;
    }

    /// <summary>
    /// Shared with the offer template; any holder may be missing. An empty range leaves the
    /// holder's present text in place, and the specific text is not written here, only hidden when
    /// empty.
    /// </summary>
    internal static void DateTexts(Template record, Text? dayHolder, Text? rangeHolder, Text? specific)
    {
        if (dayHolder.IsAlive()) dayHolder.text = record.EventStartDayText;
        if (rangeHolder.IsAlive() && !string.IsNullOrEmpty(record.DateRangeShortText)) rangeHolder.text = record.DateRangeShortText;
        if (specific.IsAlive() && string.IsNullOrEmpty(specific.text)) specific.sceneObject.SetActive(false);
    }

    /// <summary>Takes the picture and the web link out of the record's elements; the elements themselves are not shown.</summary>
    void Harvest(Template record)
    {
        var parent = RootCanvasGroup.IsAlive() ? RootCanvasGroup.transform : transform;
        var foundLink = false;
        var used = new List<AF_PrefabElement>();
        foreach (var elementRecord in record.UsedElements ?? [])
        {
            if (elementRecord is null) continue;
            var element = ViewElement(parent, elementRecord);
            if (element is null) continue;
            used.Add(element);
            APIRuntimeManager.UI_DisableRenderer(element.sceneObject);
            var waiting = false;
            foreach (var field in element.GetComponentsInChildren<AFGuidTypeBase>(includeInactive: true))
            {
                APIRuntimeManager.UI_DisableRenderer(field.sceneObject);
                if (field is AF_RawImage image && EventImagePlaceHolder.IsAlive())
                {
                    if (image.ImageApplied)
                    {
                        // Applied already: the picture, or an element without one.
                        if (image.rawImage?.texture is not null) LayoutRawImage(image.rawImage);
                    }
                    else
                    {
                        // The element has to outlive this loop, since its own image raises the
                        // event later; LayoutRawImage destroys it then.
                        waiting = true;
                        awaitedImages++;
                        image.AppliedImageContent.AddListener(LayoutRawImage);
                    }
                }
                else if (field is AF_TextLink link && EventLinkHolder.IsAlive())
                {
                    // With several links the last one wins, as each overwrites the holder.
                    EventLinkHolder.content.Text = link.content.Text;
                    if (EventLinkHolder.TmpText is { } shown && link.TmpText is { } label) shown.text = label.text;
                    EventLinkHolder.CurrentURL = link.CurrentURL;
                    foundLink = true;
                }
            }
            if (!waiting) SceneObject.Destroy(element.sceneObject);
        }
        UsedElements = [.. used];
        if (!foundLink && EventLinkHolder.IsAlive()) EventLinkHolder.sceneObject.SetActive(false);
    }

    /// <summary>Shows the picture in the placeholder at its own aspect ratio; the view fades in now if it waited for it.</summary>
    public void LayoutRawImage(RawImage? image)
    {
        if (!image.IsAlive() || !EventImagePlaceHolder.IsAlive()) return;
        // A picture that arrives without a texture leaves the placeholder alone but still counts
        // down below, so the view does not stay hidden waiting for it.
        if (image.texture is { } texture)
        {
            EventImagePlaceHolder.texture = texture;
            APIRuntimeManager.UI_MakeImageEnvelope(EventImagePlaceHolder.sceneObject, -1);
        }
        var element = image.GetComponentInParent<AF_PrefabElement>();
        SceneObject.Destroy(element is not null ? element.sceneObject : image.sceneObject);
        if (awaitedImages > 0) awaitedImages--;
        if (awaitedImages == 0) FadeInWhenHidden();
    }

    public override void AfterOut() => Destroy();
}
