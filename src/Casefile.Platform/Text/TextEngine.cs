/*
 * Turns a tagged string into placed glyphs and lines in a TextLayout. Layout runs the passes in a
 * fixed order: Parse resolves tags into one CharInfo per character, BreakLines cuts these into
 * index ranges, and Emit decides which ranges fit and has EmitLine place their glyphs. The passes
 * communicate through _chars and _ranges, of which the first _count and _rangeCount entries are
 * current. PreferredWidth and PreferredHeight run the same passes with limits lifted, so they
 * overwrite the scratch layout they are given.
 */
using System.Globalization;
using Casefile.Platform.Graphics;

namespace Casefile.Platform.Text;

/// <summary>
/// Lays rich text out in a box: tags, wrapping at spaces (or inside a word too long for a line), explicit
/// line breaks, alignment, truncation and ellipsis. Measurement and drawing share these positions, so
/// a headless run measures exactly what a window draws. One engine per thread; it reuses its buffers.
/// </summary>
public sealed class TextEngine
{
    private const int Ellipsis = 0x2026;

    /// <summary>Opens a run of text whose tags are shown as typed (closed by "&lt;/noparse&gt;").</summary>
    public const string NoParseStart = "<noparse>";

    public const string NoParseEnd = "</noparse>";
    /// <summary>
    /// Entries from _count on are left over from earlier layouts. The array doubles when full and
    /// is kept for the next call.
    /// </summary>
    private CharInfo[] _chars = new CharInfo[64];
    private int _count;
    /// <summary>
    /// One half-open range of _chars indices per line, so (0, 3) covers characters 0 to 2. Line
    /// breaks and the spaces lines wrap at lie in no range.
    /// </summary>
    private (int Start, int End)[] _ranges = new (int, int)[8];
    private int _rangeCount;
    /// <summary>
    /// Colours to return to when a tag closes; the colour in force is a local of Parse. _sizes
    /// works the same way.
    /// </summary>
    private readonly Stack<Color> _colors = new();
    private readonly Stack<float> _sizes = new();

    /// <summary>Lays <paramref name="text"/> out in a box; use <see cref="float.PositiveInfinity"/> for an open side.</summary>
    public void Layout(string? text, in TextSettings settings, float boxWidth, float boxHeight, TextLayout result)
    {
        // Checked before anything is cleared, so a missing family leaves the result as it was.
        ArgumentNullException.ThrowIfNull(settings.Family);
        result.Clear();
        Parse(text ?? string.Empty, settings);
        result.CharacterCount = CountVisible();
        BreakLines(settings.Wrap, boxWidth);
        Emit(settings, boxWidth, boxHeight, result);
    }

    /// <summary>Width of the text on one line per explicit line break (its preferred width).</summary>
    public float PreferredWidth(string? text, in TextSettings settings, TextLayout scratch)
    {
        // Without wrapping, lines end just at explicit breaks, and without clipping no character
        // is dropped before the width is taken.
        var open = settings with { Wrap = false, Overflow = TextOverflow.Overflow };
        Layout(text, open, float.PositiveInfinity, float.PositiveInfinity, scratch);
        return scratch.Width;
    }

    /// <summary>Height the text needs when wrapped at <paramref name="width"/>.</summary>
    public float PreferredHeight(string? text, in TextSettings settings, float width, TextLayout scratch)
    {
        // Clipping is off so that no long word is cut, while Wrap keeps the caller's setting.
        var open = settings with { Overflow = TextOverflow.Overflow };
        Layout(text, open, width, float.PositiveInfinity, scratch);
        return scratch.Height;
    }

    /// <summary>
    /// Fills _chars from the text. Tags change the running style, colour and size without leaving
    /// an entry; each remaining character stores the values in force where it stands.
    /// </summary>
    private void Parse(string text, in TextSettings s)
    {
        _count = 0;
        _colors.Clear();
        _sizes.Clear();
        // Bold and italic are nesting depths, so in "<b><b>x</b>y" the y is still bold. The index
        // counts visible characters.
        int bold = 0, italic = 0, index = 0;
        var color = s.Color;
        var size = s.Size;
        var literal = false;
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (s.RichText && ch == '<' && string.CompareOrdinal(text, i, literal ? NoParseEnd : NoParseStart, 0, literal ? NoParseEnd.Length : NoParseStart.Length) == 0)
            {
                // Text between these tags is shown as typed: no tag inside it takes effect.
                i += (literal ? NoParseEnd.Length : NoParseStart.Length) - 1;
                literal = !literal;
                continue;
            }

            // A tag that is not recognised falls through, and its '<' is laid out like other text.
            if (s.RichText && !literal && ch == '<' && TryTag(text, i, ref bold, ref italic, ref color, ref size, s, out var tagEnd))
            {
                i = tagEnd;
                continue;
            }

            // A surrogate pair becomes one entry, so it wraps, counts and is revealed as one
            // character.
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                i++;
            }

