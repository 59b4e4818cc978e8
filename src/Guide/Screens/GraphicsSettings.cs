/*
 * Builds the graphics section of a settings column: a heading, a row of pills and a note. Build
 * calls Level for each engine quality name, and the resulting toggles share one group and are
 * handed to the SettingsGFX component on the row.
 */
using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Guide.Screens;

/// <summary>The graphics-quality choice in Settings: one pill per engine quality level, kept under "gfx".</summary>
public static class GraphicsSettings
{
    public static SettingsGFX Build(Transform column)
    {
        var heading = Ui.Label(column, "GraphicsHeading", "Caption", "GRAPHICS", TextAnchor.UpperLeft);
        heading.font = Theme.BoldFont;
        heading.color = Theme.Primary;

        var row = Ui.Node("GraphicsLevels", column);
        Ui.Row(row, 24);
        Ui.Size(row, preferredHeight: Theme.TouchTarget, minHeight: Theme.TouchTarget);
        var group = row.AddComponent<ToggleGroup>();
        // Array position equals the quality level index, so the order of QualitySettings.names
        // must be kept; ToArray creates the pills at once.
        var toggles = QualitySettings.names.Select((name, i) => Level(row.transform, i, name, group)).ToArray();
        Ui.Label(column, "GraphicsNote", "Caption", "Lower levels draw 3D views at a smaller size, without smoothing, and with shorter shadows.", TextAnchor.UpperLeft)
            .color = Theme.InkMuted;
        return row.AddComponent<SettingsGFX>(s => s.TogglesInOrder = toggles);
    }

    static Toggle Level(Transform row, int index, string name, ToggleGroup group)
    {
        var go = Ui.Node("GraphicsLevel" + index, row);
        var bg = Ui.Panel(go, Theme.Surface, Theme.Pill);
        // Equal flexible widths let the pills share the row's spare space evenly.
        go.AddComponent<LayoutElement>(e => e.flexibleWidth = 1);
        var on = Ui.Node("On", go.transform, Place.Fill());
        // the toggle shows the fill while on, without telling listeners: the label reads on both
        var fill = Ui.Panel(on, Theme.AccentLight, Theme.Pill);
        // The fill covers the whole pill, so it must not catch taps meant for the background
        // beneath it.
        fill.raycastTarget = false;
        Ui.Label(go.transform, "Label", "Link", name, TextAnchor.MiddleCenter).Placed(Place.Fill()).color = Theme.Ink;
        return go.AddComponent<Toggle>(t =>
        {
            t.targetGraphic = bg;
            t.colors = Ui.PressColors();
            t.graphic = fill;
            t.group = group;
        });
    }
}
