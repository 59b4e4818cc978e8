using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>What the app shell needs of the batch pre-downloader; the pre-downloader implements it.</summary>
public interface IPreDownloadPrompt : IPreDownloadCheck
{
    /// <summary>True once the download offer has been shown in this run.</summary>
    bool HasDisplayed { get; }
    /// <summary>Whether entering the main menu should first offer the download.</summary>
    bool ShowPreFileCheckAtStart();
    /// <summary>Shows the offer; the pre-downloader returns with <c>GoState(stateName)</c>.</summary>
    void UI_ShowPreDownloaderStart(string stateName);
    /// <summary>Hides every screen of the pre-downloader.</summary>
    void UI_ShowNothing();
}

/// <summary>
/// The pre-downloader's hold on records whose batch is not on the device yet. When
/// <see cref="FileCheckBatchOnDemand"/> answers true it has taken the launch over; it calls
/// <c>AppManagerBase.FileCheckOnDemandReturn</c> once the batch is there.
/// </summary>
public interface IPreDownloadOnDemand
{
    /// <summary>The template whose records belong to the batch.</summary>
    AF_UITemplateBase? BaseBatchTemplate { get; }
    /// <summary>The local index of the record held back.</summary>
    int OnDemandLocalID { get; }
    bool FileCheckBatchOnDemand(AF_UITemplateBase template, int localIndex);
}

/// <summary>What the app shell needs of the download progress screen.</summary>
public interface IDownloadScreen
{
    CanvasGroup? MainCG { get; }
}
