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
            for (var i = 0; i < Buttons.Count; i++)
            {
                if (Buttons[i].IsAlive()) Buttons[i].GetComponentInChildren<Toggle>(true)?.SetIsOnWithoutNotify(i == langIndx);
            }
        }
        if (manager is not null) manager.OnLanguageChange(langIndx);
        else APIWorkspace.LanguageIndx = langIndx;
    }
}

/// <summary>The authored objects that belong to one language.</summary>
[Serializable]
public sealed class Language
{
    public SceneObject?[] LangObjects = [];
}

/// <summary>Keeps authored objects in step with the language index while the app runs.</summary>
public class LocalLanguageSwitcher : Component
{
    public Language?[] Languages = [];
    public readonly UIEvent callfunctions = new();
    public int curlang;
    bool subscribed;

    protected override void Awake()
    {
        curlang = APIWorkspace.LanguageIndx;
        SetLang(curlang);
        StartRoutine(WaitForAppManagerInstance());
    }

    protected override void OnDestroy()
    {
        if (subscribed && AppManagerBase.Instance.IsAlive()) AppManagerBase.Instance.LocalLanguageListeners.RemoveListener(LanguageSwitched);
        subscribed = false;
    }

    public System.Collections.IEnumerator WaitForAppManagerInstance()
    {
        while (!AppManagerBase.Instance.IsAlive()) yield return null;
        if (subscribed) yield break;
        AppManagerBase.Instance.LocalLanguageListeners.AddListener(LanguageSwitched);
        subscribed = true;
    }

    public void LanguageSwitched(int value)
    {
        Log.Info("LANGUAGE WAS SET TO " + value);
        if (value == curlang) return;
        curlang = value;
        SetLang(value);
    }

    public void SetLang(int lang)
    {
        LanguageObjects.Show(Languages, lang);
        callfunctions.Invoke();
    }
}

/// <summary>Sets authored objects by the stored language index once, on its first frame.</summary>
public class LangGOActiveOnStart : Component
{
    public Language?[] Languages = [];

    protected override void Start() => LanguageObjects.Show(Languages, APIWorkspace.LanguageIndx);
}

static class LanguageObjects
{
    public static void Show(Language?[] languages, int lang)
    {
        for (var i = 0; i < languages.Length; i++)
        {
            if (languages[i] is not { } entry) continue;
            foreach (var o in entry.LangObjects)
            {
                if (o.IsAlive()) o.SetActive(i == lang);
            }
        }
    }
}
