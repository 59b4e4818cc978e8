namespace Tarnwick.Engine;

/// <summary>
/// Named quality levels the window host applies. Multisampling belongs to the window, so a change
/// of it takes effect when the window is next opened; the resolution scale applies at once.
/// </summary>
public static class QualitySettings
{
    /// <summary>
    /// Low: the 3D pass at three quarters of the window's resolution, no multisampling, shadows to 20 m.
    /// Medium: full resolution, no multisampling, shadows to 50 m. High: full resolution, 4× multisampling, shadows to 100 m.
    /// </summary>
    public static readonly IReadOnlyList<QualityLevel> DefaultLevels =
    [
        new("Low", 0, 0.75f, 20f),
        new("Medium", 0, 1f, 50f),
        new("High", 4, 1f, 100f),
    ];

    public const int DefaultLevel = 1;

    static QualityLevel[] levels = [.. DefaultLevels];
    static int current = DefaultLevel;

    static QualitySettings() => Runtime.RegisterReset(() =>
    {
        levels = [.. DefaultLevels];
        current = DefaultLevel;
        Version++;
    });

    public static string[] names => levels.Select(l => l.name).ToArray();
    public static int count => levels.Length;
    public static QualityLevel currentLevel => levels[current];
    public static int antiAliasing => levels[current].antiAliasing;
    public static float resolutionScale => levels[current].resolutionScale;

    /// <summary>Bumped on every change so the host knows to re-apply.</summary>
    public static int Version { get; private set; }

    public static int GetQualityLevel() => current;

    /// <summary>
    /// Selects a level; an index outside the levels is logged and ignored. Without
    /// <paramref name="applyExpensiveChanges"/> the multisampling setting is left as the window has it.
    /// </summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        if ((uint)index >= (uint)levels.Length)
        {
            Log.Warning($"Quality level {index} does not exist (0..{levels.Length - 1}); kept '{levels[current].name}'.");
            return;
        }
        current = index;
        ShadowSettings.shadowDistance = levels[index].shadowDistance;
        ApplyExpensive = applyExpensiveChanges;
        Version++;
    }

    /// <summary>Whether the last change asked for expensive settings (multisampling) to follow.</summary>
    public static bool ApplyExpensive { get; private set; } = true;

    /// <summary>Replaces the levels (at start, before the window opens); the current index is clamped.</summary>
    public static void SetLevels(IEnumerable<QualityLevel> newLevels, int? select = null)
    {
        var list = newLevels.ToArray();
        if (list.Length == 0) throw new ArgumentException("At least one quality level is needed.", nameof(newLevels));
        foreach (var l in list)
            if (l.resolutionScale is <= 0f or > 4f || float.IsNaN(l.resolutionScale) || l.antiAliasing < 0)
                throw new ArgumentException($"Quality level '{l.name}' has an unusable setting.", nameof(newLevels));
        levels = list;
        current = Math.Clamp(select ?? current, 0, list.Length - 1);
        Version++;
    }
}
