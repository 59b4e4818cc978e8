using System.Collections;

namespace Tarnwick.Appframework;

/// <summary>
/// What the start-up sync needs from the app manager. The app manager implements it and checks
/// in with <see cref="APIRuntimeManager.CheckIn"/>; each part it leaves empty skips its step.
/// </summary>
public interface IStartupShell
{
    /// <summary>The usage reporter whose check-in runs once during the sync; null skips it.</summary>
    IUsageCheckIn? UsageReporter { get; }
    /// <summary>The batch pre-downloader; null skips its file check.</summary>
    IPreDownloadCheck? PreDownloader { get; }
    /// <summary>False shows the network-unavailable notice; true changes nothing.</summary>
    void ShowNetworkStatus(bool status);
    /// <summary>The sync has finished: enter the starting UI state.</summary>
    void GoStartingState();
}
