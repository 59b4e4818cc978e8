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
        view.SetUpPrefabElementsUnder(record, rectTransform);
        view.transform.SetParent(rectTransform, worldPositionStays: false);
        // the view's own background goes behind the fields laid into the card
        view.transform.SetAsFirstSibling();
        view.StaightIn();
        return view;
    }

    public override void AfterOut() => Destroy();
}
