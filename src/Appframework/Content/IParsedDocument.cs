namespace Tarnwick.Appframework;

/// <summary>A parse result, whatever document it holds.</summary>
public interface IParsedDocument
{
    /// <summary>False when the text was not a document of the kind asked for.</summary>
    bool Readable { get; }
}
