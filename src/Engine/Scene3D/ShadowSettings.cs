namespace Tarnwick.Engine;

/// <summary>How far from the camera shadows are drawn; a renderer that draws shadows reads it.</summary>
public static class ShadowSettings
{
    public const float DefaultDistance = 50f;

    static ShadowSettings() => Runtime.RegisterReset(() => shadowDistance = DefaultDistance);

    public static float shadowDistance = DefaultDistance;
}
