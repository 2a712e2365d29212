using System.Numerics;
using Casefile.Platform.Text;

namespace Casefile.Platform.UI;

/// <summary>
/// Text in the rectangle: font family, size, colour, alignment, wrapping, overflow with ellipsis, line
/// and character spacing, rich-text tags and a typewriter limit (<see cref="MaxVisibleCharacters"/>).
/// The layout is redone only when the text, a setting or the rectangle's size changes.
/// </summary>
public sealed class Label : Graphic, ILayoutElement, IRectChangeListener
{
    private string _text = string.Empty;
    private FontFamily? _font;
    private float _fontSize = 40;
    private float _minFontSize;
    private FontStyle _fontStyle;
    private HorizontalAlignment _alignment;
    private VerticalAlignment _verticalAlignment;
    private bool _wrap = true;
    private TextOverflow _overflow;
    private float _lineSpacing = 1f;
    private float _characterSpacing;
    private bool _richText = true;
    private bool _rightToLeft;
    private int _maxVisibleCharacters = int.MaxValue;

    [NonSerialized]
    private TextLayout? _layout;

    [NonSerialized]
    private TextLayout? _scratch;

    [NonSerialized]
    private bool _layoutValid;

    [NonSerialized]
    private Vector2 _layoutBox;

    [NonSerialized]
    private float _preferredWidth = -1;

    [NonSerialized]
    private float _preferredHeight = -1;

    [NonSerialized]
    private TextEngine? _ownEngine;

    public string Text
    {
        get => _text;
        set => Set(ref _text, value ?? string.Empty);
    }

    /// <summary>The font family; null uses the UI system's default.</summary>
    public FontFamily? Font
    {
        get => _font;
        set => Set(ref _font, value);
    }

    public float FontSize { get => _fontSize; set => Set(ref _fontSize, MathF.Max(1, value)); }

    /// <summary>
    /// When above zero, a text that does not fit its rectangle at <see cref="FontSize"/> is laid out smaller,
    /// down to this size, until it fits (a label in a Russian button that is longer than its English word).
    /// </summary>
    public float MinFontSize { get => _minFontSize; set => Set(ref _minFontSize, MathF.Max(0, value)); }

    /// <summary>The size the text is laid out at: <see cref="FontSize"/>, or less where it shrinks to fit.</summary>
    public float FittedFontSize { get; private set; }

    public FontStyle FontStyle { get => _fontStyle; set => Set(ref _fontStyle, value); }

    public HorizontalAlignment Alignment { get => _alignment; set => Set(ref _alignment, value); }

    public VerticalAlignment VerticalAlignment { get => _verticalAlignment; set => Set(ref _verticalAlignment, value); }

    public bool Wrap { get => _wrap; set => Set(ref _wrap, value); }

    public TextOverflow Overflow { get => _overflow; set => Set(ref _overflow, value); }

