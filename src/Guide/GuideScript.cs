using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Guide;

/// <summary>
/// Drives the running app from a text file (<c>--script FILE</c>), one step a line, through the same
/// input queue the window feeds, so end-to-end checks tap what a visitor taps:
/// <code>
/// wait-state NAME [SECONDS]    wait until the UI state is current and fully shown
/// wait-shown OBJECT [SECONDS]  wait until the group on OBJECT is shown (the language panel)
/// wait-active OBJECT [SECONDS] wait until OBJECT is active (the network notice, the draft panel)
/// wait-hidden OBJECT [SECONDS] wait until no group on OBJECT is shown, nor any of it drawn (a notice gone)
/// tap OBJECT                   tap the centre of the usable control named OBJECT (one on screen first,
///                              else one a scrolling screen holds, scrolled into view)
/// tap-marker NAME              tap the shown map marker of the trail point named NAME, where no other covers it
/// scroll OBJECT NOTCHES        turn the mouse wheel over OBJECT (negative: towards the end of a list)
/// key NAME                     press and release a key (Escape, Tab, Enter)
/// hold NAME SECONDS           keep a key down that long (W to walk in the AR view)
/// sleep SECONDS                let the app run
/// wait-size WIDTH HEIGHT [S]   wait until the window is WIDTH×HEIGHT pixels (resized from outside)
/// screenshot FILE              save the window as a PNG
/// log-memory                   log the process's working set
/// quit                         end the program
/// </code>
/// Blank lines and lines starting with # are skipped. A step that cannot be done ends the program with exit code 3.
/// </summary>
public sealed class GuideScript : Component
{
    public const double DefaultWaitSeconds = 30;

    public string[] lines = [];
    public string source = "";

    /// <summary>Set when a step failed; the program's exit code says so.</summary>
    public static bool Failed { get; private set; }

    static GuideScript() => Runtime.RegisterReset(() => Failed = false);

    public static string[]? Load(string path, out string? error)
    {
        error = null;
        try
        {
            return File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"The script {path} could not be read: {e.Message}";
            return null;
        }
    }

    protected override void Start() => StartRoutine(Run());

