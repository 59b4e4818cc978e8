/*
 * Measures the contrast of text against its background in two ways. One test takes the style sheet
 * alone and pairs each style with the plain colours it is meant for; the other composes the main
 * scene against a content server and works out the colour behind each text and record slot by
 * walking up its parents. Both collect their problems and fail once at the end, so one run lists
 * them all.
 */
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Guide.Screens;
using Tarnwick.Testing;

namespace Tarnwick.Guide.Tests;

/// <summary>Every text of the app stands out from what is behind it by at least the 4.5:1 contrast of WCAG AA.</summary>
[Collection("App")]
public sealed class LegibilityTests : IDisposable
{
    const double Required = 4.5;
    readonly HeadlessHost host = new();
    readonly ContentServerFixture server = ContentServerFixture.Start();

    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
    }

    /// <summary>The styles that are meant for the brand colour and dark bands; the others are read on paper and white cards.</summary>
    static readonly HashSet<string> OnDark = ["Display", "Button", "CardAnswer", "CardOnDark", "TitleOnDark", "KickerOnDark"];

    [Fact]
    public void Every_style_of_the_style_sheet_reads_on_the_backgrounds_it_is_meant_for()
    {
        var problems = new List<string>();
        foreach (var style in Theme.CreateStyleSheet().Styles)
        {
            // A style that is not named in OnDark, or has no name, is held to the light
            // backgrounds, so a new style for dark bands must be added to that set.
            Color[] backgrounds = OnDark.Contains(style.Name ?? "") ? [Theme.Primary, Theme.PrimaryDark] : [Theme.Paper, Theme.Surface];
            foreach (var bg in backgrounds)
            {
                var ratio = Contrast(style.color, bg);
                if (ratio < Required) problems.Add($"{style.Name} {ratio:F2}:1 on {bg}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_text_of_the_fixed_screens_and_the_record_slots_reads_on_what_lies_behind_it()
    {
        AppPlatform.Current.Network = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        MainScene.Compose(new GuideContext { Options = new GuideOptions(), ServerUrl = server.BaseUrl, PublicServerUrl = server.BaseUrl });
        host.Step();

        var problems = new List<string>();
        var checkedTexts = 0;
        foreach (var text in SceneObject.FindObjectsOfType<Text>(includeInactive: true))
        {
            // Blank or almost transparent texts show nothing to read, so they are neither judged
            // nor counted.
            if (string.IsNullOrWhiteSpace(text.text) || text.color.a <= 0.01f) continue;
            if (Behind(text.transform) is not { } bg) continue;
            checkedTexts++;
            // A translucent text is first blended with its background, since the mixed colour is
            // what the eye sees.
            var ratio = Contrast(Over(text.color, bg), bg);
            if (ratio < Required) problems.Add($"{PathOf(text.sceneObject)} \"{text.text}\" {ratio:F2}:1");
        }
        // a record's fields take the slot's style where they are shown
        var sheet = APIWorkspace.StyleSheet!;
        foreach (var item in SceneObject.FindObjectsOfType<RecordListItem_UI>(includeInactive: true))
        {
            foreach (var slot in item.RequiredFieldsRects ?? [])
            {
                // Slots that keep their own look, or lie on a picture, have no fixed pair of
                // colours to compare.
                if (!slot.OverrideStyle || slot.Style is null || slot.UIRect is null || Behind(slot.UIRect) is not { } bg) continue;
                checkedTexts++;
                var ratio = Contrast(sheet.GetStyle(slot.Style).color, bg);
                if (ratio < Required) problems.Add($"{PathOf(slot.UIRect.sceneObject)} in style {slot.Style} {ratio:F2}:1");
            }
        }
        // Guards against an empty pass: if the scene were not built or nearly everything were
        // skipped, there would be no problems to report.
        Assert.True(checkedTexts > 100, $"only {checkedTexts} texts were checked");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// The colour behind a point of <paramref name="t"/>: the fills of it and its parents laid over
    /// each other, on the paper at the back. Null where a picture lies behind (its colours are the content's).
    /// </summary>
    static Color? Behind(Transform t)
    {
        var fills = new List<Color>();
        for (var node = t; node is not null; node = node.parent)
        {
            var go = node.sceneObject;
            if (go.GetComponent<RawImage>() is not null) return null;
            if (go.GetComponent<Image>() is { } image)
            {
                // Only these three sprite names count as plain shapes filled with the image's
                // colour; another sprite is treated as a picture.
                if (image.sprite is { } sprite && sprite.name is not ("Rounded" or "Pill" or "Circle")) return null;
                if (go.Components.Any(c => c is not Image && c.GetType().Name.Contains("Image", StringComparison.Ordinal))) return null;
                // A control multiplies its target image by a state colour, so the normal state's
                // tint is part of the fill.
                var tint = go.GetComponent<Selectable>() is { } s && ReferenceEquals(s.targetGraphic, image) ? s.colors.normalColor : Color.white;
                var c = image.color;
                var fill = new Color(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a);
                if (fill.a > 0.01f) fills.Add(fill);
                // An opaque fill hides all that lies further up, so even a picture there no longer
                // matters.
                if (fill.a >= 0.999f) break;
            }
        }
        var result = Theme.Paper;
        // The fills were gathered from front to back, so they are laid on the paper in reverse.
        for (var i = fills.Count - 1; i >= 0; i--) result = Over(fills[i], result);
        return result;
    }

    /// <summary>
    /// Weighs the top colour by its alpha and the lower one by the rest: black at alpha 0.25 over
    /// white gives 0.75 in each channel.
    /// </summary>
    static Color Over(Color top, Color below) =>
        new(top.r * top.a + below.r * (1 - top.a), top.g * top.a + below.g * (1 - top.a), top.b * top.a + below.b * (1 - top.a));

    /// <summary>
    /// The lighter colour goes on top of the fraction, so the order of arguments does not matter.
    /// Black on white gives 1.05 / 0.05 = 21; a 0.5 grey on white gives 1.05 / 0.264, about 3.98,
    /// and fails.
    /// </summary>
    static double Contrast(Color a, Color b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// Channels are made linear before weighting; the weights add up to 1, so white gives 1. Values
    /// outside 0 to 1 are clamped first.
    /// </summary>
    static double Luminance(Color c)
    {
        static double Channel(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(Math.Clamp(c.r, 0, 1)) + 0.7152 * Channel(Math.Clamp(c.g, 0, 1)) + 0.0722 * Channel(Math.Clamp(c.b, 0, 1));
    }

    static string PathOf(SceneObject o) => o.transform.parent is { } p ? PathOf(p.sceneObject) + "/" + o.name : o.name;
}
