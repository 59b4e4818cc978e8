using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>The collection a completion screen reports on: the one of the map point launched last.</summary>
public interface ICollectionCompletion
{
    /// <summary>False when no map point has been launched yet.</summary>
    bool HasLastLaunchedPoint { get; }
    /// <summary>Whether every collectable of the last launched point's collection has been collected.</summary>
    bool IsLastCollectionComplete();
    /// <summary>Forgets what was collected in the last launched point's collection.</summary>
    void ResetLastCollection();
}