    IEnumerator Run()
    {
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var verb = parts[0];
            var arg = parts.Length > 1 ? parts[1] : "";
            Log.Info($"Script {source}:{i + 1}: {line}");
            string? problem = null;
            IEnumerator? step = verb switch
            {
                "wait-state" => WaitFor(arg, StateShown, "the state", p => problem = p),
                "wait-shown" => WaitFor(arg, GroupShown, "the group", p => problem = p),
                "wait-active" => WaitFor(arg, ObjectActive, "the object", p => problem = p),
                "wait-hidden" => WaitFor(arg, GroupHidden, "the hiding of the group", p => problem = p),
                "tap" => Tap(arg, p => problem = p),
                "tap-marker" => TapMarker(arg, p => problem = p),
                "scroll" => Scroll(arg, p => problem = p),
                "key" => PressKey(arg, p => problem = p),
                "hold" => HoldKey(arg, p => problem = p),
                "sleep" => Sleep(arg, p => problem = p),
                "wait-size" => WaitSize(arg, p => problem = p),
                "screenshot" => Screenshot(arg, p => problem = p),
                "log-memory" => LogMemory(),
                "quit" => null,
                _ => Fail($"unknown step '{verb}'", p => problem = p),
            };
            if (verb == "quit") break;
            if (step is not null) yield return StartRoutine(step);
            if (problem is not null)
            {
                Failed = true;
                Log.Error($"Script {source}:{i + 1} failed: {problem}");
                break;
            }
        }
        Log.Info("Script finished" + (Failed ? " with a failure" : ""));
        Runtime.Quit();
    }

    static IEnumerator LogMemory()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        self.Refresh();
        Log.Info($"Working set: {self.WorkingSet64 / (1024.0 * 1024.0):F1} MB, managed heap {GC.GetTotalMemory(false) / (1024.0 * 1024.0):F1} MB");
        yield break;
    }

    static IEnumerator Fail(string problem, Action<string> fail)
    {
        fail(problem);
        yield break;
    }

    static (string name, double seconds) NameAndTimeout(string arg)
    {
        var cut = arg.LastIndexOf(' ');
        if (cut > 0 && double.TryParse(arg[(cut + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var s)) return (arg[..cut], s);
        return (arg, DefaultWaitSeconds);
    }

    static IEnumerator WaitFor(string arg, Func<string, bool> shown, string what, Action<string> fail)
    {
        var (name, seconds) = NameAndTimeout(arg);
        var end = Time.realtimeSinceStartup + seconds;
        while (!shown(name))
        {
            if (Time.realtimeSinceStartup > end)
            {
                var current = AppManagerBase.Instance?.currentUICG?.Name ?? "none";
                fail($"{what} '{name}' did not show within {seconds} s (current state: {current})");
                yield break;
            }
            yield return null;
        }
    }

    static bool StateShown(string name)
    {
        var m = AppManagerBase.Instance;
        return m is { Busy: false } && m.currentUICG is { } s && s.Name == name && s.CG is { alpha: >= 1f };
    }

    static bool GroupShown(string name)
    {
        foreach (var g in SceneObject.FindObjectsOfType<CanvasGroup>())
        {
            if (g.name == name && g.blocksRaycasts && g.alpha >= 1f && g.interactable) return true;
        }
        return false;
    }

    static bool GroupHidden(string name) =>
        !SceneObject.FindObjectsOfType<CanvasGroup>().Any(g => g.name == name && g.sceneObject.activeInHierarchy && g.alpha > 0f);

    static bool ObjectActive(string name) => SceneObject.FindObjectsOfType<Transform>().Any(t => t.sceneObject.name == name && t.sceneObject.activeInHierarchy);

    /// <summary>The first control of that name a tap would reach now.</summary>
    internal static Selectable? FindUsable(string name)
    {
        var usable = SceneObject.FindObjectsOfType<Selectable>().Where(s => s.name == name && s.isActiveAndEnabled && s.IsInteractable() && ReceivesInput(s.transform)).ToList();
        if (usable.FirstOrDefault(s => OnScreen(CentreOf(s)) && InsideItsView(s)) is { } shown) return shown;
        // one scrolled out of its view (above or below) is scrolled to, as a visitor would
        foreach (var s in usable)
        {
            if (ScrollIntoView(s)) return s;
        }
        return usable.FirstOrDefault();
    }

    /// <summary>False when the control lies outside the visible part of the scroll view holding it (under a header, say).</summary>
    static bool InsideItsView(Component control)
    {
        if (control.GetComponentInParent<ScrollRect>() is not { vertical: true } scroll) return true;
        var corners = new Vector3[4];
        (scroll.viewport ?? scroll.rectTransform!).GetWorldCorners(corners);
        var at = CentreOf(control).Y;
        return at >= corners[1].Y && at <= corners[0].Y;
    }

    /// <summary>Moves the content of the vertical scroll view holding <paramref name="control"/> until the control's centre lies in the view; false when it cannot.</summary>
    static bool ScrollIntoView(Component control)
    {
        if (control.GetComponentInParent<ScrollRect>() is not { vertical: true, content: { } content } scroll) return false;
        var view = scroll.viewport ?? scroll.rectTransform!;
        var corners = new Vector3[4];
        view.GetWorldCorners(corners);
        var (top, bottom) = (corners[1].Y, corners[0].Y);
        var at = CentreOf(control).Y;
        if (at >= top && at <= bottom) return OnScreen(CentreOf(control));
        // how far one unit of the content's position moves the control in the window
        var start = content.anchoredPosition;
        content.anchoredPosition = start + new Vector2(0, 1);
        var perUnit = CentreOf(control).Y - at;
        content.anchoredPosition = start;
        if (MathF.Abs(perUnit) < 1e-4f) return false;
        var target = Math.Clamp(at, top + (bottom - top) * 0.25f, bottom - (bottom - top) * 0.25f);
        var y = start.Y + (target - at) / perUnit;
        // a column hangs from the top of its view: it moves between 0 and the height it has beyond the view
        var range = MathF.Max(0, content.rect.height - view.rect.height);
        if (start.Y >= -0.5f && start.Y <= range + 0.5f) y = Math.Clamp(y, 0, range);
        scroll.StopMovement();
        content.anchoredPosition = new Vector2(start.X, y);
        return OnScreen(CentreOf(control));
    }

    static string PathOf(Transform t) => t.parent is null ? t.sceneObject.name : PathOf(t.parent) + "/" + t.sceneObject.name;

    static bool OnScreen(Vector2 at) => at.X >= 0 && at.Y >= 0 && at.X < Screen.width && at.Y < Screen.height;

    static IEnumerator Scroll(string arg, Action<string> fail)
    {
        var (name, notches) = NameAndTimeout(arg);
        var target = SceneObject.FindObjectsOfType<Transform>().FirstOrDefault(t => t.sceneObject.name == name && t.sceneObject.activeInHierarchy && t is RectTransform
            && ReceivesInput(t) && OnScreen(CentreOf(t)));
        if (target is null || notches == DefaultWaitSeconds)
        {
            fail($"scroll needs an object on screen and a number of notches, not '{arg}'");
            yield break;
        }
        var at = CentreOf(target);
        Log.Info($"Scrolling {PathOf(target)} at {at.X:F0},{at.Y:F0}");
        Input.Feed(InputEvent.Move(at.X, at.Y));
        yield return null;
        var steps = (int)Math.Abs(notches);
        for (var i = 0; i < steps; i++)
        {
            Input.Feed(InputEvent.Wheel(Math.Sign(notches)));
            yield return null;
        }
        yield return null;
    }

    /// <summary>The centre of a control in window pixels.</summary>
    internal static Vector2 CentreOf(Component c)
    {
        var corners = new Vector3[4];
        c.rectTransform!.GetWorldCorners(corners);
        var at = (corners[0] + corners[2]) / 2;
        return new Vector2(at.X, at.Y);
    }

    static IEnumerator Tap(string name, Action<string> fail)
    {
        if (FindUsable(name) is not { } target)
        {
            fail($"no usable control named '{name}' is on screen");
            yield break;
        }
        yield return TapAt(CentreOf(target));
    }

    /// <summary>A press and release at a window point, each in its own frame, as the pointer gives them.</summary>
    static IEnumerator TapAt(Vector2 at)
    {
        Input.Feed(InputEvent.Move(at.X, at.Y));
        yield return null;
        Input.Feed(InputEvent.Down());
        yield return null;
        Input.Feed(InputEvent.Up());
        yield return null;
        yield return null;
    }

    static IEnumerator TapMarker(string name, Action<string> fail)
    {
        var marker = MapManager.instance?.LiveTrails.SelectMany(t => t.Markers)
            .FirstOrDefault(m => m.IsShown && m.instance.GetComponentInChildren<AF_POI>(includeInactive: true)?.content.Name == name);
        if (marker?.Map?.MarkerScreenPoint(marker) is not { } at || !OnScreen(at))
        {
            fail($"no map marker of a point named '{name}' is on screen");
            yield break;
        }
        yield return TapAt(at);
    }

    static bool ReceivesInput(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.parent)
        {
            foreach (var g in p.sceneObject.GetComponents<CanvasGroup>())
            {
                if (g.enabled && !g.blocksRaycasts) return false;
            }
        }
        return true;
    }

    static IEnumerator PressKey(string name, Action<string> fail)
    {
        if (!Enum.TryParse<Key>(name, ignoreCase: true, out var key))
        {
            fail($"no key named '{name}'");
            yield break;
        }
        Input.Feed(InputEvent.Press(key));
        yield return null;
        Input.Feed(InputEvent.Release(key));
        yield return null;
        yield return null;
    }

    /// <summary>"hold KEY SECONDS": the key kept down for that long, as when walking with W.</summary>
    static IEnumerator HoldKey(string arg, Action<string> fail)
    {
        var parts = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2 || !Enum.TryParse<Key>(parts[0], ignoreCase: true, out var key)
            || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds < 0)
        {
            fail($"hold takes a key and seconds, not '{arg}'");
            yield break;
        }
        Input.Feed(InputEvent.Press(key));
        yield return new WaitForSecondsRealtime((float)seconds);
        Input.Feed(InputEvent.Release(key));
        yield return null;
    }

    static IEnumerator Sleep(string arg, Action<string> fail)
    {
        if (!double.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds < 0)
        {
            fail($"sleep takes seconds, not '{arg}'");
            yield break;
        }
        yield return new WaitForSecondsRealtime((float)seconds);
    }

    static IEnumerator WaitSize(string arg, Action<string> fail)
    {
        var parts = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length is < 2 or > 3 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
        {
            fail($"wait-size takes a width and a height in pixels, not '{arg}'");
            yield break;
        }
        var seconds = parts.Length == 3 && double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : DefaultWaitSeconds;
        var end = Time.realtimeSinceStartup + seconds;
        while (Screen.width != w || Screen.height != h)
        {
            if (Time.realtimeSinceStartup > end)
            {
                fail($"the window did not become {w}×{h} within {seconds} s (it is {Screen.width}×{Screen.height})");
                yield break;
            }
            yield return null;
        }
        // a frame for the layout at the new size
        yield return null;
        yield return null;
    }

    static IEnumerator Screenshot(string path, Action<string> fail)
    {
        if (path.Length == 0)
        {
            fail("screenshot needs a file name");
            yield break;
        }
        var full = Path.GetFullPath(path);
        if (!ScreenCapture.CaptureScreenshot(full))
        {
            fail("the screen could not be captured (no window?)");
            yield break;
        }
        yield return WaitForEndOfFrame.Instance;
        yield return null;
        Log.Info($"Screenshot saved: {full}");
    }
}
