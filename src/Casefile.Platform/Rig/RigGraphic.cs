using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.UI;

namespace Casefile.Platform.Rig;

/// <summary>
/// Shows a rig inside the UI, its canvas stretched over the rectangle, and advances it on scaled frame time.
/// The graphic's colour tints it (black keeping alpha draws the dark shape).
/// </summary>
public sealed class RigGraphic : Graphic
{
    private readonly RigRenderer _renderer = new();

    public Rig? Rig { get; set; }

    /// <summary>Sprite of an attachment name; null skips the slot.</summary>
    public Func<string, Sprite?> Sprites { get; set; } = _ => null;

    /// <summary>
    /// The sprites are cropped layers of the rig's canvas whose pivot marks the canvas's bottom centre, rather
    /// than whole-canvas images.
    /// </summary>
    public bool CroppedLayers { get; set; }

    protected override void Update()
    {
        Rig?.Update(GameObject.Scene?.Time.DeltaTime ?? 0f);
    }

    protected internal override void Draw(UiDrawContext context, in Matrix4x4 localToWorld)
    {
        if (Rig is not { } rig)
        {
            return;
        }

        var rect = RectTransform.Rect;
        var canvasToLocal = new Matrix3x2(
            rect.Width / Math.Max(1f, rig.Model.Width), 0f,
            0f, -rect.Height / Math.Max(1f, rig.Model.Height),
            rect.XMin, rect.YMax);
        var localToWorld2D = new Matrix3x2(localToWorld.M11, localToWorld.M12, localToWorld.M21, localToWorld.M22, localToWorld.M41, localToWorld.M42);
        var worldToScreen = new Matrix3x2(1f, 0f, 0f, -1f, 0f, context.ScreenHeight);
        _renderer.Draw(context.Renderer, rig, Sprites, canvasToLocal * localToWorld2D * worldToScreen, DrawColor(context), Material, CroppedLayers);
    }
}