    public float LineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value); }

    /// <summary>Extra space after each character in hundredths of the font size.</summary>
    public float CharacterSpacing { get => _characterSpacing; set => Set(ref _characterSpacing, value); }

    public bool RichText { get => _richText; set => Set(ref _richText, value); }

    /// <summary>Shows each line's characters in reverse order (right-to-left scripts).</summary>
    public bool RightToLeft { get => _rightToLeft; set => Set(ref _rightToLeft, value); }

    /// <summary>Only this many characters are drawn (a typewriter reveal); layout is not affected.</summary>
    public int MaxVisibleCharacters
    {
        get => _maxVisibleCharacters;
        set => _maxVisibleCharacters = Math.Max(0, value);
    }

    /// <summary>Visible characters in the text (tags and line breaks excluded).</summary>
    public int CharacterCount => CurrentLayout().CharacterCount;

    /// <summary>Whether text was cut to fit the rectangle.</summary>
    public bool IsTruncated => CurrentLayout().Truncated;

    /// <summary>The text laid out in the current rectangle.</summary>
    public TextLayout CurrentLayout()
    {
        var size = RectTransform.Size;
        _layout ??= new TextLayout();
        if (!_layoutValid || size != _layoutBox)
        {
            _layoutBox = size;
            _layoutValid = true;
            FittedFontSize = _fontSize;
            Engine().Layout(_text, Settings(), size.X, size.Y, _layout);
            while (FittedFontSize > _minFontSize && _minFontSize > 0 && !Fits(_layout, size))
            {
                FittedFontSize = MathF.Max(_minFontSize, FittedFontSize * 0.94f);
                Engine().Layout(_text, Settings() with { Size = FittedFontSize }, size.X, size.Y, _layout);
            }
        }

        return _layout;
    }

    // One line may stand a little taller than its box; more lines must keep inside it.
    private static bool Fits(TextLayout layout, Vector2 box) =>
        !layout.Truncated && layout.Width <= box.X + 0.5f && (layout.LineCount <= 1 || layout.Height <= box.Y + 0.5f);

    public float MinWidth => 0;

    /// <summary>Width of the text without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            if (_preferredWidth < 0)
            {
                _preferredWidth = Engine().PreferredWidth(_text, Settings(), _scratch ??= new TextLayout());
            }

            return _preferredWidth;
        }
    }

    public float FlexibleWidth => -1;

    public float MinHeight => 0;

    /// <summary>Height of the text wrapped at the rectangle's current width.</summary>
    public float PreferredHeight
    {
        get
        {
            if (_preferredHeight < 0)
            {
                var width = _wrap ? RectTransform.Size.X : float.PositiveInfinity;
                _preferredHeight = Engine().PreferredHeight(_text, Settings(), width, _scratch ??= new TextLayout());
            }

            return _preferredHeight;
        }
    }

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal()
    {
        _preferredWidth = -1;
    }

    public void CalculateLayoutInputVertical()
    {
        _preferredHeight = -1;
    }

    void IRectChangeListener.OnRectChanged()
    {
        _preferredHeight = -1;
    }

    protected internal override void Draw(UiDrawContext context, in Matrix4x4 m)
    {
        var color = DrawColor(context);
        if (color.A <= 0 || _text.Length == 0)
        {
            return;
        }

        var layout = CurrentLayout();
        var rect = RectTransform.Rect;
        var scale = new Vector2(m.M21, m.M22).Length();
        var rotation = ScreenRotation(m);
        var topLeft = new Vector2(rect.XMin, rect.YMax);
        var glyphs = layout.Glyphs;
        for (var i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            if (g.CharIndex >= _maxVisibleCharacters)
            {
                continue;
            }

            var local = topLeft + new Vector2(g.X, -g.LineTop);
            var glyphColor = g.Tagged ? (g.Color * TintColor).WithAlpha(g.Color.A * color.A) : color;
            context.Renderer.DrawGlyph(g.Face, g.Codepoint, g.Size * scale, context.ToScreen(local, m), rotation, glyphColor);
        }
    }

    // How far the label's own x-axis is turned on screen (y down), clockwise in degrees; a hair's turn counts as none.
    private static float ScreenRotation(in Matrix4x4 m)
    {
        var degrees = MathF.Atan2(-m.M12, m.M11) * (180f / MathF.PI);
        return MathF.Abs(degrees) < 0.01f ? 0f : degrees;
    }

    internal TextSettings Settings()
    {
        var family = _font ?? ResolveSystem()?.DefaultFont
            ?? throw new InvalidOperationException($"Label '{Name}' has no font and is not under a canvas of a UI system.");
        return new TextSettings(family, _fontSize)
        {
            Style = _fontStyle,
            Color = Color,
            Alignment = _alignment,
            VerticalAlignment = _verticalAlignment,
            Wrap = _wrap,
            Overflow = _overflow,
            LineSpacing = _lineSpacing,
            CharacterSpacing = _characterSpacing,
            RichText = _richText,
            RightToLeft = _rightToLeft,
        };
    }

    private TextEngine Engine()
    {
        return ResolveSystem()?.TextEngine ?? (_ownEngine ??= new TextEngine());
    }

    private UiSystem? ResolveSystem() => IsAttached ? GetComponentInParent<Canvas>(true)?.RootCanvas.System : null;

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        _layoutValid = false;
        _preferredWidth = -1;
        _preferredHeight = -1;
        SetLayoutDirty();
    }
}
