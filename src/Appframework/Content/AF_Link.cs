namespace Tarnwick.Appframework;

/// <summary>A link from a record to another record.</summary>
public class AF_Link
{
    /// <summary>The target's template type name, despite the key.</summary>
    public string? Template_Name;
    public int id;
    public string? EntryName;
}
