using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// The features the AR manager calls into that other parts of the app supply. Each stays null until
/// its feature exists; the steps that use it are skipped (and logged where a visitor would notice).
/// </summary>
public static class ArServices
{
    public static IAdoptionStore? Adoptions { get; set; }
    public static IPlacementReferences? PlacementReferences { get; set; }
    /// <summary>The content name of the point of interest the visitor last launched, or null.</summary>
    public static Func<string?>? LastLaunchedPOIName { get; set; }

    static ArServices() => Runtime.RegisterReset(() =>
    {
        Adoptions = null;
        PlacementReferences = null;
        LastLaunchedPOIName = null;
    });
}
