using System.Numerics;
using Casefile.Platform.Text;

namespace Casefile.Platform.Graphics;

/// <summary>
/// Passes draw calls on after moving and scaling their screen points, so a part of the screen lands on a
/// target of another size. Frames are left to the owner of the target.
/// </summary>
public sealed class ViewRenderer(IRenderer inner, Vector2 origin, Vector2 scale) : IRenderer
{
    public Vector2 Map(Vector2 p) => (p - origin) * scale;

    public void BeginFrame(int width, int height, Color clear)
    {
    }

    public void DrawQuad(Texture? texture, in Quad quad, in UvRect uv, Color color, Material? material) =>
        inner.DrawQuad(texture, new Quad(Map(quad.TopLeft), Map(quad.TopRight), Map(quad.BottomRight), Map(quad.BottomLeft)), uv, color, material);

    public void DrawTriangle(Texture? texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color color, Material? material) =>
        inner.DrawTriangle(texture, Map(a), Map(b), Map(c), uvA, uvB, uvC, color, material);

    public void DrawGlyph(FontFace face, int codepoint, float pixelSize, Vector2 lineTopLeft, float rotation, Color color) =>
        inner.DrawGlyph(face, codepoint, pixelSize * scale.Y, Map(lineTopLeft), rotation, color);

    public void PushClip(PixelRect rect)
    {
        var min = Map(new Vector2(rect.X, rect.Y));
        var max = Map(new Vector2(rect.X + rect.Width, rect.Y + rect.Height));
        inner.PushClip(new PixelRect((int)MathF.Floor(min.X), (int)MathF.Floor(min.Y), (int)MathF.Ceiling(max.X - min.X), (int)MathF.Ceiling(max.Y - min.Y)));
    }

    public void PopClip() => inner.PopClip();

    public void EndFrame()
    {
    }
}
