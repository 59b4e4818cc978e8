/*
 * Lays a trail pop-up record into a card and checks how its pictures are sized. The constructor
 * builds the scene by hand: a card whose content holder fills it under a vertical layout, and an
 * inactive-element template carrying one text field and one optional picture element. Card()
 * supplies a record that refers to those template parts by GUID and prefab name. The test passes
 * the record to InitIntoRect, steps the host, then feeds textures to the resulting picture and
 * reads its preferred height and final rectangle.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework.Tests.Trails;

/// <summary>A trail pop-up record laid into a map card: its fields and elements in the card's column, pictures sized to the card.</summary>
[Collection("App")]
public sealed class TrailPopUpTests : AppTestBase
{
    /// <summary>
    /// These GUIDs tie the record to the template: the same values go into AddField in the
    /// constructor and into the record's Guid entries in Card(), so a change on one side only would
    /// break the match.
    /// </summary>
    const string TitleGuid = "7a11c0de-0000-4000-8000-0000000000a1", PictureGuid = "7a11c0de-0000-4000-8000-0000000000a2";
    readonly AF_UITemplate_TrailPopUp template;
    readonly RectTransform holder;

    public TrailPopUpTests()
    {
        Screen.SetSize(1080, 1920, 96f);
        var canvas = SceneObject.CreateUI("Canvas").AddComponent<Canvas>();
        var card = SceneObject.CreateUI("Card", canvas.transform).rectTransform!;
        // The width of 800 is the number behind the expected heights; the holder fills the card,
        // so its column is 800 wide too.
        card.sizeDelta = new Vector2(800, 900);
        holder = SceneObject.CreateUI("Content", card).rectTransform!;
        holder.SetFill();
        holder.sceneObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            // The layout controls child sizes without stretching heights, so a picture's final
            // height comes from its LayoutElement's preferredHeight.
            g.childControlWidth = g.childControlHeight = true;
            g.childForceExpandHeight = false;
        });

        var root = SceneObject.CreateUI("AF_UITemplate_TrailPopUp", canvas.transform);
        var title = SceneObject.CreateUI("Title", root.transform);
        title.AddComponent<Text>();
        var titleField = title.AddField<AF_Text>(TitleGuid, true);
        var offered = SceneObject.CreateUI("OptionalElements", root.transform);
        offered.SetActive(false);
        var element = SceneObject.CreateUI("PE_Image", offered.transform);
        element.AddComponent<VerticalLayoutGroup>(g =>
        {
            // The element needs the same settings as the holder, because the picture sits one
            // level deeper and its preferred height has to pass through this group to reach the
            // column.
            g.childControlWidth = g.childControlHeight = true;
            g.childForceExpandHeight = false;
        });
        var picture = SceneObject.CreateUI("Picture", element.transform);
        picture.AddComponent<RawImage>();
        var pictureField = picture.AddField<AF_RawImage>(PictureGuid, true);
        var prefab = element.AddComponent<AF_PrefabElement>(e => e.RequiredFields = [pictureField]);
        template = root.AddComponent<AF_UITemplate_TrailPopUp>(t =>
        {
            t.RequiredFields = [titleField];
            t.OptionalElements = [prefab];
        });
    }

    /// <summary>A card record with a picture still to come and one settled at once on no picture (an empty address).</summary>
    static AFRecordTemplate.Template Card() => new()
    {
        ID = 1801,
        EntryName = "popup-abbey",
        Type = "Tarnwick.Appframework.AF_UITemplate_TrailPopUp",
        Content = "{\"Link\":[]}",
        RequiredFields = [new AFManifestField.Field { Guid = TitleGuid, Type = "Tarnwick.Appframework.AF_Text", Content = "{\"Text\":[\"Tarnwick Abbey\"]}" }],
        UsedElements = [.. new[] { "[]", "[\"\"]" }.Select(urls => new AF_PrefabElement.PrefabElement
        {
            PrefabName = "PE_Image",
            RequiredFields = [new AFManifestField.Field { Guid = PictureGuid, Type = "Tarnwick.Appframework.AF_RawImage", Content = "{\"URL\":" + urls + "}" }],
        })],
    };

    [Fact]
    public void Pictures_in_the_card_take_the_cards_width_at_their_own_shape_when_they_arrive_and_again_when_they_change()
    {
        var view = template.InitIntoRect(Card(), holder, null)!;
        Host.Step();
        Assert.Equal(2, view.UsedElements.Length);
        // The used elements become direct children of the card's holder, not of a nested template
        // root, so the card's own layout group arranges them.
        Assert.All(view.UsedElements, e => Assert.Same(holder, e!.transform.parent));
        var pictures = view.UsedElements.Select(e => e!.GetComponentInChildren<AF_RawImage>(true)!).ToArray();
        // settled at once without a texture: a layout element, and no height forced on it
        Assert.Equal(-1, pictures[1].GetComponent<LayoutElement>()!.preferredHeight);

        // The height is the card width divided by the texture's ratio: 800 × 100 / 400 = 200.
        pictures[0].ApplyImage(new Texture2D(400, 100));
        Assert.Equal(200, pictures[0].GetComponent<LayoutElement>()!.preferredHeight, 3);
        // A second texture has to replace the earlier height, not keep it: 800 × 100 / 200 = 400.
        pictures[0].ApplyImage(new Texture2D(200, 100));
        Assert.Equal(400, pictures[0].GetComponent<LayoutElement>()!.preferredHeight, 3);
        // preferredHeight is set as soon as the image is applied, but the rectangle is read only
        // after a frame has let the layout run.
        Host.Step();
        Assert.Equal(new Vector2(800, 400), pictures[0].rectTransform!.rect.size);
    }
}
