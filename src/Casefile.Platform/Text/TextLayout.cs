using Casefile.Platform.Graphics;

namespace Casefile.Platform.Text;

/// <summary>One placed glyph. <see cref="X"/> and <see cref="LineTop"/> are from the box's top-left, y down.</summary>
public struct PlacedGlyph
{
    public int Codepoint;
    public FontFace Face;
    public float Size;
    public float X;
    public float LineTop;
    public Color Color;

    /// <summary>The colour came from a colour tag (else it is the text's base colour).</summary>
    public bool Tagged;

    /// <summary>Index among the text's visible characters (for a typewriter reveal).</summary>
    public int CharIndex;
}

public struct TextLine
{
    public float Top;
    public float Height;
    public float Width;
    public int FirstGlyph;
    public int GlyphCount;
}

/// <summary>The result of laying text out in a box. Reused between layouts to avoid garbage.</summary>
public sealed class TextLayout
{
    internal PlacedGlyph[] GlyphBuffer = new PlacedGlyph[16];
    internal TextLine[] LineBuffer = new TextLine[4];

    public int GlyphCount { get; internal set; }

    public int LineCount { get; internal set; }

    public ReadOnlySpan<PlacedGlyph> Glyphs => GlyphBuffer.AsSpan(0, GlyphCount);

    public ReadOnlySpan<TextLine> Lines => LineBuffer.AsSpan(0, LineCount);

    /// <summary>Width of the widest line.</summary>
    public float Width { get; internal set; }

    /// <summary>Height of all laid-out lines.</summary>
    public float Height { get; internal set; }

    /// <summary>Visible characters of the whole text (tags and line breaks excluded).</summary>
    public int CharacterCount { get; internal set; }

    /// <summary>Whether characters or lines were dropped to fit the box.</summary>
    public bool Truncated { get; internal set; }

    /// <summary>The shown text of each line, for tests and debugging.</summary>
    public string LineText(int line)
    {
        var l = LineBuffer[line];
        var chars = new System.Text.StringBuilder();
        for (var i = l.FirstGlyph; i < l.FirstGlyph + l.GlyphCount; i++)
        {
            chars.Append(char.ConvertFromUtf32(GlyphBuffer[i].Codepoint));
        }

        return chars.ToString();
    }

    internal void Clear()
    {
        GlyphCount = 0;
        LineCount = 0;
        Width = 0;
        Height = 0;
        CharacterCount = 0;
        Truncated = false;
    }

    internal ref PlacedGlyph AddGlyph()
    {
        if (GlyphCount == GlyphBuffer.Length)
        {
            Array.Resize(ref GlyphBuffer, GlyphBuffer.Length * 2);
        }

        return ref GlyphBuffer[GlyphCount++];
    }

    internal ref TextLine AddLine()
    {
        if (LineCount == LineBuffer.Length)
        {
            Array.Resize(ref LineBuffer, LineBuffer.Length * 2);
        }

        return ref LineBuffer[LineCount++];
    }
}