            // Dropping '\r' makes "\r\n" a single line break.
            if (cp == '\r')
            {
                continue;
            }

            // Tags add to the base style and cannot remove it: "</b>" leaves text bold if the
            // settings ask for bold.
            var style = s.Style | (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
            var face = s.Family.Face(style);
            if (cp == '\t')
            {
                cp = ' ';
            }

            // The slot may hold an old character, so every field has to be set here.
            ref var c = ref Add();
            c.Codepoint = cp;
            c.Face = face;
            c.Size = size;
            c.Color = color;
            c.Tagged = _colors.Count > 0;
            c.IsNewline = cp == '\n';
            c.IsSpace = cp == ' ';
            // Spacing is in hundredths of the character's size: 5 at size 20 adds 1 pixel.
            c.Advance = c.IsNewline ? 0 : face.Advance(cp, size) + (s.CharacterSpacing * size / 100f);
            // Spaces take an index and line breaks do not: "a b\nc" gets 0, 1, 2, -1, 3.
            c.CharIndex = c.IsNewline ? -1 : index++;
        }
    }

    /// <summary>
    /// Applies the tag that opens at the given index and returns true, with end on its '&gt;'.
    /// False means the text is no known tag or has a bad value, and no state has changed. Names
    /// must match exactly, including case.
    /// </summary>
    private bool TryTag(string text, int at, ref int bold, ref int italic, ref Color color, ref float size, in TextSettings s, out int end)
    {
        end = text.IndexOf('>', at + 1);
        if (end < 0)
        {
            return false;
        }

        var tag = text.AsSpan(at + 1, end - at - 1);
        switch (tag)
        {
            case "b": bold++; return true;
            // Clamped at zero so that a stray closing tag does not cancel a later opening one.
            case "/b": bold = Math.Max(0, bold - 1); return true;
            case "i": italic++; return true;
            case "/i": italic = Math.Max(0, italic - 1); return true;
            case "/color":
                // A close without an open returns to the base colour.
                color = _colors.Count > 0 ? _colors.Pop() : s.Color;
                return true;
            case "/size":
                size = _sizes.Count > 0 ? _sizes.Pop() : s.Size;
                return true;
        }

        if (tag.StartsWith("color=") && Color.TryParseHex(Unquote(tag[6..]), out var c))
        {
            _colors.Push(color);
            color = c;
            return true;
        }

        if (tag.StartsWith("size="))
        {
            var value = Unquote(tag[5..]);
            var percent = value.EndsWith("%");
            if (float.TryParse(percent ? value[..^1] : value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n > 0)
            {
                _sizes.Push(size);
                // Percentages refer to the base size, not the enclosing one: with base 20, "150%"
                // gives 30 even inside a size 40 run.
                size = percent ? s.Size * n / 100f : n;
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Strips one pair of matching quotes; a lone or mismatched quote stays and makes the value
    /// fail to parse.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    /// <summary>
    /// Runs on the parsed text before any clipping, so the count includes spaces and characters
    /// that the box later cuts off.
    /// </summary>
    private int CountVisible()
    {
        var n = 0;
        for (var i = 0; i < _count; i++)
        {
            if (!_chars[i].IsNewline)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// Fills each line greedily. Characters 10 wide in "ab cd" with a box of 40 overflow at 'd',
    /// which gives the ranges (0, 2) and (3, 5).
    /// </summary>
    private void BreakLines(bool wrap, float boxWidth)
    {
        _rangeCount = 0;
        int start = 0, lastSpace = -1;
        var width = 0f;
        for (var i = 0; i < _count; i++)
        {
            ref var c = ref _chars[i];
            if (c.IsNewline)
            {
                AddRange(start, i);
                start = i + 1;
                width = 0;
                lastSpace = -1;
                continue;
            }

            // A space never starts a new line, since it takes no room at a line's end. Requiring i
            // > start leaves at least one character on each wrapped line, however narrow the box.
            // The 0.01 absorbs float rounding.
            if (wrap && !c.IsSpace && i > start && width + c.Advance > boxWidth + 0.01f)
            {
                if (lastSpace >= start)
                {
                    AddRange(start, lastSpace);
                    start = lastSpace + 1;
                    width = 0;
                    // The part of the word already passed moves to the new line, so its width is
                    // summed again.
                    for (var k = start; k < i; k++)
                    {
                        width += _chars[k].Advance;
                    }
                }
                else
                {
                    // No space to break at, so the word splits before this character.
                    AddRange(start, i);
                    start = i;
                    width = 0;
                }

                lastSpace = -1;
            }

            if (c.IsSpace)
            {
                lastSpace = i;
            }

            width += c.Advance;
        }

        // Added even when empty: empty text yields one blank line, and a trailing line break
        // yields one after it.
        AddRange(start, _count);
    }

    private void AddRange(int start, int end)
    {
        if (_rangeCount == _ranges.Length)
        {
            Array.Resize(ref _ranges, _ranges.Length * 2);
        }

        _ranges[_rangeCount++] = (start, end);
    }

    private float RangeWidth(int start, int end)
    {
        // Trailing spaces take no room at a line's end.
        while (end > start && _chars[end - 1].IsSpace)
        {
            end--;
        }

        var w = 0f;
        for (var i = start; i < end; i++)
        {
            w += _chars[i].Advance;
        }

        return w;
    }

    /// <summary>
    /// Walks the ranges from the top, measures each line, clips it if the overflow mode asks for
    /// that, and finally shifts everything for vertical alignment.
    /// </summary>
    private void Emit(in TextSettings s, float boxWidth, float boxHeight, TextLayout result)
    {
        var clip = s.Overflow != TextOverflow.Overflow;
        var baseFace = s.Family.Face(s.Style);
        var top = 0f;
        for (var r = 0; r < _rangeCount; r++)
        {
            var (start, end) = _ranges[r];
            float height = 0, ascent = 0;
            for (var i = start; i < end; i++)
            {
                height = Math.Max(height, _chars[i].Face.LineHeight(_chars[i].Size));
                ascent = Math.Max(ascent, _chars[i].Face.AscentPixels(_chars[i].Size));
            }

            // A blank line has no characters to measure and takes the height of the base face.
            if (height == 0)
            {
                height = baseFace.LineHeight(s.Size);
                ascent = baseFace.AscentPixels(s.Size);
            }

            height *= s.LineSpacing;
            var lastLine = r == _rangeCount - 1;
            var nextHeight = lastLine ? 0 : height;
            // Looks one line ahead, guessing that the next is as tall, so that this line can carry
            // the ellipsis. With height 20 and box 50, the second line sees 20 + 20 + 20 > 50 and
            // becomes the last.
            var overflowsDown = clip && !lastLine && top + height + nextHeight > boxHeight + 0.01f;
            // Catches a line taller than that guess. The first line is exempt, so a box that is
            // too low still shows one.
            if (clip && result.LineCount > 0 && top + height > boxHeight + 0.01f)
            {
                result.Truncated = true;
                break;
            }

            var ellipsis = false;
            var width = RangeWidth(start, end);
            if (clip && width > boxWidth + 0.01f)
            {
                result.Truncated = true;
                ellipsis = s.Overflow == TextOverflow.Ellipsis;
                end = Fit(start, end, boxWidth, ellipsis);
            }
            else if (overflowsDown)
            {
                result.Truncated = true;
                ellipsis = s.Overflow == TextOverflow.Ellipsis;
                if (ellipsis)
                {
                    end = Fit(start, end, boxWidth, true);
                }
            }

            EmitLine(s, start, end, ellipsis, top, height, ascent, boxWidth, result);
            top += height;
            if (overflowsDown)
            {
                break;
            }
        }

        result.Height = top;
        // An open box has no middle or bottom to align to. Overflowing text gets a negative shift:
        // 80 in a box of 50 moves up by 15 when centred.
        var shift = s.VerticalAlignment switch
        {
            VerticalAlignment.Middle when float.IsFinite(boxHeight) => (boxHeight - top) / 2,
            VerticalAlignment.Bottom when float.IsFinite(boxHeight) => boxHeight - top,
            _ => 0f,
        };
        if (shift != 0)
        {
            for (var i = 0; i < result.GlyphCount; i++)
            {
                result.GlyphBuffer[i].LineTop += shift;
            }

            for (var i = 0; i < result.LineCount; i++)
            {
                result.LineBuffer[i].Top += shift;
            }
        }
    }

    /// <summary>The end of the longest prefix that fits (with room for "…" when asked).</summary>
    private int Fit(int start, int end, float boxWidth, bool ellipsis)
    {
        var room = boxWidth;
        if (ellipsis && end > start)
        {
            var last = _chars[Math.Max(start, end - 1)];
            // Reserves the ellipsis in the style of the line's last character: a box of 100 and an
            // ellipsis of 10 leave 90.
            room -= last.Face.Advance(Ellipsis, last.Size);
        }

        while (end > start && RangeWidth(start, end) > room + 0.01f)
        {
            end--;
        }

        // Spaces at the cut go too, so the ellipsis follows the last word directly. The result
        // equals start when nothing fits.
        while (end > start && _chars[end - 1].IsSpace)
        {
            end--;
        }

        return end;
    }

    private void EmitLine(in TextSettings s, int start, int end, bool ellipsis, float top, float height, float ascent, float boxWidth, TextLayout result)
    {
        var width = RangeWidth(start, end);
        // The ellipsis copies the style of the last kept character, or of the one at start if none
        // was kept. Past the end of the text the default has a null Face, which the checks below
        // allow for.
        var tail = ellipsis && end > start ? _chars[end - 1] : ellipsis && start < _count ? _chars[start] : default;
        if (ellipsis)
        {
            width += tail.Face?.Advance(Ellipsis, tail.Size) ?? 0;
        }

        var left = s.Alignment switch
        {
            HorizontalAlignment.Center when float.IsFinite(boxWidth) => (boxWidth - width) / 2,
            HorizontalAlignment.Right when float.IsFinite(boxWidth) => boxWidth - width,
            _ => 0f,
        };

        // This reference points into LineBuffer, so no further line may be added while it is in
        // use.
        ref var line = ref result.AddLine();
        line.Top = top;
        line.Height = height;
        line.Width = width;
        line.FirstGlyph = result.GlyphCount;
        var x = 0f;
        for (var i = start; i < end; i++)
        {
            ref var c = ref _chars[i];
            // Spaces move the pen but place no glyph, so a line can have fewer glyphs than
            // characters.
            if (!c.IsSpace)
            {
                Place(result, c.Codepoint, c.Face, c.Size, c.Color, c.Tagged, c.CharIndex, x, top, ascent);
            }

            x += c.Advance;
        }

        if (ellipsis && tail.Face is not null)
        {
            // An ellipsis styled after a line break would inherit index -1, hence the clamp.
            Place(result, Ellipsis, tail.Face, tail.Size, tail.Color, tail.Tagged, Math.Max(0, tail.CharIndex), x, top, ascent);
        }

        line.GlyphCount = result.GlyphCount - line.FirstGlyph;
        for (var g = line.FirstGlyph; g < result.GlyphCount; g++)
        {
            ref var glyph = ref result.GlyphBuffer[g];
            if (s.RightToLeft)
            {
                // Mirrors the glyph within the line: at x 0 with advance 10 in a width of 30 it
                // lands at 20. This has to happen before the alignment offset is added.
                glyph.X = width - glyph.X - glyph.Face.Advance(glyph.Codepoint, glyph.Size);
            }

            glyph.X += left;
        }

        if (s.RightToLeft)
        {
            // Mirroring left the glyphs running right to left in the buffer; reversing this line's
            // slice puts them in left-to-right order, each with its own CharIndex.
            Array.Reverse(result.GlyphBuffer, line.FirstGlyph, line.GlyphCount);
        }

        result.Width = Math.Max(result.Width, width);
    }

    private static void Place(TextLayout result, int cp, FontFace face, float size, Color color, bool tagged, int index, float x, float top, float lineAscent)
    {
        ref var g = ref result.AddGlyph();
        g.Tagged = tagged;
        g.Codepoint = cp;
        g.Face = face;
        g.Size = size;
        g.Color = color;
        g.CharIndex = index;
        g.X = x;
        // Moves smaller text down so that baselines meet: with a line ascent of 16 and a glyph
        // ascent of 8, it starts 8 below the line top.
        g.LineTop = top + (lineAscent - face.AscentPixels(size));
    }

    /// <summary>
    /// Returns the next slot without clearing it. The reference must not be kept across another
    /// Add, which may move the data to a larger array.
    /// </summary>
    private ref CharInfo Add()
    {
        if (_count == _chars.Length)
        {
            Array.Resize(ref _chars, _chars.Length * 2);
        }

        return ref _chars[_count++];
    }

    /// <summary>
    /// One parsed character with its style resolved, so the later passes need no tags. Advance is
    /// in pixels and includes the character spacing.
    /// </summary>
    private struct CharInfo
    {
        public int Codepoint;
        public FontFace Face;
        public float Size;
        public Color Color;
        public bool Tagged;
        public float Advance;
        public int CharIndex;
        public bool IsSpace;
        public bool IsNewline;
    }
}
