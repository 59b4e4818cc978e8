using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Opens the card of a record list whose permalink carries this record ID.</summary>
public class Button_LaunchRecListItemByID : ShellButton
{
    public int GlobalRecordID = -1;
    public RecordListPopulator? RecordLister;

    public override void ButtonClicked()
    {
        if (!RecordLister.IsAlive()) return;
        var card = RecordLister.PopulatedRecords.Find(c => c.IsAlive() && c.permalink is { } p && p.id == GlobalRecordID);
        card?.LaunchRecordTemplate();
    }
}
