/*
 * Draws one textured, tinted quad for each live particle of the ParticleSystem on the same object.
 * It only reads the system; ageing and emission happen in the system's own update.
 */
using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.UI;

namespace Casefile.Platform.Particles;

/// <summary>Draws the <see cref="ParticleSystem"/> on its object inside the UI (sizes follow the canvas scale).</summary>
public sealed class ParticleGraphic : Graphic
{
    public Texture? Texture { get; set; }

    protected internal override void Draw(UiDrawContext context, in Matrix4x4 localToWorld)
    {
        if (GetComponent<ParticleSystem>() is not { } system || system.ParticleCount == 0)
        {
            return;
        }

        // Length of the transformed x axis, which rotation does not change: M11 = 0 and M12 = 2
        // still give 2. Scale on y is not considered, so particles stay square.
        var scale = new Vector2(localToWorld.M11, localToWorld.M12).Length();
        var tint = DrawColor(context);
        var uv = new UvRect(0f, 0f, 1f, 1f);
        foreach (ref readonly var p in system.Particles)
        {
            // World-space particles already hold world positions; applying localToWorld to them
            // would add the emitter's transform a second time.
            var centre = system.Settings.Space == SimulationSpace.World
                ? context.ToScreen(new Vector3(p.Position, 0f))
                : context.ToScreen(p.Position, localToWorld);
            // The corners are offset along the screen axes, so rotating the object moves the
            // particles but does not turn their quads.
            var half = p.Size * scale * 0.5f;
            var quad = new Quad(
                centre + new Vector2(-half, -half),
                centre + new Vector2(half, -half),
                centre + new Vector2(half, half),
                centre + new Vector2(-half, half));
            context.Renderer.DrawQuad(Texture, quad, uv, p.Color * tint, Material);
        }
    }
}
