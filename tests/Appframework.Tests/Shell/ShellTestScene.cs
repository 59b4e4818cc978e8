/*
 * Assembles an app shell in memory for the shell tests, with objects in place of an authored
 * scene. Build writes the manifest, creates the canvas, panels and named states, and then adds the
 * app manager with its fields pointing at them. It steps no frames itself, so callers run the host
 * until Current is the start state and the manager is idle before acting. Skip adds a stored
 * toggle to a state that is already built, and Current and BackStack read the manager live.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework.Tests.Shell;

/// <summary>
/// A small app as a scene would configure it: a canvas with a background, logo, splash, language
/// panel, network notice, draft panel and the named states, and the app manager over them.
/// </summary>
public sealed class ShellTestScene
{
    public AppManagerBase Manager { get; private set; } = null!;
    public CanvasGroup Background { get; private set; } = null!;
    public CanvasGroup Logo { get; private set; } = null!;
    public CanvasGroup Splash { get; private set; } = null!;
    public CanvasGroup LanguagePanel { get; private set; } = null!;
    public SceneObject Notice { get; private set; } = null!;
    public SceneObject DraftPanel { get; private set; } = null!;
    public LanguageSelector IntroSelector { get; private set; } = null!;
    /// <summary>
    /// Keyed by state name, so a test can reach a state's canvas group or change its settings after
    /// Build.
    /// </summary>
    public readonly Dictionary<string, UICanvasGroup> States = new();
    /// <summary>
    /// Fade events of all states in the order they were raised, written as a prefix and the state
    /// name, for example "pre-in List" or "post-out Menu".
    /// </summary>
    public readonly List<string> Events = new();

    /// <summary>Builds the scene; <paramref name="languages"/> become the manifest's language list.</summary>
    public static ShellTestScene Build(string[] states, string start, string[]? languages = null, Action<AppManagerBase>? configure = null)
    {
        var s = new ShellTestScene();
        // Replaces the manifest held by the shared workspace, so each Build overwrites the one
        // before; a null language list becomes English alone.
        APIWorkspace.Manifest = new AFAppManifest
        {
            AppTenantID = "tarnwick",
            appSettings = new AFAppManifest.AppSettings { Languages = languages ?? ["English"] },
        };
        var root = SceneObject.CreateUI("Canvas");
        root.AddComponent<Canvas>();
        s.Background = Group("Background", root);
        s.Logo = Group("Logo", root);
        var list = new List<UICanvasGroup>();
        // The loop variable is new on each pass, so every listener logs the name of its own state.
        // A name given twice would add two states to the list but keep just the later one in
        // States.
        foreach (var name in states)
        {
            var state = new UICanvasGroup { Name = name, CG = Group(name, root) };
            state.PreFadeInEvent.AddListener(() => s.Events.Add("pre-in " + name));
            state.PostFadeInEvent.AddListener(() => s.Events.Add("post-in " + name));
            state.PreFadeOutEvent.AddListener(() => s.Events.Add("pre-out " + name));
            state.PostFadeOutEvent.AddListener(() => s.Events.Add("post-out " + name));
            list.Add(state);
            s.States[name] = state;
        }
        s.Splash = Group("Splash", root);
        s.LanguagePanel = Group("LanguagePanel", root);
        var button = SceneObject.CreateUI("LangButton", s.LanguagePanel.transform);
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        SceneObject.CreateUI("Label", button.transform).AddComponent<Text>();
        // The button serves as the prefab for the selector's language buttons, so it is switched
        // off to keep the pattern itself from showing.
        button.SetActive(false);
        s.IntroSelector = s.LanguagePanel.sceneObject.AddComponent<LanguageSelector>(l =>
        {
            l.LangSelButtonPrefab = button;
            l.IsIntroLangSelect = true;
        });
        s.Notice = SceneObject.CreateUI("Notice", root.transform);
        s.DraftPanel = SceneObject.CreateUI("DraftPanel", root.transform);

        var managerObject = new SceneObject("AppManager");
        // The fields are filled in the AddComponent callback. The caller's configure runs last, so
        // it can override anything set here, including the start state.
        s.Manager = managerObject.AddComponent<AppManagerBase>(m =>
        {
            m.canvasRect = root.rectTransform;
            m.MainUIMasterCG = root.AddComponent<CanvasGroup>();
            m.MainUIBg = s.Background;
            m.MainUITopLogo = s.Logo;
            m.SyncSplash = s.Splash;
            m.LangSettingsIfReq = s.LanguagePanel;
            m.LangSelect = [s.IntroSelector];
            m.NetworkUnavailableGO = s.Notice;
            m.DraftModeOptions = s.DraftPanel;
            m.UICanvasGroups = list;
            m.Start_UICG_Name = start;
            configure?.Invoke(m);
        });
        return s;
    }

    /// <summary>
    /// Creates a named UI object that fills its parent and returns its canvas group, the component
    /// the fades work on.
    /// </summary>
    static CanvasGroup Group(string name, SceneObject parent)
    {
        var go = SceneObject.CreateUI(name, parent.transform);
        go.rectTransform!.SetFill();
        return go.AddComponent<CanvasGroup>();
    }

    /// <summary>A persisted skip toggle for a state, switched on or off in the stored preferences.</summary>
    public ToggleSaveBehaviour Skip(string from, string to, bool on = true)
    {
        // The key is built from the source state alone, so "Menu" gives "SkipMenu". The value is
        // stored before the toggle component that reads this key is added.
        var key = "Skip" + from;
        StoredPrefs.SetInt(key, on ? 1 : 0);
        var go = SceneObject.CreateUI("Skip" + from, States[from].CG!.transform);
        go.AddComponent<Toggle>();
        var toggle = go.AddComponent<ToggleSaveBehaviour>(t => t.UniquePrefsId = key);
        States[from].hasSkip = toggle;
        States[from].SkipToState = to;
        return toggle;
    }

    /// <summary>
    /// Null until the manager has a current state.
    /// </summary>
    public string? Current => Manager.currentUICG?.Name;

    /// <summary>
    /// A fresh array on each read, most recent name first: after Menu, List, Record it is List,
    /// then Menu.
    /// </summary>
    public string[] BackStack => [.. Manager.backUICGStack];
}
