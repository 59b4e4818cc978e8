using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// An optional element of a template: a sub-object a record may use, copied into the record view
/// once for each use and filled from that use's fields.
/// </summary>
public class AF_PrefabElement : AFPrefabElementRecords
{
    public string? GroupName;
    public AFGuidTypeBase?[] RequiredFields = [];
    public AF_PrefabElement?[] OptionalElements = [];
    public AF_PrefabElement?[] UsedElements = [];
    /// <summary>Raised once the element's fields have been filled.</summary>
    public readonly UIEvent OnInitialised = new();

    [Serializable]
    public class Settings
    {
    }

    [Serializable]
    public class Content
    {
    }

    public virtual string ElementType() => AF_UITemplateBase.TypePrefix + GetType().Name;

    public virtual string BaseType() => AF_UITemplateBase.TypePrefix + nameof(AF_PrefabElement);

    /// <summary>The element as a record's element description.</summary>
    public virtual PrefabElement EditorGetContent() => new()
    {
        GroupName = GroupName,
        PrefabName = name,
        Type = ElementType(),
        BaseType = BaseType(),
        Settings = EditorGetSettings(),
        Content = EditorGetTemplateContent(),
        RequiredFields = RequiredFields.OfType<AFGuidTypeBase>().Where(f => f.IsAlive()).Select(f => f.GetAsField()).ToArray(),
        OptionalElements = OptionalElements.OfType<AF_PrefabElement>().Where(e => e.IsAlive()).Select(e => e.EditorGetContent()).ToArray(),
        UsedElements = [],
    };

    public virtual string? EditorGetSettings() => null;

    public virtual string? EditorGetTemplateContent() => null;

    public virtual void RuntimeSetContent(string? json) { }

    public virtual void RuntimeSetSettings(string? json) { }

    /// <summary>Fills the element from one use of it in a record.</summary>
    public virtual void Init(PrefabElement elementRecord)
    {
        ArgumentNullException.ThrowIfNull(elementRecord);
        RuntimeSetContent(elementRecord.Content);
        RuntimeSetSettings(elementRecord.Settings);
        PutRequiredComponents(elementRecord.RequiredFields, ref RequiredFields);
        OnInitialised.Invoke();
    }

    public virtual void Destroy() => SceneObject.Destroy(sceneObject);

    /// <summary>Each field to the component with its GUID, else to the same position (when of the same type and unclaimed).</summary>
    public void PutRequiredComponents(AFGuidTypeBase.Field?[]? fields, ref AFGuidTypeBase?[] components)
    {
        if (fields is null || fields.Length == 0) return;
        components ??= [];
        for (var i = 0; i < fields.Length; i++)
        {
            var field = fields[i];
            if (field is null) continue;
            var match = AF_UITemplateBase.FindByGuid(components, field.Guid, out _);
            if (match is null && i < components.Length && components[i] is { } atPosition && atPosition.IsAlive()
                && atPosition.ComponentType() == field.Type && !fields.Any(f => f is not null && f.Guid == atPosition.GetGUID()))
            {
                match = atPosition;
            }
            if (match is null) continue;
            match.RuntimeSetTemplateContent(field.Content);
            match.RuntimeSetTemplateSettings(field.Settings);
        }
    }
}
