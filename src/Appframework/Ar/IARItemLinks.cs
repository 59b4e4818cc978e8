namespace Tarnwick.Appframework;

/// <summary>An AR template's two record links: where the item is, and the record that describes it.</summary>
public interface IARItemLinks
{
    AF_RecordLink? LocationLink { get; }
    AF_RecordLink? DescriptionLink { get; }
}
