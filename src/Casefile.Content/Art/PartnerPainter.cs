using Newtonsoft.Json.Linq;
using SkiaSharp;

namespace Casefile.Content;

/// <summary>
/// The partner unlock screen's pictures: the partner's full portrait made of their own appearance
/// layers (so it matches how they look in the game), its black or coloured silhouette, a glowing
/// backdrop, and words set as pictures in the shipped font (the name and the catch phrase).
/// </summary>
internal static class PartnerPainter
{
    public const string FontResource = "Casefile.Content.DejaVuSans-Bold.ttf";

    /// <summary>
    /// Args: "body", "face", "hair", "hair_back", "cloth", "body_type" (the appearance ids) and "look":
    /// "full" (default), "shadow" (black) or "color" (one flat colour, "color").
    /// </summary>
    public static void Portrait(SKCanvas c, SpriteSpec s)
    {
        var look = s.Str("look", "full");
        var bodyType = s.Str("body_type", "Female");
        var body = s.Str("body", "");
        var hair = s.Str("hair", "");
        SpriteSpec Part(string id, JObject args)
        {
            args["id"] = id;
            args["body_type"] = bodyType;
            return s with { Name = id, Args = args };
        }

        var layers = new List<(Action<SKCanvas, SpriteSpec> Paint, SpriteSpec Spec)>();
        if (s.Str("hair_back", "") is { Length: > 0 } back)
        {
            layers.Add((CharacterPainter.Hair, Part(back, new JObject { ["layer"] = "back", ["style_of"] = hair })));
        }

        layers.Add((CharacterPainter.Body, Part(body, new JObject { ["skin_of"] = body })));
        if (s.Str("cloth", "") is { Length: > 0 } cloth)
        {
            layers.Add((CharacterPainter.Cloth, Part(cloth, new JObject())));
        }

        layers.Add((CharacterPainter.Face, Part(s.Str("face", ""), new JObject { ["emotion"] = "neutral", ["skin_of"] = body })));
        if (hair.Length > 0)
        {
            layers.Add((CharacterPainter.Hair, Part(hair, new JObject { ["layer"] = "front", ["style_of"] = hair })));
        }

        // A silhouette is the same figure with every painted pixel in one colour.
        if (look != "full")
        {
            c.SaveLayer();
        }

        foreach (var (paint, spec) in layers)
        {
            c.Save();
            paint(c, spec);
            c.Restore();
        }

        if (look != "full")
        {
            c.DrawColor(look == "shadow" ? SKColors.Black : Palette.Parse(s.Str("color", "teal")), SKBlendMode.SrcIn);
            c.Restore();
        }
    }

    /// <summary>A soft round glow of "color" fading to nothing at the edges.</summary>
    public static void Glow(SKCanvas c, SpriteSpec s)
    {
        var color = Palette.Parse(s.Str("color", "gold"));
        var centre = new SKPoint(s.Width / 2f, s.Height * s.Num("centre_y", 0.5f));
        var radius = Math.Max(s.Width, s.Height) * s.Num("radius", 0.5f);
        using var shader = SKShader.CreateRadialGradient(centre, radius, [color.WithAlpha(220), color.WithAlpha(90), color.WithAlpha(0)], [0f, 0.45f, 1f], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { IsAntialias = true, Shader = shader };
        c.DrawRect(0, 0, s.Width, s.Height, paint);
    }

    /// <summary>"text" in the shipped bold font, "color" with a dark outline, shrunk to fit the picture's width.</summary>
    public static void Caption(SKCanvas c, SpriteSpec s)
    {
        var text = s.Str("text", "");
        if (text.Length == 0)
        {
            throw new ContentBuildException(s.Name + ": a caption needs a \"text\"");
        }

        using var stream = typeof(PartnerPainter).Assembly.GetManifestResourceStream(FontResource)
                           ?? throw new ContentBuildException(s.Name + ": the caption font is not in the builder");
        using var face = SKTypeface.FromStream(stream);
        using var font = new SKFont(face, s.Height * s.Num("size", 0.62f));
        var width = font.MeasureText(text);
        var room = s.Width * 0.92f;
        if (width > room)
        {
            font.Size *= room / width;
        }

        var metrics = font.Metrics;
        var baseline = s.Height / 2f - (metrics.Ascent + metrics.Descent) / 2f;
        using var outline = Palette.Stroke(Palette.Parse(s.Str("outline", "ink")), Math.Max(2f, font.Size * 0.08f));
        using var fill = Palette.Fill(Palette.Parse(s.Str("color", "paper")));
        c.DrawText(text, s.Width / 2f, baseline, SKTextAlign.Center, font, outline);
        c.DrawText(text, s.Width / 2f, baseline, SKTextAlign.Center, font, fill);
    }
}
