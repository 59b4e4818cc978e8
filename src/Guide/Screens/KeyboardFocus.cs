using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Guide.Screens;

/// <summary>
/// Desktop keyboard use: Tab and Shift+Tab move the focus through the controls that can be used
/// now, in reading order; Enter or Space uses the focused one. The focused control shows its
/// selected tint and a ring around it, while the keyboard put the focus there.
/// </summary>
public sealed class KeyboardFocus : Component
{
    readonly Vector3[] corners = new Vector3[4];
    Image? ring;
    Selectable? focused;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Tab)) Move(Input.shift ? -1 : 1);
        else if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space))
        {
            var selected = EventSystem.current.selected;
            if (selected is not null && selected.isActiveAndEnabled && selected.IsInteractable() && Receives(selected.transform)) Use();
            // Enter with no usable control focused: the screen's main action
            else if (selected is not InputField && EventSystem.current.EnterUnused) DefaultButton.Usable()?.Press();
        }
        // a tap elsewhere moves the selection: the ring goes with the keyboard's focus only
        if (ring.IsAlive() && (!focused.IsAlive() || !ReferenceEquals(EventSystem.current.selected, focused) || !focused.isActiveAndEnabled))
            ring.sceneObject.SetActive(false);
    }

    void ShowRing(Selectable on)
    {
        if (!ring.IsAlive())
        {
            var go = Ui.Node("FocusRing", on.transform, Place.Fill(-14, -14, -14, -14));
            ring = Ui.Panel(go, Theme.AccentText, Theme.Ring);
            ring.raycastTarget = false;
        }
        ring.transform.SetParent(on.transform);
        ring.rectTransform!.place = Place.Fill(-14, -14, -14, -14);
        ring.transform.SetAsLastSibling();
        ring.sceneObject.SetActive(true);
        focused = on;
    }

    void Move(int step)
    {
        var controls = Usable();
        if (controls.Count == 0) return;
        var at = EventSystem.current.selected is Selectable s ? controls.IndexOf(s) : -1;
        var next = at < 0 ? (step > 0 ? 0 : controls.Count - 1) : ((at + step) % controls.Count + controls.Count) % controls.Count;
        controls[next].Select();
        ShowRing(controls[next]);
    }

    static void Use()
    {
        switch (EventSystem.current.selected)
        {
            case Button b when b.IsInteractable(): b.Press(); break;
            case Toggle t when t.IsInteractable(): t.isOn = !t.isOn; break;
        }
    }

    List<Selectable> Usable()
    {
        var found = new List<(Selectable c, Vector2 at)>();
        foreach (var s in SceneObject.FindObjectsOfType<Selectable>())
        {
            if (s is not (Button or Toggle) || !s.isActiveAndEnabled || !s.IsInteractable() || !Receives(s.transform)) continue;
            // marks inside a row are shown by the row, not focused on their own
            if (s.targetGraphic is { raycastTarget: false }) continue;
            s.rectTransform!.GetWorldCorners(corners);
            found.Add((s, new Vector2(corners[1].X, corners[1].Y)));
        }
        found.Sort((a, b) => a.at.Y != b.at.Y ? a.at.Y.CompareTo(b.at.Y) : a.at.X.CompareTo(b.at.X));
        return found.ConvertAll(f => f.c);
    }

    /// <summary>Whether taps reach this control: every group above it blocks input (is shown).</summary>
    static bool Receives(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.parent)
        {
            foreach (var g in p.sceneObject.GetComponents<CanvasGroup>())
            {
                if (g.enabled && (!g.blocksRaycasts || g.alpha <= 0f)) return false;
            }
        }
        return true;
    }
}
