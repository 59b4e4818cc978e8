using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Guide.Screens;

/// <summary>The sync splash: the app's name and a bar that follows the start-up sync document by document.</summary>
public static class SplashScreen
{
    public static CanvasGroup Build(Transform canvas)
    {
        var group = Ui.Screen("SyncSplash", canvas);
        Ui.Panel(group.sceneObject, Theme.Primary);

        var column = Ui.Node("Column", group.transform, Place.Across(0.5f, 520, inset: Theme.Margin));
        Ui.Column(column, 40, align: TextAnchor.MiddleCenter);

        var title = Ui.ContentLabel(column.transform, "Title", Guids.AppTitle, "Display", "Tarnwick", TextAnchor.MiddleCenter, keepLook: true);
        Ui.Size(title.sceneObject, preferredHeight: 150);
        Greeting(column.transform);
        var status = Ui.ContentLabel(column.transform, "Status", Guids.SplashStatus, "Body", "Getting the latest content\u2026", TextAnchor.MiddleCenter, keepLook: true);
        status.text!.color = Theme.OnPrimary.WithAlpha(0.85f);

        var track = Ui.Node("Progress", column.transform);
        Ui.Size(track, preferredHeight: 36);
        Ui.Panel(track, Theme.OnPrimary.WithAlpha(0.25f), Theme.Thin);
        var fill = Ui.Node("Fill", track.transform, Place.Fill());
        var bar = fill.AddComponent<Image>(i =>
        {
            i.color = Theme.Accent;
            i.type = ImageType.Filled;
            i.fillMethod = FillMethod.Horizontal;
            i.fillAmount = 0f;
        });
        group.sceneObject.AddComponent<SyncProgressBar>(p => p.bar = bar);
        return group;
    }

    /// <summary>Set once, in the language stored at start: the splash is gone before the visitor can change it.</summary>
    static void Greeting(Transform column)
    {
        var row = Ui.Node("Greeting", column);
        Ui.Size(row, preferredHeight: 64);
        // each object keeps its own language's text: it is chosen once, by the stored language
        var languages = Enumerable.Range(0, Math.Max(1, UiText.Tables.Count)).Select(i =>
        {
            var text = UiText.Get("Visitor guide", i);
            var label = Ui.Label(row.transform, "Greeting_" + i, "Heading", text, TextAnchor.MiddleCenter, localise: false).Placed(Place.Fill());
            label.color = Theme.AccentLight;
            return new Language { LangObjects = [label.sceneObject] };
        }).ToArray();
        row.AddComponent<LangGOActiveOnStart>(g => g.Languages = languages);
    }
}
