namespace Tarnwick.Appframework;

/// <summary>What opens a record by template type and record ID; the app shell provides it.</summary>
public interface ITemplateRecordLauncher
{
    void ShowTemplateRecordByTypeRecordID(string? type, int id);
}
