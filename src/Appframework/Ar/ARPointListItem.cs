using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>A line of the AR points list: the point's title, category and collected mark.</summary>
public sealed class ARPointListItem : RecordListItem_UI
{
    public Text? Title;
    public Text? Cat;
    public Toggle? CollectedToggle;
    [NonSerialized] public AR_ButtonShowTemplateRecord? linkButton;

    /// <summary>Opens the point's record: from the list even a hidden or distant button works.</summary>
    public void Button_LaunchARPointListItem()
    {
        if (linkButton is null)
        {
            Log.Info("No link button???");
            return;
        }
        linkButton.ButtonClicked(true);
        CheckVisited();
    }

    public void CheckVisited()
    {
        if (CollectedToggle is not null && linkButton is not null) CollectedToggle.isOn = linkButton.Visited;
    }
}
