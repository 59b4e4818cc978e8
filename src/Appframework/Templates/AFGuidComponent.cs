using System.Text.Json;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// The permanent identity of a UI object that carries a field component. Copies of the object
/// keep the same GUID, which is how a record view's fields find their components.
/// </summary>
public class AFGuidComponent : AFGuidRecords
{
    public GuidInfo guidInfo = new();
    public AFGuidTypeBase? AFComponent;

    public GuidInfo GetGuidInfo() => guidInfo;

    /// <summary>The field component on the same object; its type name goes into <see cref="GuidInfo.ContentType"/>.</summary>
    public AFGuidTypeBase? GetAFComponent()
    {
        if (!AFComponent.IsAlive()) AFComponent = GetComponent<AFGuidTypeBase>();
        if (AFComponent is not null) guidInfo.ContentType = AFComponent.ComponentType();
        return AFComponent;
    }

    public AFGuidTypeBase? CheckGuid() => GetAFComponent();

    /// <summary>Called after the style sheet changed.</summary>
    public void PushStyleSheetChange() => GetAFComponent()?.RuntimeGetStyle();
}
