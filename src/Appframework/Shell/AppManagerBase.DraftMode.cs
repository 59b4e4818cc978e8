using System.Collections;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

// Draft mode: entered by a run of taps on a hidden control, left by quitting and starting again.
public partial class AppManagerBase
{
    /// <summary>Raised when draft mode is turned on in this run: the draft edition shows only from the next start.</summary>
    public readonly UIEvent OnDraftModeEntered = new();

    /// <summary>Taps on the hidden control that enter draft mode; counted without a time window, for this run only.</summary>
    public const int DraftModeEntryTaps = 7;

    public void DraftModeEntryTap()
    {
        if (!DraftModeOptions.IsAlive() || APIWorkspace.IsDraftMode) return;
        DraftModeClick++;
        if (DraftModeClick < DraftModeEntryTaps) return;
        // The setter stores "_DraftMode" = 1 and saves the preferences.
        APIWorkspace.IsDraftMode = true;
        DraftModeOptions.SetActive(true);
        DraftModeClick = 0;
        Log.Info("Draft mode on: the draft edition loads at the next start");
        OnDraftModeEntered.Invoke();
    }

    public void DraftModeExit()
    {
        DraftModeClick = 0;
        APIWorkspace.IsDraftMode = false;
        if (DraftModeOptions.IsAlive()) DraftModeOptions.SetActive(false);
        StartRoutine(RestartApp());
    }

    public void DraftModeRestart()
    {
        if (APIWorkspace.IsDraftMode) StartRoutine(RestartApp());
    }

    public IEnumerator RestartApp()
    {
        yield return new WaitForSeconds(1f);
        AppPlatform.Current.RestartRequested = true;
        Runtime.Quit();
    }
}
