namespace Tarnwick.Appframework;

/// <summary>The pattern from which field components are made; shows nothing itself.</summary>
public class _AF_ComponentTemplate : AFFieldComponent<_AF_ComponentTemplate.ComponentSettings, _AF_ComponentTemplate.ComponentContent>
{
    [Serializable]
    public class ComponentContent : Content
    {
        public string[]? TheThingNeed;
    }

    [Serializable]
    public class ComponentSettings : Setting
    {
        public string? BackEndDescription;
        public bool Nullable;
    }

}
