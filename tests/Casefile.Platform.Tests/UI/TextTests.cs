/*
 * Checks font metrics and text layout: wrapping, line breaks, ellipsis, rich text tags and
 * right-to-left lines. Most tests call Lay, which runs the shared engine at size 40 into a fresh
 * layout, then read its lines and glyphs. Expected widths are measured with the same engine
 * through Width, so the tests do not depend on fixed pixel numbers. LineText leaves out the
 * spaces, which is why expected strings run words together. One test goes through a label and a
 * counting renderer instead.
 */
using Casefile.Platform.Graphics;
using Casefile.Platform.Text;
using static Casefile.Platform.Tests.UI.UiFixture;

namespace Casefile.Platform.Tests.UI;

public class TextTests
{
    private static readonly TextEngine Engine = new();

    private static TextLayout Lay(string text, float width, float height = float.PositiveInfinity, TextOverflow overflow = TextOverflow.Overflow, bool wrap = true)
    {
        var layout = new TextLayout();
        var settings = new TextSettings(Font, 40) { Overflow = overflow, Wrap = wrap };
        Engine.Layout(text, settings, width, height, layout);
        return layout;
    }

    /// <summary>
    /// With no width limit and no wrapping the whole text stays on one line, so its width is the
    /// natural width.
    /// </summary>
    private static float Width(string text) => Lay(text, float.PositiveInfinity, wrap: false).Width;

    [Fact]
    public void FontMetricsCoverLatinAndCyrillic()
    {
        var face = Font.Regular;
        Assert.True(face.HasGlyph('A') && face.HasGlyph('Ж') && face.HasGlyph('ё') && face.HasGlyph(0x2026));
        // Subtracting the scaled descender from the ascent must give back the font size, 40.
        Near(40, face.AscentPixels(40) - (face.Descender * 40f / face.UnitsPerPixelSize));
        Assert.True(Font.Face(FontStyle.Bold).Advance('W', 40) > face.Advance('W', 40));

        // A codepoint the font lacks measures like the '?' it is drawn as.
        Assert.Equal(face.Advance('?', 40), face.Advance(0x4E2D, 40));
    }

    [Theory]
    [InlineData("The quick brown fox jumps over the lazy dog")]
    [InlineData("Съешь же ещё этих мягких французских булок")]
    public void WrapsAtSpacesWithinTheWidth(string text)
    {
        // The text is 2.5 lines long at this width, so it needs at least three.
        var width = Width(text) / 2.5f;
        var layout = Lay(text, width);

        Assert.True(layout.LineCount >= 3);
        foreach (var line in layout.Lines)
        {
            Assert.True(line.Width <= width + 0.01f, $"line {line.Width} wider than {width}");
        }

        // Spaces are removed on both sides, so this compares only the other characters: none may
        // be lost, doubled or reordered by wrapping.
        var joined = string.Join(" ", Enumerable.Range(0, layout.LineCount).Select(layout.LineText));
        Assert.Equal(text.Replace(" ", string.Empty), joined.Replace(" ", string.Empty));
        Assert.All(Enumerable.Range(0, layout.LineCount), i => Assert.False(layout.LineText(i).StartsWith(' ')));
    }

    [Fact]
    public void BreaksAWordLongerThanTheLineAndKeepsExplicitBreaks()
    {
        // The limit is exactly as wide as "Superca", so text that just fits must not be pushed to
        // the next line.
        var layout = Lay("Supercalifragilistic", Width("Superca"));
        Assert.True(layout.LineCount >= 3);
        Assert.Equal("Superca", layout.LineText(0));

        var lines = Lay("one\n\ntwo", 1000);
        Assert.Equal(3, lines.LineCount);
        Assert.Equal(string.Empty, lines.LineText(1));
    }

    [Fact]
    public void EllipsisCutsTheLastVisibleLine()
    {
        var text = "Detective Marlow opened the file and read it twice before the lamp went out";
        var width = Width("Detective Marlow") + 1;
        var lineHeight = Font.Regular.LineHeight(40);
        // Room for two and a half lines shows two, as a partly visible line is not kept.
        var layout = Lay(text, width, lineHeight * 2.5f, TextOverflow.Ellipsis);

        Assert.Equal(2, layout.LineCount);
        Assert.True(layout.Truncated);
        Assert.EndsWith("…", layout.LineText(1));
        Assert.True(layout.Lines[1].Width <= width + 0.01f);

        // Height is unlimited and wrapping is off, so here the width alone causes the cut.
        var single = Lay(text, width, float.PositiveInfinity, TextOverflow.Ellipsis, wrap: false);
        Assert.Equal(1, single.LineCount);
        Assert.EndsWith("…", single.LineText(0));
        Assert.True(single.Width <= width + 0.01f);

        // A height of exactly one line is enough and must not count as truncation.
        var fits = Lay("Short", width, lineHeight, TextOverflow.Ellipsis);
        Assert.False(fits.Truncated);
        Assert.Equal("Short", fits.LineText(0));
    }

