/*
 * Implements IRenderer by storing each quad with its texture, UVs and colour in draw order, and
 * emptying the list at BeginFrame, so it holds the latest frame only. A quad's material is not
 * kept, and triangles, glyphs and clips leave no trace, so tests cannot check those here.
 */
using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.Text;

namespace Casefile.Platform.Tests.Graphics;

/// <summary>Keeps the quads drawn, for checking where things land.</summary>
internal sealed class RecordingRenderer : IRenderer
{
    public List<(Texture? Texture, Quad Quad, UvRect Uv, Color Color)> Quads { get; } = new();

    public void BeginFrame(int width, int height, Color clear) => Quads.Clear();

    public void DrawQuad(Texture? texture, in Quad quad, in UvRect uv, Color color, Material? material) => Quads.Add((texture, quad, uv, color));

    public void DrawTriangle(Texture? texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color color, Material? material)
    {
    }

    public void DrawGlyph(FontFace face, int codepoint, float pixelSize, Vector2 lineTopLeft, float rotation, Color color)
    {
    }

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
