using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>A record shown inside a map pop-up card; it has no page of its own.</summary>
public class AF_UITemplate_TrailPopUp : AF_ContentTemplate
{
    public float VerticalOffset = 30;

    public override string TemplateName() => OverrideTemplateName ? base.TemplateName() : "Trail Pop-Ups";

    /// <summary>Nothing to show on a page: the card lays the record into itself.</summary>
    public override AF_UITemplateBase? Init(Template? record, AF_UITemplateBase? ontoTemplate) => null;

    /// <summary>Lays the record into the card's rectangle: through the card's list item when it has one, else as a view shown at once.</summary>
    public AF_UITemplateBase? InitIntoRect(Template? record, RectTransform? rectTransform, SceneObject? popUpHolder)
    {
        if (record is null || rectTransform is null) return null;
        Log.Info("DO " + record.EntryName + " on " + name);
        if (popUpHolder?.GetComponentInChildren<RecordListItem_UI>(includeInactive: true) is { } helper)
        {
            var filled = IntoRecordListItem(null, helper, record);
            var made = filled.GetComponent<AF_UITemplateBase>();
            if (made is not null) made.CurrentRecord = record;
            filled.transform.SetParent(rectTransform, worldPositionStays: false);
            return made;
        }
        var view = FilledCopy(this, record, null);
        if (view is null) return null;
        foreach (var field in view.RequiredFields)
        {
            if (!field.IsAlive()) continue;
            field.transform.SetParent(rectTransform, worldPositionStays: false);
            field.transform.localScale = System.Numerics.Vector3.One;
        }
        view.SetUpPrefabElements(record, rectTransform);
        view.transform.SetParent(rectTransform, worldPositionStays: false);
        // the view's own background goes behind the fields laid into the card
        view.transform.SetAsFirstSibling();
        view.StaightIn();
        return view;
    }

    /// <summary>
    /// Spawns the record's optional elements under the card's rectangle; each picture among them
    /// gets a layout element, sized now when its image is there and again whenever one is applied.
    /// </summary>
    public void SetUpPrefabElements(Template record, RectTransform rectTransform)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(rectTransform);
        cardRect = rectTransform;
        SetUpPrefabElementsUnder(record, rectTransform, made =>
        {
            foreach (var image in made.GetComponentsInChildren<AF_RawImage>(includeInactive: true))
            {
                if (image.ImageApplied) LayoutRawImage(image.rawImage);
                // also later: a language switch can bring a picture of another shape
                image.AppliedImageContent.AddListener(LayoutRawImage);
            }
        });
    }

    [NonSerialized] RectTransform? cardRect;

    /// <summary>
    /// Makes sure the picture has a layout element; with a texture, its preferred height is the one
    /// that fills the card's width at the texture's own shape.
    /// </summary>
    public void LayoutRawImage(RawImage? RI)
    {
        if (!RI.IsAlive()) return;
        var layout = RI.GetComponent<LayoutElement>() ?? RI.sceneObject.AddComponent<LayoutElement>();
        var width = cardRect.IsAlive() ? cardRect.rect.width : 0;
        if (width > 0 && RI.texture is { width: > 0, height: > 0 } texture) layout.preferredHeight = width * texture.height / (float)texture.width;
    }

    public override void AfterOut() => Destroy();
}
