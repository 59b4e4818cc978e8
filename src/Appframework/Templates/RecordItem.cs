namespace Tarnwick.Appframework;

/// <summary>Target of a <see cref="RecordLink"/>: record ID and template type name.</summary>
[Serializable]
public class RecordItem
{
    public int id = -1;
    public string? Template_Name;
}
