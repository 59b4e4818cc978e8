/*
 * Tests text from measuring to drawing: wrapping, truncation, best fit, rich text tags, glyph
 * size, unusable fonts and glyph bounds. Most tests make a label on the half-scale canvas, step
 * the host so that it is laid out, then read CurrentLayout or the draw list. Sizes set on a label
 * and its preferred sizes are in canvas units, while layout quads, heights and pixel sizes are in
 * window pixels, hence the factors of 0.5. The glyph bounds test skips the scene and drives
 * TextLayout directly from a TextSettings value.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests.UI;

public sealed class TextTests : UiTestBase
{
    /// <summary>
    /// Makes a label of w by h canvas units hanging from the canvas's top left corner. Its font
    /// size of 40 is drawn at 20 pixels while the canvas scale is 0.5.
    /// </summary>
    Text Label(string text, float w, float h, Action<Text>? init = null)
    {
        var rt = Box("Label", Canvas, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(w, h));
        return rt.sceneObject.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = 40;
            // Runs after the defaults, so a caller can replace them, as the best fit test does
            // with the font size.
            init?.Invoke(t);
        });
    }

    [Fact]
    public void Default_font_measures_text_headless()
    {
        Assert.True(Font.Default.IsValid);
        var wide = Label("WWWW", 1000, 100);
        host.Step();
        var narrow = Label("iiii", 1000, 100);
        host.Step();
        // Both labels have the same width and letter count, so only the measured glyph widths can
        // tell them apart.
        Assert.True(wide.preferredWidth > 2 * narrow.preferredWidth);
        Assert.InRange(wide.preferredHeight, 40, 60);
    }

    [Fact]
    public void Long_text_wraps_at_spaces_inside_the_width_and_truncates_below_the_rect()
    {
        var t = Label("the quick brown fox jumps over the lazy dog again and again", 300, 2000);
        host.Step();
        var layout = t.CurrentLayout();
        Assert.True(layout.Lines.Count >= 4);
        // Quads are in window pixels: 300 units are 150 pixels, with one pixel allowed for a glyph
        // reaching past its advance.
        Assert.All(layout.Quads, q => Assert.InRange(q.Rect.xMax, 0, 300 * 0.5f + 1));
        // every line break falls on a space: no word is split
        var words = t.text.Split(' ').ToHashSet();
        foreach (var line in layout.Lines)
        {
            // Source is a character's index in the label's text, so each laid-out line can be
            // turned back into the words it came from.
            var chars = layout.Chars.Where(c => c.Line == layout.Lines.IndexOf(line)).Select(c => t.text[c.Source]);
            foreach (var w in new string(chars.ToArray()).Split(' ', StringSplitOptions.RemoveEmptyEntries)) Assert.Contains(w, words);
        }

        var overflow = Label("one two three four five six seven", 100, 2000, x => x.horizontalOverflow = HorizontalWrapMode.Overflow);
        host.Step();
        // At 100 units wide this would wrap, so a single line shows that Overflow ignores the
        // width.
        Assert.Single(overflow.CurrentLayout().Lines);

        var truncated = Label("the quick brown fox jumps over the lazy dog again and again", 300, 100);
        host.Step();
        // One line of this font is at least 40 units high, so three would need 120 or more and
        // only two fit into 100.
        Assert.Equal(2, truncated.CurrentLayout().Lines.Count);
    }

    [Theory]
    // a tall narrow button: two lines would fit at the largest size, but only by cutting the word
    [InlineData("Remove", 110, 200, false)]
    [InlineData("Download walks", 160, 200, false)]
    // a word too long for the line even at the smallest size is the one case that is cut
    [InlineData("Unsubscribe", 20, 200, true)]
    public void Best_fit_shrinks_a_word_rather_than_cut_it(string text, float w, float h, bool cut)
    {
        var t = Label(text, w, h, x => { x.resizeTextForBestFit = true; x.resizeTextMinSize = 10; x.resizeTextMaxSize = 80; });
        host.Step();
        var layout = t.CurrentLayout();
        // SplitWord tells whether a word had to be broken across lines. That is expected only
        // where even size 10 is too wide for the rect.
        Assert.Equal(cut, layout.SplitWord);
        // every line is whole words of the text, or the one word cut at the smallest size
        if (cut) Assert.Equal(10, t.resizedFontSize);
        else Assert.InRange(t.resizedFontSize, 11, 79);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        var small = Label("Heritage trail of the old mill", 300, 120, t => { t.resizeTextForBestFit = true; t.resizeTextMinSize = 10; t.resizeTextMaxSize = 80; });
        var large = Label("Heritage trail of the old mill", 1000, 600, t => { t.resizeTextForBestFit = true; t.resizeTextMinSize = 10; t.resizeTextMaxSize = 80; });
        host.Step();
        Assert.InRange(small.resizedFontSize, 11, 79);
        // The rect has room to spare, so the search has to stop at the maximum size instead of
        // growing on to fill it.
        Assert.Equal(80, large.resizedFontSize);
        var layout = small.CurrentLayout();
        // TextHeight is in pixels: 120 units are 60 pixels, plus half a pixel for rounding.
        Assert.True(layout.TextHeight <= 120 * 0.5f + 0.5f);
        // one size up would not fit
        var bigger = Label(small.text, 300, 120, t => t.fontSize = small.resizedFontSize + 1);
        host.Step();
        // The second label has best fit off and a font one size larger. Its preferred height
        // passing 120 units proves that the size chosen above was the largest that fits.
        Assert.True(bigger.preferredHeight > 120);
    }

    [Fact]
    public void Rich_text_styles_colours_and_sizes_land_on_their_glyphs()
    {
        var t = Label("a<b>B</b><i>I</i><color=#ff0000>R</color><size=80>S</size><x>z", 1000, 200);
        host.Step();
        // Keyed by the source character, so each character that is drawn may occur only once in
        // the text; a repeated one would make ToDictionary throw. Recognised tags produce no quads
        // and do not count.
        var quads = t.CurrentLayout().Quads.ToDictionary(q => t.text[q.Source]);
        Assert.Equal(FontStyle.Normal, quads['a'].Style);
        Assert.Equal(FontStyle.Bold, quads['B'].Style);
        Assert.Equal(FontStyle.Italic, quads['I'].Style);
        // BaseColor is false where a tag sets the colour. Such a glyph keeps its own colour when
        // the label's colour changes, which the draw at the end relies on.
        Assert.False(quads['R'].BaseColor);
        Assert.Equal(Color.red, quads['R'].Color);
        Assert.True(quads['a'].BaseColor);
        Assert.Equal(20, quads['a'].PixelSize);
        // The size in a tag is in canvas units like fontSize, so 80 becomes 40 pixels.
        Assert.Equal(40, quads['S'].PixelSize);
        Assert.True(quads['S'].Rect.height > quads['a'].Rect.height * 1.5f);
        // an unknown tag is shown as written
        Assert.Contains('x', quads.Keys);
        Assert.Contains('<', quads.Keys);

        var plain = Label("<b>B</b>", 1000, 200, x => x.supportRichText = false);
        host.Step();
        // With rich text off the tags are drawn too: 3 characters for the opening tag, 1 letter
        // and 4 for the closing tag make 8.
        Assert.Equal(8, plain.CurrentLayout().Quads.Count);

        // line breaks written as in web pages
        var broken = Label("one<br>two<BR/>three<br />", 1000, 400);
        host.Step();
        // Three breaks make four lines, the last one empty because the text ends with a break. The
        // quads are just the letters: 3 + 3 + 5 = 11.
        Assert.Equal(4, broken.lineCount);
        Assert.Equal(11, broken.CurrentLayout().Quads.Count);

        t.color = Color.blue;
        var list = Draw();
        var colours = list.Vertices.Select(v => v.color).Distinct().ToList();
        Assert.Contains(Color.red, colours);
        // The new blue replaces the colour of the untagged glyphs only, so the red of the tagged R
        // has to be in the list beside it.
        Assert.Contains(Color.blue, colours);
    }

    [Fact]
    public void Glyphs_are_rasterised_at_the_drawn_pixel_size()
    {
        var t = Label("Mill", 1000, 200);
        host.Step();
        var small = t.CurrentLayout().Quads[0].Rect.height;
        // Doubling the window takes the canvas scale from 0.5 to 1. The font size of 40 must then
        // be rasterised at 40 pixels, not stretched from 20.
        Screen.SetSize(1080, 1920);
        host.Step();
        var big = t.CurrentLayout().Quads[0].Rect.height;
        Assert.InRange(big / small, 1.8f, 2.2f);
        Assert.Equal(40, t.CurrentLayout().PixelSize);
    }

    [Fact]
    public void Missing_or_broken_fonts_log_once_and_draw_nothing()
    {
        var missing = Font.FromFile(host.Folder.Combine("nope.ttf"));
        File.WriteAllBytes(host.Folder.Combine("junk.ttf"), [0, 1, 0, 0, 0, 9, 1, 2, 3, 4, 5, 6, 7, 8]);
        // This file exists, so its failure comes from the content and not from a missing path.
        var junk = Font.FromFile(host.Folder.Combine("junk.ttf"));
        Assert.False(missing.IsValid);
        Assert.False(junk.IsValid);
        Assert.Single(host.Logs.Messages(LogLevel.Error), m => m.Contains("nope.ttf"));
        Assert.Single(host.Logs.Messages(LogLevel.Error), m => m.Contains("junk"));

        var t = Label("invisible", 400, 100, x => x.font = missing);
        // Several frames and a draw with the invalid font must add no further messages; the count
        // at the end stays at the two from loading.
        host.Step(3);
        var list = Draw();
        Assert.Empty(list.Vertices);
        Assert.Equal(0, t.preferredWidth);
        Assert.Equal(2, host.Logs.Messages(LogLevel.Error).Count());
    }

    /// <summary>
    /// The cases cross alignment, wrapping, truncation, line spacing and best fit, since each of
    /// these can move the outermost glyphs.
    /// </summary>
    [Theory]
    [InlineData("One line", TextAnchor.UpperLeft, true, false, 1f, false)]
    [InlineData("Several words that wrap over a few lines of the rect and then some more words", TextAnchor.MiddleCenter, true, false, 1f, false)]
    [InlineData("Lines\ngrowing\nupwards\nfrom\nthe\nbottom\nedge", TextAnchor.LowerRight, true, false, 0.7f, false)]
    [InlineData("Cut <b>bold</b> and <i>italic</i> <size=80>big</size> text, truncated to the rect", TextAnchor.UpperCenter, true, true, 1.3f, false)]
    [InlineData("Unwrapped text running far past the right edge of its rect", TextAnchor.MiddleLeft, false, false, 1f, false)]
    [InlineData("Best fit shrinks this text until it fits inside", TextAnchor.UpperLeft, true, true, 1f, true)]
    [InlineData("Ågjpy ÉÇ", TextAnchor.LowerCenter, true, false, 1f, false)]
    public void Glyph_bounds_found_without_quads_are_the_box_of_the_placed_glyphs(string text, TextAnchor alignment, bool wrap, bool truncate, float spacing, bool bestFit)
    {
        var s = new TextSettings(text, Font.Default, 40, FontStyle.Italic, alignment, spacing, wrap, truncate, RichText: true, bestFit, 10, 60, Scale: 1.5f, Width: 300, Height: 120);
        var placed = new TextLayout();
        placed.Generate(s);
        // A second layout is used, so the bounds cannot be read from the quads that Generate has
        // just placed.
        var bounds = new TextLayout().GlyphBounds(s);

        Assert.NotEmpty(placed.Quads);
        var box = Assert.NotNull(bounds);
        // The smallest and largest edges over the quads form the reference box, compared to three
        // decimals.
        Assert.Equal(placed.Quads.Min(q => q.Rect.xMin), box.xMin, 3);
        Assert.Equal(placed.Quads.Min(q => q.Rect.yMin), box.yMin, 3);
        Assert.Equal(placed.Quads.Max(q => q.Rect.xMax), box.xMax, 3);
        Assert.Equal(placed.Quads.Max(q => q.Rect.yMax), box.yMax, 3);
        // Text with no visible glyph gives null, not a box of zero size, so callers have to handle
        // that case.
        Assert.Null(new TextLayout().GlyphBounds(s with { Text = "" }));
        Assert.Null(new TextLayout().GlyphBounds(s with { Text = "   " }));
    }
}
