namespace Tarnwick.Appframework;

/// <summary>What the AR manager reads of the collectables store: the point of interest the visitor last launched.</summary>
public interface IArLaunchedPoint
{
    /// <summary>The content name of the last launched point of interest, or null.</summary>
    string? LastLaunchedPOIName { get; }
}
