using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>A button that opens the record an <see cref="AF_RecordLink"/> points to, in the visitor's language when it has one link per language.</summary>
public class Button_AF_RecordLink : ShellButton
{
    public AF_RecordLink? RecordLink;

    public void Init(AF_RecordLink? reclink)
    {
        Log.Info("Setting Button:" + (reclink.IsAlive() ? reclink.name : "none"));
        RecordLink = reclink;
    }

    public override void ButtonClicked()
    {
        if (!RecordLink.IsAlive() || RecordLink.content.Link is not { Length: > 0 } links) return;
        var lang = APIWorkspace.LanguageIndx;
        RecordItem? target = null;
        if (lang >= 0 && lang < links.Length && links[lang]?.Record is { Template_Name: { Length: > 0 } } own) target = own;
        target ??= links[0]?.Record;
        if (target is null) return;
        var launcher = AppPlatform.Current.RecordLauncher ?? AppManagerBase.Instance;
        launcher?.ShowTemplateRecordByTypeRecordID(target.Template_Name, target.id);
    }
}
