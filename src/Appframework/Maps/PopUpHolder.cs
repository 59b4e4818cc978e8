using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>A map pop-up card: where its record is drawn and how far the map moves so its point shows below it.</summary>
public class PopUpHolder : Component
{
    public RectTransform? ContentHolder;
    public RecordListItem_UI? ListItemHelper;
    public float VerticalOffset = -0.2f;

    public void Btn_ClosePopUp() => MapUIManager.instance?.ClosePopUp();
}
