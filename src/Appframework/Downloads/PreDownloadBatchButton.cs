using System.Diagnostics.CodeAnalysis;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// One row of the batch list: the batch's name, its download and removable sizes, and two
/// switches. A batch is never chosen for download and for removal at once.
/// </summary>
public class PreDownloadBatchButton : Component, ILanguageAware
{
    public PreDownloaderCheck? PreDownCheck;
    [NonSerialized] public PreDownloaderCheck.Batch? Batch;
    public Text? Item;
    public Text? Size;
    public Text? RemoveSize;
    public Button_Toggle? BtnToggle;
    public Button_Toggle? RemoveBtnToggle;
    public SceneObject? RemoveBlock;
    public SceneObject? InstallBlock;

    /// <summary>The sizes again, in the language now chosen.</summary>
    public void ApplyLanguage()
    {
        if (PreDownCheck is { } owner && Batch is { } batch) Setup(owner, batch);
    }

    /// <summary>Fills the row for <paramref name="batch"/> as the file check found it.</summary>
    public void Setup(PreDownloaderCheck owner, PreDownloaderCheck.Batch batch)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(batch);
        PreDownCheck = owner;
        Batch = batch;
        if (Item.IsAlive()) Item.text = batch.EntryName;
        if (Size.IsAlive()) Size.text = UiText.Format("{0} Mb", BytesFormat.ToSizeNeat(batch.Size, BytesFormat.Unit.MB));
        if (RemoveSize.IsAlive()) RemoveSize.text = UiText.Format("{0} Mb", BytesFormat.ToSizeNeat(batch.RemoveSize, BytesFormat.Unit.MB));
        SetToggle(RemoveBtnToggle, false);
        var complete = batch.Status == BatchStatus.Complete;
        SetToggle(BtnToggle, batch.SelectedForDownload);
        if (InstallBlock.IsAlive()) InstallBlock.SetActive(!complete);
        if (RemoveBlock.IsAlive()) RemoveBlock.SetActive(batch.HaveLocal.Count > 0);
    }

    static void SetToggle(Button_Toggle? toggle, bool on)
    {
        if (!toggle.IsAlive()) return;
        toggle.StartState = on;
        toggle.SetButtons(on);
    }

    static bool IsOn([NotNullWhen(true)] Button_Toggle? toggle) => toggle.IsAlive() && toggle.state;

    /// <summary>The download switch was flipped.</summary>
    public void btn_OnClick()
    {
        if (Batch is null || PreDownCheck is null) return;
        if (IsOn(BtnToggle) && IsOn(RemoveBtnToggle))
        {
            RemoveBtnToggle.SetButtons(false);
            PreDownCheck.BatchRemove(Batch, false);
        }
        PreDownCheck.BatchAddRemove(Batch, IsOn(BtnToggle));
    }

    /// <summary>The remove switch was flipped.</summary>
    public void btn_OnRemove()
    {
        if (Batch is null || PreDownCheck is null) return;
        if (IsOn(BtnToggle) && IsOn(RemoveBtnToggle))
        {
            BtnToggle.SetButtons(false);
            PreDownCheck.BatchAddRemove(Batch, false);
        }
        PreDownCheck.BatchRemove(Batch, IsOn(RemoveBtnToggle));
    }
}
