using Casefile.Platform.Graphics;

namespace Casefile.Game.Characters;

/// <summary>
/// The emotion-to-colour table of a game run, filled once by <see cref="Init"/> when the game's
/// bindings are installed. Each colour is also a property of its own; the table maps the
/// lower-case emotion name to the colour the property held when the table was filled.
/// </summary>
public sealed class EmotionColors
{
    private readonly Dictionary<string, Color> _table = new(StringComparer.Ordinal);

    public Color Neutral { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    public Color Wonder { get; set; } = GetColor("#FF8D00");

    public Color Angry { get; set; } = GetColor("#FF0029");

    public Color Sad { get; set; } = GetColor("#8043AB");

    public Color Smile { get; set; } = GetColor("#00B6FA");

    public Color Paid { get; set; } = GetColor("#FFFF20");

    public Color Flirty { get; set; } = GetColor("#E65BAC");

    public void Init() => Fill();

    /// <summary>An HTML hex colour ("#RRGGBB" or "#RRGGBBAA"); opaque white when it does not parse.</summary>
    public static Color GetColor(string? htmlColor) =>
        htmlColor is not null && Color.TryParseHex(htmlColor, out var color) ? color : Color.White;

    /// <summary>The table's colour of the emotion, its name in any case; the neutral colour for any other name.</summary>
    public Color GetEmotionColor(string? emotion) =>
        emotion is not null && _table.TryGetValue(emotion.ToLowerInvariant(), out var color) ? color : Neutral;

    private void Fill()
    {
        _table["neutral"] = Neutral;
        _table["wonder"] = Wonder;
        _table["angry"] = Angry;
        _table["sad"] = Sad;
        _table["smile"] = Smile;
        _table["paid"] = Paid;
        _table["flirty"] = Flirty;
    }
}
