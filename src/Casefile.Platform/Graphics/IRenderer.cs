using System.Numerics;
using Casefile.Platform.Text;

namespace Casefile.Platform.Graphics;

/// <summary>Integer screen rectangle in pixels, y down.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);

/// <summary>
/// What the UI draws with. Coordinates are window pixels with y down. Calls come in painter's order.
/// </summary>
public interface IRenderer
{
    void BeginFrame(int width, int height, Color clear);

    /// <summary>A quad, textured when <paramref name="texture"/> is set, else a flat colour.</summary>
    void DrawQuad(Texture? texture, in Quad quad, in UvRect uv, Color color, Material? material);

    /// <summary>A triangle with per-corner texture coordinates (radial fills).</summary>
    void DrawTriangle(Texture? texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color color, Material? material);

    /// <summary>One glyph whose line box starts at <paramref name="lineTopLeft"/>, at <paramref name="pixelSize"/> line height.</summary>
    void DrawGlyph(FontFace face, int codepoint, float pixelSize, Vector2 lineTopLeft, Color color);

    /// <summary>Limits drawing to <paramref name="rect"/> intersected with the current clip.</summary>
    void PushClip(PixelRect rect);

    void PopClip();

    void EndFrame();
}

/// <summary>Draws nothing; keeps the count of calls so headless runs can check that something was drawn.</summary>
public sealed class NullRenderer : IRenderer
{
    public int Quads { get; private set; }

    public int Glyphs { get; private set; }

    public void BeginFrame(int width, int height, Color clear)
    {
        Quads = 0;
        Glyphs = 0;
        Triangles = 0;
    }

    public void DrawQuad(Texture? texture, in Quad quad, in UvRect uv, Color color, Material? material) => Quads++;

    public int Triangles { get; private set; }

    public void DrawTriangle(Texture? texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color color, Material? material) => Triangles++;

    public void DrawGlyph(FontFace face, int codepoint, float pixelSize, Vector2 lineTopLeft, Color color) => Glyphs++;

    public void PushClip(PixelRect rect)
    {
    }

    public void PopClip()
    {
    }

    public void EndFrame()
    {
    }
}
