using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Guide.Screens;

/// <summary>
/// The larger-text preference: a style sheet with every size enlarged, pushed to each text that
/// follows the style sheet. Lists are filled again so their cards take the new sizes too.
/// </summary>
public static class TextSize
{
    public const string LargeTextKey = "LargeText";
    public const float LargeScale = 1.3f;

    /// <summary>Whether the large sheet is the one in use.</summary>
    public static bool Large { get; private set; }

    static TextSize() => Runtime.RegisterReset(() => Large = false);

    public static void Apply(bool large)
    {
        if (large == Large) return;
        Large = large;
        APIWorkspace.StyleSheet = Theme.CreateStyleSheet(large ? LargeScale : 1f);
        foreach (var identity in SceneObject.FindObjectsOfType<AFGuidComponent>(includeInactive: true)) identity.PushStyleSheetChange();
        foreach (var list in SceneObject.FindObjectsOfType<RecordListPopulator>(includeInactive: true))
        {
            if (list.PopulatedRecords.Count > 0) list.btn_Populate();
        }
    }
}
