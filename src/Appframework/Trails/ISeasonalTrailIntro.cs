namespace Tarnwick.Appframework;

/// <summary>A trail intro that may be seasonal.</summary>
public interface ISeasonalTrailIntro
{
    bool IsSeasonalTrail { get; }
}
