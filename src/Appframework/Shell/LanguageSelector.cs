/*
 * Builds the language buttons from the manifest and applies the visitor's choice. Populate clears
 * and rebuilds the list from the prefab, and each button calls SetLang with its position in the
 * manifest, which serves as the language index. SetLang leaves the intro or updates the toggles,
 * then hands the index to the manager.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// One button per language of the manifest, made from <see cref="LangSelButtonPrefab"/>. The intro
/// selector sits on the first-start panel and moves on to the starting state when a language is picked.
/// </summary>
public class LanguageSelector : Component
{
    public SceneObject? LangSelButtonPrefab;
    public bool IsIntroLangSelect;
    public List<SceneObject> Buttons = new();

    public static string[] ManifestLanguages() => APIWorkspace.Manifest?.appSettings?.Languages ?? [];

    public void Populate()
    {
        if (Buttons.Count > 0) Clear();
        var languages = ManifestLanguages();
        // With fewer than two languages there is nothing to choose, so no button is made and the
        // manager's way out is taken.
        if (languages.Length < 2)
        {
            AppManagerBase.Instance?.btn_BackFromInitialLangSelect();
            return;
        }
        if (!LangSelButtonPrefab.IsAlive())
        {
            Log.Warning("Language selector '" + name + "' has no button to copy");
            return;
        }
        var current = APIWorkspace.LanguageIndx;
        for (var i = 0; i < languages.Length; i++)
        {
            // Each click handler needs its own copy: captured directly, i would be 3 for every
            // button once a loop over three languages has ended.
            var index = i;
            var button = SceneObject.Instantiate(LangSelButtonPrefab, transform);
            button.name = "Lang_" + languages[i];
            button.SetActive(true);
            Buttons.Add(button);
            if (!IsIntroLangSelect) button.GetComponentInChildren<Toggle>(true)?.SetIsOnWithoutNotify(i == current);
            button.GetComponentInChildren<Button>(true)?.onClick.AddListener(() => SetLang(index));
            if (button.GetComponentInChildren<Text>(true) is { } label) label.text = languages[i];
        }
    }

    public void Clear()
    {
        foreach (var b in Buttons) SceneObject.Destroy(b);
        Buttons.Clear();
    }

    public void SetLang(int langIndx)
    {
        var manager = AppManagerBase.Instance;
        if (IsIntroLangSelect)
        {
            manager?.btn_BackFromInitialLangSelect();
        }
        else
        {
            // Moves the mark to the picked position without raising the toggles' own change
            // events.
            for (var i = 0; i < Buttons.Count; i++)
            {
                if (Buttons[i].IsAlive()) Buttons[i].GetComponentInChildren<Toggle>(true)?.SetIsOnWithoutNotify(i == langIndx);
            }
        }
        // Without a manager the index is still stored, directly.
        if (manager is not null) manager.OnLanguageChange(langIndx);
        else APIWorkspace.LanguageIndx = langIndx;
    }
}
