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

/// <summary>Leaves the record view in front, through the completion screen when a collection was just completed.</summary>
public class Button_BackFromTemplateRecord : ShellButton
{
    public bool CheckInWithGlobalCompletion;
    /// <summary>The screen wires the click itself.</summary>
    public bool Hardwired;
    public bool PopBackStack;
    public int BackPopAmount;

    protected override bool WiresItself => !Hardwired;

    public override void ButtonClicked()
    {
        Log.Info("back func!");
        var manager = AppManagerBase.Instance;
        if (manager is null) return;
        if (CheckInWithGlobalCompletion && GlobalCompletion.instance is { } completion && completion.HasCompleted())
        {
            var congrats = manager.UICanvasGroups.Find(s => s is not null && s.uitype == UIType.GlobalCongrats);
            if (congrats is not null)
            {
                Log.Info("IS COMPLETED CHecking");
                completion.OverrideBack.AddListener(GlobalCompletionReturnBack);
                completion.Overridden = true;
                manager.GoState(congrats.Name);
                return;
            }
        }
        Log.Info("just go back");
        PopAndHide(manager);
    }

    public void GlobalCompletionReturnBack()
    {
        if (GlobalCompletion.instance is { } completion)
        {
            completion.OverrideBack.RemoveListener(GlobalCompletionReturnBack);
            completion.Overridden = false;
        }
        Log.Info("back from inserted");
        if (AppManagerBase.Instance is { } manager) PopAndHide(manager);
    }

    void PopAndHide(AppManagerBase manager)
    {
        if (PopBackStack && BackPopAmount > 0 && BackPopAmount < manager.backUICGStack.Count)
        {
            for (var i = 0; i < BackPopAmount; i++) manager.backUICGStack.Pop();
        }
        manager.HideTemplateRecord();
    }
}

/// <summary>Hands a command to the record view in front (a wrapper's "open the content").</summary>
public class Button_CurrentTemplateAction : ShellButton
{
    public string? action;

    public override void ButtonClicked()
    {
        if (AppManagerBase.Instance?.TopRecordView is { } view) view.TemplateAction(action);
    }
}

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
