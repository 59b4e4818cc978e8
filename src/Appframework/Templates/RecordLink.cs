namespace Tarnwick.Appframework;

/// <summary>A link to one record: the target and nothing else.</summary>
[Serializable]
public class RecordLink
{
    public RecordItem? Record;
}
