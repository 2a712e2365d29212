using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.Text;

namespace Casefile.Platform.UI;

/// <summary>State handed to graphics while a frame is drawn: renderer, window height, inherited alpha.</summary>
public sealed class UiDrawContext
{
    internal UiDrawContext(IRenderer renderer, TextEngine text, FontFamily? font)
    {
        Renderer = renderer;
        Text = text;
        DefaultFont = font;
    }

    public IRenderer Renderer { get; internal set; }

    public TextEngine Text { get; }

    public FontFamily? DefaultFont { get; internal set; }

    public int ScreenHeight { get; internal set; }

    /// <summary>Product of the canvas groups' alphas above the graphic being drawn.</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>World point (pixels, y up) to renderer point (pixels, y down).</summary>
    public Vector2 ToScreen(Vector3 world) => new(world.X, ScreenHeight - world.Y);

    public Vector2 ToScreen(Vector2 local, in Matrix4x4 m) => ToScreen(Vector3.Transform(new Vector3(local, 0), m));

    /// <summary>Draws a local-space rectangle through the matrix with texture coordinates.</summary>
    public void DrawRect(in Matrix4x4 m, Rect r, Texture? texture, UvRect uv, Color color, Material? material)
    {
        if (color.A <= 0 || r.Width == 0 || r.Height == 0)
        {
            return;
        }

        var quad = new Quad(
            ToScreen(new Vector2(r.XMin, r.YMax), m),
            ToScreen(new Vector2(r.XMax, r.YMax), m),
            ToScreen(new Vector2(r.XMax, r.YMin), m),
            ToScreen(new Vector2(r.XMin, r.YMin), m));
        Renderer.DrawQuad(texture, quad, uv, color, material);
    }
}
