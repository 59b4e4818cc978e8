/*
 * Handles leaving a record view. A click first checks, if asked to, whether the collection is
 * complete; if so it detours to the congratulation state and leaves GlobalCompletionReturnBack on
 * the completion's OverrideBack event, which finishes the interrupted back step later. Otherwise
 * PopAndHide runs at once.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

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
                // Listener and flag are set before the state change, so the completion screen's
                // Leave finds them and calls back here instead of using GoBack.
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
        // Pops only when an entry would remain: an amount of 2 works on a stack of 3, but a stack
        // of 2 is left untouched.
        if (PopBackStack && BackPopAmount > 0 && BackPopAmount < manager.backUICGStack.Count)
        {
            for (var i = 0; i < BackPopAmount; i++) manager.backUICGStack.Pop();
        }
        manager.HideTemplateRecord();
    }
}
