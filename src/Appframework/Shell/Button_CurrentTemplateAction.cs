using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Hands a command to the record view in front (a wrapper's "open the content").</summary>
public class Button_CurrentTemplateAction : ShellButton
{
    public string? action;

    public override void ButtonClicked()
    {
        if (AppManagerBase.Instance?.TopRecordView is { } view) view.TemplateAction(action);
    }
}
