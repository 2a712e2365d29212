namespace Casefile.Platform.Text;

[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
}

/// <summary>The four faces of one family; missing styles fall back to the regular face.</summary>
public sealed class FontFamily(string name, FontFace regular, FontFace? bold = null, FontFace? italic = null, FontFace? boldItalic = null)
{
    public string Name { get; } = name;

    public FontFace Regular { get; } = regular;

    public FontFace Face(FontStyle style) => style switch
    {
        FontStyle.Bold => bold ?? Regular,
        FontStyle.Italic => italic ?? Regular,
        FontStyle.Bold | FontStyle.Italic => boldItalic ?? bold ?? italic ?? Regular,
        _ => Regular,
    };

    /// <summary>The DejaVu Sans family shipped in the "assets/fonts" folder next to the program.</summary>
    public static FontFamily LoadDefault(string? directory = null)
    {
        var dir = directory ?? Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        FontFace Face(string file) => FontFace.Load(Path.Combine(dir, file));
        return new FontFamily(
            "DejaVu Sans",
            Face("DejaVuSans.ttf"),
            Face("DejaVuSans-Bold.ttf"),
            Face("DejaVuSans-Oblique.ttf"),
            Face("DejaVuSans-BoldOblique.ttf"));
    }
}
