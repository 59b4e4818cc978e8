using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>A button that follows the text link beside it (the first under its parent whose name holds <see cref="PE_LinkGOName"/>).</summary>
public class Button_ActivateLinkPESibling : ShellButton
{
    public string PE_LinkGOName = "PE_Harst_POI_Link";

    public override void ButtonClicked() => btn_ClickForLink();

    public void btn_ClickForLink()
    {
        var root = transform.parent?.sceneObject ?? sceneObject;
        foreach (var link in root.GetComponentsInChildren<AF_TextLink>(includeInactive: true))
        {
            if (link.name.Contains(PE_LinkGOName, StringComparison.Ordinal))
            {
                link.LinkClicked();
                return;
            }
        }
    }
}
