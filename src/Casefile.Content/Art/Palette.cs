/*
 * Loads a JSON colour table embedded in the assembly once, when the type is first used, and turns
 * it into fixed colours, colour lookups and ready-made paints. Static fields initialise from top
 * to bottom, so the table comes first, the colours read from it next, and the name map and cloth
 * list that reuse them last. A load failure therefore reaches the first user wrapped in a
 * TypeInitializationException. Parse resolves text at run time through that name map, then through
 * the hex reader that the loader also uses.
 */
using System.Globalization;
using SkiaSharp;

namespace Casefile.Content;

/// <summary>The house palette, by name, and the colour rules the painters share.</summary>
internal static class Palette
{
    // The colours come from the house theme table that the game's screens read too.
    private static readonly Dictionary<string, SKColor> Theme = LoadTheme();

    /// <summary>
    /// Each of these keys must exist in the theme table, since the indexer throws on a missing one
    /// and the whole type then fails to initialise.
    /// </summary>
    public static readonly SKColor Navy = Theme["navy"];
    public static readonly SKColor Slate = Theme["slate"];
    public static readonly SKColor Steel = Theme["steel"];
    public static readonly SKColor Paper = Theme["paper"];
    public static readonly SKColor Ink = Theme["ink"];
    public static readonly SKColor Amber = Theme["amber"];
    public static readonly SKColor Gold = Theme["gold"];
    public static readonly SKColor Crimson = Theme["crimson"];
    public static readonly SKColor Teal = Theme["teal"];
    public static readonly SKColor Violet = Theme["violet"];
    public static readonly SKColor Shadow = Theme["shadow"];

    /// <summary>
    /// Filled by hand, so a colour added to the theme stays unknown to Parse until it is listed
    /// here.
    /// </summary>
    private static readonly Dictionary<string, SKColor> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["navy"] = Navy, ["slate"] = Slate, ["steel"] = Steel, ["paper"] = Paper, ["ink"] = Ink,
        ["amber"] = Amber, ["gold"] = Gold, ["crimson"] = Crimson, ["teal"] = Teal, ["violet"] = Violet,
        ["white"] = SKColors.White, ["transparent"] = SKColors.Transparent,
    };

    public static readonly SKColor[] Skins =
    [
        new(0xF1, 0xC9, 0xA5), new(0xE0, 0xAC, 0x82), new(0xC6, 0x8A, 0x5E), new(0x9A, 0x64, 0x3F), new(0x6E, 0x45, 0x2B),
    ];

    public static readonly SKColor[] Hairs =
    [
        new(0x2B, 0x1E, 0x17), new(0x5A, 0x3A, 0x22), new(0x9C, 0x6B, 0x3C), new(0xD9, 0xB3, 0x6C), new(0x8E, 0x2F, 0x22), new(0x55, 0x55, 0x5E),
    ];

    public static readonly SKColor[] Cloths = [Slate, Crimson, Teal, Violet, Amber, Steel, new(0x4E, 0x6E, 0x58), new(0x8A, 0x5A, 0x3C)];

    public static SKColor Parse(string value)
    {
        if (Named.TryGetValue(value, out var c))
        {
            return c;
        }

        if (ParseHex(value) is { } parsed)
        {
            return parsed;
        }

        throw new ContentBuildException($"Unknown colour '{value}' (a palette name or #RRGGBB)");
    }

    private static Dictionary<string, SKColor> LoadTheme()
    {
        using var stream = typeof(Palette).Assembly.GetManifestResourceStream("Casefile.Content.theme.json")
            ?? throw new ContentBuildException("The theme table is missing from the content builder");
        using var reader = new StreamReader(stream);
        // A missing "colors" entry and one that isn't an object both become null here and share
        // the exception.
        var colours = Newtonsoft.Json.Linq.JObject.Parse(reader.ReadToEnd())["colors"] as Newtonsoft.Json.Linq.JObject
            ?? throw new ContentBuildException("The theme table has no colours");
        var result = new Dictionary<string, SKColor>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in colours)
        {
            result[name] = ParseHex((string?)value ?? string.Empty) ?? throw new ContentBuildException($"Theme colour '{name}' is not #RRGGBB or #RRGGBBAA");
        }

        return result;
    }

    private static SKColor? ParseHex(string value)
    {
        var hex = value.StartsWith('#') ? value[1..] : value;
        // The length test comes first because TryParse alone would also take shorter numbers.
        if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            // Alpha comes last in the text, so #11223380 gives red 0x11, green 0x22, blue 0x33 and
            // alpha 0x80; six digits give an opaque colour.
            return hex.Length == 6
                ? new SKColor((byte)(v >> 16), (byte)(v >> 8), (byte)v)
                : new SKColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }

        return null;
    }

    /// <summary>A stable pick for an id, so an item keeps its colour from build to build.</summary>
    public static int Pick(string id, int count)
    {
        // FNV-1a over UTF-16 units, relying on uint wrap-around. string.GetHashCode wouldn't do,
        // as .NET seeds it per process.
        var h = 2166136261;
        foreach (var ch in id)
        {
            h = (h ^ ch) * 16777619;
        }

        // The unsigned remainder stays within 0 to count - 1; count must be positive, and changing
        // it can move existing ids to other picks. With a count of 8, "a" gives 4.
        return (int)(h % (uint)count);
    }

    /// <summary>
    /// Clamping stops a bright channel wrapping round: 200 * 1.5 is 300 and becomes 255. Alpha is
    /// kept.
    /// </summary>
    public static SKColor Shade(SKColor c, float factor) =>
        new((byte)Math.Clamp(c.Red * factor, 0, 255), (byte)Math.Clamp(c.Green * factor, 0, 255), (byte)Math.Clamp(c.Blue * factor, 0, 255), c.Alpha);

    /// <summary>
    /// Expects t from 0 (all a) to 1 (all b), as nothing is clamped; 100 and 200 at 0.25 give 125.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) =>
        new((byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t), (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// Returns a new paint on every call, which the caller must dispose.
    /// </summary>
    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };
    public static SKPaint Stroke(SKColor c, float width) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>
    /// The gradient is fixed to r's coordinates, not to the shape drawn; beyond r the end colours
    /// continue.
    /// </summary>
    public static SKPaint Vertical(SKRect r, SKColor top, SKColor bottom) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom), [top, bottom], SKShaderTileMode.Clamp),
    };

    public static SKImageFilter DropShadow(float scale) => SKImageFilter.CreateDropShadow(0, 4 * scale, 6 * scale, 6 * scale, Shadow);
}
