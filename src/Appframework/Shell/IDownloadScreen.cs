using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>What the app shell needs of the download progress screen.</summary>
public interface IDownloadScreen
{
    CanvasGroup? MainCG { get; }
}
