using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// The article: a scrolling column with an optional header, the record's optional elements in
/// order and an optional footer; pictures fill the column width at their own aspect ratio.
/// </summary>
public class AF_UITemplate_Article : AF_ContentTemplate
{
    public ScrollRect? scrollRect;
    public float LeftRightMargin = 50;
    public SceneObject? Header;
    public SceneObject? Footer;
    public float HeaderHeight = 200;
    public float FooterHeight = 500;
    public float contentwidth = 1080;

    public override string TemplateName() => OverrideTemplateName ? base.TemplateName() : "Articles";

    public override AF_UITemplateBase? Init(Template? record, AF_UITemplateBase? ontoTemplate) => CreateRecordView(record, null, fadeIn: true);

    public override AF_UITemplateBase? Init(Template? record, AF_UITemplateBase? ontoTemplate, RectTransform? rectTrans, bool DontActivateCG) =>
        CreateRecordView(record, rectTrans, fadeIn: !DontActivateCG);

    /// <summary>Lays the column out: header, the record's elements in order, footer.</summary>
    public override void SetUpPrefabElements(Template record)
    {
        var column = scrollRect.IsAlive() ? scrollRect.content : null;
        var width = rectTransform?.rect.width ?? 0;
        if (width <= 0) width = 1080;
        contentwidth = width - 2 * LeftRightMargin;
        if (column is null)
        {
            base.SetUpPrefabElements(record);
            return;
        }
        column.localPosition = new Vector3(LeftRightMargin, 0, 0);
        column.anchoredPosition = new Vector2(LeftRightMargin, 0);
        // a column stretched across the view keeps the margins at any width
        if (column.anchorMax.X > column.anchorMin.X) column.sizeDelta = new Vector2(-2 * LeftRightMargin, column.sizeDelta.Y);
        if (Header.IsAlive())
        {
            Header = Block(Header, column, HeaderHeight);
            Header.transform.SetAsFirstSibling();
        }
        foreach (var field in RequiredFields)
        {
            if (field is AF_RawImage image && image.IsAlive() && image.transform.parent == column) FollowImage(image);
        }

        var kept = new List<AF_PrefabElement>();
        foreach (var element in record.UsedElements ?? [])
        {
            if (element is null) continue;
            var made = InstantiatePrefabElement(column, element);
            if (made is null) continue;
            // It only styles the record's map marker.
            if (made.name == "PE_MapMarkerOverride")
            {
                SceneObject.Destroy(made.sceneObject);
                continue;
            }
            made.Init(element);
            made.rectTransform?.SetSizeWithCurrentAnchors(0, contentwidth);
            foreach (var image in made.GetComponentsInChildren<AF_RawImage>(includeInactive: true)) FollowImage(image);
            kept.Add(made);
        }
        UsedElements = [.. kept];

        if (Footer.IsAlive()) Footer = Block(Footer, column, FooterHeight);
    }

    void FollowImage(AF_RawImage image)
    {
        if (image.ImageApplied) LayoutRawImage(image.rawImage);
        // Also later: a language switch can bring a picture of another shape.
        image.AppliedImageContent.AddListener(LayoutRawImage);
    }

    SceneObject Block(SceneObject original, RectTransform column, float height)
    {
        var copy = SceneObject.Instantiate(original, column);
        copy.SetActive(true);
        copy.rectTransform?.SetSizeWithCurrentAnchors(0, contentwidth);
        var layout = copy.GetComponent<LayoutElement>() ?? copy.AddComponent<LayoutElement>();
        layout.preferredHeight = height;
        return copy;
    }

    /// <summary>Gives the picture the height that fills the column width at the texture's aspect ratio.</summary>
    public void LayoutRawImage(RawImage? image)
    {
        if (!image.IsAlive() || image.texture is not { width: > 0, height: > 0 } texture) return;
        var layout = image.GetComponent<LayoutElement>() ?? image.sceneObject.AddComponent<LayoutElement>();
        layout.preferredHeight = contentwidth / (texture.width / (float)texture.height);
    }

    public override void AfterOut() => Destroy();
}
