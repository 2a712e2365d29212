namespace Casefile.Platform.Text;

/// <summary>
/// The codepoints text can draw: Latin, Latin-1, Cyrillic and common punctuation (others measure and draw
/// as '?'). <see cref="Common"/> is the part the game's texts are written in, which glyph atlases start with.
/// </summary>
public static class GlyphSet
{
    public static IReadOnlyList<int> Codepoints { get; } = Build();

    /// <summary>
    /// English and Russian letters, digits, ASCII punctuation and the typographic marks the texts use; the rest
    /// of <see cref="Codepoints"/> joins an atlas once it is drawn.
    /// </summary>
    public static IReadOnlyList<int> Common { get; } = BuildCommon();

    private static int[] Build()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c <= 255; c++)
        {
            list.Add(c);
        }

        for (var c = 0x400; c <= 0x45F; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2039, 0x203A, 0x20AC, 0x20BD, 0x2116, 0x2122, 0x2190, 0x2192, 0x2605, 0x2713]);
        return list.ToArray();
    }

    private static int[] BuildCommon()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        list.Add(0x401);
        for (var c = 0x410; c <= 0x44F; c++)
        {
            list.Add(c);
        }

        list.Add(0x451);
        list.AddRange([0xA0, 0xA9, 0xAB, 0xB0, 0xB7, 0xBB, 0xD7]);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2039, 0x203A, 0x20AC, 0x20BD, 0x2116, 0x2190, 0x2192, 0x2605, 0x2713]);
        return list.ToArray();
    }
}
