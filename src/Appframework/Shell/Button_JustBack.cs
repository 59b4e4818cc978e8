using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Goes back to the previous UI state.</summary>
public class Button_JustBack : ShellButton
{
    public override void ButtonClicked() => AppManagerBase.Instance?.GoBack();
}
