using System.Numerics;
using Casefile.Platform.Graphics;

namespace Casefile.Platform.Rig;

/// <summary>Draws a rig's sprites through a renderer; sprites are looked up by name (missing ones are skipped).</summary>
public sealed class RigRenderer
{
    private readonly List<RigDrawItem> _items = new();

    /// <param name="placement">Canvas pixels of the rig to renderer pixels (y down).</param>
    /// <param name="tint">Multiplies every sprite; black keeping alpha draws the dark shape.</param>
    /// <param name="croppedLayers">Each sprite is a cropped layer placed on the canvas by its pivot (the canvas's bottom centre), not a whole-canvas image.</param>
    public void Draw(IRenderer renderer, Rig rig, Func<string, Sprite?> sprites, Matrix3x2 placement, Color tint, Material? material = null, bool croppedLayers = false)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(rig);
        ArgumentNullException.ThrowIfNull(sprites);
        _items.Clear();
        rig.CollectDrawItems(_items, placement, tint);
        foreach (var item in _items)
        {
            if (sprites(item.Sprite) is not { } sprite)
            {
                continue;
            }

            var m = item.World;
            var at = croppedLayers
                ? new Vector2((rig.Model.Width / 2f) - (sprite.Pivot.X * sprite.Width), rig.Model.Height - (sprite.Pivot.Y * sprite.Height))
                : Vector2.Zero;
            var quad = new Quad(
                Vector2.Transform(at, m),
                Vector2.Transform(at + new Vector2(sprite.Width, 0f), m),
                Vector2.Transform(at + new Vector2(sprite.Width, sprite.Height), m),
                Vector2.Transform(at + new Vector2(0f, sprite.Height), m));
            var topLeft = sprite.UvAt(0f, 1f);
            var bottomRight = sprite.UvAt(1f, 0f);
            renderer.DrawQuad(sprite.Texture, quad, new UvRect(topLeft.X, topLeft.Y, bottomRight.X, bottomRight.Y), item.Tint, material);
        }
    }
}
