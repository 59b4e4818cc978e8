/*
 * Shows the objects of the current language and follows later changes. Awake applies the stored
 * index at once, then a routine waits for the manager and subscribes LanguageSwitched, which
 * passes new values to SetLang.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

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
        // The flag skips the removal when destruction came before the routine had subscribed.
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
        // A repeated index is ignored, so callfunctions is not raised again for it.
        if (value == curlang) return;
        curlang = value;
        SetLang(value);
    }

    public void SetLang(int lang)
    {
        LanguageObjects.Show(Languages, lang);
        // Raised after the switch, so listeners find the objects already set for the new language.
        callfunctions.Invoke();
    }
}
