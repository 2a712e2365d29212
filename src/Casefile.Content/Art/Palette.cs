using System.Globalization;
using SkiaSharp;

namespace Casefile.Content;

/// <summary>The house palette, by name, and the colour rules the painters share.</summary>
internal static class Palette
{
    public static readonly SKColor Navy = new(0x14, 0x1B, 0x2D);
    public static readonly SKColor Slate = new(0x26, 0x32, 0x4A);
    public static readonly SKColor Steel = new(0x3B, 0x4A, 0x66);
    public static readonly SKColor Paper = new(0xF3, 0xED, 0xE2);
    public static readonly SKColor Ink = new(0x1E, 0x1E, 0x24);
    public static readonly SKColor Amber = new(0xE8, 0xA3, 0x3D);
    public static readonly SKColor Gold = new(0xF2, 0xC9, 0x4C);
    public static readonly SKColor Crimson = new(0xC0, 0x39, 0x2B);
    public static readonly SKColor Teal = new(0x2A, 0x9D, 0x8F);
    public static readonly SKColor Violet = new(0x7E, 0x57, 0xC2);
    public static readonly SKColor Shadow = new(0, 0, 0, 0x59);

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
        if (Named.TryGetValue(value, out var c)) return c;
        var hex = value.StartsWith('#') ? value[1..] : value;
        if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            return hex.Length == 6
                ? new SKColor((byte)(v >> 16), (byte)(v >> 8), (byte)v)
                : new SKColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }
        throw new ContentBuildException($"Unknown colour '{value}' (a palette name or #RRGGBB)");
    }

    /// <summary>A stable pick for an id, so an item keeps its colour from build to build.</summary>
    public static int Pick(string id, int count)
    {
        uint h = 2166136261;
        foreach (var ch in id) h = (h ^ ch) * 16777619;
        return (int)(h % (uint)count);
    }

    public static SKColor Shade(SKColor c, float factor) =>
        new((byte)Math.Clamp(c.Red * factor, 0, 255), (byte)Math.Clamp(c.Green * factor, 0, 255), (byte)Math.Clamp(c.Blue * factor, 0, 255), c.Alpha);

    public static SKColor Mix(SKColor a, SKColor b, float t) =>
        new((byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t), (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };
    public static SKPaint Stroke(SKColor c, float width) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    public static SKPaint Vertical(SKRect r, SKColor top, SKColor bottom) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom), [top, bottom], SKShaderTileMode.Clamp),
    };

    public static SKImageFilter DropShadow(float scale) => SKImageFilter.CreateDropShadow(0, 4 * scale, 6 * scale, 6 * scale, Shadow);
}
