using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Raises <see cref="ShowTempTypeRecId"/> with the template name and record ID its owner filled in.</summary>
public class Button_ShowTemplateRecord : ShellButton
{
    public string? ShortTemplateName;
    public int RecordID = -1;
    public readonly UITemplateRecordEvent ShowTempTypeRecId = new();

    public override void ButtonClicked() => ShowTempTypeRecId.Invoke(ShortTemplateName ?? "", RecordID);
}
