using Tarnwick.Engine;

namespace Tarnwick.Appframework;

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
