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

    /// <summary>
    /// One glyph whose line box starts at <paramref name="lineTopLeft"/>, at <paramref name="pixelSize"/> line height,
    /// turned <paramref name="rotation"/> degrees clockwise on screen about that corner (0 for upright text).
    /// </summary>
    void DrawGlyph(FontFace face, int codepoint, float pixelSize, Vector2 lineTopLeft, float rotation, Color color);

    /// <summary>Limits drawing to <paramref name="rect"/> intersected with the current clip.</summary>
    void PushClip(PixelRect rect);

    void PopClip();

    void EndFrame();
}

/// <summary>A renderer that keeps the last frame it drew, so the next one may redraw only part of it.</summary>
public interface IRetainedRenderer : IRenderer
{
    /// <summary>Whether it holds the last frame it was given, at this size (not when it has none or another size).</summary>
    bool Retains(int width, int height);

    /// <summary>
    /// Begins a frame that redraws <paramref name="region"/> only (cleared first); outside it the last frame
    /// stays. The calls that follow are clipped to it.
    /// </summary>
    void BeginRegion(int width, int height, Color clear, PixelRect region);
}

/// <summary>
/// Draws nothing; keeps the count of calls so headless runs can check that something was drawn, and how
/// much: it keeps its frames like a window, so a frame that changed in one place is redrawn there only.
/// </summary>
public sealed class NullRenderer : IRetainedRenderer
{
    private (int Width, int Height)? _size;

    public int Quads { get; private set; }

    public int Glyphs { get; private set; }

    /// <summary>The region the last frame redrew, or null when it drew the whole screen.</summary>
    public PixelRect? Region { get; private set; }

    public void BeginFrame(int width, int height, Color clear)
    {
        Quads = 0;
        Glyphs = 0;
        Triangles = 0;
        Region = null;
        _size = (width, height);
    }

    public bool Retains(int width, int height) => _size == (width, height);

    public void BeginRegion(int width, int height, Color clear, PixelRect region)
    {
        BeginFrame(width, height, clear);
        Region = region;
    }

    public void DrawQuad(Texture? texture, in Quad quad, in UvRect uv, Color color, Material? material) => Quads++;

    public int Triangles { get; private set; }

    public void DrawTriangle(Texture? texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color color, Material? material) => Triangles++;

    public void DrawGlyph(FontFace face, int codepoint, float pixelSize, Vector2 lineTopLeft, float rotation, Color color) => Glyphs++;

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
