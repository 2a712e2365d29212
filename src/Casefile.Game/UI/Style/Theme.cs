using Casefile.Platform.Graphics;
using Casefile.Platform.UI;
using Newtonsoft.Json.Linq;

namespace Casefile.Game.UI.Style;

/// <summary>
/// The house look of every screen: palette, type sizes and shapes, read from the theme table that the
/// content builder's painters read too, so each value is written once.
/// </summary>
public sealed class Theme
{
    private Theme(JObject table)
    {
        var colours = table["colors"] as JObject ?? throw new FormatException("The theme table has no colours.");
        Color Read(string name) => Color.Hex((string?)colours[name] ?? throw new FormatException($"The theme table has no colour '{name}'."));
        float Number(string group, string name) => (float?)table[group]?[name] ?? throw new FormatException($"The theme table has no {group}.{name}.");

        Night = Read("navy");
        Slate = Read("slate");
        Steel = Read("steel");
        Paper = Read("paper");
        Ink = Read("ink");
        Amber = Read("amber");
        Gold = Read("gold");
        Crimson = Read("crimson");
        Teal = Read("teal");
        Violet = Read("violet");
        Shadow = Read("shadow");
        BodySize = Number("type", "body");
        SecondarySize = Number("type", "secondary");
        HeaderSize = Number("type", "header");
        ButtonSize = Number("type", "button");
        SecondaryAlpha = Number("type", "secondaryAlpha");
        LineSpacing = Number("type", "lineSpacing");
        CornerRadius = Number("shapes", "cornerRadius");
    }

    /// <summary>The look shipped with the game.</summary>
    public static Theme Default { get; } = Load();

    /// <summary>Backgrounds.</summary>
    public Color Night { get; }

    /// <summary>Panels.</summary>
    public Color Slate { get; }

    /// <summary>Borders and disabled parts.</summary>
    public Color Steel { get; }

    /// <summary>Cards, dialogue boxes and text on dark.</summary>
    public Color Paper { get; }

    /// <summary>Text on paper.</summary>
    public Color Ink { get; }

    /// <summary>Primary buttons, highlights, energy.</summary>
    public Color Amber { get; }

    /// <summary>Premium currency and rewards.</summary>
    public Color Gold { get; }

    /// <summary>Danger, locks, "not enough".</summary>
    public Color Crimson { get; }

    /// <summary>Success and progress.</summary>
    public Color Teal { get; }

    /// <summary>Rare things.</summary>
    public Color Violet { get; }

    public Color Shadow { get; }

    /// <summary>Secondary text on dark.</summary>
    public Color SecondaryText => Paper.WithAlpha(SecondaryAlpha);

    public float BodySize { get; }

    public float SecondarySize { get; }

    public float HeaderSize { get; }

    public float ButtonSize { get; }

    public float SecondaryAlpha { get; }

    public float LineSpacing { get; }

    public float CornerRadius { get; }

    /// <summary>The pressed, hovered and disabled tints of buttons.</summary>
    public ColorBlock ButtonTints => new(Color.White, new Color(1.05f, 1.05f, 1.05f), new Color(0.85f, 0.85f, 0.85f), new Color(0.55f, 0.6f, 0.72f, 0.55f));

    /// <summary>The amber button with its ink label.</summary>
    public ButtonStyle Primary(Sprite? card, float? fontSize = null) => new(Amber, Ink, card, fontSize ?? ButtonSize, ButtonTints);

    /// <summary>Reads a theme table.</summary>
    public static Theme Parse(string json) => new(JObject.Parse(json));

    private static Theme Load()
    {
        using var stream = typeof(Theme).Assembly.GetManifestResourceStream("Casefile.Game.theme.json")
            ?? throw new InvalidOperationException("The theme table is missing from the game.");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }
}
