using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// A field component as the manifest sees it: filled once the manifest update has finished. The
/// field-component base derives from it; the record field nests here, so <c>AFGuidTypeBase.Field</c>
/// names it.
/// </summary>
public abstract class AFManifestField : Component
{
    /// <summary>Fills the component from the manifest; called once the manifest update has finished.</summary>
    public abstract void UpdateComponent();

    /// <summary>One value for one field component of a record, matched by the component's GUID.</summary>
    public class Field
    {
        public string? Guid;
        public string? Type;
        public string? Settings;
        public string? Content;
    }
}
