using Casefile.Platform.Graphics;

namespace Casefile.Platform.Text;

public enum HorizontalAlignment
{
    Left,
    Center,
    Right,
}

public enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}

/// <summary>What happens to text that does not fit its box.</summary>
public enum TextOverflow
{
    /// <summary>Drawn past the box.</summary>
    Overflow,

    /// <summary>Lines or characters that do not fit are dropped.</summary>
    Truncate,

    /// <summary>Like truncate, and the last shown line ends with "…".</summary>
    Ellipsis,
}

/// <summary>The inputs of one text layout besides the text and box.</summary>
public record struct TextSettings(FontFamily Family, float Size)
{
    public FontStyle Style { get; set; } = FontStyle.Normal;

    public Color Color { get; set; } = Color.White;

    public HorizontalAlignment Alignment { get; set; } = HorizontalAlignment.Left;

    public VerticalAlignment VerticalAlignment { get; set; } = VerticalAlignment.Top;

    public bool Wrap { get; set; } = true;

    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;

    /// <summary>Multiplier of the face's natural line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Extra space after each character in hundredths of the font size (may be negative).</summary>
    public float CharacterSpacing { get; set; }

    /// <summary>Parse &lt;b&gt;, &lt;i&gt;, &lt;color&gt; and &lt;size&gt; tags.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>Lay each line out right to left (characters in reverse visual order).</summary>
    public bool RightToLeft { get; set; }
}
