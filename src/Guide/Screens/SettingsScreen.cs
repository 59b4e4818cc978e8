using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Guide.Screens;

/// <summary>Settings: the content language, persisted switches, and the version line (its hidden taps enter draft mode).</summary>
public static class SettingsScreen
{
    public const string SkipWelcomeKey = "SkipWelcome";

    /// <param name="Offline">Where the offline-content button goes while there is something to offer.</param>
    public sealed record Parts(UICanvasGroup State, LanguageSelector Languages, ToggleSaveBehaviour SkipWelcome, RectTransform Offline, ToggleSaveBehaviour LargeText);

    public static Parts Build(Transform canvas, Func<AppManagerBase?> manager, string version)
    {
        var group = Ui.Screen(States.Settings, canvas);
        var column = Chrome.InnerScreen(group, Guids.MenuSettings, "Settings");

        Chrome.Section(column, "LanguageHeading", Guids.SettingsLanguage, "Language");
        var list = Ui.Node("Languages", column);
        Ui.Column(list, 16);
        var template = LanguageRow(list.transform);
        template.SetActive(false);
        var selector = list.AddComponent<LanguageSelector>(s => s.LangSelButtonPrefab = template);
        LanguageNoteRow(column);

        Chrome.Section(column, "PreferencesHeading", Guids.SettingsPreferences, "Preferences");
        var skip = Ui.SwitchRow(column, "SkipWelcome", Guids.SettingsSkipWelcome, "Skip the welcome screen", SkipWelcomeKey, authoredOn: false);
        Ui.SwitchRow(column, "UsageReports", Guids.SettingsUsage, "Send anonymous usage reports", APIWorkspace.DataAllowedKey, authoredOn: true);
        var large = Ui.SwitchRow(column, "LargeText", Guids.SettingsLargeText, "Larger text", TextSize.LargeTextKey, authoredOn: false);
        // a content text under the switch: it follows the style sheet, so it shows the size at once
        var sample = Ui.ContentLabel(column, "LargeTextSample", Guids.SettingsLargeTextSample, "Body", "Texts from the guide's content use this size.");
        sample.text!.color = Theme.InkMuted;

        GraphicsSettings.Build(column);

        Chrome.Section(column, "OfflineHeading", Guids.SettingsOffline, "Offline content");
        var offline = Ui.Node("OfflineContent", column);
        Ui.Column(offline, 16);

        // Looks like a plain line; seven taps enter draft mode.
        var versionLine = Ui.Node("Version", column);
        Ui.Size(versionLine, preferredHeight: Theme.TouchTarget);
        var hit = versionLine.AddComponent<Image>(i => i.color = Color.clear);
        versionLine.AddComponent<Button>(b => { b.targetGraphic = hit; b.transition = Transition.None; })
            .onClick.AddListener(() => manager()?.DraftModeEntryTap());
        Ui.Label(versionLine.transform, "Text", "Caption", version, TextAnchor.MiddleCenter, localise: false).Placed(Place.Fill());

        return new Parts(new UICanvasGroup { Name = States.Settings, CG = group }, selector, skip, offline.rectTransform!, large);
    }

    /// <summary>One text per language, only the current one shown, switched as the visitor picks a language.</summary>
    static void LanguageNoteRow(Transform column)
    {
        var row = Ui.Node("LanguageNote", column);
        Ui.Size(row, preferredHeight: 110, minHeight: 110);
        // each object keeps its own language's text: the switcher, not the table, follows the choice
        var languages = Enumerable.Range(0, Math.Max(1, UiText.Tables.Count)).Select(i =>
        {
            var note = UiText.Get("Pages, walks and narration follow this choice.", i);
            var label = Ui.Label(row.transform, "Note_" + i, "Caption", note, TextAnchor.MiddleLeft, localise: false).Placed(Place.Fill(left: 8, right: 8));
            return new Language { LangObjects = [label.sceneObject] };
        }).ToArray();
        row.AddComponent<LocalLanguageSwitcher>(s => s.Languages = languages);
    }

    /// <summary>A language row: the name and a round mark that shows which language is in use.</summary>
    static SceneObject LanguageRow(Transform parent)
    {
        var button = Ui.Button(parent, "LanguageRow", null, Ui.ButtonKind.Secondary, "Language", null, TextAnchor.MiddleLeft);
        var label = button.GetComponentInChildren<Text>()!.Placed(Place.Fill(left: 160, right: 48));
        label.color = Theme.Ink;

        var ring = Ui.Node("Mark", button.transform, Place.At(0, 0.5f).Sized(64, 64).Moved(56, 0));
        Ui.Panel(ring, Theme.Divider, Theme.Circle).raycastTarget = false;
        var dot = Ui.Node("Dot", ring.transform, Place.Fill(10, 10, 10, 10));
        var dotImage = Ui.Panel(dot, Theme.Primary, Theme.Circle);
        dotImage.raycastTarget = false;
        ring.AddComponent<Toggle>(t =>
        {
            t.graphic = dotImage;
            t.transition = Transition.None;
        });
        return button.sceneObject;
    }
}
