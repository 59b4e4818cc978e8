namespace Tarnwick.Engine;

/// <summary>Scene-wide lighting that is not a light component.</summary>
public static class RenderSettings
{
    static RenderSettings() => Runtime.RegisterReset(() => ambientLight = DefaultAmbient);

    public static readonly Color DefaultAmbient = new(0.35f, 0.35f, 0.38f);
    public static Color ambientLight = DefaultAmbient;
}
