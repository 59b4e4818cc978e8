using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>The record of an optional element of a template; the element component derives from it, so <c>AFPrefabElementRecords.PrefabElement</c> names it.</summary>
public abstract class AFPrefabElementRecords : Component
{
    public class PrefabElement
    {
        public string? GroupName;
        public string? PrefabName;
        public string? Type;
        public string? BaseType;
        public string? Settings;
        public string? Content;
        public AFManifestField.Field[]? RequiredFields;
        public PrefabElement[]? OptionalElements;
        public PrefabElement[]? UsedElements;
    }
}
