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
