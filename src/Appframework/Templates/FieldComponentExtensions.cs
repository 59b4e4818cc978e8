using System.Text.Json;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

public static class FieldComponentExtensions
{
    /// <summary>
    /// Adds a field component with its identity: the GUID first, so the component knows it from
    /// its first callback. <paramref name="init"/> sets the component's fields before it wakes.
    /// </summary>
    public static T AddField<T>(this SceneObject target, string guid, bool templateField, Action<T>? init = null) where T : AFGuidTypeBase, new()
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrWhiteSpace(guid);
        var identity = target.GetComponent<AFGuidComponent>() ?? target.AddComponent<AFGuidComponent>();
        identity.guidInfo.ObjGUID = guid;
        identity.guidInfo.ObjAssetType = templateField ? GUIDAssetType.SourceAsset : GUIDAssetType.SceneObject;
        identity.guidInfo.ContentType = AF_UITemplateBase.TypePrefix + typeof(T).Name;
        var field = target.AddComponent<T>(c =>
        {
            c.TemplateField = templateField;
            c.guidComp = identity;
            init?.Invoke(c);
        });
        identity.AFComponent = field;
        return field;
    }
}
