namespace Tarnwick.Appframework;

/// <summary>What record lists need of the season manager.</summary>
public interface ISeasonInstaller
{
    void InstallSeasonalTrail(AF_UITemplateBase seasonalTrailIntro, int localRecordId, AF_Link permalink);
}
