using System.Numerics;
using Casefile.Platform.Graphics;

namespace Casefile.Platform.Particles;

/// <summary>Draws each particle as a square of its size and colour, textured when a texture is given.</summary>
public static class ParticleRenderer
{
    /// <param name="worldToScreen">Particle world space to renderer pixels (y down).</param>
    public static void Draw(IRenderer renderer, ParticleSystem system, Matrix3x2 worldToScreen, Texture? texture = null, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(system);
        var uv = new UvRect(0f, 0f, 1f, 1f);
        foreach (ref readonly var p in system.Particles)
        {
            var centre = Vector2.Transform(system.WorldPosition(p), worldToScreen);
            var half = p.Size * 0.5f;
            var quad = new Quad(
                centre + new Vector2(-half, -half),
                centre + new Vector2(half, -half),
                centre + new Vector2(half, half),
                centre + new Vector2(-half, half));
            renderer.DrawQuad(texture, quad, uv, p.Color, material);
        }
    }
}
