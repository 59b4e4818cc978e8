/*
 * Keeps a panel and its two labels in one shown-or-hidden state: start and click both end in
 * SetState, which records the state that the next toggle inverts.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Shows or hides a panel and swaps the "show" and "hide" labels.</summary>
public class Button_ShowHideUIElement : ShellButton
{
    public SceneObject? ShowInstruction;
    public SceneObject? HideInstruction;
    public bool StartShown;
    public SceneObject? ElementToEnable;
    public bool state;

    protected override void Start() => SetState(StartShown);

    public override void ButtonClicked() => btn_Toggled();

    public void btn_Toggled() => SetState(!state);

    public void SetState(bool s)
    {
        // Each object is optional; the hide label follows the panel, the show label its opposite.
        if (HideInstruction.IsAlive()) HideInstruction.SetActive(s);
        if (ShowInstruction.IsAlive()) ShowInstruction.SetActive(!s);
        if (ElementToEnable.IsAlive()) ElementToEnable.SetActive(s);
        state = s;
        Canvas.ForceUpdateCanvases();
    }
}