    [Theory]
    [InlineData("Hi <noparse><b>Mara</b></noparse>!", "Hi<b>Mara</b>!", false)]
    [InlineData("<noparse><color=#FF0000>x</noparse><b>y</b>", "<color=#FF0000>xy", true)]
    public void TagsInsideANoParseRunShowAsTypedAndTagsAfterItApply(string text, string shown, bool lastBold)
    {
        var layout = Lay(text, 4000);

        Assert.Equal(shown, layout.LineText(0));
        // Tagged stays false even for the bold "y" of the second case. A colour tag that applies
        // does set it, as the next test shows, so this proves the typed colour tag had no effect.
        Assert.All(layout.Glyphs.ToArray(), g => Assert.False(g.Tagged));
        Assert.Equal(lastBold, ReferenceEquals(Font.Face(FontStyle.Bold), layout.Glyphs[^1].Face));
    }

    [Fact]
    public void RichTextTagsStyleButTakeNoRoom()
    {
        var plain = Lay("Open the case file", 2000);
        var tagged = Lay("Open <color=#E8A33D>the</color> case <i>file</i>", 2000);
        // "file" is measured in the italic face, so its width may differ a little from the plain
        // text.
        Near(Width("Open the case file"), tagged.Width, 2f);
        Assert.Equal(plain.CharacterCount, tagged.CharacterCount);
        Assert.Equal("Openthecasefile", tagged.LineText(0));

        // "Open" has no "t", so the first one found belongs to the coloured "the".
        var the = tagged.Glyphs.ToArray().First(g => g.Codepoint == 't');
        Assert.True(the.Tagged);
        Assert.Equal(Color.Hex("#E8A33D"), the.Color);
        Assert.Same(Font.Face(FontStyle.Italic), tagged.Glyphs[^1].Face);

        Assert.True(Width("<b>Bold</b>") > Width("Bold"));
        Assert.True(Lay("<size=80>Big</size>", 2000).Height > Lay("Big", 2000).Height * 1.9f);

        // Unknown or broken tags are shown as text.
        Assert.Equal("<u>x</u>", Lay("<u>x</u>", 2000).LineText(0));
        Assert.Equal("<color=nope>x", Lay("<color=nope>x", 2000).LineText(0));
    }

    [Fact]
    public void LabelMaxVisibleCharactersLimitsDrawnGlyphsOnly()
    {
        var ui = new UiFixture();
        var rt = Rect("label", ui.Root, 800, 200);
        var label = With<Casefile.Platform.UI.Label>(rt);
        label.Text = "Hi <b>there</b>";
        // "Hi there" is 8 characters: the space counts, the tags do not.
        Assert.Equal(8, label.CharacterCount);

        var renderer = new NullRenderer();
        label.MaxVisibleCharacters = 4;
        ui.Frame();
        ui.Ui.Render(renderer, Color.Black);
        // The first 4 characters are "H", "i", the space and "t", and the space draws no glyph.
        Assert.Equal(3, renderer.Glyphs);

        label.MaxVisibleCharacters = int.MaxValue;
        // No frame runs in between, so the new limit takes effect when drawing. The count of 7
        // rather than 10 shows that it starts over with each render.
        ui.Ui.Render(renderer, Color.Black);
        Assert.Equal(7, renderer.Glyphs);
    }

    [Fact]
    public void RightToLeftReversesEachLine()
    {
        var layout = new TextLayout();
        Engine.Layout("abc", new TextSettings(Font, 40) { RightToLeft = true }, 1000, 100, layout);
        Assert.Equal("cba", layout.LineText(0));
        // Glyphs are stored from left to right after the reversal, so index 0 is the "c" at the
        // left edge.
        Assert.True(layout.Glyphs[0].X < layout.Glyphs[2].X);
    }
}
